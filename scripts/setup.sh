#!/usr/bin/env bash
# Installs what the client, its tools and its tests need on a fresh Debian machine, then restores NuGet
# packages. Safe to run again: it installs only what is missing.
set -euo pipefail
cd "$(dirname "$0")/.."

packages=(
  libluajit-5.1-2      # the Lua engine
  lua-cjson lua-lpeg lua-socket   # native Lua modules the state opens
  fonts-droid-fallback # CJK-capable font copied into the font bundle
  fonts-dejavu-core    # Latin letters and digits the CJK font lacks, the font bundle's second font
  xvfb xauth           # virtual screen for window tests and screenshots
  imagemagick          # screenshots of the virtual screen
  xdotool              # key presses sent to the window in window tests
  libgl1 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libasound2  # what the window and sound need
  curl                 # download benchmark baseline
  gcc                  # the raw C Lua function of the binding benchmark
)
missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  echo "setup: installing ${missing[*]}"
  sudo_cmd=""
  [ "$(id -u)" -ne 0 ] && sudo_cmd="sudo"
  $sudo_cmd apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq "${missing[@]}" >/dev/null
fi

command -v dotnet >/dev/null || { echo "setup: the .NET SDK (dotnet) is not on PATH" >&2; exit 1; }
dotnet restore Velmoranth.sln --verbosity quiet
