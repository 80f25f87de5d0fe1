#!/usr/bin/env bash
# Sets up and starts Cinesky with the cinema scene and the demo films. Extra arguments go to the program.
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh
tools/make-sample-films.sh --demo --if-missing
tools/make-menu-music.sh
tools/make-posters.sh
dotnet build src/Desktop/Cinesky.Desktop.csproj -c Release -nologo -v quiet
# Without a sound card, sound goes to a device that discards it instead of a screen of errors.
if ! grep -q '^ *[0-9]' /proc/asound/cards 2>/dev/null; then
    export ALSA_CONFIG_PATH="/usr/share/alsa/alsa.conf:$PWD/scripts/alsa-null.conf"
    echo "run.sh: no sound card found; sound is off."
fi
exec dotnet src/Desktop/bin/Release/net10.0/cinesky.dll "$@"
