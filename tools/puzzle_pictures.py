#!/usr/bin/env python3
"""Draws the pictures of the puzzle rooms:

    content/pictures/puzzles/cuadro_faro   the sliding tile picture: the lighthouse at dusk,
                                            painted on the quay, stored turned by half a turn
                                            (the board shows each tile turned back; see
                                            docs/puzzles.md)
    content/pictures/puzzles/runa_C, _A, _S, _O   the four rune slabs of the crypt, and their
                                            lit faces runa_C_luz ... (the rune glowing)
    content/pictures/puzzles/runa_dorso     the rough back of a slab (rune C is set in the wall
                                            back to front): tool marks, old mortar, a mason's mark
    content/pictures/puzzles/ofrenda_*      the three offerings of the spell, as icons
    content/pictures/puzzles/ojo            the eye carved above the altar
    content/pictures/puzzles/mira           the shooting sight; it aims with its top-left corner
    content/pictures/puzzles/impacto        the hit picture a target shows once shot
    content/pictures/puzzles/diana          the painted target board behind the gallery's cans
    content/pictures/puzzles/boton_tecla    a keypad key
    content/pictures/puzzles/boton_foto, boton_ver   the drawing board's two buttons

(The shot's sound is tools/puzzle_sounds.py's.) Plain Python, no chance: every run writes the same bytes. The painter is the one of
slice_pictures.py (shapes from signed distances, so every edge is smooth):
    python3 tools/puzzle_pictures.py
"""
import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from slice_pictures import (  # noqa: E402  (the painter lives beside this script)
    Canvas, circle, cut, ellipse, fbm, grow, hash2, hexc, mix, outlined, over, polygon, rbox, ring,
    segment, union)

INK = (0.07, 0.05, 0.04, 1)


def turned(c):
    """The canvas turned by half a turn (for the tile board, which shows its tiles turned)."""
    out = Canvas(c.w, c.h)
    out.px = list(reversed(c.px))
    return out


# ---- the sliding tile picture -------------------------------------------------------------------


