#!/usr/bin/python3
"""Builds the shipped UI font: a subset of DejaVu Sans (Latin, symbols, arrows) merged with a
subset of WenQuanYi Micro Hei (the few CJK characters the game shows), renamed so the result
is clearly a derived font as both licences ask.

Run with Debian's python3-fonttools, fonts-dejavu-core and fonts-wqy-microhei installed:
    /usr/bin/python3 tools/make-ui-font.py
Writes src/Knockabout/Content/Fonts/KnockaboutSans.ttf. Keep the character list in step with
UiGlyphs.cs (the codepoints the renderer loads).
"""
import os
import sys
import tempfile

from fontTools import subset
from fontTools.merge import Merger
from fontTools.ttLib import TTFont
from fontTools.ttLib.scaleUpem import scale_upem

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(HERE, "..", "src", "Knockabout", "Content", "Fonts", "KnockaboutSans.ttf")
LATIN_SRC = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"
CJK_SRC = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc"

# Printable ASCII and Latin-1, typography, maths signs and the symbols and arrows the menus use.
LATIN = [*range(0x20, 0x7F), *range(0xA0, 0x100)]
LATIN += [ord(c) for c in "−×÷≤≥Δ…—–·•‘’“”€↔←↑→↓▲▼◀▶►◄★☆◕‿✓✔✕✖♥♦♠♣●○■□◆"]
CJK = [ord(c) for c in "复活中"]


def subset_font(src, codepoints, out, font_number=0):
    font = TTFont(src, fontNumber=font_number)
    opts = subset.Options()
    opts.layout_features = []
    opts.hinting = False
    opts.name_IDs = ["*"]
    opts.notdef_outline = True
    sub = subset.Subsetter(opts)
    sub.populate(unicodes=codepoints)
    sub.subset(font)
    return font


def rename(font, family):
    for rec in font["name"].names:
        if rec.nameID in (1, 16):
            rec.string = family
        elif rec.nameID == 4:
            rec.string = family + " Regular"
        elif rec.nameID == 6:
            rec.string = family.replace(" ", "") + "-Regular"
        elif rec.nameID == 3:
            rec.string = family + " UI subset"


def main():
    with tempfile.TemporaryDirectory() as tmp:
        latin = subset_font(LATIN_SRC, LATIN, None)
        cjk = subset_font(CJK_SRC, CJK, None, font_number=0)
        # The merger wants the same table set and versions on both sides; raylib needs none of these.
        for font in (latin, cjk):
            for tag in ("MATH", "vhea", "vmtx", "GDEF", "GPOS", "GSUB", "gasp"):
                if tag in font:
                    del font[tag]
        cjk["OS/2"].version = latin["OS/2"].version
        upem = latin["head"].unitsPerEm
        if cjk["head"].unitsPerEm != upem:
            scale_upem(cjk, upem)
        a = os.path.join(tmp, "latin.ttf")
        b = os.path.join(tmp, "cjk.ttf")
        latin.save(a)
        cjk.save(b)
        merged = Merger().merge([a, b])
        rename(merged, "Knockabout Sans")
        os.makedirs(os.path.dirname(OUT), exist_ok=True)
        merged.save(OUT)
    check = TTFont(OUT)
    cmap = check.getBestCmap()
    missing = [chr(c) for c in LATIN + CJK if c not in cmap]
    if missing:
        print("missing glyphs: " + "".join(missing), file=sys.stderr)
    print(f"wrote {os.path.normpath(OUT)}: {len(cmap)} characters, {os.path.getsize(OUT)} bytes")


if __name__ == "__main__":
    main()
