#!/usr/bin/env bash
# Installs what the project needs on a fresh Debian machine: the window test tools (Xvfb, Mesa's GL
# driver) and a TrueType font. The .NET SDK and NuGet packages come from the machine and `dotnet restore`.
set -euo pipefail
need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need+=(libgl1-mesa-dri)
dpkg -s libgl1 >/dev/null 2>&1 || need+=(libgl1)
dpkg -s fonts-dejavu-core >/dev/null 2>&1 || need+=(fonts-dejavu-core)
dpkg -s libasound2 >/dev/null 2>&1 || need+=(libasound2)
# The window tests and the play-through make real input through the X server's XTEST extension.
dpkg -s libxtst6 >/dev/null 2>&1 || need+=(libxtst6)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ]; then
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  else
    echo "missing packages: ${need[*]} (install them with: sudo apt-get install ${need[*]})" >&2
  fi
fi
