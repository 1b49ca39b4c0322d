#!/usr/bin/env python3
"""Chapter 2's inventory icons (Peter, the pub and the crypt), painted with the slice's painter.

    content/pictures/items/     one icon per chapter-2 item, named exactly like the item

Deterministic: every run writes the same bytes. Run it again after changing a drawing.
"""

import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))

from slice_pictures import (  # noqa: E402
    INK, SLOT, Canvas, circle, cut, ellipse, hexc, outlined, polygon, rbox, ring, segment, slot_ground, union,
)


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


def main():
    icon_cuchillo()
    icon_queso()
    icon_cuerda()
    icon_cadena()
    icon_palanca()
    icon_cd()


if __name__ == "__main__":
    main()
