#!/usr/bin/env python3
"""Draws the game's icon: two riders on a green road with the trench they cut between them.

Writes src/app/Icon/trench-riders.png (256x256, the window's and the Linux desktop entry's icon) and
src/app/Icon/trench-riders.ico (256, 48, 32 and 16 pixels, the Windows executable's icon), the same
pixels on every run. With --check it writes nothing and fails when the committed pixels differ.
Run from anywhere: python3 tools/icon/icon.py [--check]
"""
import math
import os
import struct
import sys
import zlib

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "src", "app", "Icon")
SIZES = (256, 48, 32, 16)

GRASS = (74, 140, 58)
ROAD = (138, 190, 92)
ROAD_DARK = (118, 172, 78)
TRENCH = (70, 46, 30)
TRENCH_EDGE = (110, 78, 48)
LEFT = (52, 102, 214)
RIGHT = (210, 58, 64)
WHITE = (245, 245, 240)


def inside_rounded(x, y, r):
    """The icon's outline: a square with rounded corners, in 0..1 coordinates."""
    cx = min(max(x, r), 1 - r)
    cy = min(max(y, r), 1 - r)
    return (x - cx) ** 2 + (y - cy) ** 2 <= r * r


def colour_at(x, y):
    """The picture at a point (0..1 each way, y downwards); None outside the outline."""
    if not inside_rounded(x, y, 0.18):
        return None
    # The road narrows toward the top, as the game's camera sees it.
    half = 0.22 + 0.2 * y
    if abs(x - 0.5) > half:
        return GRASS
    colour = ROAD if int(y * 8) % 2 == 0 else ROAD_DARK
    # The trench: the lens between the two riders' tracks, spread apart and back together.
    spread = math.sin(math.pi * min(max((y - 0.12) / 0.62, 0.0), 1.0)) * 0.24
    if 0.12 < y < 0.74 and abs(x - 0.5) < spread:
        colour = TRENCH if abs(x - 0.5) < spread - 0.03 else TRENCH_EDGE
    # The two riders where the tracks meet again, and their white helmets.
    for rx, rc in ((0.38, LEFT), (0.62, RIGHT)):
        if (x - rx) ** 2 + ((y - 0.80) * 0.8) ** 2 < 0.075 ** 2:
            colour = rc
        if (x - rx) ** 2 + (y - 0.74) ** 2 < 0.035 ** 2:
            colour = WHITE
    return colour


def render(size):
    """RGBA rows, each pixel the mean of 4x4 samples (smooth edges)."""
    n = 4
    rows = []
    for py in range(size):
        row = bytearray()
        for px in range(size):
            r = g = b = a = 0
            for sy in range(n):
                for sx in range(n):
                    c = colour_at((px + (sx + 0.5) / n) / size, (py + (sy + 0.5) / n) / size)
                    if c is not None:
                        r += c[0]
                        g += c[1]
                        b += c[2]
                        a += 1
            if a:
                row += bytes((r // a, g // a, b // a, 255 * a // (n * n)))
            else:
                row += b"\0\0\0\0"
        rows.append(bytes(row))
    return rows


def png(size, rows):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    raw = b"".join(b"\0" + row for row in rows)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def ico(images):
    """An icon file of PNG-compressed images (read by Windows since Vista)."""
    header = struct.pack("<HHH", 0, 1, len(images))
    offset = 6 + 16 * len(images)
    entries, data = b"", b""
    for size, blob in images:
        dim = 0 if size >= 256 else size
        entries += struct.pack("<BBBBHHII", dim, dim, 0, 0, 1, 32, len(blob), offset + len(data))
        data += blob
    return header + entries + data


def pixels(blob):
    """The filtered rows inside a PNG this tool wrote: what a check compares (zlib's bytes may differ between versions)."""
    pos, idat = 8, b""
    while pos < len(blob):
        length, kind = struct.unpack(">I4s", blob[pos:pos + 8])
        if kind == b"IDAT":
            idat += blob[pos + 8:pos + 8 + length]
        pos += 12 + length
    return zlib.decompress(idat)


def images(name, blob):
    """The PNG images in a file this tool wrote: the file itself, or each entry of an icon file."""
    if name.endswith(".png"):
        return [blob]
    count = struct.unpack("<H", blob[4:6])[0]
    found = []
    for i in range(count):
        size, offset = struct.unpack("<II", blob[6 + 16 * i + 8:6 + 16 * i + 16])
        found.append(blob[offset:offset + size])
    return found


def same(name, made, path):
    if not os.path.exists(path):
        return False
    with open(path, "rb") as f:
        committed = f.read()
    try:
        return [pixels(b) for b in images(name, made)] == [pixels(b) for b in images(name, committed)]
    except (struct.error, zlib.error):
        return False


def build():
    pngs = {size: png(size, render(size)) for size in SIZES}
    return {"trench-riders.png": pngs[256], "trench-riders.ico": ico([(s, pngs[s]) for s in SIZES])}


def main():
    files = build()
    if "--check" in sys.argv[1:]:
        stale = [n for n, blob in files.items() if not same(n, blob, os.path.join(OUT, n))]
        if stale:
            print("icon check failed: not what tools/icon/icon.py draws: %s" % ", ".join(stale))
            return 1
        print("icon check: src/app/Icon is what tools/icon/icon.py draws")
        return 0
    os.makedirs(OUT, exist_ok=True)
    for name, blob in files.items():
        with open(os.path.join(OUT, name), "wb") as f:
            f.write(blob)
    return 0


if __name__ == "__main__":
    sys.exit(main())
