#!/usr/bin/env python3
"""Draws the game's icon (a white steering wheel on an orange rounded square) into assets/icons:
veltrano.png (256x256), veltrano-64.png and veltrano.ico (the 256 PNG inside an ICO), with nothing but the
standard library. Run it again after changing the drawing: python3 tools/icon/make_icon.py"""
import math
import os
import struct
import zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..")
OUT = os.path.join(ROOT, "assets", "icons")

TOP = (255, 132, 52)
BOTTOM = (206, 70, 18)
INK = (255, 255, 255)
SHADOW = (120, 36, 6)


def rounded_square(x, y, size, radius):
    """Signed distance to a rounded square centred at the origin (negative inside)."""
    qx, qy = abs(x) - (size / 2 - radius), abs(y) - (size / 2 - radius)
    outside = math.hypot(max(qx, 0), max(qy, 0))
    return outside + min(max(qx, qy), 0) - radius


def segment(px, py, ax, ay, bx, by):
    """Distance from a point to a segment."""
    dx, dy = bx - ax, by - ay
    t = max(0.0, min(1.0, ((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy)))
    return math.hypot(px - (ax + t * dx), py - (ay + t * dy))


def wheel(x, y):
    """Distance to the steering wheel's ink: rim, hub and three spokes (the icon is 1 unit across)."""
    r = math.hypot(x, y)
    rim = abs(r - 0.30) - 0.055
    hub = r - 0.085
    spokes = min(segment(x, y, 0, 0, -0.28, -0.04), segment(x, y, 0, 0, 0.28, -0.04), segment(x, y, 0, 0, 0, 0.28)) - 0.04
    return min(rim, hub, spokes)


def pixel(u, v):
    """Colour and coverage at a point of the unit square (0..1 both ways, y down)."""
    x, y = u - 0.5, v - 0.5
    body = rounded_square(x, y, 0.94, 0.2)
    if body > 0:
        return None
    t = v
    base = tuple(TOP[i] * (1 - t) + BOTTOM[i] * t for i in range(3))
    if wheel(x, y - 0.02) < 0:        # a soft shadow under the wheel
        base = tuple(base[i] * 0.55 + SHADOW[i] * 0.45 for i in range(3))
    if wheel(x, y) < 0:
        base = INK
    return base


def draw(size, samples=4):
    rows = []
    for py in range(size):
        row = bytearray([0])
        for px in range(size):
            r = g = b = a = 0.0
            for sy in range(samples):
                for sx in range(samples):
                    c = pixel((px + (sx + 0.5) / samples) / size, (py + (sy + 0.5) / samples) / size)
                    if c is None:
                        continue
                    r += c[0]; g += c[1]; b += c[2]; a += 1
            n = samples * samples
            if a:
                row += bytes((int(r / a), int(g / a), int(b / a), int(255 * a / n)))
            else:
                row += bytes(4)
        rows.append(bytes(row))
    return b"".join(rows)


def png(size, data):
    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)
    header = struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(data, 9)) + chunk(b"IEND", b"")


def ico(png256):
    # one 256x256 entry (width and height written as 0) holding the PNG as it is
    return struct.pack("<HHH", 0, 1, 1) + struct.pack("<BBBBHHII", 0, 0, 0, 0, 1, 32, len(png256), 22) + png256


def main():
    os.makedirs(OUT, exist_ok=True)
    big = png(256, draw(256))
    with open(os.path.join(OUT, "veltrano.png"), "wb") as f:
        f.write(big)
    with open(os.path.join(OUT, "veltrano-64.png"), "wb") as f:
        f.write(png(64, draw(64, samples=6)))
    with open(os.path.join(OUT, "veltrano.ico"), "wb") as f:
        f.write(ico(big))


if __name__ == "__main__":
    main()
