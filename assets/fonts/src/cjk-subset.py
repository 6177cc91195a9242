#!/usr/bin/python3
# Writes assets/fonts/NotoSansCJK-Bold-subset.otf, the game's fallback for Chinese, Japanese and
# Korean: the Japanese face of Debian's Noto Sans CJK Bold (fonts-noto-cjk), cut down to the
# characters people write every day. Needs python3-fonttools; takes about 15 s.
#   kana, CJK punctuation, full- and half-width forms, Hangul letters;
#   the hanzi of GB 2312, the kanji of JIS X 0208 and the frequent hanzi of Big5 (its level 1);
#   the 2,350 Hangul syllables of KS X 1001.
# Raylib reads one face of a plain OpenType file, not a collection, hence the extraction.
import os
from fontTools import subset
from fontTools.ttLib import TTCollection

SOURCE = "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc"
FACE = 0  # Noto Sans CJK JP Bold
OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "NotoSansCJK-Bold-subset.otf")


def two_bytes(encoding, firsts, seconds):
    found = set()
    for hi in firsts:
        for lo in seconds:
            try:
                found.add(ord(bytes([hi, lo]).decode(encoding)))
            except (UnicodeDecodeError, TypeError):
                pass
    return found


def is_ideograph(c):
    return 0x4E00 <= c <= 0x9FFF or 0xF900 <= c <= 0xFAFF


wanted = set()
wanted |= two_bytes("gb2312", range(0xA1, 0xF8), range(0xA1, 0xFF))
wanted |= two_bytes("euc_jp", range(0xA1, 0xFF), range(0xA1, 0xFF))
wanted |= two_bytes("big5", range(0xA4, 0xC7), list(range(0x40, 0x7F)) + list(range(0xA1, 0xFF)))
wanted |= {c for c in two_bytes("euc_kr", range(0xA1, 0xFE), range(0xA1, 0xFF)) if not is_ideograph(c)}
for first, last in [(0x3000, 0x30FF), (0x31F0, 0x31FF), (0x3130, 0x318F), (0xFF00, 0xFFEF)]:
    wanted |= set(range(first, last + 1))

font = TTCollection(SOURCE, lazy=False).fonts[FACE]
cmap = font.getBestCmap()
# Below U+2000 the game's own font draws, and draws in its own style.
wanted = {c for c in wanted if c in cmap and c >= 0x2000}

options = subset.Options()
options.layout_features = []
options.name_IDs = ["*"]
options.notdef_outline = True
options.hinting = False
subsetter = subset.Subsetter(options)
subsetter.populate(unicodes=wanted)
subsetter.subset(font)
font.save(OUT)
print(len(wanted), "characters ->", os.path.normpath(OUT), os.path.getsize(OUT), "bytes")
