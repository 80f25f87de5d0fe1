#!/usr/bin/env bash
# Makes the menu's background music: a calm 16-second loop of four pad chords, synthesised
# with sox (no recording, nothing downloaded). Writes content/assets/Audio/MenuLoop.ogg once.
set -euo pipefail
cd "$(dirname "$0")/.."
out="content/assets/Audio/MenuLoop.ogg"
[[ -s "$out" && "${1:-}" != "--force" ]] && exit 0
mkdir -p "$(dirname "$out")"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# Am - F - C - G, each chord four seconds, soft attack and release so the loop joins smoothly.
chords=("220 261.63 329.63" "174.61 220 261.63" "261.63 329.63 392" "196 246.94 293.66")
parts=()
for i in "${!chords[@]}"; do
    read -r a b c <<<"${chords[$i]}"
    sox -n -r 44100 -c 2 "$work/chord$i.wav" synth 4 sine "$a" sine "$b" triangle "$c" \
        tremolo 0.25 20 fade q 1.2 4 1.2 vol 0.22
    parts+=("$work/chord$i.wav")
done
sox "${parts[@]}" "$work/pads.wav"
sox "$work/pads.wav" "$out" reverb 60 50 80 norm -6 trim 0 16
echo "made $out"
