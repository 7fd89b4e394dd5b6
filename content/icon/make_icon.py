#!/usr/bin/env python3
"""Draws the window icon (icon.png, 256 x 256): a tower of discs inside a ring with a gap, on a sky badge.

Standard library only; rerun after changing the drawing and commit icon.png.
"""
import math
import struct
import zlib
from pathlib import Path

N = 256
SS = 3  # supersampling per axis


def sample(x, y):
    """Colour (r, g, b, a) of the icon at (x, y) in 0..1, y down."""
    cx, cy = x - 0.5, y - 0.5
    r = math.hypot(cx, cy)
    if r > 0.48:
        return (0, 0, 0, 0)
    # Ring around the tower, with a gap at the lower right where a ball flies through.
    ang = math.degrees(math.atan2(cy, cx)) % 360
    if 0.36 <= r <= 0.43 and not (20 <= ang <= 70):
        return (235, 64, 80, 255)
    # A ball on its way in, through the gap.
    if math.hypot(cx - 0.27, cy - 0.27) < 0.045:
        return (255, 255, 255, 255)
    # The tower: stacked discs seen from the side, bottom widest.
    colours = [(255, 196, 0), (46, 204, 113), (52, 152, 219), (155, 89, 182), (255, 120, 60)]
    for i, col in enumerate(colours):
        top = -0.25 + i * 0.1
        half = 0.12 + 0.012 * i
        if top <= cy <= top + 0.085 and abs(cx) <= half:
            shade = 0.85 if cy > top + 0.06 else 1.0
            return (int(col[0] * shade), int(col[1] * shade), int(col[2] * shade), 255)
    # Sky badge with a soft rim.
    t = 0.5 + cy
    sky = (int(120 + 60 * (1 - t)), int(190 + 40 * (1 - t)), 245)
    if r > 0.455:
        return (40, 70, 120, 255)
    return (*sky, 255)


def main():
    rows = []
    for py in range(N):
        row = bytearray([0])
        for px in range(N):
            acc = [0, 0, 0, 0]
            for sy in range(SS):
                for sx in range(SS):
                    c = sample((px + (sx + 0.5) / SS) / N, (py + (sy + 0.5) / SS) / N)
                    a = c[3]
                    acc[0] += c[0] * a
                    acc[1] += c[1] * a
                    acc[2] += c[2] * a
                    acc[3] += a
            a = acc[3]
            if a == 0:
                row += bytes(4)
            else:
                row += bytes([acc[0] // a, acc[1] // a, acc[2] // a, a // (SS * SS)])
        rows.append(bytes(row))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n"
    png += chunk(b"IHDR", struct.pack(">IIBBBBB", N, N, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(b"".join(rows), 9))
    png += chunk(b"IEND", b"")
    Path(__file__).with_name("icon.png").write_bytes(png)


if __name__ == "__main__":
    main()
