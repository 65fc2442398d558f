#!/usr/bin/env bash
# Makes the game's committed pictures and font from pinned sources; run by hand when assets/art.csv, the tables or the
# game's strings change, then commit what changed under assets/. Playing, testing and packaging never run it.
#
#   tools/art/make-art.sh [CACHE_DIR]
#
# Pictures: the npm package @lobehub/fluent-emoji-3d (Microsoft's Fluent Emoji, 3-D style, MIT), fetched with npm
# into CACHE_DIR (default $SNACKSTALL_ART_CACHE, else $XDG_CACHE_HOME/snackstall-art, else ~/.cache/snackstall-art),
# decoded and scaled by Debian's webp tools (dwebp) to the size assets/art.csv gives, as assets/pictures/<name>.png.
# Font: Noto Sans CJK SC Regular from Debian's fonts-noto-cjk (OFL), cut with fontTools (python3-fonttools) to every
# character of data/*.csv and of the game's source, plus printable ASCII, as assets/fonts/SnackStallSans.otf.
# Needs: npm, dwebp (webp), fontTools (python3-fonttools), fontconfig, fonts-noto-cjk.
set -euo pipefail
cd "$(dirname "$0")/../.."
root=$(pwd)

emoji_package="@lobehub/fluent-emoji-3d"
emoji_version="1.1.0"
cache=${1:-${SNACKSTALL_ART_CACHE:-${XDG_CACHE_HOME:-$HOME/.cache}/snackstall-art}}

for tool in npm dwebp fc-list; do
  command -v "$tool" >/dev/null 2>&1 || { echo "make-art: $tool is needed (npm, webp, fontconfig)" >&2; exit 1; }
done
# A python with fontTools: the one on PATH, else the system's (where Debian's python3-fonttools installs).
python=""
for candidate in "${PYTHON:-python3}" /usr/bin/python3; do
  if "$candidate" -c 'import fontTools' >/dev/null 2>&1; then python=$candidate; break; fi
done
[ -n "$python" ] || { echo "make-art: fontTools is needed (apt install python3-fonttools)" >&2; exit 1; }

# --- pictures ---
unpacked="$cache/fluent-emoji-3d-$emoji_version"
if [ ! -d "$unpacked/package/assets" ]; then
  mkdir -p "$cache/npm" "$unpacked"
  tarball=$(cd "$cache" && npm pack "$emoji_package@$emoji_version" --cache "$cache/npm" --silent | tail -n1)
  tar -xzf "$cache/$tarball" -C "$unpacked"
fi
grep -q "\"version\": \"$emoji_version\"" "$unpacked/package/package.json" || { echo "make-art: $unpacked is not $emoji_version" >&2; exit 1; }
grep -q '"license": "MIT"' "$unpacked/package/package.json" || { echo "make-art: the picture package is no longer MIT" >&2; exit 1; }

pictures="$root/assets/pictures"
rm -rf "$pictures"
mkdir -p "$pictures"
# One file per picture, at the largest size any sprite that uses it asks for.
tail -n +2 assets/art.csv | awk -F, '{ if ($3 > size[$2]) size[$2] = $3 } END { for (p in size) print p, size[p] }' | sort |
while read -r picture size; do
  source="$unpacked/package/assets/$picture.webp"
  [ -f "$source" ] || { echo "make-art: the package has no $picture.webp" >&2; exit 1; }
  dwebp "$source" -quiet -resize "$size" "$size" -o "$pictures/$picture.png"
done
echo "pictures: $(ls "$pictures" | wc -l) files, $(du -sh "$pictures" | cut -f1)"

