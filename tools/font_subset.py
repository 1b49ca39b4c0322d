#!/usr/bin/python3
"""Makes content/fonts/Morrowquill.ttf: the glyphs of WenQuanYi Micro Hei that the game's texts use.

The game ships the font it draws with, so that a fresh machine shows Chinese and Russian without
installing anything. The subset keeps every character of the string tables, scenes, prefabs and
stories, plus printable ASCII, Latin-1, the whole Cyrillic block and the few symbols the code
draws. Run it again after adding texts with new characters (`morrowquill check` reports text the
font cannot draw). The output is the same for the same input: no timestamps are written.

Needs Debian's fonts-wqy-microhei and python3-fonttools.
"""
import pathlib
import sys

from fontTools import subset
from fontTools.ttLib import TTCollection

ROOT = pathlib.Path(__file__).resolve().parent.parent
SOURCE = pathlib.Path("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc")
TARGET = ROOT / "content" / "fonts" / "Morrowquill.ttf"
# Drawn by the code itself: the dialogue's waiting marker, hotspot and log marks, separators.
CODE_CHARACTERS = "▼•›·…‘’“”–—«»№"


def characters():
    used = set(chr(c) for c in range(0x20, 0x7F))
    used |= set(chr(c) for c in range(0xA0, 0x100))
    used |= set(chr(c) for c in range(0x400, 0x500))
    used |= set(CODE_CHARACTERS)
    for folder in ("texts", "scenes", "prefabs", "story"):
        for path in sorted((ROOT / "content" / folder).glob("*.yaml")):
            used |= set(path.read_text(encoding="utf-8"))
    return sorted(c for c in used if c >= " ")


def main():
    if not SOURCE.exists():
        sys.exit(f"{SOURCE} is missing: apt-get install fonts-wqy-microhei")
    font = TTCollection(str(SOURCE)).fonts[0]
    options = subset.Options()
    options.name_IDs = ["*"]
    options.name_languages = ["*"]
    options.notdef_outline = True
    options.glyph_names = False
    options.hinting = False
    subsetter = subset.Subsetter(options)
    subsetter.populate(text="".join(characters()))
    subsetter.subset(font)
    TARGET.parent.mkdir(parents=True, exist_ok=True)
    font.recalcTimestamp = False
    font.save(str(TARGET))
    print(f"{TARGET.relative_to(ROOT)}: {len(characters())} characters, {TARGET.stat().st_size} bytes")


if __name__ == "__main__":
    main()
