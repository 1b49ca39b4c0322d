#!/usr/bin/env bash
# Makes the shipped font again (tools/font_subset.py) on a copy of the content folder and fails
# when it differs from the committed content/fonts/Morrowquill.ttf: texts with new characters
# were added without making the font again, or the font was changed by hand.
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
cp -r "$repo/tools" "$work/tools"
cp -r "$repo/content" "$work/content"
/usr/bin/python3 "$work/tools/font_subset.py" >/dev/null
if ! cmp -s "$work/content/fonts/Morrowquill.ttf" "$repo/content/fonts/Morrowquill.ttf"; then
    echo "check_font: content/fonts/Morrowquill.ttf differs from what tools/font_subset.py makes; run it and commit the result" >&2
    exit 1
fi
echo "check_font: the shipped font is the subset of the texts"
