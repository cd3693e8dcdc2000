#!/usr/bin/env python3
"""Cuts the Chinese font down to the characters the game shows.

The characters come from every column of assets/Data/LocalizationData.csv and from every
"text" of the layouts in assets/Windows; the result is assets/Fonts/NotoSansCJKsc-Subset.otf
(and the bold face beside it). Run it again whenever a text or a translation changes:

    apt-get install -y fonts-noto-cjk python3-fonttools
    /usr/bin/python3 tools/fonts/make_subset.py            # writes the subsets
    /usr/bin/python3 tools/fonts/make_subset.py --check    # exit 1 when a subset is stale

DejaVu Sans ships whole (it is small and covers any Latin text a player may type).
"""

import argparse
import glob
import json
import os
import sys

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
ASSETS = os.path.join(ROOT, "assets")
FONTS = os.path.join(ASSETS, "Fonts")
TABLE = os.path.join(ASSETS, "Data", "LocalizationData.csv")
LAYOUTS = os.path.join(ASSETS, "Windows", "*.json")

# (collection, face index of simplified Chinese, output file)
FACES = [
    ("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 2, "NotoSansCJKsc-Subset.otf"),
    ("/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc", 2, "NotoSansCJKsc-Bold-Subset.otf"),
]
# The list of characters a subset was cut for, so a stale subset can be told without fontTools.
CHARS_FILE = os.path.join(FONTS, "NotoSansCJKsc-Subset.chars.txt")


def csv_records(text):
    """Records of the table as the game reads them: quoted fields may hold commas, quotes and
    line breaks; a line starting with '#' outside a field is a note."""
    records, record, field = [], [], []
    i, n, quoted, at_start = 0, len(text), False, True
    while i < n:
        c = text[i]
        if at_start and not quoted and (c == "#" or c in "\r\n"):
            while i < n and text[i] not in "\r\n":
                i += 1
            while i < n and text[i] in "\r\n":
                i += 1
            continue
        at_start = False
        if quoted:
            if c == '"':
                if i + 1 < n and text[i + 1] == '"':
                    field.append('"')
                    i += 1
                else:
                    quoted = False
            else:
                field.append(c)
        elif c == '"':
            quoted = True
        elif c == ",":
            record.append("".join(field))
            field = []
        elif c in "\r\n":
            record.append("".join(field))
            records.append(record)
            record, field = [], []
            if c == "\r" and i + 1 < n and text[i + 1] == "\n":
                i += 1
            at_start = True
        else:
            field.append(c)
        i += 1
    if field or record:
        record.append("".join(field))
        records.append(record)
    return records


def layout_texts(node, into):
    if isinstance(node, list):
        for item in node:
            layout_texts(item, into)
    elif isinstance(node, dict):
        for key, value in node.items():
            if key == "text" and isinstance(value, str):
                into.append(value)
            else:
                layout_texts(value, into)


def without_line_comments(text):
    """Layouts may carry whole-line // comments, as the game's reader allows."""
    return "\n".join("" if line.lstrip().startswith("//") else line for line in text.split("\n"))


def shown_texts():
    texts = []
    with open(TABLE, encoding="utf-8-sig") as f:
        records = csv_records(f.read())
    header, rows = records[0], records[1:]
    for row in rows:
        texts.extend(v for name, v in zip(header, row) if name != "Id")
    for path in sorted(glob.glob(LAYOUTS)):
        with open(path, encoding="utf-8") as f:
            layout_texts(json.loads(without_line_comments(f.read())), texts)
    return texts


def wanted_chars():
    chars = set()
    for t in shown_texts():
        chars.update(c for c in t if ord(c) >= 0x20)
    return "".join(sorted(chars))


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--check", action="store_true", help="only say whether the subsets match the texts")
    args = parser.parse_args()

    chars = wanted_chars()
    if args.check:
        try:
            with open(CHARS_FILE, encoding="utf-8") as f:
                cut_for = f.read()
        except FileNotFoundError:
            cut_for = ""
        if cut_for != chars:
            missing = sorted(set(chars) - set(cut_for))
            print("the Chinese font subset is stale; characters not in it: " + "".join(missing), file=sys.stderr)
            return 1
        print(f"the Chinese font subset matches the texts ({len(chars)} characters)")
        return 0

    try:
        from fontTools import subset
    except ImportError:
        print("fontTools is missing: apt-get install -y python3-fonttools and run with /usr/bin/python3", file=sys.stderr)
        return 2
    os.makedirs(FONTS, exist_ok=True)
    for source, index, out in FACES:
        if not os.path.exists(source):
            print(f"{source} is missing: apt-get install -y fonts-noto-cjk", file=sys.stderr)
            return 2
        options = subset.Options()
        options.font_number = index
        options.layout_features = []
        options.name_IDs = ["*"]
        options.name_languages = ["*"]
        options.notdef_outline = True
        options.hinting = False
        font = subset.load_font(source, options)
        subsetter = subset.Subsetter(options)
        subsetter.populate(unicodes=[ord(c) for c in chars])
        subsetter.subset(font)
        target = os.path.join(FONTS, out)
        subset.save_font(font, target, options)
        print(f"{os.path.relpath(target, ROOT)}: {len(chars)} characters, {os.path.getsize(target)} bytes")
    with open(CHARS_FILE, "w", encoding="utf-8", newline="") as f:
        f.write(chars)
    return 0


if __name__ == "__main__":
    sys.exit(main())
