#!/usr/bin/env bash
# Makes a poster and a facts file for every film in the asset folder, from Debian's ffmpeg:
#
#   tools/make-posters.sh [--assets DIR]
#
# For each Films/NAME.mp4 below DIR (default: content/assets) it writes
#   Posters/NAME.png   the view straight ahead one third into the film, 480 x 270
#   Posters/NAME.txt   "seconds=S", the film's length, which the menu shows on the film's tile
# A poster newer than its film is kept.
set -euo pipefail

assets="$(cd "$(dirname "$0")/.." && pwd)/content/assets"
while (($# > 0)); do
    case "$1" in
        --assets) assets="$2"; shift 2 ;;
        *) echo "make-posters: unknown argument '$1'" >&2; exit 64 ;;
    esac
done

shopt -s nullglob
mkdir -p "$assets/Posters"
for film in "$assets"/Films/*.mp4; do
    name="$(basename "$film" .mp4)"
    poster="$assets/Posters/$name.png"
    facts="$assets/Posters/$name.txt"
    if [[ "$poster" -nt "$film" && "$facts" -nt "$film" ]]; then
        continue
    fi
    seconds="$(ffprobe -v error -show_entries format=duration -of default=noprint_wrappers=1:nokey=1 "$film")"
    # The middle of an equirectangular frame is the view ahead; half its width and a little over
    # half its height give a 16:9 picture, taken a little above the horizon where titles stand.
    at="$(awk -v s="$seconds" 'BEGIN { printf "%.2f", s / 3 }')"
    ffmpeg -v error -y -ss "$at" -i "$film" -frames:v 1 \
        -vf "crop=iw/2:ih*0.5625:iw/4:ih*0.15,scale=480:270" "$poster.tmp.png"
    mv "$poster.tmp.png" "$poster"
    printf 'seconds=%s\n' "$seconds" > "$facts"
    echo "make-posters: $name ($seconds s)"
done
