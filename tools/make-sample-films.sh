#!/usr/bin/env bash
# Makes a short 360° test film for the cinema, from Debian's ffmpeg, sox and espeak-ng.
#
#   tools/make-sample-films.sh [--out ASSETS] [--name NAME] [--title TEXT] [--look 1|2|3] [--seconds N] [--size WxH]
#                              [--fps N] [--segment SECONDS] [--prefix BYTES] [--if-missing] [--no-preview]
#   tools/make-sample-films.sh --demo [--out ASSETS] [--if-missing]
#
# --demo makes the cinema's three demo films, Film1, Film2 and Film3, each with its own look.
#
# The picture is equirectangular: a moving pattern of the film's look (1: colour test pattern,
# 2: green gradients, 3: amber cells of a game of life), a line every 30° of longitude and
# latitude, the film clock (hh:mm:ss.ms) at four longitudes, so seeking is visible wherever one
# looks, under each clock the frame code (the frame's number for a machine to read: a row of
# square cells on a black band, a white one, then white for 1 and black for 0 the highest of
# code_bits bits first, then one cell that makes the number of white cells odd), the film's
# title as a title card above the front, and a ring of twelve colour tiles just
# above the horizon, one per 30° of longitude with the hue of its longitude (red from the left
# edge of the picture on), so the front (between the spring-green and the cyan tile) and the
# sense of left and right can be told from any picture of it. The two audio renditions are a steady tone with a spoken label: German (track 0) at
# 660 Hz, English (track 1) at 440 Hz, so a test can tell them apart by the sound itself.
#
# Written below ASSETS (default: content/assets):
#   Films/NAME/master.m3u8 ...       HLS package, AES-128 encrypted: master, video.m3u8,
#                                    audio_en.m3u8, audio_de.m3u8, key.bin, segments
#   Films/NAME/templates/*.m3u8      the same playlists as templates, with ##KEYFILEPATH## where
#                                    they name the key file and ##INSERTPATHHERE## ahead of each
#                                    segment or playlist file name
#   Films/NAME.mp4                   the whole film, video and both audio tracks (ger, eng)
#   Films/NAME.download              the downloaded copy: PREFIX bytes that are not media, then NAME.mp4
#   Films/NAME.txt                   facts the tests read: seconds, size, fps, prefix bytes, tones,
#                                    colour matrix, and where the frame code lies: code_bits,
#                                    code_cell (its cells' side in pixels), code_top (the cells' top
#                                    row), code_centres (the x of each code's middle)
#   Subs/NAME_en.srt, Subs/NAME_de.srt   subtitles using font colour, underline and quotation marks
#   Previews/NAME_Preview.webm       the small preview clip that the seek bar shows
set -euo pipefail

out="$(cd "$(dirname "$0")/.." && pwd)/content/assets"
name="SampleFilm"
title=""
look=1
demo=false
seconds=20
size="2048x1024"
fps=25
segment=2
prefix=65536
if_missing=false
preview=true

while (($# > 0)); do
    case "$1" in
        --out) out="$2"; shift 2 ;;
        --name) name="$2"; shift 2 ;;
        --title) title="$2"; shift 2 ;;
        --look) look="$2"; shift 2 ;;
        --demo) demo=true; shift ;;
        --seconds) seconds="$2"; shift 2 ;;
        --size) size="$2"; shift 2 ;;
        --fps) fps="$2"; shift 2 ;;
        --segment) segment="$2"; shift 2 ;;
        --prefix) prefix="$2"; shift 2 ;;
        --if-missing) if_missing=true; shift ;;
        --no-preview) preview=false; shift ;;
        *) echo "make-sample-films: unknown argument '$1'" >&2; exit 64 ;;
    esac
done

