#!/usr/bin/env python3
"""Writes the window and desktop icon, assets/icon.png: a rounded warm-yellow tile with a block of blue fighters
(three rows, the front row nearest and largest) marching towards the viewer, like the crowd on the track.

    python3 tools/make_assets.py      (every generator; or python3 tools/make_icon.py for this one)

The PNG is 8-bit RGBA, 128 x 128, its pixel data in uncompressed deflate blocks, so the file's bytes depend on
this script alone and not on the zlib build it runs with.
"""
import math
import os
import struct
import sys
import zlib

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import generated  # noqa: E402

SCRIPT = "tools/make_icon.py"
PATH = "icon.png"
SIZE = 128
SAMPLES = 4  # per axis, for smooth edges

TILE = (255, 200, 61)       # the finish banner's yellow
TILE_EDGE = (214, 150, 30)
UNIT = (51, 128, 242)       # the player's units
UNIT_SHADE = (28, 82, 170)
HEAD = (242, 205, 170)


def rounded_box(x, y, cx, cy, half_w, half_h, radius):
    """Signed distance to a rounded rectangle (negative inside)."""
    dx = abs(x - cx) - (half_w - radius)
    dy = abs(y - cy) - (half_h - radius)
    outside = math.hypot(max(dx, 0.0), max(dy, 0.0))
    return outside + min(max(dx, dy), 0.0) - radius


def circle(x, y, cx, cy, r):
    return math.hypot(x - cx, y - cy) - r


# Fighters: (centre x, feet y, scale); back row first so nearer ones cover it.
FIGHTERS = []
for row, (count, feet, scale) in enumerate(((4, 0.50, 0.70), (4, 0.68, 0.85), (3, 0.88, 1.0))):
    spacing = 0.20 * scale
    start = 0.5 - spacing * (count - 1) / 2
    FIGHTERS += [(start + i * spacing, feet, scale) for i in range(count)]


def colour_at(x, y):
    """The colour (r, g, b, a) at a point of the unit square, y down; a = 0 outside the tile."""
    if rounded_box(x, y, 0.5, 0.5, 0.47, 0.47, 0.16) > 0:
        return (0, 0, 0, 0)
    colour = TILE_EDGE if rounded_box(x, y, 0.5, 0.5, 0.47, 0.47, 0.16) > -0.035 else TILE
    for cx, feet, s in FIGHTERS:
        body_top = feet - 0.19 * s
        body = rounded_box(x, y, cx, (feet + body_top) / 2, 0.062 * s, (feet - body_top) / 2, 0.05 * s)
        head = circle(x, y, cx, body_top - 0.045 * s, 0.048 * s)
        if body < 0:
            colour = UNIT_SHADE if body > -0.014 * s else UNIT
        elif head < 0:
            colour = UNIT_SHADE if head > -0.012 * s else HEAD
    return colour + (255,)


def pixels(size=SIZE, samples=SAMPLES):
    """The icon's rows at size x size, each with its PNG filter byte."""
    rows = []
    step = 1.0 / (size * samples)
    for py in range(size):
        row = bytearray([0])  # filter type: none
        for px in range(size):
            r = g = b = a = 0
            for sy in range(samples):
                for sx in range(samples):
                    c = colour_at((px * samples + sx + 0.5) * step, (py * samples + sy + 0.5) * step)
                    # Premultiplied sums, so the edge blends towards the tile's colour, not black.
                    r += c[0] * c[3]
                    g += c[1] * c[3]
                    b += c[2] * c[3]
                    a += c[3]
            if a == 0:
                row += bytes(4)
            else:
                row += bytes((round(r / a), round(g / a), round(b / a), round(a / (samples * samples))))
        rows.append(bytes(row))
    return b"".join(rows)


def stored_zlib(data):
    """A zlib stream of uncompressed deflate blocks (at most 65535 bytes each)."""
    out = bytearray(b"\x78\x01")
    for start in range(0, len(data), 65535):
        block = data[start:start + 65535]
        last = 1 if start + 65535 >= len(data) else 0
        out += struct.pack("<BHH", last, len(block), len(block) ^ 0xFFFF) + block
    out += struct.pack(">I", zlib.adler32(data))
    return bytes(out)


def chunk(kind, body):
    return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body))


def png(width, height, raw):
    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)  # 8 bits, RGBA
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", stored_zlib(raw)) + chunk(b"IEND", b"")


def main():
    full = os.path.join(generated.ROOT, PATH)
    with open(full, "wb") as f:
        f.write(png(SIZE, SIZE, pixels()))
    generated.record(full, SCRIPT)


if __name__ == "__main__":
    main()
