#!/usr/bin/env python3
"""Draws the pictures of the first chapter's locations:

    content/pictures/cursors/   the default pointer and the five verb cursors (48 x 48)
    content/pictures/items/     the inventory icons, one per item, named exactly like the item
    content/pictures/slice/     the inventory panel, the bag and menu buttons, and the
                                surfaces of the rooms and streets (floorboards, bricks, ...)

Plain Python (zlib and struct only), so it runs anywhere:
    python3 tools/slice_pictures.py
The pictures are committed; run this again only to change them. Shapes are drawn from
signed distances (negative inside), so every edge is smooth at any size.
"""
import math
import os
import struct
import zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "pictures")


# ---- files ------------------------------------------------------------------------------------


def write_png(path, width, height, pixels):
    """pixels: a list of [r, g, b, a] floats 0..1, top row first."""
    raw = bytearray()
    for y in range(height):
        raw.append(0)
        for x in range(width):
            r, g, b, a = pixels[y * width + x]
            raw += bytes((to8(r), to8(g), to8(b), to8(a)))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n"
    png += chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(raw), 9))
    png += chunk(b"IEND", b"")
    path = os.path.normpath(path)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(png)
    print("wrote", path)


def to8(v):
    return max(0, min(255, int(round(v * 255))))


def hexc(h, a=1.0):
    h = h.lstrip("#")
    return (int(h[0:2], 16) / 255, int(h[2:4], 16) / 255, int(h[4:6], 16) / 255, a)


# ---- a small vector painter -----------------------------------------------------------------------


class Canvas:
    def __init__(self, width, height, fill=(0, 0, 0, 0)):
        self.w = width
        self.h = height
        self.px = [list(fill) for _ in range(width * height)]

    def paint(self, sdf, color, box=None, soft=1.0):
        """Covers the pixels inside sdf (negative inside) with color, edges smoothed over `soft` pixels."""
        x0, y0, x1, y1 = box if box else (0, 0, self.w, self.h)
        x0, y0 = max(0, int(x0) - 2), max(0, int(y0) - 2)
        x1, y1 = min(self.w, int(x1) + 3), min(self.h, int(y1) + 3)
        cr, cg, cb, ca = color
        for y in range(y0, y1):
            for x in range(x0, x1):
                d = sdf(x + 0.5, y + 0.5)
                cover = 0.5 - d / soft
                if cover <= 0:
                    continue
                a = ca * (1.0 if cover >= 1 else cover)
                p = self.px[y * self.w + x]
                over(p, cr, cg, cb, a)

    def shade(self, fn, box=None):
        """fn(x, y, [r, g, b, a]) changes a pixel in place."""
        x0, y0, x1, y1 = box if box else (0, 0, self.w, self.h)
        for y in range(max(0, y0), min(self.h, y1)):
            for x in range(max(0, x0), min(self.w, x1)):
                fn(x, y, self.px[y * self.w + x])

    def save(self, name):
        write_png(os.path.join(ROOT, name + ".png"), self.w, self.h, self.px)


def over(p, r, g, b, a):
    """Source-over of (r, g, b, a) onto the pixel p (straight alpha)."""
    if a <= 0:
        return
    da = p[3]
    oa = a + da * (1 - a)
    if oa <= 0:
        return
    p[0] = (r * a + p[0] * da * (1 - a)) / oa
    p[1] = (g * a + p[1] * da * (1 - a)) / oa
    p[2] = (b * a + p[2] * da * (1 - a)) / oa
    p[3] = oa


def circle(cx, cy, r):
    return lambda x, y: math.hypot(x - cx, y - cy) - r


def ellipse(cx, cy, rx, ry):
    k = min(rx, ry)
    return lambda x, y: (math.hypot((x - cx) / rx, (y - cy) / ry) - 1) * k


def rbox(cx, cy, hw, hh, r=0.0):
    """A rectangle centred on (cx, cy), half sizes hw, hh, corners rounded by r."""

    def f(x, y):
        qx = abs(x - cx) - hw + r
        qy = abs(y - cy) - hh + r
        return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r

    return f


def segment(ax, ay, bx, by, r):
    """A line from a to b with round ends, r wide on each side."""
    dx, dy = bx - ax, by - ay
    ll = dx * dx + dy * dy or 1e-9

    def f(x, y):
        t = max(0.0, min(1.0, ((x - ax) * dx + (y - ay) * dy) / ll))
        return math.hypot(x - ax - t * dx, y - ay - t * dy) - r

    return f


