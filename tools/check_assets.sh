#!/usr/bin/env bash
# Runs every picture, sound and music generator (tools/*_pictures.py, *_sounds.py, *_music.py)
# on a copy of the content folder and fails when what they make differs from the committed files:
# a picture or sound changed by hand, or a generator changed without its output being committed.
# A generator writes below ../content next to its own file, so the copy holds tools/ and content/.
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
cp -r "$repo/tools" "$work/tools"
cp -r "$repo/content" "$work/content"

status=0
shopt -s nullglob
# The generators write different files, so they run side by side.
pids=()
names=()
for generator in "$work"/tools/*_pictures.py "$work"/tools/*_sounds.py "$work"/tools/*_music.py; do
    name="$(basename "$generator")"
    python3 "$generator" >"$work/$name.log" 2>&1 &
    pids+=("$!")
    names+=("$name")
done
for i in "${!pids[@]}"; do
    if ! wait "${pids[$i]}"; then
        echo "check_assets: ${names[$i]} failed:" >&2
        cat "$work/${names[$i]}.log" >&2
        status=1
    fi
done

# Every file the generators left in the copy must be the committed one, byte for byte.
while IFS= read -r -d '' made; do
    relative="${made#"$work"/}"
    if [ ! -e "$repo/$relative" ]; then
        echo "check_assets: $relative is made by a generator but not committed" >&2
        status=1
    elif ! cmp -s "$made" "$repo/$relative"; then
        echo "check_assets: $relative differs from what its generator makes; run the generator and commit the result" >&2
        status=1
    fi
done < <(find "$work/content/pictures" "$work/content/sounds" -type f -print0)

[ "$status" -eq 0 ] && echo "check_assets: every generated picture and sound matches what is committed"
exit "$status"
