#!/usr/bin/env bash
# Builds the installable packages into dist/:
#   mivra_<version>_amd64.deb          self-contained app under /usr/lib/mivra, /usr/bin/mivra and /usr/bin/danmu,
#                                      a menu entry and hicolor icons (64, 128, 256 px, drawn by the app itself)
#   mivra-<version>-win-x64.zip        self-contained folder for Windows x64
#   mivra-<version>-osx-arm64.zip      self-contained folder for macOS arm64
# The version is Version in Directory.Build.props, the same one `mivra --version` and `danmu --version` print.
# Usage: bash scripts/package.sh [--deb-only]
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)
[ -n "$version" ] || { echo "package.sh: no <Version> in Directory.Build.props" >&2; exit 1; }
command -v dpkg-deb >/dev/null || { echo "package.sh: dpkg-deb is needed (apt-get install dpkg)" >&2; exit 1; }
dist=$root/dist
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
mkdir -p "$dist"

# Both commands go into one self-contained folder: they share the runtime.
publish() { # rid folder
  for project in src/Mivra.Desktop src/Mivra.Danmu; do
    dotnet publish "$project" -c Release -r "$1" --self-contained true -p:DebugType=none -o "$2" --nologo -v q >/dev/null
  done
}

echo "package.sh: mivra $version"
# --- Debian package ---
deb=$stage/deb
publish linux-x64 "$deb/usr/lib/mivra"
mkdir -p "$deb/usr/bin" "$deb/usr/share/applications" "$deb/DEBIAN" "$deb/usr/share/doc/mivra"
for cmd in mivra danmu; do
  # A wrapper rather than a link, so the app always finds its own files beside its real path.
  printf '#!/bin/sh\nexec /usr/lib/mivra/%s "$@"\n' "$cmd" > "$deb/usr/bin/$cmd"
  chmod 0755 "$deb/usr/bin/$cmd"
done
for size in 64 128 256; do
  mkdir -p "$deb/usr/share/icons/hicolor/${size}x${size}/apps"
  "$deb/usr/lib/mivra/mivra" --write-icon "$size" "$deb/usr/share/icons/hicolor/${size}x${size}/apps/mivra.png"
done
cat > "$deb/usr/share/applications/mivra.desktop" <<EOF
[Desktop Entry]
Type=Application
Name=Mivra Danmu
Name[zh_CN]=Mivra 弹幕
GenericName=Live stream viewer
Comment=Watch Mivra live rooms with their danmaku flying over the video
Exec=mivra
Icon=mivra
Terminal=false
Categories=AudioVideo;Video;Player;
Keywords=live;stream;danmaku;danmu;
EOF
cat > "$deb/usr/share/doc/mivra/copyright" <<EOF
Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/
Upstream-Name: mivra
Files: *
Copyright: Mivra Danmu Desktop developers
License: proprietary
EOF
size_kb=$(du -sk "$deb/usr" | cut -f1)
cat > "$deb/DEBIAN/control" <<EOF
Package: mivra
Version: $version
Architecture: amd64
Maintainer: Mivra Danmu Desktop developers <mivra@localhost>
Installed-Size: $size_kb
Section: video
Priority: optional
Depends: libc6, ffmpeg, chromium, espeak-ng, fontconfig, fonts-noto-cjk | fonts-wqy-microhei | fonts-droid-fallback, libgl1, libglx-mesa0, libgl1-mesa-dri, libx11-6, libxext6, libxcursor1, libxi6, libxrandr2, libxfixes3, libxss1, libicu72 | libicu74 | libicu76, libssl3 | libssl3t64
Description: desktop client for Mivra live streams with danmaku
 Browse live rooms, watch one with its danmaku (live comments) flying over
 the video, shape and block the danmaku, sign in, send, report and mute.
 Includes the danmu command, which prints a room's danmaku in a terminal.
EOF
printf 'mivra (%s) unstable; urgency=medium\n\n  * Release %s.\n\n -- Mivra Danmu Desktop developers <mivra@localhost>  %s\n' \
  "$version" "$version" "$(date -R -d @"$(git log -1 --format=%ct 2>/dev/null || date +%s)")" | gzip -9n > "$deb/usr/share/doc/mivra/changelog.gz"
# The user's data folder (~/.local/share/mivra) is never touched by installing, upgrading or removing.
# Only the programs are executable; libraries and data are plain files.
find "$deb" -type d -exec chmod 0755 {} +
find "$deb/usr" -type f -exec chmod 0644 {} +
chmod 0755 "$deb/usr/bin/mivra" "$deb/usr/bin/danmu" "$deb/usr/lib/mivra/mivra" "$deb/usr/lib/mivra/danmu"
[ ! -f "$deb/usr/lib/mivra/createdump" ] || chmod 0755 "$deb/usr/lib/mivra/createdump"
out=$dist/mivra_${version}_amd64.deb
dpkg-deb --root-owner-group --build "$deb" "$out" >/dev/null
echo "package.sh: $out ($(du -h "$out" | cut -f1))"
if command -v lintian >/dev/null; then lintian "$out" || echo "package.sh: lintian reported the findings above" >&2; fi

[ "${1:-}" = "--deb-only" ] && exit 0
# --- Self-contained folders for Windows and macOS (built here, not run here) ---
for rid in win-x64 osx-arm64; do
  dir=$stage/$rid/mivra-$version
  publish "$rid" "$dir"
  out=$dist/mivra-$version-$rid.zip
  rm -f "$out"
  (cd "$stage/$rid" && zip -qr "$out" "mivra-$version")
  echo "package.sh: $out ($(du -h "$out" | cut -f1))"
done
