#!/usr/bin/env python3
"""Chapter 2's inventory icons (Peter, the pub and the crypt), painted with the slice's painter.

    content/pictures/items/     one icon per chapter-2 item, named exactly like the item
    content/pictures/puzzles/calco_runas   the order-pad page laid on the passage's carving: the
                                four runes showing faintly through the paper (the rubbing)

Deterministic: every run writes the same bytes. Run it again after changing a drawing.
"""

import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))

from slice_pictures import (  # noqa: E402
    INK, SLOT, Canvas, circle, cut, ellipse, fbm, hexc, outlined, polygon, rbox, ring, segment, slot_ground, union,
)

# The runes as they are cut in the crypt's slabs, strokes on a 100 x 100 grid.
RUNES = {
    "C": [(70, 22, 34, 22), (34, 22, 26, 50), (26, 50, 34, 78), (34, 78, 70, 78)],
    "A": [(50, 18, 24, 82), (50, 18, 76, 82), (34, 58, 66, 58)],
    "S": [(70, 20, 30, 36), (30, 36, 70, 64), (70, 64, 30, 80)],
    "O": [(50, 16, 80, 50), (80, 50, 50, 84), (50, 84, 20, 50), (20, 50, 50, 16)],
}


def rune_strokes(letter, x0, y0, size, width, mirror=False):
    k = size / 100.0

    def at(x, y):
        return (x0 + (100 - x if mirror else x) * k, y0 + y * k)

    return union(*(segment(*at(ax, ay), *at(bx, by), width) for ax, ay, bx, by in RUNES[letter]))


def shadow(c, cx=49, cy=68, rx=30, ry=6):
    c.paint(ellipse(cx, cy, rx, ry), (0.2, 0.15, 0.1, 0.25))


def icon_cuchillo():
    c = Canvas(SLOT, SLOT)
    slot_ground(c)
    shadow(c)
    blade = polygon([(20, 60), (62, 38), (70, 36), (66, 44), (24, 64)])
    outlined(c, blade, hexc("#D6DAE0"), INK, 1.6)
    c.paint(segment(24, 61, 64, 40, 0.6), (1, 1, 1, 0.7))
    handle = segment(66, 40, 82, 32, 5)
    outlined(c, handle, hexc("#6E4A2E"), INK, 1.6)
    for t in (0.3, 0.7):
        c.paint(circle(66 + 16 * t, 40 - 8 * t, 1.4), hexc("#D8B24A"))
    c.save("items/C2_T03_M1_Cuchillo")


def icon_queso():
    c = Canvas(SLOT, SLOT)
    slot_ground(c)
    shadow(c)
    wedge = polygon([(18, 62), (78, 62), (78, 42), (30, 36)])
    outlined(c, wedge, hexc("#F5D04C"), INK, 2.0)
    c.paint(polygon([(30, 36), (78, 42), (78, 46), (24, 44)]), hexc("#FBE27A"))
    hole_a, hole_b, hole_c = circle(44, 53, 4), circle(62, 50, 3), circle(70, 57, 2.5)
    for h in (hole_a, hole_b, hole_c):
        c.paint(h, hexc("#D8A82C"))
    c.save("items/C2_T03_M0_Queso")


def icon_cuerda():
    c = Canvas(SLOT, SLOT)
    slot_ground(c)
    shadow(c)
    for i, r in enumerate((24, 18, 12)):
        outlined(c, ring(ellipse(48, 50, r + 6, r), 3.2), hexc("#C8A468" if i % 2 == 0 else "#B08A50"), INK, 1.2)
    c.paint(segment(70, 54, 84, 72, 3), hexc("#C8A468"))
    c.save("items/C2_T04_M0_Cuerda")


def icon_cadena():
    c = Canvas(SLOT, SLOT)
    slot_ground(c)
    shadow(c)
    for i in range(5):
        cx, cy = 22 + i * 13, 30 + i * 8
        angle = 30 if i % 2 == 0 else -60
        ca, sa = math.cos(math.radians(angle)), math.sin(math.radians(angle))
        link = ring(ellipse(cx, cy, 9, 5) if i % 2 == 0 else ellipse(cx, cy, 5, 9), 2.4)
        del ca, sa
        outlined(c, link, hexc("#8A8E96"), INK, 1.2)
    c.save("items/C2_T01_M0_Cadena")


