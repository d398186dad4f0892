"""Compares two screenshots: the largest channel difference, how many pixels differ, and where.

usage: python3 png_diff.py A.png B.png [DIFF.png]
DIFF.png (optional) shows the difference, scaled so the largest one is white.
"""
import os
import struct
import sys
import zlib

# the repository's one PNG reader (standard library only)
sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", ".ci"))
from check_png import read_png  # noqa: E402


def write_png(path, width, height, grey_rows):
    raw = b"".join(b"\x00" + bytes(r) for r in grey_rows)
    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 0, 0, 0, 0)))
        f.write(chunk(b"IDAT", zlib.compress(raw, 9)))
        f.write(chunk(b"IEND", b""))


def main():
    if len(sys.argv) < 3:
        raise SystemExit(__doc__)
    wa, ha, ba, ra = read_png(sys.argv[1])
    wb, hb, bb, rb = read_png(sys.argv[2])
    if (wa, ha) != (wb, hb):
        raise SystemExit(f"sizes differ: {wa}x{ha} and {wb}x{hb}")
    largest, differing, over8, at = 0, 0, 0, None
    diff = []
    for y in range(ha):
        row = bytearray(wa)
        for x in range(wa):
            pa, pb = ra[y][x * ba:x * ba + 3], rb[y][x * bb:x * bb + 3]
            d = max(abs(pa[0] - pb[0]), abs(pa[1] - pb[1]), abs(pa[2] - pb[2]))
            row[x] = d
            if d:
                differing += 1
                if d > 8:
                    over8 += 1
                if d > largest:
                    largest, at = d, (x, y)
        diff.append(row)
    total = wa * ha
    print(f"{wa}x{ha}: largest difference {largest}/255" + (f" at {at}" if at else "")
          + f"; {differing} pixels differ ({100 * differing / total:.2f} %), {over8} by more than 8")
    if len(sys.argv) > 3:
        scale = 255 / largest if largest else 1
        write_png(sys.argv[3], wa, ha, [bytes(min(255, int(v * scale)) for v in r) for r in diff])


main()
