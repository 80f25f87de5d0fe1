#!/usr/bin/env bash
# Sets up and starts Cinesky with the cinema scene and the demo films. Extra arguments go to the program.
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh
tools/make-sample-films.sh --demo --if-missing
tools/make-menu-music.sh
dotnet build src/Desktop/Cinesky.Desktop.csproj -c Release -nologo -v quiet
exec dotnet src/Desktop/bin/Release/net10.0/cinesky.dll "$@"
