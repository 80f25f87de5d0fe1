#!/usr/bin/env bash
# Sets up, builds and runs every test; ends with a line "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"
scripts/setup.sh || exit 1
dotnet build Cinesky.sln -nologo -v quiet || exit 1
# Without a sound card, sound goes to a device that discards it, so the real audio path still runs.
if ! grep -q '^ *[0-9]' /proc/asound/cards 2>/dev/null; then
    export ALSA_CONFIG_PATH="/usr/share/alsa/alsa.conf:$PWD/scripts/alsa-null.conf"
fi
log="$(mktemp)"
# One test project at a time: the server and media tests measure time limits under real load.
dotnet test Cinesky.sln --no-build -nologo -m:1 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s += $2} END {print s + 0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s += $2} END {print s + 0}')
rm -f "$log"
echo "$passed passed, $failed failed"
if [[ $status -ne 0 || $failed -ne 0 || $passed -eq 0 ]]; then
    exit 1
fi
