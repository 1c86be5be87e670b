#!/usr/bin/env python3
"""Draws the development build's stand-in picture (a golf green under a sky with a flag and a ball) and writes
it as a 256 x 256 PNG to src/Tandrel.App/Resources/Images/dummyTexture.png. Standard library only.

    python3 tools/dummy-picture/make_dummy_picture.py
"""
import math
import os
import struct
import zlib

SIZE = 256
SAMPLES = 3  # per axis, for smooth edges
OUT = os.path.join(os.path.dirname(__file__), "..", "..", "src", "Tandrel.App", "Resources", "Images", "dummyTexture.png")


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(3))


def scene(x, y):
    """Colour at (x, y) in 0..1, y down."""
    sky = mix((122, 186, 232), (214, 236, 248), y / 0.62)
    horizon = 0.60 + 0.05 * math.sin(x * 3.4 + 0.6)
    colour = sky
    # a soft sun
    d = math.hypot(x - 0.78, y - 0.2)
    if d < 0.09:
        colour = (255, 244, 200)
    elif d < 0.16:
        colour = mix((255, 244, 200), colour, (d - 0.09) / 0.07)
    # far fairway, then the green
    if y > horizon - 0.06 + 0.04 * math.sin(x * 6.0 + 2.0):
        colour = mix((78, 140, 84), (60, 118, 70), min(1, (y - 0.5) * 3))
    if y > horizon:
        colour = mix((56, 150, 76), (30, 86, 49), (y - horizon) / (1 - horizon))
        # mowing stripes
        if int((x + y * 0.6) * 9) % 2 == 0:
            colour = tuple(min(255, c * 1.07) for c in colour)
    # the hole
    if ((x - 0.64) / 0.075) ** 2 + ((y - 0.8) / 0.025) ** 2 < 1:
        colour = (20, 36, 24)
    # the pole
    if 0.632 < x < 0.648 and 0.26 < y < 0.8:
        colour = (236, 236, 236)
    # the flag, a triangle waving right of the pole
    if 0.648 <= x < 0.88:
        t = (x - 0.648) / 0.232
        top = 0.26 + 0.02 * math.sin(t * 5)
        bottom = 0.44 - t * 0.09 + 0.02 * math.sin(t * 5)
        if top < y < bottom and y < top + (bottom - top) * (1.0 - t * 0.0) and t < 1 - (y - top) / max(bottom - top, 1e-6) * 0.0:
            colour = mix((230, 60, 50), (200, 40, 40), t)
    # the ball with a little shading
    bd = math.hypot(x - 0.32, y - 0.76)
    if bd < 0.085:
        light = 1 - 0.35 * max(0.0, (x - 0.32 + y - 0.76) / 0.17 + 0.3)
        shade = max(0.72, min(1.0, light))
        colour = (255 * shade, 255 * shade, 252 * shade)
        for dx, dy in ((-0.03, -0.02), (0.0, -0.035), (0.03, -0.01), (-0.015, 0.02), (0.025, 0.025), (-0.04, 0.01)):
            if math.hypot(x - 0.32 - dx, y - 0.76 - dy) < 0.008:
                colour = tuple(c * 0.9 for c in colour)
    elif bd < 0.1 and y > 0.76:
        colour = tuple(c * 0.8 for c in colour)  # its shadow on the grass
    return colour


def render():
    rows = []
    for py in range(SIZE):
        row = bytearray([0])  # filter: none
        for px in range(SIZE):
            r = g = b = 0.0
            for sy in range(SAMPLES):
                for sx in range(SAMPLES):
                    c = scene((px + (sx + 0.5) / SAMPLES) / SIZE, (py + (sy + 0.5) / SAMPLES) / SIZE)
                    r += c[0]; g += c[1]; b += c[2]
            n = SAMPLES * SAMPLES
            row += bytes((int(r / n), int(g / n), int(b / n), 255))
        rows.append(bytes(row))
    return b"".join(rows)


def chunk(kind, data):
    return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)


def main():
    header = struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0)
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(render(), 9)) + chunk(b"IEND", b"")
    with open(OUT, "wb") as f:
        f.write(png)
    print("wrote", os.path.normpath(OUT), len(png), "bytes")


if __name__ == "__main__":
    main()
