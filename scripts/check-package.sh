#!/usr/bin/env bash
# Checks the Debian package scripts/package.sh built: its info and file list hold what an install needs, and the
# app unpacked into a temporary root answers --help and --version, danmu --help works, and the packaged app takes
# a screenshot under a virtual display. Usage: bash scripts/check-package.sh [dist/mivra_<version>_amd64.deb] [SHOT.png]
set -euo pipefail
cd "$(dirname "$0")/.."
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)
deb=${1:-dist/mivra_${version}_amd64.deb}
shot=${2:-}
[ -f "$deb" ] || { echo "check-package.sh: $deb not found; run bash scripts/package.sh first" >&2; exit 1; }
fail() { echo "check-package.sh: $*" >&2; exit 1; }
info=$(dpkg-deb --info "$deb")
for field in "Package: mivra" "Version: $version" "Architecture: amd64" "ffmpeg, chromium, espeak-ng, fontconfig"; do
  grep -qF "$field" <<<"$info" || fail "the package's info lacks \"$field\""
done
contents=$(dpkg-deb --contents "$deb")
for f in ./usr/bin/mivra ./usr/bin/danmu ./usr/lib/mivra/mivra ./usr/lib/mivra/danmu ./usr/share/applications/mivra.desktop \
         ./usr/share/icons/hicolor/64x64/apps/mivra.png ./usr/share/icons/hicolor/128x128/apps/mivra.png ./usr/share/icons/hicolor/256x256/apps/mivra.png; do
  grep -qE " $f\$" <<<"$contents" || fail "the package lacks $f"
done
root=$(mktemp -d)
trap 'rm -rf "$root"' EXIT
dpkg-deb -x "$deb" "$root"
app=$root/usr/lib/mivra
# From another working directory: the commands find their own files.
cd /
"$app/mivra" --help >/dev/null || fail "mivra --help failed"
[ "$("$app/mivra" --version)" = "mivra $version" ] || fail "mivra --version does not say $version"
"$app/danmu" --help >/dev/null || fail "danmu --help failed"
[ "$("$app/danmu" --version)" = "danmu $version" ] || fail "danmu --version does not say $version"
data=$root/data
out=${shot:-$root/shot.png}
xvfb-run -a -s "-screen 0 1280x1024x24" "$app/mivra" --data-dir "$data" --screenshot "$out" --screenshot-after 3 >/dev/null 2>&1 \
  || fail "the packaged app did not take its screenshot (log: $(tail -3 "$data/mivra.log" 2>/dev/null))"
[ -s "$out" ] || fail "no screenshot written"
echo "check-package.sh: $deb is complete; the packaged mivra $version ran and wrote $out"
