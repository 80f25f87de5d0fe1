#!/usr/bin/env bash
# Makes a short 360° test film for the cinema, from Debian's ffmpeg, sox and espeak-ng.
#
#   tools/make-sample-films.sh [--out ASSETS] [--name NAME] [--seconds N] [--size WxH] [--fps N]
#                              [--segment SECONDS] [--prefix BYTES] [--if-missing] [--no-preview]
#
# The picture is equirectangular: a moving colour pattern, a line every 30° of longitude and
# latitude, and the film clock (hh:mm:ss.ms) at four longitudes, so seeking is visible wherever one
# looks. The two audio renditions are a steady tone with a spoken label: German (track 0) at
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
#   Films/NAME.txt                   facts the tests read: seconds, size, fps, prefix bytes, tones
#   Subs/NAME_en.srt, Subs/NAME_de.srt   subtitles using font colour, underline and quotation marks
#   Previews/NAME_Preview.webm       the small preview clip that the seek bar shows
set -euo pipefail

out="$(cd "$(dirname "$0")/.." && pwd)/content/assets"
name="SampleFilm"
seconds=20
size="2048x1024"
fps=30
segment=2
prefix=65536
if_missing=false
preview=true

while (($# > 0)); do
    case "$1" in
        --out) out="$2"; shift 2 ;;
        --name) name="$2"; shift 2 ;;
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
if $if_missing && [[ -f "$films/$name.txt" ]]; then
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

# ----- picture: pattern, 30° grid and the clock at four longitudes -----
text_size=$((width / 48))
clock="fontfile=$font:fontsize=$text_size:fontcolor=white:box=1:boxcolor=black@0.6:boxborderw=$((text_size / 5)):text='%{pts\:hms}'"
picture="testsrc2=size=${width}x${height}:rate=${fps},"
picture+="drawgrid=width=$((width / 12)):height=$((height / 6)):thickness=2:color=white@0.5,"
for quarter in 0 1 2 3; do
    picture+="drawtext=$clock:x=$((width * quarter / 4 + width / 8))-text_w/2:y=(h-text_h)/2,"
done
picture+="drawtext=fontfile=$font:fontsize=$text_size:fontcolor=yellow:box=1:boxcolor=black@0.6:text='$name':x=(w-text_w)/2:y=h/4"
gop=$((fps * segment))
"${ff[@]}" -f lavfi -i "$picture" -t "$seconds" -c:v libx264 -preset veryfast -pix_fmt yuv420p \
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
iv="$(head -c 16 /dev/urandom | od -An -tx1 | tr -d ' \n')"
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
#EXT-X-STREAM-INF:BANDWIDTH=$bandwidth,RESOLUTION=${width}x${height},CODECS="avc1.640028,mp4a.40.2",AUDIO="audio"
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
EOF
echo "make-sample-films: done"
