#!/usr/bin/env python3
"""Draws the inventory icons of chapter 3 (96 x 96, named exactly like the item):

    content/pictures/items/C3_T24_M1_Placa.png     Mark's police badge
    content/pictures/items/C3_T07_M1_Pistola.png   the pistol from the evidence locker

With the drawing helpers of slice_pictures.py, so the icons sit on the same slot square:
    python3 tools/ch3_pictures.py
"""
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from slice_pictures import (INK, SLOT, Canvas, circle, ellipse, hexc, outlined, polygon, rbox,  # noqa: E402
                            segment, slot_ground)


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


def main():
    icon_placa()
    icon_pistola()


if __name__ == "__main__":
    main()
