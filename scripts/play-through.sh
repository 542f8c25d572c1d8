#!/usr/bin/env bash
# Plays the game through in its window with real input, as a new player would, and checks each step
# (see tools/PlayThrough). Builds first unless --no-build is given; the other options go to the
# play-through (--work DIR keeps its data folder, screenshots and logs in DIR). Without a display it
# runs under Xvfb. Ends with "play-through: passed ..." or the failing step and its screenshot.
set -uo pipefail
cd "$(dirname "$0")/.."
build=1
args=()
for arg in "$@"; do
  if [ "$arg" = "--no-build" ]; then build=0; else args+=("$arg"); fi
done
if [ $build -eq 1 ]; then
  dotnet build tools/PlayThrough/PlayThrough.csproj -c Release -warnaserror -nologo -v q || { echo "play-through: the build failed"; exit 1; }
fi
play=(dotnet tools/PlayThrough/bin/Release/net10.0/PlayThrough.dll "${args[@]}")
if [ -n "${DISPLAY:-}" ]; then exec "${play[@]}"; fi
exec xvfb-run -a -s "-screen 0 1280x1024x24" "${play[@]}"