if $demo; then
    started=$SECONDS
    self="$0"
    titles=("" "Harbour Lights" "Green Canopy" "Stage Lights")
    for film in 1 2 3; do
        args=(--out "$out" --name "Film$film" --title "${titles[$film]}" --look "$film")
        $if_missing && args+=(--if-missing)
        "$self" "${args[@]}"
    done
    echo "make-sample-films: the demo films took $((SECONDS - started)) s"
    exit 0
fi
title="${title:-$name}"
[[ "$title" =~ ^[A-Za-z0-9\ _-]+$ ]] || { echo "make-sample-films: the title may hold letters, digits, spaces, '_' and '-' only" >&2; exit 64; }
[[ "$look" =~ ^[123]$ ]] || { echo "make-sample-films: --look is 1, 2 or 3" >&2; exit 64; }
if [[ ! "$name" =~ ^[A-Za-z0-9_-]+$ ]]; then
    echo "make-sample-films: the name may hold letters, digits, '_' and '-' only" >&2
    exit 64
fi
for number in "$seconds" "$fps" "$segment" "$prefix"; do
    [[ "$number" =~ ^[0-9]+$ ]] || { echo "make-sample-films: '$number' is not a whole number" >&2; exit 64; }
done
[[ "$size" =~ ^([0-9]+)x([0-9]+)$ ]] || { echo "make-sample-films: size must be WIDTHxHEIGHT" >&2; exit 64; }
width="${BASH_REMATCH[1]}"
height="${BASH_REMATCH[2]}"

films="$out/Films"
package="$films/$name"
# The colours are encoded by the matrix players take for the film's size (BT.709 from 1280 wide
# or above 576 lines, BT.601 below); a film made before they were, or before the frame code, is
# made again.
if (( width >= 1280 || height > 576 )); then matrix=bt709; else matrix=bt601; fi
if $if_missing && grep -qx "matrix=$matrix" "$films/$name.txt" 2>/dev/null && grep -qs '^code_bits=' "$films/$name.txt"; then
    exit 0
fi
for tool in ffmpeg sox espeak-ng; do
    command -v "$tool" >/dev/null || { echo "make-sample-films: $tool is missing (scripts/setup.sh installs it)" >&2; exit 1; }
done

echo "make-sample-films: $name, ${seconds}s ${width}x${height} at ${fps} fps, into $out"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
rm -rf "$package"
mkdir -p "$package/templates" "$out/Subs" "$out/Previews"
ff=(ffmpeg -hide_banner -loglevel error -y)
font=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf

# ----- sound: a tone per language with its spoken name over it -----
make_audio() { # language voice tone words
    espeak-ng -v "$2" -w "$work/speech_$1.wav" "$4"
    sox "$work/speech_$1.wav" -r 48000 -c 2 "$work/speech48_$1.wav"
    sox -n -r 48000 -c 2 "$work/tone_$1.wav" synth "$seconds" sine "$3" vol 0.4
    sox -m -v 1 "$work/tone_$1.wav" -v 0.5 "$work/speech48_$1.wav" "$work/audio_$1.wav" trim 0 "$seconds"
}
make_audio en en 440 "English sound track"
make_audio de de 660 "Deutsche Tonspur"

# ----- picture: a still of the look with its grid, tiles and title card, made once; over it -----
# ----- the clock at four longitudes, drawn on every frame                                   -----
case "$look" in
    1) pattern="testsrc2=size=${width}x${height}" ;;
    2) pattern="gradients=size=${width}x${height}:c0=0x0a2a12:c1=0x2e8b57:c2=0x9acd32:c3=0x0b3a1a:n=4:seed=7" ;;
    3) pattern="life=size=${width}x${height}:ratio=0.12:mold=20:seed=7:life_color=#ffb000:death_color=#2a0a0a:mold_color=#7a2a00" ;;
