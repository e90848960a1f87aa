#!/usr/bin/env python3
"""Builds content/fonts/VelnaSans.ttf, the game's one font, from two free fonts of Debian.

Every character of content/fonts/charset.txt (line breaks aside) goes into the font: Latin
letters, digits and punctuation from DejaVu Sans (package fonts-dejavu-core), Chinese characters
and CJK punctuation from Droid Sans Fallback (package fonts-droid-fallback, Apache-2.0), which
has no Latin letters of its own. To show a new text, add its characters to charset.txt and run

    python3 tools/make-font.py        (needs fontTools: Debian package python3-fonttools)

The renderer prepares exactly the characters of charset.txt, so the two always go together.
"""
import os
import sys
import tempfile

try:
    from fontTools import subset
    from fontTools.merge import Merger
    from fontTools.ttLib import TTFont
    from fontTools.ttLib.scaleUpem import scale_upem
except ImportError:
    sys.exit("make-font: fontTools is missing (apt-get install python3-fonttools, then run with /usr/bin/python3)")

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
CHARSET = os.path.join(ROOT, "content", "fonts", "charset.txt")
OUT = os.path.join(ROOT, "content", "fonts", "VelnaSans.ttf")
LATIN = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"
CJK = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf"
UPEM = 2048
# 2026-01-01 00:00 UTC in the font format's clock (seconds since 1904-01-01).
FIXED_TIME = 3850070400


def cmap_of(path):
    return set(TTFont(path, lazy=True).getBestCmap().keys())


def cut(path, codepoints, out):
    options = subset.Options()
    options.hinting = False
    options.layout_features = []
    options.name_IDs = ["*"]
    options.notdef_outline = True
    options.drop_tables += ["GSUB", "GPOS", "GDEF", "kern", "FFTM", "MATH", "BASE", "JSTF", "vhea", "vmtx"]
    font = subset.load_font(path, options)
    sub = subset.Subsetter(options)
    sub.populate(unicodes=codepoints)
    sub.subset(font)
    if font["head"].unitsPerEm != UPEM:
        scale_upem(font, UPEM)
    # The merge needs the same OS/2 table version in both parts; DejaVu's older one lacks these.
    os2 = font["OS/2"]
    if os2.version < 3:
        os2.version = 3
        os2.sxHeight = round(UPEM * 0.53)
        os2.sCapHeight = round(UPEM * 0.73)
        os2.usDefaultChar = 0
        os2.usBreakChar = 32
        os2.usMaxContext = 1
    font.save(out)


def main():
    for p in (LATIN, CJK):
        if not os.path.exists(p):
            sys.exit(f"make-font: {p} is missing (apt-get install fonts-dejavu-core fonts-droid-fallback)")
    with open(CHARSET, encoding="utf-8") as f:
        wanted = {ord(c) for c in f.read() if c not in "\r\n"}
    wanted |= set(range(0x20, 0x7F))
    latin_has, cjk_has = cmap_of(LATIN), cmap_of(CJK)
    from_latin = sorted(c for c in wanted if c in latin_has)
    from_cjk = sorted(c for c in wanted if c not in latin_has and c in cjk_has)
    missing = sorted(c for c in wanted if c not in latin_has and c not in cjk_has)
    if missing:
        sys.exit("make-font: no font has " + " ".join(f"U+{c:04X} {chr(c)}" for c in missing))
    with tempfile.TemporaryDirectory() as tmp:
        a, b = os.path.join(tmp, "latin.ttf"), os.path.join(tmp, "cjk.ttf")
        cut(LATIN, from_latin, a)
        cut(CJK, from_cjk, b)
        merged = Merger().merge([a, b])
    names = merged["name"]
    for rec in list(names.names):
        if rec.nameID in (1, 4, 16):
            names.setName("Velna Sans", rec.nameID, rec.platformID, rec.platEncID, rec.langID)
        elif rec.nameID == 6:
            names.setName("VelnaSans-Regular", rec.nameID, rec.platformID, rec.platEncID, rec.langID)
    # Same input, same bytes: the head table's dates are fixed (fontTools would stamp the build
    # time), so CI can rebuild the font and compare it with the shipped one.
    head = merged["head"]
    head.created = head.modified = FIXED_TIME
    merged.recalcTimestamp = False
    merged.save(OUT)
    got = set(TTFont(OUT).getBestCmap().keys())
    lost = sorted(wanted - got)
    if lost:
        sys.exit("make-font: the merged font lost " + " ".join(f"U+{c:04X}" for c in lost))
    print(f"make-font: {OUT} with {len(from_latin)} Latin and {len(from_cjk)} CJK characters, {os.path.getsize(OUT)} bytes")


if __name__ == "__main__":
    main()
