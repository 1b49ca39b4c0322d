#!/usr/bin/env python3
"""Draws the pictures of the menu scenes into content/pictures/menu/.

Plain Python (zlib and struct only), so it runs anywhere:
    python3 tools/menu_pictures.py
The pictures are committed; run this again only to change them.
"""
import math
import os
import struct
import zlib

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "pictures", "menu")


def write_png(path, width, height, pixels):
    """pixels: a bytearray of RGBA rows, top row first."""
    raw = bytearray()
    stride = width * 4
    for y in range(height):
        raw.append(0)
        raw += pixels[y * stride:(y + 1) * stride]

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n"
    png += chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(raw), 9))
    png += chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def lerp(a, b, t):
    return a + (b - a) * t


def mix(c1, c2, t):
    return tuple(lerp(x, y, t) for x, y in zip(c1, c2))


def clamp(v, lo=0.0, hi=1.0):
    return lo if v < lo else hi if v > hi else v


def smooth(e0, e1, x):
    t = clamp((x - e0) / (e1 - e0))
    return t * t * (3 - 2 * t)


def background(width=1280, height=720):
    """Night over the moors: a dusk sky, a haloed moon, two lines of hills, a manor with one lit window."""
    px = bytearray(width * height * 4)
    top, mid, low = (10, 12, 34), (38, 30, 70), (110, 60, 80)
    moon_x, moon_y, moon_r = 930.0, 170.0, 58.0
    rnd = 12345

    def hill(x, base, amp, f1, f2, phase):
        return base + amp * (0.6 * math.sin(x * f1 + phase) + 0.4 * math.sin(x * f2 + phase * 1.7))

    stars = []
    for _ in range(220):
        rnd = (rnd * 1103515245 + 12345) & 0x7FFFFFFF
        sx = rnd % width
        rnd = (rnd * 1103515245 + 12345) & 0x7FFFFFFF
        sy = rnd % int(height * 0.55)
        rnd = (rnd * 1103515245 + 12345) & 0x7FFFFFFF
        stars.append((sx, sy, 0.3 + (rnd % 70) / 100.0))
    star_at = {(x, y): b for x, y, b in stars}

    for y in range(height):
        t = y / (height - 1)
        sky = mix(top, mid, smooth(0.0, 0.55, t)) if t < 0.55 else mix(mid, low, smooth(0.55, 0.85, t))
        for x in range(width):
            r, g, b = sky
            d = math.hypot(x - moon_x, y - moon_y)
            glow = math.exp(-((d / 220.0) ** 2)) * 0.35
            r, g, b = lerp(r, 200, glow), lerp(g, 205, glow), lerp(b, 230, glow)
            if d < moon_r:
                edge = smooth(moon_r, moon_r - 2.5, d)
                crater = 0.06 * math.sin(x * 0.21) * math.sin(y * 0.17)
                r, g, b = mix((r, g, b), (236 - 30 * crater, 232 - 30 * crater, 214), edge)
            if (x, y) in star_at and d > moon_r + 40:
                s = star_at[(x, y)]
                r, g, b = lerp(r, 255, s), lerp(g, 250, s), lerp(b, 235, s)
            far = hill(x, 520, 28, 0.006, 0.017, 0.8)
            near = hill(x, 600, 22, 0.004, 0.013, 2.1)
            if y > far:
                r, g, b = mix((r, g, b), (32, 22, 48), smooth(far, far + 1.5, y))
            # The manor on the near ridge, to the left of the title's clear space.
            house = 170 <= x <= 330 and y > 470 and y > near - 120
            roof = 150 <= x <= 350 and y > 430 + abs(x - 250) * 0.55 and y <= 480
            tower = 290 <= x <= 320 and y > 400
            if y > near or house or roof or tower:
                r, g, b = 14, 10, 22
                lit = (200 <= x <= 214 and 500 <= y <= 522) or (296 <= x <= 306 and 420 <= y <= 434)
                if lit:
                    r, g, b = 240, 190, 90
            i = (y * width + x) * 4
            px[i:i + 4] = bytes((int(clamp(r, 0, 255)), int(clamp(g, 0, 255)), int(clamp(b, 0, 255)), 255))
    # A soft dark band behind the menu column so its texts read on any part of the sky.
    for y in range(height):
        for x in range(width):
            k = math.exp(-(((x - 640) / 330.0) ** 4)) * 0.35
            i = (y * width + x) * 4
            for c in range(3):
                px[i + c] = int(px[i + c] * (1 - k))
    return px


def rounded(width, height, radius, fill, border, border_width=2.0, shade=True):
    """A rounded rectangle with an anti-aliased edge and border, lighter at the top."""
    px = bytearray(width * height * 4)
    for y in range(height):
        for x in range(width):
            cx = min(max(x + 0.5, radius), width - radius)
            cy = min(max(y + 0.5, radius), height - radius)
            d = math.hypot(x + 0.5 - cx, y + 0.5 - cy)
            inside = clamp(radius - d + 0.5)
            if inside <= 0:
                continue
            b = clamp(d - (radius - border_width) + 0.5)
            k = 1.0 - 0.25 * (y / height) if shade else 1.0
            col = mix(tuple(c * k for c in fill[:3]), border[:3], b)
            a = lerp(fill[3], border[3], b) * inside
            i = (y * width + x) * 4
            px[i:i + 4] = bytes((int(col[0]), int(col[1]), int(col[2]), int(a)))
    return px


def main():
    os.makedirs(OUT, exist_ok=True)
    write_png(os.path.join(OUT, "fondo.png"), 1280, 720, background())
    # Buttons are drawn light and tinted by the button's colours; the text on them is dark.
    write_png(os.path.join(OUT, "boton.png"), 400, 60, rounded(400, 60, 14, (236, 228, 210, 235), (120, 90, 60, 255)))
    write_png(os.path.join(OUT, "panel.png"), 640, 420, rounded(640, 420, 22, (22, 18, 38, 250), (200, 170, 120, 255), 3.0, shade=False))
    print("pictures written to", os.path.normpath(OUT))


if __name__ == "__main__":
    main()