def polygon(points):
    n = len(points)

    def f(x, y):
        d = float("inf")
        inside = False
        for i in range(n):
            ax, ay = points[i]
            bx, by = points[(i + 1) % n]
            ex, ey = bx - ax, by - ay
            ll = ex * ex + ey * ey or 1e-9
            t = max(0.0, min(1.0, ((x - ax) * ex + (y - ay) * ey) / ll))
            d = min(d, math.hypot(x - ax - t * ex, y - ay - t * ey))
            if (ay > y) != (by > y) and x < ax + (y - ay) * ex / (ey or 1e-9):
                inside = not inside
        return -d if inside else d

    return f


def grow(sdf, by):
    return lambda x, y: sdf(x, y) - by


def ring(sdf, width):
    return lambda x, y: abs(sdf(x, y)) - width / 2


def union(*fs):
    return lambda x, y: min(f(x, y) for f in fs)


def cut(a, b):
    return lambda x, y: max(a(x, y), -b(x, y))


def outlined(c, sdf, fill, line=(0.08, 0.06, 0.05, 1), width=2.0, box=None):
    """A shape with a dark outline around it, as cursors and icons need to read on any ground."""
    c.paint(grow(sdf, width), line, box)
    c.paint(sdf, fill, box)


# ---- noise for surfaces ---------------------------------------------------------------------------


def hash2(ix, iy, seed):
    n = (ix * 374761393 + iy * 668265263 + seed * 144665) & 0xFFFFFFFF
    n = ((n ^ (n >> 13)) * 1274126177) & 0xFFFFFFFF
    return ((n ^ (n >> 16)) & 0xFFFF) / 65535.0


def value_noise(x, y, seed, period):
    """Smooth noise that tiles every `period` cells."""
    ix, iy = int(math.floor(x)), int(math.floor(y))
    fx, fy = x - ix, y - iy
    sx, sy = fx * fx * (3 - 2 * fx), fy * fy * (3 - 2 * fy)

    def h(a, b):
        return hash2(a % period, b % period, seed)

    top = h(ix, iy) + (h(ix + 1, iy) - h(ix, iy)) * sx
    bottom = h(ix, iy + 1) + (h(ix + 1, iy + 1) - h(ix, iy + 1)) * sx
    return top + (bottom - top) * sy


def fbm(x, y, seed, period, octaves=4):
    total, amp, norm = 0.0, 1.0, 0.0
    for o in range(octaves):
        total += amp * value_noise(x * (2 ** o), y * (2 ** o), seed + o, period * (2 ** o))
        norm += amp
        amp *= 0.5
    return total / norm


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))


def surface(name, size, color_at):
    c = Canvas(size, size)
    for y in range(size):
        for x in range(size):
            r, g, b = color_at(x, y)
            c.px[y * size + x] = [r, g, b, 1.0]
    c.save(name)


# ---- cursors ----------------------------------------------------------------------------------------

# Every cursor clicks with the point (3, 3): the scenes give HandlrCursor hotSpot [3, 3].
TIP = (3, 3)
INK = (0.07, 0.05, 0.04, 1)
WHITE = (0.98, 0.97, 0.93, 1)


def tip_marker(c):
    """The small arrow tip at the click point that every verb cursor carries."""
    tip = polygon([(3, 3), (3, 17), (7, 13), (13, 12)])
    outlined(c, tip, WHITE, INK, 1.6, (0, 0, 16, 20))


def cursor_default():
    c = Canvas(48, 48)
    arrow = polygon([(3, 3), (3, 33), (10.5, 26), (15.5, 37), (21, 34.5), (16, 23.5), (26, 23.5)])
    outlined(c, arrow, WHITE, INK, 2.2)
    c.save("cursors/cursor")


