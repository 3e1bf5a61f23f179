#!/usr/bin/env bash
# Rebuilds the game's one bundled font, assets/fonts/SkerryfallSans.otf, and its
# licence file assets/fonts/OFL.txt.
#
# The font is a subset of Noto Sans CJK SC Regular (SIL Open Font License 1.1),
# taken from Debian's fonts-noto-cjk package. It keeps exactly what the game can
# show: printable ASCII, Chinese punctuation and full-width forms, the 6,763
# hanzi of GB2312, and every character of the game's text table
# (src/Skerryfall.Game/GameTexts.cs).
# Because the OFL reserves the name "Noto" for the original, the subset is
# renamed "Skerryfall Sans"; the copyright and licence notices stay in it.
#
# Usage:  tools/build-font.sh          (from anywhere; needs apt rights only
#                                       if a package is missing)
# Run it again whenever a text with characters outside GB2312 is added to the
# table. The output is byte-for-byte reproducible for the same inputs.
set -euo pipefail

repo_root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out_dir="$repo_root/assets/fonts"

# --- 1. Tools ---------------------------------------------------------------
# Debian packages that provide the source font and fontTools (pyftsubset).
packages=(fonts-noto-cjk python3-fonttools)
missing=()
for pkg in "${packages[@]}"; do
    # dpkg -s succeeds only for an installed package; "Status: install ok
    # installed" distinguishes it from one that was removed but left config.
    if ! dpkg -s "$pkg" 2>/dev/null | grep -q '^Status: install ok installed'; then
        missing+=("$pkg")
    fi
