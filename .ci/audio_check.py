#!/usr/bin/env python3
"""Checks one scripted run's sound, written by OpenAL Soft's wave output, against the game's sound trace.

  audio_check.py strike WAV TRACE    nothing before the first effect; the first strike is heard
  audio_check.py silent WAV TRACE    the whole file is silent and no effect was started
  audio_check.py music WAV TRACE     (effects at 0) the music is heard, quietly
  audio_check.py mute WAV TRACE      after M (the levels muted) the file goes silent

The trace lines are "SECONDS NAME" (seconds since the device opened, which is where the WAV file starts)."""
import sys
import os

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from wav_level import level, read  # noqa: E402

# a float sample this far from zero is sound; OpenAL Soft writes exact zeros for silence
SILENT = 1e-4
FADE_OUT = 0.3  # the music's fade before it pauses (DesktopAudio.FadeOutSeconds)


def fail(why):
    print("audio check FAILED: " + why, file=sys.stderr)
    sys.exit(1)


def trace(path):
    lines = []
    with open(path) as f:
        for raw in f:
            parts = raw.split()
            if len(parts) >= 2:
                lines.append((float(parts[0]), parts[1]))
    return lines


def main():
    if len(sys.argv) != 4:
        raise SystemExit(__doc__)
    mode, wav, trace_file = sys.argv[1:]
    values, channels, rate = read(wav)
    events = trace(trace_file)
    effects = [(t, n) for t, n in events if not n.startswith("music-") and not n.startswith("levels")]
    total, peak, rms = level(values, channels, rate)
    print(f"{mode}: {wav}: {total:.2f} s, whole file peak {peak:.4f} rms {rms:.5f}; {len(effects)} effects started")

    if mode == "silent":
        if effects:
            fail(f"a muted run started effects: {effects[:5]}")
        if peak > SILENT:
            fail(f"a muted run is not silent: peak {peak:.5f}")
        print("silent: no effect started, every sample zero" if peak == 0 else f"silent: peak {peak:.6f}")
        return

    strikes = [t for t, n in effects if n.startswith("strike-")]
    if mode == "strike" and not strikes:
        fail("no strike in the trace: the run met no obstacle")

    if mode == "strike":
        first = effects[0][0]
        _, before, _ = level(values, channels, rate, 0, max(0.0, first - 0.02))
        if before > SILENT:
            fail(f"sound before the first effect at {first:.3f} s (peak {before:.5f}): something plays that the game did not ask for")
        s = strikes[0]
        _, after, after_rms = level(values, channels, rate, s, s + 0.3)
        print(f"strike: first effect at {first:.3f} s, silent before it (peak {before:.5f}); first strike at {s:.3f} s: "
              f"peak {after:.4f} rms {after_rms:.5f} over the next 0.3 s")
        if after < 0.05 or after_rms < 0.005:
            fail(f"the frames after the first strike hold too little sound (peak {after:.4f}, rms {after_rms:.5f})")
        return

    if mode == "music":
        # a run with the effects at 0: all there is to hear is the music
        loops = [t for t, n in events if n.startswith("music-")]
        if not loops:
            fail("no music loop was started")
        if effects:
            fail(f"effects started at level 0: {effects[:5]}")
        # past the loop's fade-in
        start = loops[0] + 1.3
        _, m_peak, m_rms = level(values, channels, rate, start, start + 2.0)
        print(f"music: {start:.2f}-{start + 2.0:.2f} s peak {m_peak:.4f} rms {m_rms:.5f}")
        if m_rms < 0.001:
            fail(f"no music heard (rms {m_rms:.5f})")
        if m_peak > 0.25:
            fail(f"the music is not quiet (peak {m_peak:.4f})")
        return

    if mode == "mute":
        muted = [t for t, n in events if n == "levels-muted"]
        if not muted:
            fail("M did not mute (no muted levels in the trace)")
        m = muted[0]
        _, before, before_rms = level(values, channels, rate, max(0.0, m - 1.0), m)
        _, after, _ = level(values, channels, rate, m + FADE_OUT + 0.1, total)
        late = [(t, n) for t, n in effects if t > m]
        print(f"mute: M at {m:.3f} s; the second before it rms {before_rms:.5f}; after the fade peak {after:.6f}; "
              f"{len(late)} effects started after it")
        if before_rms < 0.001:
            fail("nothing was heard before M, so the check shows nothing")
        if late:
            fail(f"effects started while muted: {late[:5]}")
        if after > SILENT:
            fail(f"sound after M (peak {after:.5f})")
        return

    raise SystemExit(__doc__)


if __name__ == "__main__":
    main()