esac
still="$pattern,drawgrid=width=$((width / 12)):height=$((height / 6)):thickness=2:color=white@0.5,"
# The tiles span latitudes 10° to 25°, each inside its 30° of longitude.
tile_top=$((height / 2 - height * 25 / 180))
tile_height=$((height * 15 / 180))
tile=0
for hue in FF0000 FF8000 FFFF00 80FF00 00FF00 00FF80 00FFFF 0080FF 0000FF 8000FF FF00FF FF0080; do
    x=$((width * tile / 12 + width / 96))
    still+="drawbox=x=$((x - 4)):y=$((tile_top - 4)):w=$((width / 12 - width / 48 + 8)):h=$((tile_height + 8)):color=black:t=fill,"
    still+="drawbox=x=$x:y=$tile_top:w=$((width / 12 - width / 48)):h=$tile_height:color=0x$hue:t=fill,"
    tile=$((tile + 1))
done
text_size=$((width / 48))
still+="drawtext=fontfile=$font:fontsize=$((text_size * 3)):fontcolor=white:box=1:boxcolor=black@0.5:boxborderw=$text_size:text='$title':x=(w-text_w)/2:y=h/4-text_h/2"
"${ff[@]}" -f lavfi -i "$still" -frames:v 1 "$work/still.png"

clock="fontfile=$font:fontsize=$text_size:fontcolor=white:box=1:boxcolor=black@0.6:boxborderw=$((text_size / 5)):text='%{pts\\:hms}'"
picture="scale=out_color_matrix=$matrix:out_range=tv,format=yuv420p"
for quarter in 0 1 2 3; do
    picture+=",drawtext=$clock:x=$((width * quarter / 4 + width / 8))-text_w/2:y=(h-text_h)/2"
done
# The frame code under each clock: frame n shows the film's time n / fps.
code_bits=12
code_cell=$((width / 96))
code_top=$((height / 2 + text_size))
code_centres=""
parity="0"
for ((bit = 0; bit < code_bits; bit++)); do
    parity+="+gt(bitand(n\\,$((1 << bit)))\\,0)"
done
for quarter in 0 1 2 3; do
    centre=$((width * quarter / 4 + width / 8))
    code_centres+="${code_centres:+,}$centre"
    left=$((centre - (code_bits + 2) * code_cell / 2))
    picture+=",drawbox=x=$((left - code_cell / 2)):y=$((code_top - code_cell / 2)):w=$(((code_bits + 3) * code_cell)):h=$((2 * code_cell)):color=black:t=fill"
    picture+=",drawbox=x=$left:y=$code_top:w=$code_cell:h=$code_cell:color=white:t=fill"
    for ((cell = 1; cell <= code_bits + 1; cell++)); do
        if ((cell <= code_bits)); then
            on="gt(bitand(n\\,$((1 << (code_bits - cell))))\\,0)"
        else
            on="mod($parity\\,2)"
        fi
        picture+=",drawbox=x=$((left + cell * code_cell)):y=$code_top:w=$code_cell:h=$code_cell:color=white:t=fill:enable='$on'"
    done
done
gop=$((fps * segment))
"${ff[@]}" -loop 1 -framerate "$fps" -i "$work/still.png" -vf "$picture" -t "$seconds" -c:v libx264 -preset ultrafast -pix_fmt yuv420p \
    -g "$gop" -keyint_min "$gop" -sc_threshold 0 "$work/video.mp4"

# ----- whole file and the downloaded copy with its prefix -----
# German is audio track 0 and English track 1: the track the cinema picks with each interface language.
"${ff[@]}" -i "$work/video.mp4" -i "$work/audio_de.wav" -i "$work/audio_en.wav" \
    -map 0:v -map 1:a -map 2:a -c:v copy -c:a aac -b:a 128k \
    -metadata:s:a:0 language=ger -metadata:s:a:1 language=eng -movflags +faststart "$films/$name.mp4"
head -c "$prefix" /dev/zero | tr '\0' 'P' > "$films/$name.download"
cat "$films/$name.mp4" >> "$films/$name.download"