def cuadro_faro():
    """The lighthouse on its rock at dusk, boats and gulls, in a painted frame: every ninth of
    the picture holds something of its own, so a player can tell the tiles apart."""
    s = 480
    c = Canvas(s, s, (0, 0, 0, 1))
    horizon = 300

    def sky(x, y, p):
        t = y / horizon
        col = mix(hexc("#2C3E72")[:3], hexc("#F0A060")[:3], t ** 1.6)
        n = fbm(x / 60, y / 30, 7, 8, 3)
        col = mix(col, (1.0, 0.85, 0.75), 0.18 * max(0.0, n - 0.45) * 3 * (t > 0.25))
        p[0], p[1], p[2], p[3] = col[0], col[1], col[2], 1.0

    c.shade(sky, (0, 0, s, horizon))

    def sea(x, y, p):
        t = (y - horizon) / (s - horizon)
        col = mix(hexc("#3A5A7A")[:3], hexc("#14243A")[:3], t)
        wave = math.sin(x / 9.0 + y * 0.9) * math.sin(y * 0.35)
        col = mix(col, (0.95, 0.70, 0.45), max(0.0, wave - 0.6) * (1 - t) * 1.2)
        p[0], p[1], p[2], p[3] = col[0], col[1], col[2], 1.0

    c.shade(sea, (0, horizon, s, s))
    # The setting sun behind the sea, its glow and its path on the water.
    c.paint(circle(330, horizon - 4, 34), (1.0, 0.78, 0.45, 0.95), (280, 250, 380, horizon))
    c.shade(lambda x, y, p: over(p, 1.0, 0.75, 0.45, 0.45 * max(0.0, 1 - abs(x - 330) / (18 + (y - horizon) * 0.5))),
            (250, horizon, 410, s))
    # Stars in the deep blue at the top.
    for i in range(40):
        x, y = 10 + hash2(i, 1, 3) * 460, 6 + hash2(i, 2, 3) * 110
        c.paint(circle(x, y, 0.8 + hash2(i, 3, 3) * 1.1), (1, 1, 0.9, 0.8), (x - 4, y - 4, x + 4, y + 4))
    # The moon, top left.
    c.paint(circle(78, 70, 22), hexc("#F2ECD8"), (50, 44, 106, 98))
    c.paint(circle(88, 64, 20), hexc("#2E4276"), (60, 40, 112, 90))
    # The rock and the lighthouse, left of centre.
    c.paint(polygon([(60, 480), (110, 330), (150, 300), (230, 296), (262, 340), (300, 480)]), hexc("#2A2622"))
    c.paint(polygon([(120, 330), (150, 306), (226, 302), (240, 322)]), hexc("#4A4038"))
    tower = polygon([(168, 140), (204, 140), (218, 304), (154, 304)])
    c.paint(tower, hexc("#E8E2D6"))
    for i in range(3):
        y = 172 + i * 44
        c.paint(polygon([(164 - i * 3, y), (208 + i * 3, y), (210 + i * 3, y + 20), (162 - i * 3, y + 20)]), hexc("#B83A30"))
    beams = (polygon([(186, 118), (480, 60), (480, 150)]), polygon([(186, 118), (0, 150), (0, 200)]))
    c.shade(lambda x, y, p: over(p, 1.0, 0.93, 0.62, 0.35 * (1 - abs(x - 186) / 300) ** 1.3)
            if any(b(x + 0.5, y + 0.5) < 0 for b in beams) else None, (0, 50, s, 210))
    c.paint(rbox(186, 118, 22, 14, 2), hexc("#FFF2B0"))
    c.paint(polygon([(160, 104), (212, 104), (186, 80)]), hexc("#2A2A30"))
    c.paint(rbox(186, 134, 26, 3), hexc("#2A2A30"))
    c.paint(rbox(186, 252, 6, 10, 2), hexc("#3A3026"))
    # A sailing boat on the right, a rowing boat at the bottom.
    c.paint(polygon([(360, 350), (440, 350), (428, 366), (372, 366)]), hexc("#6A3A22"))
    c.paint(polygon([(400, 346), (400, 262), (446, 346)]), hexc("#F4EEE0"))
    c.paint(polygon([(396, 346), (396, 280), (366, 346)]), hexc("#D8CCB0"))
    c.paint(rbox(398, 304, 1.5, 44), hexc("#3A2A1A"))
    c.paint(polygon([(300, 430), (372, 430), (362, 444), (310, 444)]), hexc("#8A4A2A"))
    c.paint(segment(320, 424, 352, 446, 1.6), hexc("#3A2A1A"))
    # Gulls over the sea, top right.
    for gx, gy, k in ((360, 120, 1.0), (410, 90, 0.8), (300, 170, 0.7)):
        c.paint(union(segment(gx - 12 * k, gy - 4 * k, gx, gy, 1.6), segment(gx, gy, gx + 12 * k, gy - 5 * k, 1.6)), hexc("#1E1E24"))
    # A buoy bottom left, a quay post bottom right.
    c.paint(rbox(40, 420, 9, 14, 4), hexc("#D04A30"))
    c.paint(rbox(40, 412, 10, 2.5), hexc("#F0F0F0"))
    c.paint(rbox(450, 430, 10, 50, 2), hexc("#4A3A2A"))
    c.paint(rbox(450, 382, 12, 3), hexc("#2A2018"))
    # A painted frame, so edge tiles show which edge they belong to.
    c.paint(cut(rbox(240, 240, 240, 240), rbox(240, 240, 228, 228)), hexc("#7A5230"))
    c.paint(ring(rbox(240, 240, 229, 229), 2.0), hexc("#C8A060"))
    turned(c).save("puzzles/cuadro_faro")


# ---- the crypt, the altar ----------------------------------------------------------------------


RUNES = {
    # Each rune as strokes on a 100 x 100 grid.
    "C": [(70, 22, 34, 22), (34, 22, 26, 50), (26, 50, 34, 78), (34, 78, 70, 78)],
    "A": [(50, 18, 24, 82), (50, 18, 76, 82), (34, 58, 66, 58)],
    "S": [(70, 20, 30, 36), (30, 36, 70, 64), (70, 64, 30, 80)],
    "O": [(50, 16, 80, 50), (80, 50, 50, 84), (50, 84, 20, 50), (20, 50, 50, 16)],
}


def runa(letter, lit):
    s = 128
    c = Canvas(s, s)

    def stone(x, y, p):
        n = fbm(x / 16, y / 16, 11 + ord(letter), 8, 4)
        v = 0.30 + 0.22 * n
        p[0], p[1], p[2], p[3] = v * 0.95, v * 0.93, v * 0.88, 1.0

    c.shade(stone)
    c.paint(ring(rbox(64, 64, 60, 60, 6), 3), (0.18, 0.16, 0.14, 1))
    strokes = union(*(segment(14 + ax * 1.0, 14 + ay * 1.0, 14 + bx * 1.0, 14 + by * 1.0, 5.5) for ax, ay, bx, by in RUNES[letter]))
    if lit:
        c.shade(lambda x, y, p: over(p, 0.45, 0.85, 1.0, max(0.0, 0.55 - strokes(x + 0.5, y + 0.5) / 30)))
        c.paint(strokes, hexc("#C8F4FF"))
    else:
        c.paint(grow(strokes, 1.5), (0.10, 0.09, 0.08, 1))
        c.paint(strokes, (0.16, 0.15, 0.13, 1))
    c.save("puzzles/runa_" + letter + ("_luz" if lit else ""))


