#!/usr/bin/env python3
"""Cuts the shipped CJK font down to the characters the text table's Japanese, Korean and Chinese
columns use (and the language list's own names). Run it after changing those columns:

    /usr/bin/python3 content/fonts/make-cjk-subset.py /usr/share/fonts-droid-fallback/truetype/DroidSansFallback.ttf

(Debian packages fonts-droid-fallback and python3-fonttools; the content check names any character
the subset lacks.)"""
import csv
import pathlib
import subprocess
import sys

HERE = pathlib.Path(__file__).resolve().parent
TABLE = HERE.parent / "Localization.csv"
OUT = HERE / "DroidSansFallback-subset.ttf"
COLUMNS = ("Japanese", "Korean", "Chinese")
OWN_NAMES = "日本語한국어中文"
# The code point ranges the game draws with the CJK font (GameFonts.IsCjk).
RANGES = [(0x1100, 0x11FF), (0x2E80, 0x9FFF), (0xA960, 0xA97F), (0xAC00, 0xD7FF),
          (0xF900, 0xFAFF), (0xFE30, 0xFE4F), (0xFF00, 0xFFEF), (0x20000, 0x2FFFF)]


def is_cjk(cp):
    return any(lo <= cp <= hi for lo, hi in RANGES)


def main():
    source = sys.argv[1] if len(sys.argv) > 1 else "/usr/share/fonts-droid-fallback/truetype/DroidSansFallback.ttf"
    chars = set(OWN_NAMES)
    with TABLE.open(encoding="utf-8", newline="") as f:
        for row in csv.DictReader(f):
            for column in COLUMNS:
                chars.update(row.get(column) or "")
    wanted = sorted(c for c in chars if is_cjk(ord(c)))
    unicodes = ",".join(f"U+{ord(c):04X}" for c in wanted)
    subprocess.run(["/usr/bin/python3", "-m", "fontTools.subset", source, f"--unicodes={unicodes}", f"--output-file={OUT}",
                    "--layout-features=*", "--no-hinting", "--desubroutinize"], check=True)
    print(f"{OUT.name}: {len(wanted)} characters")


if __name__ == "__main__":
    main()