def icon_palanca():
    c = Canvas(SLOT, SLOT)
    slot_ground(c)
    shadow(c)
    bar = union(segment(22, 74, 66, 26, 3.6), segment(66, 26, 76, 24, 3.2), segment(76, 24, 80, 30, 2.8))
    outlined(c, bar, hexc("#B8322A"), INK, 1.6)
    c.paint(segment(24, 70, 62, 29, 0.8), (1, 0.7, 0.6, 0.6))
    c.save("items/C2_T16_M1_Palanca")


def icon_cd():
    c = Canvas(SLOT, SLOT)
    slot_ground(c)
    shadow(c)
    disc = cut(circle(48, 46, 28), circle(48, 46, 5))
    outlined(c, disc, hexc("#D8DCE6"), INK, 1.6)
    c.paint(cut(circle(48, 46, 20), circle(48, 46, 9)), (0.55, 0.75, 1.0, 0.35))
    c.paint(cut(circle(48, 46, 14), circle(48, 46, 10)), (1.0, 0.55, 0.75, 0.35))
    c.paint(rbox(48, 30, 12, 3, 1), hexc("#2E3E6E"))
    c.save("items/C2_T19_M0_CD")


def icon_runa_a():
    c = Canvas(SLOT, SLOT)
    slot_ground(c)
    shadow(c, cy=74)
    slab = rbox(48, 46, 24, 30, 3)
    outlined(c, slab, hexc("#6E6A62"), INK, 1.8)
    c.paint(rune_strokes("A", 30, 22, 36, 3.2), hexc("#2A2622"))
    c.save("items/C2_T13_M0_RunaA")


def calco_runas():
    """The rubbing: thin lined paper with the carving's relief coming through as grey grain."""
    w, h = 512, 288
    c = Canvas(w, h)

    def paper(x, y, p):
        n = fbm(x / 24, y / 24, 7, 32, 3)
        v = 0.90 + 0.06 * n
        p[0], p[1], p[2], p[3] = v, v * 0.97, v * 0.88, 1.0

    c.shade(paper)
    for y in range(40, h, 26):
        c.paint(segment(16, y, w - 16, y, 0.5), (0.45, 0.6, 0.8, 0.35))
    c.paint(segment(60, 8, 60, h - 8, 0.6), (0.85, 0.35, 0.35, 0.45))
    grey = (0.35, 0.33, 0.32, 0.30)
    size, top = 96, 70
    xs = [84, 190, 296, 402]
    # C is cut back to front; A sits in a hollow; O has a coffin under it.
    c.paint(rune_strokes("C", xs[0], top, size, 4.5, mirror=True), grey)
    c.paint(ring(rbox(xs[1] + size / 2, top + size / 2, 46, 52, 4), 2.5), grey)
    c.paint(rune_strokes("A", xs[1], top, size, 4.5), grey)
    c.paint(rune_strokes("S", xs[2], top, size, 4.5), grey)
    c.paint(rune_strokes("O", xs[3], top, size, 4.5), grey)
    cx = xs[3] + size / 2
    coffin = polygon([(cx - 14, 196), (cx + 14, 196), (cx + 20, 212), (cx + 12, 262), (cx - 12, 262), (cx - 20, 212)])
    c.paint(ring(coffin, 2.2), grey)
    c.paint(segment(cx, 212, cx, 246, 2), grey)
    c.paint(segment(cx - 9, 224, cx + 9, 224, 2), grey)
    c.save("puzzles/calco_runas")


def main():
    icon_runa_a()
    calco_runas()
    icon_cuchillo()
    icon_queso()
    icon_cuerda()
    icon_cadena()
    icon_palanca()
    icon_cd()


if __name__ == "__main__":
    main()