def runa_dorso():
    """The back of a slab as the masons left it: rough-dressed stone with the claw chisel's
    diagonal furrows, lime mortar still stuck along the edges, a crack, and a mason's mark cut
    in the middle, so a player sees a stone turned the wrong way rather than a blank panel."""
    s = 128
    c = Canvas(s, s)

    def stone(x, y, p):
        n = fbm(x / 14, y / 14, 41, 8, 4)
        # The claw chisel's furrows, running corner to corner in bands of slightly turned strokes.
        band = int((x + y) / 22)
        turn = 0.35 if band % 2 else -0.35
        furrow = 0.5 + 0.5 * math.sin((x * (1 + turn) - y * (1 - turn)) / 2.3)
        v = 0.28 + 0.16 * n + 0.05 * furrow
        p[0], p[1], p[2], p[3] = v * 0.96, v * 0.92, v * 0.84, 1.0

    c.shade(stone)

    def mortar(x, y, p):
        # Lime left in a ragged border where the slab sat in the wall.
        edge = min(x, y, s - 1 - x, s - 1 - y)
        reach = 5 + 9 * fbm(x / 9, y / 9, 43, 8, 3)
        if edge < reach:
            over(p, 0.60, 0.58, 0.52, 0.6 * min(1.0, (reach - edge) / 3))

    c.shade(mortar)
    # A hairline crack from the top edge down towards the middle.
    crack = union(segment(84, 0, 78, 22, 0.9), segment(78, 22, 86, 38, 0.8), segment(86, 38, 80, 52, 0.7))
    c.paint(crack, (0.10, 0.09, 0.08, 0.9))
    # The mason's mark: an arrow on a cross bar, cut shallow.
    mark = union(segment(64, 44, 64, 86, 2.6), segment(50, 58, 78, 58, 2.6),
                 segment(64, 44, 55, 54, 2.4), segment(64, 44, 73, 54, 2.4))
    c.paint(grow(mark, 1.2), (0.14, 0.13, 0.11, 1))
    c.paint(mark, (0.20, 0.19, 0.16, 1))
    c.save("puzzles/runa_dorso")


def ofrenda_esqueleto():
    c = Canvas(96, 96)
    skull = union(circle(48, 40, 26), rbox(48, 64, 15, 10, 4))
    outlined(c, skull, hexc("#EEE6D0"), INK, 2.5)
    for ex in (38, 58):
        c.paint(ellipse(ex, 42, 7, 8), hexc("#2A2018"))
    c.paint(polygon([(48, 50), (44, 58), (52, 58)]), hexc("#2A2018"))
    for i in range(4):
        c.paint(rbox(40 + i * 5.5, 70, 1.2, 5), hexc("#6A5A48"))
    c.save("puzzles/ofrenda_esqueleto")


def ofrenda_tubo():
    c = Canvas(96, 96)
    tube = rbox(48, 48, 12, 36, 10)
    outlined(c, tube, (0.80, 0.92, 0.95, 0.55), INK, 2.5)
    c.paint(rbox(48, 60, 10, 22, 8), (0.35, 0.85, 0.45, 0.9))
    c.paint(rbox(48, 14, 14, 5, 2), hexc("#8A6A40"))
    c.paint(rbox(43, 44, 2, 22, 2), (1, 1, 1, 0.5))
    c.save("puzzles/ofrenda_tubo")


def ofrenda_gema():
    c = Canvas(96, 96)
    gem = polygon([(48, 14), (80, 38), (48, 84), (16, 38)])
    outlined(c, gem, hexc("#C0304A"), INK, 2.5)
    c.paint(polygon([(48, 14), (62, 38), (34, 38)]), hexc("#F07088"))
    c.paint(polygon([(34, 38), (62, 38), (48, 84)]), hexc("#A02038"))
    c.paint(polygon([(40, 22), (46, 18), (44, 30)]), (1, 1, 1, 0.7))
    c.save("puzzles/ofrenda_gema")


