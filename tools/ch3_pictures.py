#!/usr/bin/env python3
"""Draws the inventory icons of chapter 3 (96 x 96, named exactly like the item):

    content/pictures/items/C3_T24_M1_Placa.png     Mark's police badge
    content/pictures/items/C3_T07_M1_Pistola.png   the pistol from the evidence locker
    content/pictures/items/C3_T25_M1_Calavera.png  the gull's skull from the island's rocks
    content/pictures/items/C3_T22_M0_Frasco.png    the keeper's empty glass phial
    content/pictures/items/C3_T27_M1_FrascoLleno.png  the phial filled with sea water
    content/pictures/items/C3_T23_M1_Cristal.png   the piece of the lens's red glass

and the island's pictures:

    content/pictures/c3/destello.png   the glint over the red glass while Mark stands near it
    content/pictures/c3/pluma.png      Mark's pen, the pointer while he writes to Tony (drawn centred)
    content/pictures/c3/seguir.png     the endings' pointer: an arrow with "go on" chevrons

With the drawing helpers of slice_pictures.py, so the icons sit on the same slot square:
    python3 tools/ch3_pictures.py
"""
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from slice_pictures import (INK, SLOT, WHITE, Canvas, circle, ellipse, hexc, outlined, over, polygon,  # noqa: E402
                            rbox, segment, slot_ground, union)


def icon_placa():
    c = Canvas(SLOT, SLOT)
    slot_ground(c)
    c.paint(ellipse(50, 74, 26, 6), (0.2, 0.15, 0.1, 0.25))
    shield = polygon([(48, 16), (74, 26), (70, 58), (48, 78), (26, 58), (22, 26)])
    outlined(c, shield, hexc("#D8B040"), INK, 2.0)
    c.paint(polygon([(48, 24), (66, 31), (63, 55), (48, 69), (33, 55), (30, 31)]), hexc("#F0D070"))
    star = polygon([(48, 32), (52, 42), (62, 42), (54, 48), (57, 58), (48, 52), (39, 58), (42, 48), (34, 42), (44, 42)])
    c.paint(star, hexc("#A88530"))
    c.paint(circle(48, 46, 3), hexc("#F8E8A8"))
    c.save("items/C3_T24_M1_Placa")


def icon_pistola():
    c = Canvas(SLOT, SLOT)
    slot_ground(c)
    c.paint(ellipse(50, 72, 32, 6), (0.2, 0.15, 0.1, 0.25))
    barrel = rbox(52, 36, 26, 7, 2)
    grip = polygon([(30, 38), (46, 38), (44, 72), (28, 72)])
    outlined(c, barrel, hexc("#3A3C42"), INK, 2.0)
    outlined(c, grip, hexc("#5A3A24"), INK, 2.0)
    c.paint(segment(40, 44, 52, 50, 2.2), INK)
    c.paint(segment(30, 33, 76, 33, 1.0), hexc("#70747C"))
    c.paint(rbox(34, 58, 4, 9, 2), hexc("#7A5234"))
    c.save("items/C3_T07_M1_Pistola")


def icon_calavera():
    c = Canvas(SLOT, SLOT)
    slot_ground(c)
    c.paint(ellipse(50, 74, 24, 6), (0.2, 0.15, 0.1, 0.25))
    # A gull's skull seen from the side: the round case and the long beak.
    skull = union(circle(38, 46, 16), polygon([(48, 38), (80, 50), (48, 56)]))
    outlined(c, skull, hexc("#EEE6D0"), INK, 2.0)
    c.paint(circle(36, 44, 5), hexc("#3A3028"))
    c.paint(segment(52, 48, 76, 50, 0.8), hexc("#8A7E6A"))
    c.save("items/C3_T25_M1_Calavera")


def phial(c, water):
    glass = rbox(48, 50, 11, 26, 9)
    outlined(c, glass, (0.82, 0.92, 0.96, 0.5), INK, 2.0)
    if water:
        c.paint(rbox(48, 60, 9, 15, 7), (0.20, 0.45, 0.62, 0.9))
    c.paint(rbox(48, 21, 8, 5, 2), hexc("#8A6A40"))
    c.paint(rbox(43, 46, 1.6, 16, 1.5), (1, 1, 1, 0.55))


def icon_frasco(water):
    c = Canvas(SLOT, SLOT)
    slot_ground(c)
    c.paint(ellipse(50, 76, 16, 5), (0.2, 0.15, 0.1, 0.25))
    phial(c, water)
    c.save("items/C3_T27_M1_FrascoLleno" if water else "items/C3_T22_M0_Frasco")


def icon_cristal():
    c = Canvas(SLOT, SLOT)
    slot_ground(c)
    c.paint(ellipse(48, 72, 24, 6), (0.2, 0.15, 0.1, 0.25))
    # A broken wedge of the lens: curved ribs of red glass.
    shard = polygon([(24, 62), (40, 24), (72, 30), (70, 64)])
    outlined(c, shard, hexc("#B02030", 0.9), INK, 2.0)
    for y in (36, 46, 56):
        c.paint(segment(34, y + 4, 70, y, 1.2), hexc("#E05060"))
    c.paint(polygon([(42, 28), (50, 28), (40, 42)]), (1, 1, 1, 0.6))
    c.save("items/C3_T23_M1_Cristal")


def destello():
    """A four-pointed glint with a soft red halo, for the glass in the crack."""
    c = Canvas(64, 64)
    star = polygon([(32, 4), (36, 28), (60, 32), (36, 36), (32, 60), (28, 36), (4, 32), (28, 28)])
    c.shade(lambda x, y, p: over(p, 1.0, 0.35, 0.3, max(0.0, 0.7 - ((x - 31.5) ** 2 + (y - 31.5) ** 2) ** 0.5 / 26)))
    c.paint(star, hexc("#FFE0D0"))
    c.paint(circle(32, 32, 4), WHITE)
    c.save("c3/destello")


def pluma():
    """A fountain pen drawn centred on the pointer: its nib, where the ink leaves it, is the centre."""
    c = Canvas(48, 48)
    barrel = polygon([(27, 21), (42, 6), (46, 10), (31, 25)])
    outlined(c, barrel, hexc("#1E2A4A"), INK, 1.6)
    nib = polygon([(24, 24), (27, 19), (33, 25), (28, 28)])
    outlined(c, nib, hexc("#D8B040"), INK, 1.4)
    c.paint(circle(24, 24, 1.6), INK)
    c.save("c3/pluma")


def seguir():
    """The endings' pointer: the default arrow with two chevrons, "tap to go on"."""
    c = Canvas(48, 48)
    arrow = polygon([(3, 3), (3, 33), (10.5, 26), (15.5, 37), (21, 34.5), (16, 23.5), (26, 23.5)])
    outlined(c, arrow, WHITE, INK, 2.2)
    for x in (28, 37):
        chevron = polygon([(x, 30), (x + 4, 30), (x + 10, 37), (x + 4, 44), (x, 44), (x + 6, 37)])
        outlined(c, chevron, hexc("#F3E6C8"), INK, 1.4)
    c.save("c3/seguir")


def main():
    os.makedirs(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "pictures", "c3"), exist_ok=True)
    icon_placa()
    icon_pistola()
    icon_calavera()
    icon_frasco(False)
    icon_frasco(True)
    icon_cristal()
    destello()
    pluma()
    seguir()


if __name__ == "__main__":
    main()
