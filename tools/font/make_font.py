#!/usr/bin/python3
"""Makes the game's font: a subset of Noto Sans CJK SC (OFL) holding every character the game
shows, written as assets/Resources/Fonts/MoonpathSans-Regular.otf (and -Bold.otf).

Run it by hand after texts change (tables, the game's own strings, string tables):

    /usr/bin/python3 tools/font/make_font.py

Needs Debian's python3-fonttools and fonts-noto-cjk. The content test fails while a character
in use is missing from the font, so a stale subset is caught.
"""

import glob
import os
import re
import sys

from fontTools import subset
from fontTools.ttLib import TTFont

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT_DIR = os.path.join(ROOT, "assets", "Resources", "Fonts")
NOTO = "/usr/share/fonts/opentype/noto"
FACES = [("Regular", os.path.join(NOTO, "NotoSansCJK-Regular.ttc")),
         ("Bold", os.path.join(NOTO, "NotoSansCJK-Bold.ttc"))]
SC_FACE = 2  # the collections' Simplified Chinese face
FAMILY = "Moonpath Sans"
COPYRIGHT_FILE = "/usr/share/doc/fonts-noto-cjk/copyright"

# Always present: printable ASCII, the full-width space and the punctuation and symbols a
# Chinese text may use even when no current text does.
EXTRA = ("\u3000，。、；：？！“”‘’（）《》〈〉【】「」『』〔〕…—～·￥％＋－×÷＝＜＞"
         "０１２３４５６７８９★☆♥●○◆◇■□▲△▼▽←→↑↓√✓")

# Sources of text: the tables and any other string table of the resources, and the game's code.
TEXT_GLOBS = ["assets/Resources/**/*.json", "assets/Resources/**/*.txt"]
CODE_GLOBS = ["src/Moonpath/**/*.cs", "src/Moonpath.Desktop/**/*.cs"]
ESCAPE = re.compile(r"\\u([0-9a-fA-F]{4})|\\U([0-9a-fA-F]{8})")


def characters():
    chars = {chr(c) for c in range(0x20, 0x7F)} | set(EXTRA)
    for pattern in TEXT_GLOBS + CODE_GLOBS:
        for path in glob.glob(os.path.join(ROOT, pattern), recursive=True):
            if "/bin/" in path or "/obj/" in path:
                continue
            text = open(path, encoding="utf-8-sig").read()
            chars.update(text)
            # Escaped characters of JSON strings and C# literals.
            for a, b in ESCAPE.findall(text):
                chars.add(chr(int(a or b, 16)))
    return {c for c in chars if ord(c) >= 0x20 and not 0x7F <= ord(c) < 0xA0 and not 0xD800 <= ord(c) < 0xE000}


def rename(font, style):
    ps_name = FAMILY.replace(" ", "") + "-" + style
    names = {1: FAMILY, 2: style, 3: f"{ps_name};subset", 4: f"{FAMILY} {style}", 6: ps_name,
             16: FAMILY, 17: style}
    table = font["name"]
    for rec in list(table.names):
        if rec.nameID in names or rec.nameID in (18, 21, 22):
            table.removeNames(nameID=rec.nameID)
    for nid, value in names.items():
        table.setName(value, nid, 3, 1, 0x409)
        table.setName(value, nid, 1, 0, 0)
    cff = font["CFF "].cff
    cff.fontNames = [ps_name]
    top = cff.topDictIndex[0]
    top.FullName, top.FamilyName = f"{FAMILY} {style}", FAMILY


def make(style, path, chars):
    font = TTFont(path, fontNumber=SC_FACE, recalcTimestamp=False, lazy=False)
    missing = sorted(c for c in chars if ord(c) not in font.getBestCmap())
    opts = subset.Options()
    opts.name_IDs = ["*"]
    opts.name_languages = ["*"]
    opts.notdef_outline = True
    opts.desubroutinize = True
    opts.hinting = False
    sub = subset.Subsetter(opts)
    sub.populate(unicodes={ord(c) for c in chars})
    sub.subset(font)
    rename(font, style)
    out = os.path.join(OUT_DIR, f"MoonpathSans-{style}.otf")
    font.save(out)
    return out, missing


def write_licence():
    text = open(COPYRIGHT_FILE, encoding="utf-8").read()
    start = text.index("License: SIL-1.1\n -----")
    lines = []
    for line in text[start:].split("\n")[1:]:
        if line and not line.startswith(" "):
            break
        body = line[1:] if line.startswith(" ") else line
        lines.append("" if body == "." else body)
    source = TTFont(FACES[0][1], fontNumber=SC_FACE, lazy=True)
    notice = source["name"].getDebugName(0)
    header = (f"{FAMILY} is a subset of Noto Sans CJK SC under a name of its own, so it is not taken for the original.\n"
              f"{notice}\nCopyright 2010-2012, Google Corporation.\n\n")
    with open(os.path.join(OUT_DIR, "OFL.txt"), "w", encoding="utf-8", newline="\n") as f:
        f.write(header + "\n".join(lines).rstrip() + "\n")


def main():
    os.makedirs(OUT_DIR, exist_ok=True)
    chars = characters()
    for style, path in FACES:
        if not os.path.exists(path):
            print(f"skipped {style}: {path} is not installed")
            continue
        out, missing = make(style, path, chars)
        print(f"{os.path.relpath(out, ROOT)}: {len(chars)} characters, {os.path.getsize(out) // 1024} KiB")
        if missing:
            print("  not in the source font: " + " ".join(f"U+{ord(c):04X}" for c in missing))
    write_licence()


if __name__ == "__main__":
    sys.exit(main())
