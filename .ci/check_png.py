#!/usr/bin/env python3
"""Checks that a PNG screenshot shows a picture: decodes it with the standard library only and fails
when it is missing, unreadable, or nearly one flat colour. Usage: check_png.py FILE [OTHER]
With OTHER, also prints how many pixels differ between the two pictures."""
import struct
import sys
import zlib


def read_png(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG file")
    pos, idat, header = 8, [], None
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if kind == b"IHDR":
            header = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            idat.append(body)
        elif kind == b"IEND":
            break
    if header is None:
        raise ValueError("no IHDR chunk")
    width, height, depth, colour, _, _, interlace = header
    channels = {0: 1, 2: 3, 4: 2, 6: 4}.get(colour)
    if depth != 8 or channels is None or interlace != 0:
        raise ValueError(f"unsupported PNG layout (depth {depth}, colour type {colour}, interlace {interlace})")
    raw = zlib.decompress(b"".join(idat))
    stride = width * channels
    rows, prev, i = [], bytearray(stride), 0
    for _ in range(height):
        kind = raw[i]
        line = bytearray(raw[i + 1:i + 1 + stride])
        i += 1 + stride
        for x in range(stride):
            a = line[x - channels] if x >= channels else 0
            b = prev[x]
            c = prev[x - channels] if x >= channels else 0
            if kind == 1:
                line[x] = (line[x] + a) & 255
            elif kind == 2:
                line[x] = (line[x] + b) & 255
            elif kind == 3:
                line[x] = (line[x] + ((a + b) >> 1)) & 255
            elif kind == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(line))
        prev = line
    return width, height, channels, rows


def pixels(rows, channels, step=1):
    take = min(channels, 3)
    for row in rows[::step]:
        for x in range(0, len(row), channels * step):
            yield row[x:x + take]


def main():
    if len(sys.argv) not in (2, 3):
        print(__doc__.strip())
        return 2
    path = sys.argv[1]
    try:
        width, height, channels, rows = read_png(path)
    except (OSError, ValueError, zlib.error, struct.error) as e:
        print(f"screenshot check: cannot read {path}: {e}")
        return 1
    counts = {}
    for p in pixels(rows, channels, step=4):
        counts[p] = counts.get(p, 0) + 1
    total = sum(counts.values())
    commonest = max(counts.values()) / total
    distinct = len(counts)
    print(f"screenshot check: {path}: {width}x{height}, {distinct} distinct colours in a 1/16 sample, commonest colour covers {commonest:.0%}")
    if len(sys.argv) == 3:
        _, _, ch2, rows2 = read_png(sys.argv[2])
        diff = sum(1 for a, b in zip(pixels(rows, channels), pixels(rows2, ch2)) if a != b)
        print(f"screenshot check: {diff} pixels differ from {sys.argv[2]}")
    if width < 64 or height < 64 or distinct < 32 or commonest > 0.9:
        print("screenshot check: the picture is blank or nearly flat")
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main())