def cursor_mirar():
    c = Canvas(48, 48)
    cx, cy = 28, 29
    lids = lambda x, y: max(circle(cx, cy + 11, 17)(x, y), circle(cx, cy - 11, 17)(x, y))
    outlined(c, lids, WHITE, INK, 2.2)
    c.paint(circle(cx, cy, 6.5), hexc("#3C78C8"))
    c.paint(circle(cx, cy, 3.2), INK)
    c.paint(circle(cx - 2, cy - 2.2, 1.4), WHITE)
    # Lashes above the eye.
    for a in (-50, -20, 10, 40):
        r = math.radians(a - 90)
        c.paint(segment(cx + 13 * math.cos(r) * 0.9, cy - 3 + 9 * math.sin(r), cx + 17 * math.cos(r) * 0.9, cy - 3 + 12 * math.sin(r), 1.1), INK)
    tip_marker(c)
    c.save("cursors/mirar")


def cursor_usar():
    c = Canvas(48, 48)
    skin = hexc("#F2C9A0")
    palm = rbox(27, 33, 9, 9, 4)
    fingers = [segment(20 + i * 4.6, 25, 20 + i * 4.6, 13 + abs(i - 1.5) * 2.2, 2.3) for i in range(4)]
    thumb = segment(18, 33, 11, 25, 2.6)
    hand = union(palm, thumb, *fingers)
    outlined(c, hand, skin, INK, 2.0)
    for i in range(1, 4):
        c.paint(segment(17.7 + i * 4.6, 24, 17.7 + i * 4.6, 27, 0.5), (0.55, 0.35, 0.25, 1))
    c.paint(rbox(27, 43, 9, 2.2, 1), hexc("#5A7FB0"))
    tip_marker(c)
    c.save("cursors/usar")


def cursor_exit():
    c = Canvas(48, 48)
    frame = rbox(22, 27, 10, 16, 1)
    outlined(c, frame, hexc("#2A2018"), INK, 1.5)
    door = polygon([(13, 12), (25, 15), (25, 40), (13, 43)])
    outlined(c, door, hexc("#9A6A3C"), INK, 1.5)
    c.paint(circle(22.5, 28, 1.5), hexc("#F0C860"))
    arrow = polygon([(28, 23), (37, 23), (37, 17), (46, 27), (37, 37), (37, 31), (28, 31)])
    outlined(c, arrow, hexc("#58C060"), INK, 2.0)
    tip_marker(c)
    c.save("cursors/exit")


def cursor_hablar():
    c = Canvas(48, 48)
    bubble = union(ellipse(28, 23, 17, 12.5), polygon([(17, 31), (13, 44), (27, 34)]))
    outlined(c, bubble, WHITE, INK, 2.2)
    for i in range(3):
        c.paint(circle(20 + i * 8, 23, 2.6), INK)
    tip_marker(c)
    c.save("cursors/hablar")


def cursor_grabar():
    c = Canvas(48, 48)
    body = rbox(24, 29, 14, 10, 3)
    lens = polygon([(37, 24), (46, 19), (46, 39), (37, 34)])
    outlined(c, union(body, lens), hexc("#3A3F48"), INK, 2.0)
    c.paint(circle(20, 29, 6.5), hexc("#1A1C22"))
    c.paint(circle(20, 29, 4.2), hexc("#5C86B8"))
    c.paint(circle(18.5, 27.5, 1.4), WHITE)
    # The red light that says it is recording.
    c.paint(circle(33, 22.5, 2.8), hexc("#E83030"))
    c.paint(circle(32.2, 21.8, 0.9), (1, 0.8, 0.8, 1))
    tip_marker(c)
    c.save("cursors/grabar")


# ---- inventory ----------------------------------------------------------------------------------------

SLOT = 96


def slot_ground(c, lit=False):
    """The slot's own square: an icon replaces the button's picture, so each icon carries it too."""
    c.paint(rbox(48, 48, 45, 45, 10), hexc("#3A2A1C"))
    c.paint(rbox(48, 48, 41, 41, 8), hexc("#E9D9B4") if not lit else hexc("#F4E8C8"))
    c.shade(lambda x, y, p: p.__setitem__(slice(0, 3), mix(p[:3], (0.80, 0.70, 0.52), 0.35 * (y / 96) ** 2)) if p[3] > 0.99 else None)


def icon_slot():
    c = Canvas(SLOT, SLOT)
    slot_ground(c)
    c.paint(ring(rbox(48, 48, 30, 30, 6), 1.2), (0.55, 0.45, 0.32, 0.5))
    c.save("slice/ranura")


