#!/usr/bin/env python3
"""Levels of a WAV file OpenAL Soft's wave output wrote (WAVE_FORMAT_EXTENSIBLE, 32-bit float), read chunk by chunk
by hand: Python's wave module refuses that format tag.

  wav_level.py FILE                      peak and RMS of the whole file
  wav_level.py FILE FROM TO              the same between two times, seconds
The answer is one line: seconds=... peak=... rms=..."""
import struct
import sys
from array import array

PCM, FLOAT, EXTENSIBLE = 1, 3, 0xFFFE


def read(path):
    with open(path, "rb") as f:
        data = f.read()
    if len(data) < 12 or data[0:4] != b"RIFF" or data[8:12] != b"WAVE":
        raise SystemExit(f"{path}: not a RIFF WAVE file")
    at, fmt, samples = 12, None, None
    while at + 8 <= len(data):
        cid, size = data[at:at + 4], struct.unpack_from("<I", data, at + 4)[0]
        body = at + 8
        if cid == b"fmt ":
            tag, channels, rate, _, _, bits = struct.unpack_from("<HHIIHH", data, body)
            if tag == EXTENSIBLE:
                # the sub-format GUID starts with the real tag
                tag = struct.unpack_from("<H", data, body + 24)[0]
            fmt = (tag, channels, rate, bits)
        elif cid == b"data":
            # a file still being written (or not closed) says 0 or too much: take what is there
            end = len(data) if size == 0 or body + size > len(data) else body + size
            samples = data[body:end]
            break
        at = body + size + (size & 1)
    if fmt is None or samples is None:
        raise SystemExit(f"{path}: no fmt or data chunk")
    tag, channels, rate, bits = fmt
    if tag == FLOAT and bits == 32:
        values = array("f")
        values.frombytes(samples[:len(samples) // 4 * 4])
    elif tag == PCM and bits == 16:
        values = array("h")
        values.frombytes(samples[:len(samples) // 2 * 2])
        values = array("f", (v / 32768.0 for v in values))
    else:
        raise SystemExit(f"{path}: format tag {tag}, {bits} bits not handled")
    return values, channels, rate


def level(values, channels, rate, start=None, stop=None):
    frames = len(values) // channels
    a = 0 if start is None else max(0, min(frames, int(start * rate)))
    b = frames if stop is None else max(a, min(frames, int(stop * rate)))
    part = values[a * channels:b * channels]
    peak = max((abs(v) for v in part), default=0.0)
    rms = (sum(v * v for v in part) / len(part)) ** 0.5 if len(part) else 0.0
    return (b - a) / rate, peak, rms


if __name__ == "__main__":
    if len(sys.argv) not in (2, 4):
        raise SystemExit(__doc__)
    values, channels, rate = read(sys.argv[1])
    span = (float(sys.argv[2]), float(sys.argv[3])) if len(sys.argv) == 4 else (None, None)
    seconds, peak, rms = level(values, channels, rate, *span)
    print(f"seconds={seconds:.3f} peak={peak:.4f} rms={rms:.5f} channels={channels} rate={rate}")
