#!/usr/bin/env bash
# Fuzzes with afl-fuzz (Debian's afl++) through SharpFuzz, on the harness tools/Cinesky.Fuzz.
# Target webling (the default): the embedded server's request reader and parser; each input goes to
# a running server over loopback and faults on an exception that reaches a worker's last guard, one
# out of the parser, or an answer later than the request time limit allows.
# Target inbox: the arena's message handling; each input is a series of posts to the inbox endpoint
# of a fresh headless arena and faults on a logged error, a late answer or a broken game rule
# (listed in tools/Cinesky.Fuzz/InboxTarget.cs). Not part of the tests.
#
#   tools/fuzz-webling.sh [--target webling|inbox] [--minutes N] [--out DIR]   fuzz (default 30 minutes) and replay what it found
#   tools/fuzz-webling.sh [--target webling|inbox] --replay [--out DIR]         replay the crashes and hangs of an earlier run
#
# Findings go to DIR/findings (default: the system's temporary folder, cinesky-fuzz-TARGET).
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
harness="$root/tools/Cinesky.Fuzz"
minutes=30
target=webling
out=""
replay_only=0
while (($# > 0)); do
    case "$1" in
        --target) target="$2"; shift 2 ;;
        --minutes) minutes="$2"; shift 2 ;;
        --out) out="$2"; shift 2 ;;
        --replay) replay_only=1; shift ;;
        *) echo "usage: $0 [--target webling|inbox] [--minutes N] [--out DIR] [--replay]" >&2; exit 64 ;;
    esac
done
# Only the types that handle the target's input are instrumented: their branches are what the fuzzer should steer by.
case "$target" in
    webling) instrument=(Cinesky.App.Webling) ;;
    inbox) instrument=(Cinesky.App.InboxEndpoint Cinesky.App.Dispatcher Cinesky.App.GameManager Cinesky.App.Player Cinesky.App.TankName) ;;
    *) echo "fuzz-webling: unknown target '$target' (webling or inbox)" >&2; exit 64 ;;
esac
out="${out:-${TMPDIR:-/tmp}/cinesky-fuzz-$target}"
build="$out/build"

replay() {
    # Every crash and hang afl kept, run once more without the fuzzer (and uninstrumented code).
    mapfile -t found < <(find "$out/findings" -path '*/crashes/id:*' -o -path '*/hangs/id:*' 2>/dev/null | sort)
    echo "fuzz-webling: ${#found[@]} crashes and hangs kept"
    if ((${#found[@]} > 0)); then
        dotnet run -c Release --project "$harness" -- "$target" replay "${found[@]}" || true
    fi
}

if ((replay_only)); then
    replay
    exit 0
fi

# The fuzzer is a maintainer's tool, so it is not in the setup list that the program and tests need.
if ! command -v afl-fuzz >/dev/null 2>&1; then
    if [[ $(id -u) -eq 0 ]]; then
        apt-get update -qq
        DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends afl++ >/dev/null
    else
        echo "fuzz-webling: afl-fuzz is missing; install it with: sudo apt-get install -y afl++" >&2
        exit 1
    fi
fi
rm -rf "$build"
dotnet publish "$harness" -c Release -o "$build" -nologo -v quiet
if [[ ! -x "$out/dotnet-tools/sharpfuzz" ]]; then
    dotnet tool install SharpFuzz.CommandLine --version 2.3.0 --tool-path "$out/dotnet-tools" >/dev/null
fi
"$out/dotnet-tools/sharpfuzz" "$build/Cinesky.App.dll" "${instrument[@]}"

# The harness is a managed program afl cannot inspect; the machine's settings are left as they are.
export AFL_SKIP_BIN_CHECK=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_AFFINITY=1
export AFL_NO_UI=1 AFL_STATS_INTERVAL=60
mkdir -p "$out"
# -D: the deterministic stage, which with the dictionary (-x) places the protocol's words exactly.
# -t: a hang is an input the harness does not finish within 10 s (the request time limit is 2 s);
# an inbox input of 16 posts runs in well under a second unless something waits.
afl-fuzz -i "$harness/seeds/$target" -o "$out/findings" -x "$harness/$target.dict" -D -t 10000 -m none \
    -V $((minutes * 60)) -- dotnet "$build/Cinesky.Fuzz.dll" "$target" 2>&1 | grep --line-buffered -v 'instability detected' || true
grep -E '^(run_time|execs_done|execs_per_sec|corpus_count|saved_crashes|saved_hangs|stability|bitmap_cvg)' \
    "$out/findings/default/fuzzer_stats" || true
replay