def icon_bocata():
    c = Canvas(SLOT, SLOT)
    slot_ground(c)
    c.paint(ellipse(49, 66, 32, 7), (0.2, 0.15, 0.1, 0.25))
    bread = union(ellipse(48, 52, 34, 13))
    outlined(c, bread, hexc("#D9A055"), INK, 2.0)
    c.paint(ellipse(48, 47, 30, 7), hexc("#EDC27A"))
    for i in range(5):
        c.paint(segment(26 + i * 11, 44, 31 + i * 11, 40, 1.2), hexc("#B57A38"))
    c.paint(polygon([(16, 56), (80, 56), (76, 62), (62, 59), (48, 63), (34, 59), (20, 62)]), hexc("#5DAE3E"))
    c.paint(rbox(48, 57.5, 28, 2.2, 1), hexc("#E04A3A"))
    c.paint(rbox(48, 60.5, 26, 2, 1), hexc("#F5D04C"))
    c.save("items/C1_T05_M0_Bocata")


def icon_tarjeta():
    c = Canvas(SLOT, SLOT)
    slot_ground(c)
    c.paint(rbox(50, 52, 31, 20, 4), (0.2, 0.15, 0.1, 0.25))
    card = rbox(48, 48, 31, 20, 4)
    outlined(c, card, hexc("#2F66B8"), INK, 2.0)
    c.shade(lambda x, y, p: p.__setitem__(slice(0, 3), mix(p[:3], (0.55, 0.75, 1.0), 0.25 * max(0, 1 - abs(x - y - 10) / 20))) if card(x + .5, y + .5) < -1 else None)
    c.paint(rbox(33, 45, 7, 5.5, 1.5), hexc("#E8C15A"))
    c.paint(segment(27, 45, 39, 45, 0.5), hexc("#A88530"))
    c.paint(segment(33, 40, 33, 50, 0.5), hexc("#A88530"))
    for i in range(4):
        c.paint(rbox(30 + i * 11, 58, 4, 1.6, 0.8), (0.92, 0.95, 1, 0.9))
    c.paint(circle(66, 38, 4.5), (1, 0.35, 0.2, 0.85))
    c.paint(circle(71, 38, 4.5), (1, 0.75, 0.1, 0.85))
    c.save("items/C1_T03_M1_Tarjeta")


def icon_llaves():
    c = Canvas(SLOT, SLOT)
    slot_ground(c)
    metal = hexc("#C9CDD4")
    brass = hexc("#D8B24A")
    outlined(c, ring(circle(34, 32, 10), 3), metal, INK, 1.6)

    def key(bx, by, angle, color):
        ca, sa = math.cos(math.radians(angle)), math.sin(math.radians(angle))
        P = lambda u, v: (bx + u * ca - v * sa, by + u * sa + v * ca)
        head = circle(*P(0, 0), 9)
        hole = circle(*P(-2, 0), 3)
        shaft = segment(*P(6, 0), *P(40, 0), 3.2)
        teeth = union(rbox(*P(30, 5), 2.2, 3.5), rbox(*P(37, 4.5), 2, 3))
        shape = cut(union(head, shaft, teeth), hole)
        outlined(c, shape, color, INK, 1.6)

    key(40, 40, 40, brass)
    key(42, 36, 75, metal)
    c.save("items/C1_T02_M0_Llaves")


def icon_mochila():
    """The bag button in the corner that opens the inventory."""
    c = Canvas(SLOT, SLOT)
    c.paint(circle(48, 50, 44), (0, 0, 0, 0.35))
    c.paint(circle(48, 48, 43), hexc("#2B2118"))
    c.paint(circle(48, 48, 40), hexc("#4A3826"))
    strap = ring(ellipse(48, 30, 14, 12), 4)
    outlined(c, cut(strap, rbox(48, 42, 20, 8)), hexc("#8A5E34"), INK, 1.5)
    bag = rbox(48, 56, 23, 20, 9)
    outlined(c, bag, hexc("#B07A42"), INK, 2.0)
    flap = cut(ellipse(48, 42, 23, 14), rbox(48, 30, 30, 12))
    outlined(c, flap, hexc("#C98D4E"), INK, 1.6)
    c.paint(rbox(48, 54, 4, 4, 1), hexc("#E8C15A"))
    c.paint(rbox(48, 67, 14, 3, 1.5), (0.45, 0.3, 0.17, 0.7))
    c.save("slice/mochila")


