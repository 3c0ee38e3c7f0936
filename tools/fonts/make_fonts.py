#!/usr/bin/env python3
"""Builds content/fonts from the Debian font packages.

  apt-get install -y fonts-lato fonts-dejavu-core fonts-droid-fallback python3-fonttools
  python3 tools/fonts/make_fonts.py

Lato Bold and Lato Black (SIL OFL 1.1, Reserved Font Name "Lato") are copied unmodified: the licence does
not allow a modified version to keep the name. The symbol face (DejaVu Sans Bold) and the CJK face (Droid
Sans Fallback) are cut down to the characters listed in content/fonts/glyphs.txt.
"""
import os
import re
import shutil
import sys

from fontTools import subset
from fontTools.ttLib import TTFont

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "content", "fonts")

LATO_DIR = "/usr/share/fonts/truetype/lato"
DEJAVU = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"
DROID = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf"


def glyph_groups():
    groups = {}
    with open(os.path.join(OUT, "glyphs.txt"), encoding="utf-8") as f:
        for line in f:
            line = line.rstrip("\n")
            if not line or line.startswith("#") or ":" not in line:
                continue
            name, chars = line.split(":", 1)
            groups[name.strip()] = [ord(c) for c in chars.strip() if not c.isspace()]
    return groups


def cut(src, dst, codepoints):
    font = TTFont(src)
    cmap = font.getBestCmap()
    present = [c for c in codepoints if c in cmap]
    missing = [chr(c) for c in codepoints if c not in cmap]
    if missing:
        print(f"{os.path.basename(src)} lacks: {''.join(missing)}", file=sys.stderr)
    options = subset.Options()
    options.layout_features = ["*"]
    options.name_IDs = ["*"]
    options.name_languages = ["*"]
    options.notdef_outline = True
    options.hinting = False
    sub = subset.Subsetter(options)
    sub.populate(unicodes=present)
    sub.subset(font)
    font.save(dst)
    return present


def debian_licence_text(copyright_file, licence_name):
    """The licence paragraph of a Debian copyright file, unfolded."""
    text = open(copyright_file, encoding="utf-8").read()
    m = re.search(r"^License: " + re.escape(licence_name) + r"\n((?: .*\n?)+)", text, re.M)
    if not m:
        raise SystemExit(f"no {licence_name} text in {copyright_file}")
    lines = []
    for line in m.group(1).splitlines():
        line = line[1:] if line.startswith(" ") else line
        lines.append("" if line.strip() == "." else line)
    return "\n".join(lines).strip() + "\n"


def main():
    os.makedirs(OUT, exist_ok=True)
    groups = glyph_groups()

    for face in ("Lato-Bold.ttf", "Lato-Black.ttf"):
        shutil.copyfile(os.path.join(LATO_DIR, face), os.path.join(OUT, face))
    lato_note = TTFont(os.path.join(LATO_DIR, "Lato-Bold.ttf"))["name"].getDebugName(0)
    with open(os.path.join(OUT, "LICENSE-Lato.txt"), "w", encoding="utf-8") as f:
        f.write("Lato-Bold.ttf and Lato-Black.ttf, unmodified.\n")
        f.write(lato_note.strip() + "\n\n")
        f.write(debian_licence_text("/usr/share/doc/fonts-lato/copyright", "OFL-1.1"))

    cut(DEJAVU, os.path.join(OUT, "DejaVuSans-Bold-Symbols.ttf"), groups.get("symbols", []))
    with open(os.path.join(OUT, "LICENSE-DejaVu.txt"), "w", encoding="utf-8") as f:
        f.write("DejaVuSans-Bold-Symbols.ttf is DejaVu Sans Bold cut down to a few symbol characters.\n\n")
        f.write("Copyright (c) 2003 by Bitstream, Inc. All Rights Reserved. Bitstream Vera is a trademark of Bitstream, Inc.\n")
        f.write("DejaVu changes are in public domain.\n\n")
        f.write(debian_licence_text("/usr/share/doc/fonts-dejavu-core/copyright", "bitstream-vera"))

    cut(DROID, os.path.join(OUT, "DroidSansFallback-CJK.ttf"), groups.get("cjk", []))
    with open(os.path.join(OUT, "LICENSE-DroidSansFallback.txt"), "w", encoding="utf-8") as f:
        f.write("DroidSansFallback-CJK.ttf is Droid Sans Fallback (DroidSansFallbackFull.ttf) cut down to the\n")
        f.write("characters listed in glyphs.txt; no other change was made.\n")
        f.write("Copyright (C) 2006, 2007, 2008, 2009, 2010 Google Corp. Droid is a trademark of Google Corp.\n\n")
        f.write(open("/usr/share/common-licenses/Apache-2.0", encoding="utf-8").read())

    for name in sorted(os.listdir(OUT)):
        print(f"{os.path.getsize(os.path.join(OUT, name)):>9}  {name}")


if __name__ == "__main__":
    main()