def ojo(lit):
    c = Canvas(128, 128)
    eye = ellipse(64, 64, 56, 30)
    c.paint(grow(eye, 4), (0.12, 0.10, 0.08, 1))
    c.paint(eye, hexc("#F6E8B0") if lit else hexc("#5A5248"))
    c.paint(circle(64, 64, 20), hexc("#E0A020") if lit else hexc("#3A342C"))
    c.paint(circle(64, 64, 9), hexc("#201810"))
    if lit:
        c.shade(lambda x, y, p: over(p, 1.0, 0.85, 0.4, max(0.0, 0.6 - eye(x + 0.5, y + 0.5) / 20)) if eye(x + 0.5, y + 0.5) > 0 else None)
    c.save("puzzles/ojo" + ("_luz" if lit else ""))


# ---- the shooting gallery --------------------------------------------------------------------------


def mira():
    """The sight aims with its top-left pixel: the pointer's tip is the corner of the picture,
    so the ring and the cross open out from there."""
    c = Canvas(48, 48)
    red = hexc("#E02A20")
    c.paint(grow(circle(1.5, 1.5, 2.5), 1.2), (1, 1, 1, 1))
    c.paint(circle(1.5, 1.5, 2.5), red)
    arc = cut(ring(circle(1.5, 1.5, 16), 2.4), union(rbox(-40, 1.5, 40, 40), rbox(1.5, -40, 40, 40)))
    c.paint(grow(arc, 1.2), (1, 1, 1, 0.9))
    c.paint(arc, red)
    for seg in (segment(8, 1.5, 30, 1.5, 1.2), segment(1.5, 8, 1.5, 30, 1.2)):
        c.paint(grow(seg, 1.0), (1, 1, 1, 0.9))
        c.paint(seg, red)
    c.save("puzzles/mira")


def impacto():
    c = Canvas(64, 64)
    points = []
    for i in range(16):
        a = i * math.pi / 8
        r = 30 if i % 2 == 0 else 13
        points.append((32 + r * math.cos(a), 32 + r * math.sin(a)))
    star = polygon(points)
    outlined(c, star, hexc("#FFD040"), hexc("#A0401A"), 2.0)
    c.paint(circle(32, 32, 8), hexc("#FFF6D0"))
    c.save("puzzles/impacto")


def diana():
    c = Canvas(128, 128)
    for i, col in enumerate(("#F4F0E6", "#C83024", "#F4F0E6", "#C83024", "#F4F0E6", "#C83024")):
        c.paint(circle(64, 64, 60 - i * 10), hexc(col))
    c.save("puzzles/diana")


# ---- the keypad and the drawing board ----------------------------------------------------------------


def boton_tecla():
    c = Canvas(96, 96)
    c.paint(rbox(48, 50, 42, 42, 10), hexc("#1E2226"))
    c.paint(rbox(48, 46, 42, 42, 10), hexc("#C8CCD0"))
    c.shade(lambda x, y, p: p.__setitem__(slice(0, 3), mix(p[:3], (1, 1, 1), 0.25 * max(0.0, 1 - y / 48))) if p[3] > 0 else None)
    c.save("puzzles/boton_tecla")


def boton_foto():
    c = Canvas(96, 96)
    c.paint(circle(48, 48, 44), hexc("#2A3A4A"))
    body = rbox(48, 52, 28, 20, 5)
    c.paint(body, hexc("#F0F0F0"))
    c.paint(rbox(40, 30, 9, 5, 2), hexc("#F0F0F0"))
    c.paint(circle(48, 53, 12), hexc("#2A3A4A"))
    c.paint(circle(48, 53, 7), hexc("#7AA8D0"))
    c.save("puzzles/boton_foto")


def boton_ver():
    c = Canvas(96, 96)
    c.paint(circle(48, 48, 44), hexc("#2A3A4A"))
    c.paint(rbox(48, 48, 28, 22, 3), hexc("#F0F0F0"))
    c.paint(rbox(48, 44, 23, 14, 1), hexc("#7AA8D0"))
    c.paint(polygon([(28, 58), (42, 40), (54, 54), (62, 46), (70, 58)]), hexc("#3A7A4A"))
    c.paint(circle(62, 38, 4), hexc("#F8E080"))
    c.save("puzzles/boton_ver")


def main():
    cuadro_faro()
    for letter in "CASO":
        runa(letter, False)
        runa(letter, True)
    runa_dorso()
    ofrenda_esqueleto()
    ofrenda_tubo()
    ofrenda_gema()
    ojo(False)
    ojo(True)
    mira()
    impacto()
    diana()
    boton_tecla()
    boton_foto()
    boton_ver()


if __name__ == "__main__":
    main()