def icon_menu():
    """The round button in the top corner that opens the in-game menu."""
    c = Canvas(64, 64)
    c.paint(circle(32, 34, 29), (0, 0, 0, 0.35))
    c.paint(circle(32, 32, 28), hexc("#2B2118"))
    c.paint(circle(32, 32, 25), hexc("#4A3826"))
    for i in range(3):
        c.paint(rbox(32, 22 + i * 10, 13, 2.6, 1.3), hexc("#F3E6C8"))
    c.save("slice/menu")


def icon_cerrar():
    c = Canvas(48, 48)
    c.paint(circle(24, 24, 21), hexc("#3A2A1C"))
    c.paint(circle(24, 24, 18), hexc("#8E3B2E"))
    c.paint(segment(16, 16, 32, 32, 3), hexc("#F3E6C8"))
    c.paint(segment(32, 16, 16, 32, 3), hexc("#F3E6C8"))
    c.save("slice/cerrar")


def panel_inventario():
    """The strip the ten slots sit on: dark leather with stitching."""
    w, h = 980, 124
    c = Canvas(w, h)
    c.paint(rbox(w / 2, h / 2 + 3, w / 2 - 2, h / 2 - 4, 18), (0, 0, 0, 0.4))
    c.paint(rbox(w / 2, h / 2, w / 2 - 3, h / 2 - 5, 18), hexc("#2A1E14"))
    c.paint(rbox(w / 2, h / 2, w / 2 - 7, h / 2 - 9, 15), hexc("#5B4330"))
    c.shade(lambda x, y, p: p.__setitem__(slice(0, 3), mix(p[:3], (0.25, 0.17, 0.1), 0.45 * fbm(x / 18, y / 18, 7, 64, 3))) if p[3] > 0.99 else None)
    stitch = ring(rbox(w / 2, h / 2, w / 2 - 15, h / 2 - 17, 10), 1.6)
    c.shade(lambda x, y, p: over(p, 0.85, 0.72, 0.5, 0.8) if stitch(x + .5, y + .5) < 0 and (x + y) // 6 % 2 == 0 else None)
    c.save("slice/panel")


def cartel():
    """The box under an item's name when the pointer is on its slot."""
    w, h = 240, 44
    c = Canvas(w, h)
    c.paint(rbox(w / 2, h / 2, w / 2 - 1, h / 2 - 1, 10), hexc("#1C140E", 0.92))
    c.paint(ring(rbox(w / 2, h / 2, w / 2 - 4, h / 2 - 4, 8), 1.2), hexc("#D9B878", 0.9))
    c.save("slice/cartel")


def rotulo():
    """The banner behind a location's name at the top left."""
    w, h = 560, 64
    c = Canvas(w, h)
    c.shade(lambda x, y, p: p.__setitem__(slice(0, 4), [0.06, 0.05, 0.04, 0.78 * min(1, (w - x) / 160) * min(1, (h - y) / 10 + 0.3)]))
    c.save("slice/rotulo")


# ---- surfaces ----------------------------------------------------------------------------------------


def tarima():
    """Floorboards: planks across x, staggered joints, grain along them."""
    size = 256
    plank = 32

    def at(x, y):
        row = y // plank
        offset = (row * 97) % size
        u = (x + offset) % size
        joint = u % 128
        tone = 0.85 + 0.15 * hash2(row, (x + offset) // 128, 3)
        grain = fbm(u / 40, (y % plank) / 3 + row * 7, 11, 64, 3)
        base = mix((0.42, 0.27, 0.15), (0.62, 0.42, 0.24), grain)
        base = tuple(v * tone for v in base)
        if y % plank in (0, 1) or joint in (0, 1):
            base = (0.18, 0.11, 0.07)
        return base

    surface("slice/tarima", size, at)


def papel_pintado():
    """Wallpaper: faded green with cream stripes and small flowers."""
    size = 128

    def at(x, y):
        stripe = (x % 32)
        base = (0.42, 0.52, 0.42) if stripe < 22 else (0.80, 0.78, 0.64)
        flower = math.hypot(((x + 16) % 32) - 5, (y % 32) - 16)
        if stripe < 22 and flower < 3.2:
            base = (0.85, 0.70, 0.55)
        stain = fbm(x / 32, y / 32, 5, 4, 3)
        return tuple(v * (0.85 + 0.2 * stain) for v in base)

    surface("slice/papel", size, at)


def ladrillo():
    size = 128
    bw, bh = 32, 16

    def at(x, y):
        row = y // bh
        u = (x + (row % 2) * bw // 2) % size
        if y % bh < 2 or u % bw < 2:
            return (0.55, 0.52, 0.48)
        tone = hash2(u // bw, row, 9)
        base = mix((0.48, 0.20, 0.14), (0.66, 0.33, 0.22), tone)
        n = fbm(x / 8, y / 8, 13, 16, 2)
        return tuple(v * (0.8 + 0.35 * n) for v in base)

    surface("slice/ladrillo", size, at)


def adoquines():
    """Wet cobbles: rounded stones in staggered rows, dark gaps, a sheen."""
    size = 128
    sw, sh = 32, 24

    def at(x, y):
        row = y // sh
        u = (x + (row % 2) * sw // 2) % size
        cx = (u % sw) - sw / 2
        cy = (y % sh) - sh / 2
        d = rbox(0, 0, sw / 2 - 2.5, sh / 2 - 2.5, 6)(cx, cy)
        if d > 0:
            return (0.10, 0.10, 0.11)
        tone = hash2(u // sw, row, 21)
        base = mix((0.30, 0.30, 0.33), (0.46, 0.45, 0.47), tone)
        sheen = max(0, 1 - math.hypot(cx + 4, cy + 4) / 8) * 0.25
        n = fbm(x / 6, y / 6, 17, 21, 2)
        return tuple(min(1, v * (0.85 + 0.3 * n) + sheen) for v in base)

    surface("slice/adoquines", size, at)


def azulejos():
    """Pharmacy tiles: white squares with green edging every fourth row."""
    size = 128
    t = 32

    def at(x, y):
        if x % t < 1 or y % t < 1:
            return (0.62, 0.66, 0.64)
        base = (0.90, 0.92, 0.90)
        if (y // t) % 4 == 3:
            base = (0.40, 0.66, 0.52)
        n = fbm(x / 16, y / 16, 31, 8, 2)
        return tuple(v * (0.94 + 0.08 * n) for v in base)

    surface("slice/azulejos", size, at)


def yeso():
    """Plaster, a little stained, for facades and inner walls."""
    size = 128

    def at(x, y):
        n = fbm(x / 16, y / 16, 41, 8, 4)
        base = mix((0.70, 0.64, 0.54), (0.86, 0.81, 0.70), n)
        return base

    surface("slice/yeso", size, at)


def pizarra():
    """Roof slates."""
    size = 128

    def at(x, y):
        row = y // 16
        u = (x + (row % 2) * 12) % size
        if y % 16 < 2 or u % 24 < 1:
            return (0.10, 0.11, 0.13)
        tone = hash2(u // 24, row, 51)
        return mix((0.20, 0.22, 0.26), (0.30, 0.32, 0.37), tone)

    surface("slice/pizarra", size, at)


def alfombra():
    """A worn red rug with a border."""
    size = 128

    def at(x, y):
        edge = min(x, y, size - 1 - x, size - 1 - y)
        base = (0.50, 0.14, 0.12)
        if edge < 8:
            base = (0.78, 0.62, 0.32)
        elif edge < 12:
            base = (0.30, 0.08, 0.07)
        elif (abs(x - 64) + abs(y - 64)) % 24 < 3:
            base = (0.72, 0.50, 0.26)
        n = fbm(x / 10, y / 10, 61, 13, 2)
        return tuple(v * (0.85 + 0.25 * n) for v in base)

    surface("slice/alfombra", size, at)


def agua():
    size = 64

    def at(x, y):
        n = fbm(x / 8, y / 8, 71, 8, 3)
        return mix((0.16, 0.30, 0.38), (0.40, 0.62, 0.70), n)

    surface("slice/agua", size, at)


# ---- pictures on walls and signs ---------------------------------------------------------------------


def ventana_lluvia():
    """A window at night in the rain: dark blue glass, streaks, a frame with a cross."""
    w, h = 128, 160
    c = Canvas(w, h, (0.10, 0.14, 0.22, 1))
    c.shade(lambda x, y, p: p.__setitem__(slice(0, 3), mix((0.10, 0.14, 0.22), (0.30, 0.38, 0.50), y / h)))
    for i in range(40):
        sx = hash2(i, 1, 81) * w
        sy = hash2(i, 2, 81) * h
        c.paint(segment(sx, sy, sx - 2, sy + 10 + 12 * hash2(i, 3, 81), 0.7), (0.7, 0.8, 0.95, 0.45))
    c.paint(ring(rbox(w / 2, h / 2, w / 2 - 4, h / 2 - 4), 8), hexc("#E8E0CC"))
    c.paint(rbox(w / 2, h / 2, 3, h / 2 - 4), hexc("#E8E0CC"))
    c.paint(rbox(w / 2, h / 2, w / 2 - 4, 3), hexc("#E8E0CC"))
    c.save("slice/ventana")


def ventana_luz():
    """A lit window seen from the street: warm glass, a curtain, the same frame."""
    w, h = 96, 128
    c = Canvas(w, h, (0.95, 0.78, 0.45, 1))
    c.shade(lambda x, y, p: p.__setitem__(slice(0, 3), mix((1.0, 0.86, 0.55), (0.85, 0.55, 0.28), y / h)))
    c.paint(polygon([(8, 8), (40, 8), (30, 120), (8, 120)]), hexc("#B04A3A"))
    c.paint(ring(rbox(w / 2, h / 2, w / 2 - 4, h / 2 - 4), 8), hexc("#3A2A1C"))
    c.paint(rbox(w / 2, h / 2, 3, h / 2 - 4), hexc("#3A2A1C"))
    c.save("slice/ventana_luz")


def cruz_farmacia():
    """The pharmacy's green cross, lit."""
    s = 128
    c = Canvas(s, s)
    c.paint(rbox(64, 64, 60, 60, 12), hexc("#14301F"))
    cross = union(rbox(64, 64, 16, 46, 3), rbox(64, 64, 46, 16, 3))
    c.paint(grow(cross, 6), (0.3, 1.0, 0.5, 0.35))
    c.paint(cross, hexc("#3BE06E"))
    c.save("slice/cruz")


def reloj():
    """The clock face of the tower."""
    s = 128
    c = Canvas(s, s)
    c.paint(circle(64, 64, 62), hexc("#2A2018"))
    c.paint(circle(64, 64, 56), hexc("#F1E6CC"))
    for i in range(12):
        a = math.radians(i * 30)
        c.paint(segment(64 + 46 * math.sin(a), 64 - 46 * math.cos(a), 64 + 52 * math.sin(a), 64 - 52 * math.cos(a), 2.2 if i % 3 == 0 else 1.2), INK)
    c.paint(segment(64, 64, 64 + 22 * math.sin(math.radians(-30)), 64 - 22 * math.cos(math.radians(-30)), 3.2), INK)
    c.paint(segment(64, 64, 64 + 38 * math.sin(math.radians(-5)), 64 - 38 * math.cos(math.radians(-5)), 2.2), INK)
    c.paint(circle(64, 64, 4), INK)
    c.save("slice/reloj")


def cartel_pared():
    """A health poster on the pharmacy wall: a heart and a few lines."""
    w, h = 96, 128
    c = Canvas(w, h, (0.95, 0.95, 0.92, 1))
    c.paint(ring(rbox(w / 2, h / 2, w / 2 - 3, h / 2 - 3), 2), hexc("#3BA06E"))
    heart = union(circle(38, 44, 13), circle(58, 44, 13), polygon([(26, 50), (70, 50), (48, 78)]))
    c.paint(heart, hexc("#D8443A"))
    for i in range(4):
        c.paint(rbox(48, 92 + i * 8, 30 - i * 4, 1.6), (0.35, 0.35, 0.35, 1))
    c.save("slice/poster")


def foto():
    """A framed photograph: two figures on a beach."""
    w, h = 80, 64
    c = Canvas(w, h, hexc("#5A3A22"))
    c.paint(rbox(40, 32, 34, 26), hexc("#D8C8A0"))
    c.shade(lambda x, y, p: p.__setitem__(slice(0, 3), mix((0.55, 0.70, 0.80), (0.85, 0.78, 0.58), max(0, (y - 14) / 30))), (8, 8, 72, 56))
    c.paint(circle(32, 26, 4), hexc("#5A4030"))
    c.paint(rbox(32, 40, 5, 10, 2), hexc("#3E6E9E"))
    c.paint(circle(47, 29, 3.4), hexc("#8A6A50"))
    c.paint(rbox(47, 41, 4, 8, 2), hexc("#B04A4A"))
    c.save("slice/foto")


def faro():
    """The lighthouse of the introduction, on a night sky, for the backdrop."""
    w, h = 256, 256
    c = Canvas(w, h, (0, 0, 0, 0))
    beams = (polygon([(128, 70), (256, 34), (256, 106)]), polygon([(128, 70), (0, 46), (0, 94)]))
    c.shade(lambda x, y, p: over(p, 1.0, 0.93, 0.62, 0.6 * (1 - abs(x - 128) / 128) ** 1.5)
            if any(b(x + 0.5, y + 0.5) < 0 for b in beams) else None)
    c.paint(circle(128, 80, 26), (1.0, 0.95, 0.7, 0.25))
    tower = polygon([(112, 90), (144, 90), (156, 250), (100, 250)])
    c.paint(tower, hexc("#E8E2D6"))
    for i in range(3):
        y = 120 + i * 44
        c.paint(polygon([(108 - i * 3, y), (148 + i * 3, y), (150 + i * 3, y + 18), (106 - i * 3, y + 18)]), hexc("#B83A30"))
    c.paint(rbox(128, 80, 20, 12, 2), hexc("#FFF2B0"))
    c.paint(polygon([(104, 68), (152, 68), (128, 48)]), hexc("#2A2A30"))
    c.paint(rbox(128, 94, 24, 3), hexc("#2A2A30"))
    c.save("slice/faro")


def gota():
    """One raindrop streak, for the rain's particles."""
    c = Canvas(16, 16)
    c.paint(segment(8, 1, 8, 15, 0.9), (0.9, 0.95, 1.0, 0.9))
    c.save("slice/gota")


def cartel_faro():
    """The old festival poster on the wall of the lane: the lighthouse, its beam and the year."""
    w, h = 96, 128
    c = Canvas(w, h, (0.86, 0.80, 0.64, 1))
    c.shade(lambda x, y, p: p.__setitem__(slice(0, 3), mix(p[:3], (0.55, 0.45, 0.30), 0.4 * fbm(x / 12, y / 12, 91, 8, 3))))
    c.paint(rbox(48, 40, 40, 32, 2), hexc("#23324A"))
    c.paint(polygon([(48, 26), (92, 14), (92, 40)]), (1.0, 0.92, 0.55, 0.5))
    c.paint(polygon([(42, 30), (54, 30), (58, 70), (38, 70)]), hexc("#E8E2D6"))
    c.paint(rbox(48, 33, 7, 4), hexc("#FFE880"))
    c.paint(rbox(48, 52, 8, 3), hexc("#B83A30"))
    # "1994" in blocky digits.
    digits = {"1": ["010", "110", "010", "010", "111"], "9": ["111", "101", "111", "001", "111"], "4": ["101", "101", "111", "001", "001"]}
    for i, ch in enumerate("1994"):
        for row, bits in enumerate(digits[ch]):
            for col, bit in enumerate(bits):
                if bit == "1":
                    x, y = 18 + i * 17 + col * 4, 86 + row * 4
                    c.paint(rbox(x + 2, y + 2, 2, 2), hexc("#8E2A22"))
    for i in range(3):
        c.paint(rbox(48, 114 + i * 5, 30 - i * 6, 1.2), (0.35, 0.28, 0.2, 1))
    c.save("slice/cartel_faro")


def main():
    gota()
    cartel_faro()
    cursor_default()
    cursor_mirar()
    cursor_usar()
    cursor_exit()
    cursor_hablar()
    cursor_grabar()
    icon_slot()
    icon_bocata()
    icon_tarjeta()
    icon_llaves()
    icon_mochila()
    icon_menu()
    icon_cerrar()
    panel_inventario()
    cartel()
    rotulo()
    tarima()
    papel_pintado()
    ladrillo()
    adoquines()
    azulejos()
    yeso()
    pizarra()
    alfombra()
    agua()
    ventana_lluvia()
    ventana_luz()
    cruz_farmacia()
    reloj()
    cartel_pared()
    foto()
    faro()


if __name__ == "__main__":
    main()