# ----- HLS package, AES-128 -----
head -c 16 /dev/urandom > "$package/key.bin"
# The key is new each time; the IV (not secret) follows the name, so the playlists come out the
# same on every machine and a scene can hold them as templates.
iv="$(printf '%s' "$name" | md5sum | cut -c1-32)"
printf 'key.bin\n%s\n%s\n' "$package/key.bin" "$iv" > "$work/keyinfo"
hls=(-f hls -hls_time "$segment" -hls_playlist_type vod -hls_key_info_file "$work/keyinfo")
"${ff[@]}" -i "$work/video.mp4" -map 0:v -c:v copy "${hls[@]}" \
    -hls_segment_filename "$package/video_%05d.ts" "$package/video.m3u8"
for language in en de; do
    "${ff[@]}" -i "$work/audio_$language.wav" -map 0:a -c:a aac -b:a 128k "${hls[@]}" \
        -hls_segment_filename "$package/audio_${language}_%05d.ts" "$package/audio_$language.m3u8"
done
bandwidth=$((width * height * fps / 20))
cat > "$package/master.m3u8" <<EOF
#EXTM3U
#EXT-X-VERSION:3
#EXT-X-MEDIA:TYPE=AUDIO,GROUP-ID="audio",LANGUAGE="de",NAME="Deutsch",DEFAULT=YES,AUTOSELECT=YES,URI="audio_de.m3u8"
#EXT-X-MEDIA:TYPE=AUDIO,GROUP-ID="audio",LANGUAGE="en",NAME="English",DEFAULT=NO,AUTOSELECT=YES,URI="audio_en.m3u8"
#EXT-X-STREAM-INF:BANDWIDTH=$bandwidth,RESOLUTION=${width}x${height},AUDIO="audio"
video.m3u8
EOF
# Templates: the key named by ##KEYFILEPATH##, every other file name after ##INSERTPATHHERE##.
for playlist in master video audio_en audio_de; do
    sed -e 's|URI="key.bin"|URI="##KEYFILEPATH##"|' \
        -e 's|URI="\([^"#][^"]*\.m3u8\)"|URI="##INSERTPATHHERE##\1"|' \
        -e '/^[^#]/s|^|##INSERTPATHHERE##|' \
        "$package/$playlist.m3u8" > "$package/templates/$playlist.m3u8"
done

# ----- subtitles: a cue every two seconds, half a second in, one second long -----
srt_time() { # milliseconds
    printf '%02d:%02d:%02d,%03d' $(($1 / 3600000)) $(($1 / 60000 % 60)) $(($1 / 1000 % 60)) $(($1 % 1000))
}
write_srt() { # language file word-for-second
    local index=1 start
    : > "$2"
    for ((second = 0; second + 2 <= seconds; second += 2)); do
        start=$((second * 1000 + 500))
        case $((index % 3)) in
            1) text="<font color=\"#FFCC00\">$3 $second</font>" ;;
            2) text="<u>$3 $second</u>" ;;
            0) text="\"$3 $second\", $4" ;;
        esac
        printf '%d\n%s --> %s\n%s\n\n' "$index" "$(srt_time "$start")" "$(srt_time $((start + 1000)))" "$text" >> "$2"
        index=$((index + 1))
    done
}
write_srt en "$out/Subs/${name}_en.srt" "Second" "she said."
write_srt de "$out/Subs/${name}_de.srt" "Sekunde" "sagte sie."

# ----- preview clip -----
if $preview; then
    "${ff[@]}" -i "$work/video.mp4" -vf "scale=512:256,fps=10" -an -c:v libvpx -b:v 300k -deadline realtime \
        -cpu-used 8 "$out/Previews/${name}_Preview.webm"
fi

cat > "$films/$name.txt" <<EOF
seconds=$seconds
width=$width
height=$height
fps=$fps
segment=$segment
prefix=$prefix
tone_en=440
tone_de=660
matrix=$matrix
code_bits=$code_bits
code_cell=$code_cell
code_top=$code_top
code_centres=$code_centres
EOF
echo "make-sample-films: done"
