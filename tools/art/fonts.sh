#!/usr/bin/env bash
# Builds the bundled TTF fonts from Debian's fonts-lato and the fontsource npm packages.
# Needs: apt-get install fonts-lato woff2 python3-fonttools (Debian python, not a pyenv one); npm.
# Usage: tools/art/fonts.sh <resources dir>
set -euo pipefail
# Fixed font timestamps so rebuilding gives the same bytes.
export SOURCE_DATE_EPOCH=1700000000
out="$(realpath "${1:?resources dir}")/fonts"
here="$(cd "$(dirname "$0")" && pwd)"
work="$here/node_modules/.fontwork"
mkdir -p "$out" "$work"
cd "$work"
for p in @fontsource/luckiest-guy@5.3.0 @fontsource/noto-sans-sc@5.3.1 @fontsource/noto-sans-tc@5.3.0; do
  name="${p#@fontsource/}"; name="${name%@*}"
  [ -d "$name" ] || { npm pack --silent "$p" >/dev/null; mkdir -p "$name"; tar xzf fontsource-"$name"-*.tgz -C "$name"; }
done

# Lato 2.0 from Debian already covers Latin-Ext, Greek and Cyrillic.
cp /usr/share/fonts/truetype/lato/Lato-Black.ttf "$out/Lato-Black.ttf"
cp /usr/share/fonts/truetype/lato/Lato-Bold.ttf "$out/Lato-Bold.ttf"
cp "$here/licenses/Lato-OFL.txt" "$out/Lato-OFL.txt"

# merge <ttf out> <woff2 files...>: fontsource ships unicode-range slices; the game wants one face.
merge() {
  local dst="$1"; shift
  local tmp; tmp="$(mktemp -d)"
  for f in "$@"; do cp "$f" "$tmp/"; woff2_decompress "$tmp/$(basename "$f")" >/dev/null; done
  (cd "$tmp" && /usr/bin/python3 -m fontTools.merge --drop-tables+=GSUB,GPOS,GDEF --output-file=merged.ttf ./*.ttf 2>"$tmp/merge.log") || { cat "$tmp/merge.log"; exit 1; }
  cp "$tmp/merged.ttf" "$dst"; rm -rf "$tmp"
}
merge "$out/LuckiestGuy.ttf" luckiest-guy/package/files/luckiest-guy-latin-400-normal.woff2 luckiest-guy/package/files/luckiest-guy-latin-ext-400-normal.woff2
{ echo "Luckiest Guy: Copyright (c) 2010 by Brian J. Bonislawsky DBA Astigmatic (AOETI). Apache License 2.0."; echo; cat luckiest-guy/package/LICENSE; } > "$out/LuckiestGuy-LICENSE.txt"
merge "$out/NotoSansSC-Bold.ttf" noto-sans-sc/package/files/noto-sans-sc-*-700-normal.woff2
cp noto-sans-sc/package/LICENSE "$out/NotoSansSC-OFL.txt"
merge "$out/NotoSansTC-Bold.ttf" noto-sans-tc/package/files/noto-sans-tc-*-700-normal.woff2
# The heaviest weight stands in for the Latin display face (Luckiest Guy) in Chinese: as bold as it, so the
# display texts' outline reads the same.
merge "$out/NotoSansSC-Black.ttf" noto-sans-sc/package/files/noto-sans-sc-*-900-normal.woff2
merge "$out/NotoSansTC-Black.ttf" noto-sans-tc/package/files/noto-sans-tc-*-900-normal.woff2
cp noto-sans-tc/package/LICENSE "$out/NotoSansTC-OFL.txt"
ls -la "$out"
