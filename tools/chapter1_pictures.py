#!/usr/bin/env python3
"""Draws the inventory icons of chapter 1 after the pharmacy (the lighthouse):

    content/pictures/items/C1_T09_M0_Llave.png   the iron key of the keeper's chest
    content/pictures/items/C1_T17_M0_Vela.png    the candle from the chest
    content/pictures/items/C1_T16_M1_Luz.png     the same candle, lit at the stove

96 x 96 each, on the slot's own square, with the painter of tools/slice_pictures.py:
    python3 tools/chapter1_pictures.py
"""
import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import slice_pictures as sp  # noqa: E402

C = sp.Canvas
SLOT = sp.SLOT
INK = sp.INK


def icon_llave():
    c = C(SLOT, SLOT)
    sp.slot_ground(c)
    iron = sp.hexc("#6E6A64")
    angle = math.radians(-35)
    ca, sa = math.cos(angle), math.sin(angle)
    P = lambda u, v: (48 + u * ca - v * sa, 50 + u * sa + v * ca)
    bow = sp.ring(sp.circle(*P(-22, 0), 11), 3.5)
    shaft = sp.segment(*P(-11, 0), *P(26, 0), 3.6)
    bit = sp.union(sp.rbox(*P(20, 7), 3, 6), sp.rbox(*P(27, 6), 2.5, 5))
    c.paint(sp.circle(50, 54, 30), (0.2, 0.15, 0.1, 0.12))
    sp.outlined(c, sp.union(bow, shaft, bit), iron, INK, 1.8)
    c.paint(sp.segment(*P(-8, -1.5), *P(22, -1.5), 0.8), (0.85, 0.82, 0.76, 0.6))
    c.save("items/C1_T09_M0_Llave")


def candle(c, lit):
    c.paint(sp.ellipse(48, 80, 22, 5), (0.2, 0.15, 0.1, 0.25))
    sp.outlined(c, sp.ellipse(48, 78, 20, 5), sp.hexc("#3A3A3E"), INK, 1.6)
    body = sp.rbox(48, 58, 11, 20, 3)
    sp.outlined(c, body, sp.hexc("#F0EADA"), INK, 1.8)
    c.paint(sp.rbox(44, 56, 3, 16, 1.5), (1, 1, 1, 0.5))
    c.paint(sp.segment(48, 38, 48, 33, 1.2), sp.hexc("#2A2018"))
    if lit:
        c.paint(sp.circle(48, 26, 16), (1, 0.8, 0.35, 0.22))
        sp.outlined(c, sp.union(sp.ellipse(48, 26, 6, 10), sp.circle(48, 30, 6)), sp.hexc("#FFB030"), (0.55, 0.25, 0.05, 1), 1.2)
        c.paint(sp.ellipse(48, 29, 3, 5), sp.hexc("#FFF4C0"))


def icon_vela():
    c = C(SLOT, SLOT)
    sp.slot_ground(c)
    candle(c, False)
    c.save("items/C1_T17_M0_Vela")


def icon_luz():
    c = C(SLOT, SLOT)
    sp.slot_ground(c, lit=True)
    candle(c, True)
    c.save("items/C1_T16_M1_Luz")


def main():
    icon_llave()
    icon_vela()
    icon_luz()


if __name__ == "__main__":
    main()
