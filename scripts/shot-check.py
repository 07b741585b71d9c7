#!/usr/bin/env python3
"""Checks that a screenshot shows the game as a reference screenshot of the same moment shows it.

Usage: shot-check.py SHOT REFERENCE

SHOT fails when it is (nearly) black or flat, when its size differs from REFERENCE's, or when more
than a few of its 32x32 blocks differ from REFERENCE's: text drawn in another font (raylib's pixel
font where the game's own font was not found) changes every block its labels cross (69 of 880 on
the start panel), while two drawings of the same replayed frame differ at most by rasterisation
(0 blocks between Linux and Wine). Prints one line.
Reads 8-bit RGB and RGBA PNGs (what the game writes) with the standard library alone.
"""
import struct
import sys
import zlib

BLOCK = 32
BLOCK_DIFF = 12.0  # mean absolute difference per channel that makes a block differ
MAX_DIFFERING = 0.02  # share of blocks allowed to differ


def read_png(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError(f"{path} is not a PNG")
    pos, idat, width = 8, [], None
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if kind == b"IHDR":
            width, height, depth, colour, _, _, interlace = struct.unpack(">IIBBBBB", body)
            if depth != 8 or colour not in (2, 6) or interlace:
                raise ValueError(f"{path}: only 8-bit RGB or RGBA without interlacing is read")
            channels = 3 if colour == 2 else 4
        elif kind == b"IDAT":
            idat.append(body)
        elif kind == b"IEND":
            break
    if width is None:
        raise ValueError(f"{path} has no header")
    raw = zlib.decompress(b"".join(idat))
    stride = width * channels
    rows, prev = [], bytearray(stride)
    for y in range(height):
        start = y * (stride + 1)
        kind, line = raw[start], bytearray(raw[start + 1:start + 1 + stride])
        for i in range(stride):
            a = line[i - channels] if i >= channels else 0
            b = prev[i]
            c = prev[i - channels] if i >= channels else 0
            if kind == 1:
                line[i] = (line[i] + a) & 255
            elif kind == 2:
                line[i] = (line[i] + b) & 255
            elif kind == 3:
                line[i] = (line[i] + ((a + b) >> 1)) & 255
            elif kind == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(line[j] for j in range(stride) if j % channels < 3))
        prev = line
    return width, height, rows


def main():
    if len(sys.argv) != 3:
        print(__doc__.strip().splitlines()[2], file=sys.stderr)
        return 2
    shot, ref = sys.argv[1], sys.argv[2]
    w, h, a = read_png(shot)
    rw, rh, b = read_png(ref)
    if (w, h) != (rw, rh):
        print(f"shot-check: {shot} is {w}x{h}, the reference {rw}x{rh}")
        return 1
    total = sum(sum(row) for row in a) / (w * h * 3)
    colours = len({row[i:i + 3] for row in a[::8] for i in range(0, len(row), 24)})
    if total < 20 or colours < 50:
        print(f"shot-check: {shot} is blank (mean brightness {total:.0f}, {colours} colours in a sample)")
        return 1
    differing, blocks = 0, 0
    for by in range(0, h - BLOCK + 1, BLOCK):
        for bx in range(0, w - BLOCK + 1, BLOCK):
            diff = 0
            for y in range(by, by + BLOCK):
                ra, rb = a[y], b[y]
                for i in range(bx * 3, (bx + BLOCK) * 3):
                    diff += abs(ra[i] - rb[i])
            blocks += 1
            if diff / (BLOCK * BLOCK * 3) > BLOCK_DIFF:
                differing += 1
    share = differing / blocks
    verdict = "matches" if share <= MAX_DIFFERING else "differs from"
    print(f"shot-check: {shot} {verdict} the reference ({differing} of {blocks} blocks differ, {MAX_DIFFERING:.0%} allowed)")
    return 0 if share <= MAX_DIFFERING else 1


if __name__ == "__main__":
    sys.exit(main())
