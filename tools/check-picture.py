#!/usr/bin/env python3
"""Fails unless a PNG screenshot shows a picture: many colours, none of them covering nearly all of it.

usage: check-picture.py FILE.png [WIDTHxHEIGHT]
Reads 8-bit RGB and RGBA PNGs (what the game writes) with the standard library only.
"""
import struct
import sys
import zlib
from collections import Counter

MIN_COLOURS = 64
MAX_SHARE = 0.90


def read_png(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG file")
    pos, idat, width = 8, [], None
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if kind == b"IHDR":
            width, height, depth, colour, _, _, interlace = struct.unpack(">IIBBBBB", body)
            if depth != 8 or colour not in (2, 6) or interlace != 0:
                raise ValueError(f"unsupported PNG layout (depth {depth}, colour type {colour}, interlace {interlace})")
            channels = 3 if colour == 2 else 4
        elif kind == b"IDAT":
            idat.append(body)
        elif kind == b"IEND":
            break
    if width is None:
        raise ValueError("no image header")
    raw = zlib.decompress(b"".join(idat))
    stride = width * channels
    rows, previous, at = [], bytearray(stride), 0
    for _ in range(height):
        kind, line = raw[at], bytearray(raw[at + 1:at + 1 + stride])
        at += 1 + stride
        for i in range(stride):
            left = line[i - channels] if i >= channels else 0
            up = previous[i]
            corner = previous[i - channels] if i >= channels else 0
            if kind == 1:
                line[i] = (line[i] + left) & 0xFF
            elif kind == 2:
                line[i] = (line[i] + up) & 0xFF
            elif kind == 3:
                line[i] = (line[i] + (left + up) // 2) & 0xFF
            elif kind == 4:
                p = left + up - corner
                pa, pb, pc = abs(p - left), abs(p - up), abs(p - corner)
                line[i] = (line[i] + (left if pa <= pb and pa <= pc else up if pb <= pc else corner)) & 0xFF
        rows.append(bytes(line))
        previous = line
    return width, height, channels, rows


def main(argv):
    if len(argv) not in (2, 3):
        print(__doc__.strip(), file=sys.stderr)
        return 2
    try:
        width, height, channels, rows = read_png(argv[1])
    except (OSError, ValueError, zlib.error, struct.error) as e:
        print(f"{argv[1]}: cannot be read as a picture: {e}", file=sys.stderr)
        return 1
    if len(argv) == 3 and f"{width}x{height}" != argv[2]:
        print(f"{argv[1]}: {width}x{height}, not {argv[2]}", file=sys.stderr)
        return 1
    colours = Counter()
    for row in rows:
        for x in range(0, width * channels, channels):
            colours[row[x:x + 3]] += 1
    share = colours.most_common(1)[0][1] / (width * height)
    print(f"{argv[1]}: {width}x{height}, {len(colours)} colours, the commonest covers {share:.0%}")
    if len(colours) < MIN_COLOURS or share > MAX_SHARE:
        print(f"{argv[1]}: looks blank (wants at least {MIN_COLOURS} colours and none above {MAX_SHARE:.0%})", file=sys.stderr)
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