# --- font ---
face_file=$(fc-list "Noto Sans CJK SC:style=Regular" file | head -n1 | sed 's/: *$//')
[ -n "$face_file" ] || { echo "make-art: Noto Sans CJK SC Regular not found (apt install fonts-noto-cjk)" >&2; exit 1; }
fonts="$root/assets/fonts"
mkdir -p "$fonts"
chars=$(mktemp)
trap 'rm -f "$chars"' EXIT
{
  cat data/*.csv
  find src -name '*.cs' -print0 | xargs -0 cat
  "$python" -c 'print("".join(chr(c) for c in range(0x20, 0x7F)))'
} > "$chars"
# The face of the collection whose family ends in " SC" (the mainland forms).
index=$("$python" - "$face_file" <<'PY'
import sys
from fontTools.ttLib import TTCollection
for i, font in enumerate(TTCollection(sys.argv[1]).fonts):
    if font["name"].getDebugName(1).endswith(" SC"):
        print(i)
        break
PY
)
[ -n "$index" ] || { echo "make-art: no SC face in $face_file" >&2; exit 1; }
"$python" -m fontTools.subset "$face_file" --font-number="$index" --text-file="$chars" --layout-features='*' \
  --output-file="$fonts/SnackStallSans.otf"
"$python" - "$fonts/SnackStallSans.otf" "$chars" <<'PY'
import sys
from fontTools.ttLib import TTFont
font = TTFont(sys.argv[1])
cmap = font.getBestCmap()
text = open(sys.argv[2], encoding="utf-8").read()
missing = sorted({c for c in text if not c.isspace() and ord(c) >= 0x20 and ord(c) not in cmap and ord(c) != 0xFEFF})
print(f"font: {len(cmap)} characters, {len(font.getGlyphOrder())} glyphs; not in the face: {''.join(missing) or 'none'}")
PY
echo "font: $(du -h "$fonts/SnackStallSans.otf" | cut -f1)"

# --- licences, next to what they cover ---
licences="$root/assets/licenses"
mkdir -p "$licences"
{
  echo "Pictures under assets/pictures/: Fluent Emoji (3-D style) by Microsoft, from the npm package"
  echo "$emoji_package $emoji_version (https://github.com/lobehub/fluent-emoji), scaled down."
  echo "The package declares the MIT licence in its package.json and README (\"Copyright (c) 2023 LobeHub ... MIT licensed\");"
  echo "the artwork is Microsoft's Fluent Emoji (https://github.com/microsoft/fluentui-emoji), MIT."
  echo
  cat <<'MIT'
MIT License

Copyright (c) Microsoft Corporation.
Copyright (c) 2023 LobeHub

Permission is hereby granted, free of charge, to any person obtaining a copy
of this software and associated documentation files (the "Software"), to deal
in the Software without restriction, including without limitation the rights
to use, copy, modify, merge, publish, distribute, sublicense, and/or sell
copies of the Software, and to permit persons to whom the Software is
furnished to do so, subject to the following conditions:

The above copyright notice and this permission notice shall be included in all
copies or substantial portions of the Software.

THE SOFTWARE IS PROVIDED "AS IS", WITHOUT WARRANTY OF ANY KIND, EXPRESS OR
IMPLIED, INCLUDING BUT NOT LIMITED TO THE WARRANTIES OF MERCHANTABILITY,
FITNESS FOR A PARTICULAR PURPOSE AND NONINFRINGEMENT. IN NO EVENT SHALL THE
AUTHORS OR COPYRIGHT HOLDERS BE LIABLE FOR ANY CLAIM, DAMAGES OR OTHER
LIABILITY, WHETHER IN AN ACTION OF CONTRACT, TORT OR OTHERWISE, ARISING FROM,
OUT OF OR IN CONNECTION WITH THE SOFTWARE OR THE USE OR OTHER DEALINGS IN THE
SOFTWARE.
MIT
} > "$licences/fluent-emoji.txt"
notice=$("$python" - "$face_file" "$index" <<'PY'
import sys
from fontTools.ttLib import TTCollection
print(TTCollection(sys.argv[1]).fonts[int(sys.argv[2])]["name"].getDebugName(0))
PY
)
{
  echo "assets/fonts/SnackStallSans.otf: a subset of Noto Sans CJK SC Regular (https://github.com/notofonts/noto-cjk),"
  echo "taken from Debian's fonts-noto-cjk $(dpkg-query -W -f '${Version}' fonts-noto-cjk 2>/dev/null || echo '') and cut to the characters"
  echo "this game draws with fontTools. Licensed under the SIL Open Font License 1.1, below."
  echo
  echo "$notice"
  echo
  # The licence text as Debian ships it (its copyright file indents each line by one space and marks blank lines with ".").
  awk '/^License: SIL-1.1$/ { p = 1; next } p && !/^ / { p = 0 } p' /usr/share/doc/fonts-noto-cjk/copyright | sed 's/^ //; s/^\.$//'
} > "$licences/noto-sans-cjk.txt"
grep -q "SIL OPEN FONT LICENSE Version 1.1" "$licences/noto-sans-cjk.txt" || { echo "make-art: the OFL text was not found" >&2; exit 1; }
echo "licences: $(ls "$licences" | tr '\n' ' ')"
