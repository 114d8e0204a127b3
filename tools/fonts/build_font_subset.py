#!/usr/bin/env python3
"""Rebuilds assets/Fonts/MosslingSans.ttf: a subset of WenQuanYi Micro Hei (Apache-2.0).

The subset holds a base every language of the game needs (ASCII, Latin-1, punctuation, kana, the
common characters of the GB2312, Big5, JIS X 0208 and KS X 1001 standards) plus every character that
the game's texts use: text resources, UI package files and the string literals of the game's code.
Run it again after texts change; the font-coverage test says when that is needed.

Needs Debian's fonts-wqy-microhei and python3-fonttools:
    apt-get install -y fonts-wqy-microhei python3-fonttools
    /usr/bin/python3 tools/fonts/build_font_subset.py
"""
import os
import sys

from fontTools import subset
from fontTools.ttLib import TTCollection

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
SOURCE = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc"
TARGET = os.path.join(ROOT, "assets", "Fonts", "MosslingSans.ttf")
TEXT_SUFFIXES = (".json", ".xml", ".txt", ".bytes", ".cs")
TEXT_FOLDERS = ["assets/Resources", "assets/UI", "src/Game"]


def legacy_charset(codec, lead_range, trail_range):
    """Every character a double-byte legacy standard encodes."""
    chars = set()
    for lead in lead_range:
        for trail in trail_range:
            try:
                chars.update(bytes([lead, trail]).decode(codec))
            except UnicodeDecodeError:
                pass
    return chars


def base_charset():
    chars = set(chr(c) for c in range(0x20, 0x7F))
    chars.update(chr(c) for c in range(0xA0, 0x180))             # Latin-1 and Latin Extended-A
    chars.update(chr(c) for c in range(0x2000, 0x2070))          # general punctuation
    chars.update(chr(c) for c in range(0x2190, 0x2200))          # arrows
    chars.update(chr(c) for c in range(0x2460, 0x2500))          # enclosed numbers
    chars.update(chr(c) for c in range(0x25A0, 0x2700))          # shapes and symbols
    chars.update(chr(c) for c in range(0x3000, 0x3100))          # CJK punctuation, kana
    chars.update(chr(c) for c in range(0x3130, 0x3190))          # Hangul compatibility jamo
    chars.update(chr(c) for c in range(0xFF00, 0xFFF0))          # full-width forms
    chars |= legacy_charset("gb2312", range(0xB0, 0xF8), range(0xA1, 0xFF))   # simplified Chinese
    chars |= legacy_charset("big5", range(0xA4, 0xC7), range(0x40, 0xFF))     # common traditional
    chars |= legacy_charset("euc_jp", range(0xB0, 0xF5), range(0xA1, 0xFF))   # Japanese kanji
    chars |= legacy_charset("euc_kr", range(0xB0, 0xC9), range(0xA1, 0xFF))   # common Hangul
    return chars


def text_charset():
    chars = set()
    for folder in TEXT_FOLDERS:
        top = os.path.join(ROOT, folder)
        for dirpath, dirnames, filenames in os.walk(top):
            dirnames[:] = [d for d in dirnames if d not in ("bin", "obj")]
            for name in filenames:
                if not name.endswith(TEXT_SUFFIXES):
                    continue
                with open(os.path.join(dirpath, name), encoding="utf-8", errors="ignore") as f:
                    chars.update(f.read())
    return {c for c in chars if ord(c) >= 0x20}


def main():
    if not os.path.exists(SOURCE):
        sys.exit(f"{SOURCE} is missing: apt-get install -y fonts-wqy-microhei")
    font = TTCollection(SOURCE).fonts[0]
    have = set(font.getBestCmap())
    texts = {ord(c) for c in text_charset()}
    wanted = {ord(c) for c in base_charset()} | texts
    missing = sorted(c for c in texts - have if not chr(c).isspace())
    keep = sorted(wanted & have)

    options = subset.Options()
    options.layout_features = ["*"]
    options.name_IDs = ["*"]
    options.notdef_outline = True
    options.hinting = False
    options.recalc_timestamp = False
    subsetter = subset.Subsetter(options)
    subsetter.populate(unicodes=keep)
    subsetter.subset(font)
    os.makedirs(os.path.dirname(TARGET), exist_ok=True)
    font.recalcTimestamp = False  # the same inputs give the same file
    font.save(TARGET)
    print(f"{TARGET}: {len(keep)} characters, {os.path.getsize(TARGET)} bytes")
    if missing:
        print(f"used by texts but not in the source font ({len(missing)}): " + "".join(chr(c) for c in missing[:80]))


if __name__ == "__main__":
    main()
