#!/usr/bin/env bash
# Installs what the app and its tests need on a Debian/Ubuntu machine, then restores NuGet packages.
# Safe to run again: packages already present are skipped.
set -euo pipefail
cd "$(dirname "$0")/.."

# Debian packages: ffmpeg decodes video, chromium hosts the login page, espeak-ng reads aloud,
# fontconfig + a CJK face draw Chinese text, xvfb + xauth + mesa give tests a display.
packages=(ffmpeg chromium fontconfig fonts-dejavu-core fonts-wqy-microhei fonts-droid-fallback
          espeak-ng xvfb xauth libgl1-mesa-dri libgl1 libsdl2-2.0-0 libfontconfig1)
missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  sudo_cmd=()
  [ "$(id -u)" -ne 0 ] && sudo_cmd=(sudo)
  echo "Installing: ${missing[*]}"
  "${sudo_cmd[@]}" apt-get update -qq
  DEBIAN_FRONTEND=noninteractive "${sudo_cmd[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}"
fi

if ! command -v dotnet >/dev/null; then
  echo "The .NET 10 SDK is missing: install it from https://dot.net (package dotnet-sdk-10.0) and run this again." >&2
  exit 1
fi
dotnet restore Mivra.slnx --nologo -v q
