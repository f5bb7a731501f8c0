#!/usr/bin/env bash
# Installs what the app and its tests need on a Debian/Ubuntu machine, then restores NuGet packages.
# Safe to run again: packages already present are skipped.
#   bash scripts/setup.sh [--dev]
# --dev adds what the screenshot and benchmark scripts drive the app with (not needed to build, run or test it).
set -euo pipefail
cd "$(dirname "$0")/.."
dev=0
for arg in "$@"; do
  case $arg in
    --dev) dev=1 ;;
    *) echo "usage: bash scripts/setup.sh [--dev]" >&2; exit 2 ;;
  esac
done

# Debian packages: ffmpeg decodes video, chromium hosts the login page, espeak-ng reads aloud,
# fontconfig + a Latin and a CJK face draw the texts, xvfb + xauth give tests a display, and the
# window (SDL and OpenGL, shipped with MonoGame) needs the X11 client libraries and Mesa's software GL;
# util-linux's setpriv ties every ffmpeg child to the app so none outlives it, and its setsid gives
# Chromium a process group of its own that the app's guard ends; zip packs the Windows and macOS builds and
# binutils' strip the Debian package's native libraries.
packages=(ffmpeg util-linux chromium espeak-ng zip binutils
          fontconfig fonts-dejavu-core fonts-wqy-microhei fonts-droid-fallback
          xvfb xauth
          libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxext6 libxcursor1 libxi6 libxrandr2 libxfixes3 libxss1)
# The developer's tools: xdotool moves the pointer, types and finds windows, xclip reads the clipboard, x11-utils'
# xwininfo and xprop list windows, openbox is the window manager the picture-in-picture checks need, and stress-ng
# loads the machine for the benchmarks that measure under load.
if [ "$dev" = 1 ]; then packages+=(xdotool xclip x11-utils openbox stress-ng); fi
missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  sudo_cmd=()
  if [ "$(id -u)" -ne 0 ]; then
    if ! command -v sudo >/dev/null; then
      echo "These packages are missing and sudo is not available: ${missing[*]}" >&2
      echo "Install them as root (apt-get install ${missing[*]}) and run this again." >&2
      exit 1
    fi
    sudo_cmd=(sudo)
  fi
  echo "Installing: ${missing[*]}"
  "${sudo_cmd[@]}" apt-get update -qq
  DEBIAN_FRONTEND=noninteractive "${sudo_cmd[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}"
fi

if ! command -v dotnet >/dev/null; then
  echo "The .NET 10 SDK is missing: install it from https://dot.net (package dotnet-sdk-10.0) and run this again." >&2
  exit 1
fi
dotnet restore Mivra.slnx --nologo -v q
