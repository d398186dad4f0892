"""Compares two screenshots: the largest channel difference, how many pixels differ, and where.

usage: python3 png_diff.py A.png B.png [DIFF.png]
DIFF.png (optional) shows the difference, scaled so the largest one is white.
"""
import struct
import sys
import zlib


def read_png(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise SystemExit(f"{path}: not a PNG")
    pos, idat, width, height, bpp = 8, b"", 0, 0, 0
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        chunk = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, colour = struct.unpack(">IIBB", chunk[:10])
            if depth != 8 or colour not in (2, 6):
                raise SystemExit(f"{path}: unexpected PNG format {depth}/{colour}")
            bpp = 3 if colour == 2 else 4
        elif kind == b"IDAT":
            idat += chunk
        pos += 12 + length
    raw = zlib.decompress(idat)
    stride = width * bpp
    rows, prev = [], bytearray(stride)
    for y in range(height):
        f = raw[y * (stride + 1)]
        line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            a = line[i - bpp] if i >= bpp else 0
            b = prev[i]
            c = prev[i - bpp] if i >= bpp else 0
            if f == 1:
                line[i] = (line[i] + a) & 255
            elif f == 2:
                line[i] = (line[i] + b) & 255
            elif f == 3:
                line[i] = (line[i] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                pred = a if pa <= pb and pa <= pc else (b if pb <= pc else c)
                line[i] = (line[i] + pred) & 255
        rows.append(bytes(line))
        prev = line
    return width, height, bpp, rows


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