done
if ((${#missing[@]} > 0)); then
    echo "Installing: ${missing[*]}"
    sudo_cmd=()
    if [[ $(id -u) -ne 0 ]]; then sudo_cmd=(sudo); fi
    # Another install may hold the dpkg lock; wait for it instead of failing.
    "${sudo_cmd[@]}" apt-get -o DPkg::Lock::Timeout=900 update
    "${sudo_cmd[@]}" env DEBIAN_FRONTEND=noninteractive \
        apt-get -o DPkg::Lock::Timeout=900 install -y --no-install-recommends "${missing[@]}"
fi

# Debian's fontTools is installed for Debian's own Python, which may not be the
# first python3 on PATH (version managers put theirs in front).
python="${PYTHON:-/usr/bin/python3}"
if ! "$python" -c 'import fontTools.subset' 2>/dev/null; then
    echo "error: $python cannot import fontTools; set PYTHON to the interpreter that has it" >&2
    exit 1
fi

source_ttc="/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"
debian_copyright="/usr/share/doc/fonts-noto-cjk/copyright"
for f in "$source_ttc" "$debian_copyright"; do
    [[ -f "$f" ]] || { echo "error: missing $f (is fonts-noto-cjk installed?)" >&2; exit 1; }
done

mkdir -p "$out_dir"

# --- 2. Subset, rename, write ------------------------------------------------
# Everything else happens in Python so the character set, the subsetting and the
# renaming are done in one pass over the font.
REPO_ROOT="$repo_root" OUT_DIR="$out_dir" SOURCE_TTC="$source_ttc" \
DEBIAN_COPYRIGHT="$debian_copyright" "$python" - <<'PY'
import os
import pathlib
import re
import sys

from fontTools import subset
from fontTools.misc.timeTools import epoch_diff
from fontTools.ttLib import TTCollection, TTFont

repo_root = pathlib.Path(os.environ["REPO_ROOT"])
out_dir = pathlib.Path(os.environ["OUT_DIR"])
source_ttc = os.environ["SOURCE_TTC"]
debian_copyright = pathlib.Path(os.environ["DEBIAN_COPYRIGHT"])

FAMILY = "Skerryfall Sans"
STYLE = "Regular"
PS_NAME = "SkerryfallSans-Regular"
WANTED_FACE = "Noto Sans CJK SC"

# The .ttc holds several faces (JP, KR, SC, TC, HK, and the Mono ones); find
# the Simplified Chinese one by its family name rather than trusting an index.
collection = TTCollection(source_ttc, lazy=True)
faces = [f["name"].getDebugName(1) for f in collection.fonts]
collection.close()
if WANTED_FACE not in faces:
    sys.exit(f"error: no face named {WANTED_FACE!r} in the collection (found {faces})")
font_number = faces.index(WANTED_FACE)

# recalcTimestamp=False keeps head.modified as we set it below instead of "now".
font = TTFont(source_ttc, fontNumber=font_number, recalcTimestamp=False)
if font["name"].getDebugName(1) != WANTED_FACE or font["name"].getDebugName(2) != STYLE:
    sys.exit("error: face picked from the collection is not Noto Sans CJK SC Regular")
source_cmap = font.getBestCmap()

# ---- characters to keep ----
wanted = set()

# Printable ASCII.
wanted.update(range(0x20, 0x7F))

# Chinese punctuation and symbols: the whole CJK Symbols and Punctuation block,
# the full-width forms (！ to ～ plus ￠￡￥ and friends), general punctuation
# such as “”‘’…—, and the middle dot, × and ÷ of Latin-1.
wanted.update(range(0x3000, 0x3040))
wanted.update(range(0xFF01, 0xFF5F))
wanted.update(range(0xFFE0, 0xFFE7))
wanted.update(range(0x2010, 0x2028))
wanted.update(range(0x2030, 0x203C))
wanted.update([0x00A0, 0x00B0, 0x00B7, 0x00D7, 0x00F7, 0x2103, 0x2116, 0x2190, 0x2191,
               0x2192, 0x2193, 0x221E, 0x2264, 0x2265, 0x2605, 0x2606, 0x25CB, 0x25CF])
# U+FFFD is what text shows for a character that could not be decoded.
wanted.add(0xFFFD)


def gb2312(first_lead, last_lead):
    """Characters of GB2312 rows first_lead..last_lead (lead bytes, 0xA1-based)."""
    chars = []
    for lead in range(first_lead, last_lead + 1):
        for trail in range(0xA1, 0xFF):
            try:
                chars.append(ord(bytes([lead, trail]).decode("gb2312")))
            except UnicodeDecodeError:
                pass  # unassigned cell (row 55 ends early)
    return chars


# GB2312 row 1 (its punctuation and symbols) and row 3 (full-width ASCII).
wanted.update(gb2312(0xA1, 0xA1))
wanted.update(gb2312(0xA3, 0xA3))

# The 6,763 hanzi of GB2312: rows 16-87, lead bytes 0xB0-0xF7.
hanzi = gb2312(0xB0, 0xF7)
if len(hanzi) != 6763:
    sys.exit(f"error: expected 6763 GB2312 hanzi, decoded {len(hanzi)}")
wanted.update(hanzi)

# Every character of the game's text table, the one file where the texts the player sees are written
# (src/Skerryfall.Game/GameTexts.cs), so a text with a rare character still renders. Only what stands inside
# its string literals counts: comments are not text.
def table_chars(path):
    code = path.read_text(encoding="utf-8-sig")
    chars = set()
    i, n = 0, len(code)
    while i < n:
        if code.startswith("//", i):
            end = code.find("\n", i)
            i = n if end < 0 else end
        elif code.startswith("/*", i):
            end = code.find("*/", i)
            i = n if end < 0 else end + 2
        elif code[i] == '"':
            i += 1
            while i < n and code[i] != '"':
                if code[i] == "\\":
                    m = re.match(r"u([0-9A-Fa-f]{4})|U([0-9A-Fa-f]{8})", code[i + 1:])
                    if m:
                        chars.add(int(m.group(1) or m.group(2), 16))
                        i += 1 + len(m.group(0))
                    else:
                        i += 2  # \n, \", \\ and the like: ASCII
                    continue
                chars.add(ord(code[i]))
                i += 1
            i += 1
        elif code[i] == "'":
            end = code.find("'", i + 2 if code[i + 1:i + 2] == "\\" else i + 1)
            i = n if end < 0 else end + 1
        else:
            i += 1
    return {c for c in chars if c >= 0x80}


text_table = repo_root / "src" / "Skerryfall.Game" / "GameTexts.cs"
if not text_table.is_file():
    sys.exit(f"error: no text table at {text_table.relative_to(repo_root)}")
source_chars = table_chars(text_table)
if not source_chars:
    sys.exit("error: the text table holds no non-ASCII text")
# Byte order marks and other invisible format characters are not text.
source_chars -= {0xFEFF, 0x200B, 0x200C, 0x200D, 0x2028, 0x2029}
wanted.update(source_chars)

absent = sorted(cp for cp in source_chars if cp not in source_cmap)
if absent:
    print("warning: the game's texts use characters Noto Sans CJK SC does not have:",
          " ".join(f"U+{cp:04X}" for cp in absent), file=sys.stderr)

# Only what the source font actually has; the rest would be silently dropped.
unicodes = sorted(cp for cp in wanted if cp in source_cmap)

# ---- subset ----
options = subset.Options()
options.hinting = False                 # stem hints: glyphs are rasterised unhinted
options.desubroutinize = False          # shared subroutines keep the CFF small
options.layout_features = ["kern"]      # pair kerning only; no vertical/locl/etc.
options.drop_tables += ["BASE", "VORG", "vhea", "vmtx", "DSIG"]  # vertical text, signatures
options.name_IDs = [0, 1, 2, 3, 4, 5, 6, 13, 14]   # names + copyright + licence
options.name_languages = [0x0409]       # English records only
options.name_legacy = False
options.notdef_outline = True           # keep a visible box for missing characters
options.recalc_timestamp = False
options.recalc_bounds = True
options.prune_unicode_ranges = True

subsetter = subset.Subsetter(options)
subsetter.populate(unicodes=unicodes)
subsetter.subset(font)

# ---- rename (OFL Reserved Font Name: a modified version must not be "Noto") ----
name = font["name"]
for record in list(name.names):
    if record.nameID in (1, 2, 3, 4, 6):
        name.removeNames(nameID=record.nameID)
version = font["head"].fontRevision
name.setName(FAMILY, 1, 3, 1, 0x409)
name.setName(STYLE, 2, 3, 1, 0x409)
name.setName(f"{version:.3f};{PS_NAME}", 3, 3, 1, 0x409)
name.setName(f"{FAMILY} {STYLE}", 4, 3, 1, 0x409)
name.setName(PS_NAME, 6, 3, 1, 0x409)
# Copyright (0), version (5), licence (13) and licence URL (14) are kept as-is.
for record in name.names:
    if record.nameID in (1, 3, 4, 6) and "noto" in record.toUnicode().lower():
        sys.exit(f"error: name {record.nameID} still says Noto")

# The CFF table carries its own copies of the names.
cff = font["CFF "].cff
old_ps = cff.fontNames[0]
cff.fontNames = [PS_NAME]
top = cff.topDictIndex[0]
top.FullName = f"{FAMILY} {STYLE}"
top.FamilyName = FAMILY
if hasattr(top, "FDArray"):
    for fd in top.FDArray:
        if getattr(fd, "FontName", "").startswith(old_ps):
            fd.FontName = PS_NAME + fd.FontName[len(old_ps):]

# ---- reproducible timestamps ----
# head.modified is the only clock value in the file. Use SOURCE_DATE_EPOCH if
# the caller sets one, otherwise the source font's own creation date.
head = font["head"]
epoch = os.environ.get("SOURCE_DATE_EPOCH")
head.modified = int(epoch) - epoch_diff if epoch else head.created

out_path = out_dir / "SkerryfallSans.otf"
font.save(str(out_path), reorderTables=True)

cmap_size = len(font.getBestCmap())
print(f"wrote {out_path.relative_to(repo_root)}: {cmap_size} characters, "
      f"{len(font.getGlyphOrder())} glyphs, {out_path.stat().st_size} bytes "
      f"(face {font_number} of the collection, {len(source_chars)} characters from the text table)")

# ---- licence file ----
# The OFL text as Debian ships it: the "License: SIL-1.1" paragraph of the
# machine-readable copyright file, one space of indent, "." for blank lines.
lines = debian_copyright.read_text(encoding="utf-8").splitlines()
# "License: SIL-1.1" also appears in the Files stanzas, with no text after it;
# the stand-alone paragraph is the one followed by indented lines.
starts = [i + 1 for i, line in enumerate(lines[:-1])
          if line == "License: SIL-1.1" and lines[i + 1].startswith(" ")]
if not starts:
    sys.exit("error: no SIL-1.1 licence text in the Debian copyright file")
start = starts[0]
licence = []
for line in lines[start:]:
    if not line.startswith(" "):
        break
    body = line[1:]
    licence.append("" if body == "." else body)
while licence and licence[-1] == "":
    licence.pop()

source_names = TTFont(source_ttc, fontNumber=font_number, lazy=True)["name"]
notices = [source_names.getDebugName(i) for i in (0, 7)]
header = [n for n in notices if n]
ofl = "\n".join(header + [""] + licence) + "\n"
(out_dir / "OFL.txt").write_text(ofl, encoding="utf-8", newline="\n")
print(f"wrote {(out_dir / 'OFL.txt').relative_to(repo_root)}")
PY
