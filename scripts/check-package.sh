#!/usr/bin/env bash
# Checks what scripts/package.sh built in dist/:
#   - the Debian package's fields and files (dpkg-deb --info, --contents), its menu entry and icon sizes;
#   - the commands run from the package unpacked into a temporary root, from another working directory, with no
#     .NET on PATH: mivra --help, mivra --version, danmu --help, danmu --version;
#   - the packaged app takes a screenshot under a virtual display;
#   - installing over an older version, removing and purging (dpkg in a temporary root) leave a user's data folder
#     as it was;
#   - lintian finds no error or warning, where lintian is installed;
#   - the Windows and macOS zips, where built, hold the app and both commands.
# Usage: bash scripts/check-package.sh [SCREENSHOT.png]    (default: a file in the temporary root)
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/project-props.sh
version=$(prop Version)
maintainer=$(prop Maintainer)
deb=$(pwd)/dist/mivra_${version}_amd64.deb
fail() { echo "check-package.sh: $*" >&2; exit 1; }
[ -f "$deb" ] || fail "$deb is missing: run bash scripts/package.sh first"

root=$(mktemp -d)
trap 'rm -rf "$root"' EXIT
shot=${1:-$root/packaged.png}
case "$shot" in /*) ;; *) shot=$(pwd)/$shot ;; esac

info=$(dpkg-deb --info "$deb")
for field in "Package: mivra" "Version: $version" "Architecture: amd64" "Depends: .*ffmpeg" "Depends: .*chromium" \
             "Depends: .*espeak-ng" "Depends: .*fontconfig" "Depends: .*fonts-wqy-microhei | fonts-noto-cjk" "Depends: .*libgl1" \
             "Description: ."; do
  grep -Eq "^ $field" <<<"$info" || fail "dpkg-deb --info shows no \"$field\""
done

# The maintainer is the project's own, never a placeholder, a build machine's account or a no-reply address.
grep -qxF " Maintainer: $maintainer" <<<"$info" || fail "the package's Maintainer is not \"$maintainer\" (Directory.Build.props)"
case "$maintainer" in
  *@MAINTAINER@*|*noreply*|*no-reply*|*@example.org*|*@example.com*|*@example.net*|*@localhost*|*root@*|*" <>"*)
    fail "the package's Maintainer is a placeholder: \"$maintainer\"" ;;
esac

contents=$(dpkg-deb --contents "$deb" | awk '{print $6}' | sed 's:^\./:/:')
for path in /usr/lib/mivra/mivra /usr/lib/mivra/danmu /usr/lib/mivra/mivra.dll /usr/lib/mivra/libcoreclr.so \
            /usr/bin/mivra /usr/bin/danmu /usr/share/applications/mivra.desktop \
            /usr/share/icons/hicolor/64x64/apps/mivra.png /usr/share/icons/hicolor/128x128/apps/mivra.png \
            /usr/share/icons/hicolor/256x256/apps/mivra.png /usr/share/doc/mivra/copyright \
            /usr/share/man/man1/mivra.1.gz /usr/share/man/man1/danmu.1.gz; do
  grep -qx "$path" <<<"$contents" || fail "dpkg-deb --contents lists no $path"
done
echo "check-package.sh: dpkg-deb --info and --contents ($(wc -l <<<"$contents") entries) hold the commands, the menu entry and the icons"

unpacked=$root/unpacked
dpkg-deb -x "$deb" "$unpacked"
zcat "$unpacked/usr/share/doc/mivra/changelog.gz" | grep -qF -- " -- $maintainer  " ||
  fail "the changelog is not signed by \"$maintainer\""
grep -qx 'Categories=AudioVideo;Video;Player;' "$unpacked/usr/share/applications/mivra.desktop" || fail "the menu entry has other categories"
grep -qx 'Exec=mivra --error-dialog' "$unpacked/usr/share/applications/mivra.desktop" || fail "the menu entry does not start mivra"
for size in 64 128 256; do
  # A PNG's IHDR holds the width and height as 32-bit big-endian numbers at bytes 16 to 23.
  dims=$(od -An -tu1 -j16 -N8 "$unpacked/usr/share/icons/hicolor/${size}x$size/apps/mivra.png" | tr -s ' ' | sed 's/^ //')
  [ "$dims" = "0 0 $((size / 256)) $((size % 256)) 0 0 $((size / 256)) $((size % 256))" ] || fail "the ${size}px icon is not ${size}x$size ($dims)"
done

# The commands run as a user's would: through /usr/bin's links, from another folder, with this machine's .NET out of reach.
run() { (cd / && env -u DOTNET_ROOT PATH=/usr/bin:/bin HOME="$root/home" "$@"); }
mkdir -p "$root/home"
run "$unpacked/usr/bin/mivra" --help | grep -q "Usage: mivra" || fail "mivra --help printed no usage"
[ "$(run "$unpacked/usr/bin/mivra" --version)" = "mivra $version" ] || fail "mivra --version is not \"mivra $version\""
run "$unpacked/usr/bin/danmu" --help | grep -q "Usage: danmu" || fail "danmu --help printed no usage"
[ "$(run "$unpacked/usr/bin/danmu" --version)" = "danmu $version" ] || fail "danmu --version is not \"danmu $version\""
# Without a display the packaged app says so and names the installed command, not a checkout's script.
code=0
out=$(run env -u DISPLAY -u WAYLAND_DISPLAY -u SDL_VIDEODRIVER "$unpacked/usr/bin/mivra" --data-dir "$root/nodisplay" 2>&1) || code=$?
[ "$code" = 3 ] && grep -q "xvfb-run -a mivra " <<<"$out" || fail "without a display mivra exited with $code and said: $out"
echo "check-package.sh: mivra --help, mivra --version, danmu --help and danmu --version ran from the unpacked package"

rm -f "$shot"
run xvfb-run -a -s "-screen 0 1280x1024x24" "$unpacked/usr/bin/mivra" --data-dir "$root/data" --screenshot "$shot" --screenshot-after 3 \
  >"$root/app.out" 2>&1 || fail "the packaged app exited with $? instead of taking a screenshot: $(tail -3 "$root/app.out")"
[ "$(head -c 8 "$shot" | od -An -tx1 | tr -d ' \n')" = "89504e470d0a1a0a" ] || fail "the packaged app wrote no PNG to $shot"
echo "check-package.sh: the packaged app took a screenshot: $shot ($(stat -c %s "$shot") bytes)"

# Install an older version, upgrade to this one, remove, purge: dpkg in a root of its own (no maintainer scripts
# run, the machine's packages are not asked for), with a user's data folder that must come through unchanged.
sys=$root/sys
mkdir -p "$sys/var/lib/dpkg/info" "$sys/var/lib/dpkg/updates" "$sys/home/u/.local/share/mivra/fonts"
touch "$sys/var/lib/dpkg/status"
printf '{"x":1}' > "$sys/home/u/.local/share/mivra/settings.json"
printf 'db' > "$sys/home/u/.local/share/mivra/mivra.db"
printf 'font' > "$sys/home/u/.local/share/mivra/fonts/cjk.ttf"
data_state() { (cd "$sys/home/u" && find .local -printf '%p %s %T@\n' | sort && find .local -type f -exec sha256sum {} + | sort); }
before=$(data_state)
older=$root/older
dpkg-deb -R "$deb" "$older"
sed -i "s/^Version: .*/Version: 0.0.1/" "$older/DEBIAN/control"
dpkg-deb -Znone --root-owner-group --build "$older" "$root/older.deb" >/dev/null
rm -rf "$older"
pkg() { dpkg --root="$sys" --force-depends --force-not-root --force-script-chrootless --log=/dev/null "$@" >/dev/null 2>"$root/dpkg.err" \
  || fail "dpkg $* failed: $(tail -3 "$root/dpkg.err")"; }
pkg -i "$root/older.deb"
pkg -i "$deb"
[ "$(dpkg-query --admindir="$sys/var/lib/dpkg" -W -f='${Version}' mivra)" = "$version" ] || fail "the upgrade did not install $version"
[ -x "$sys/usr/lib/mivra/mivra" ] || fail "the upgrade left no /usr/lib/mivra/mivra"
[ "$before" = "$(data_state)" ] || fail "installing over an older version changed the data folder"
pkg -r mivra
[ ! -e "$sys/usr/lib/mivra" ] || fail "removing left /usr/lib/mivra behind"
pkg -P mivra
[ "$before" = "$(data_state)" ] || fail "removing the package changed the data folder"
echo "check-package.sh: installed over 0.0.1, removed and purged in a temporary root; the data folder was left as it was"

if command -v lintian >/dev/null; then
  lintian --fail-on error,warning "$deb" >"$root/lintian.out" 2>&1 || { grep -v 'running with root privileges' "$root/lintian.out" >&2; fail "lintian found errors or warnings"; }
  echo "check-package.sh: lintian: no errors or warnings"
else
  echo "check-package.sh: lintian is not installed: skipped"
fi

for zip in "dist/mivra-$version-win-x64.zip:mivra.exe danmu.exe mivra.dll coreclr.dll SDL2.dll" \
           "dist/mivra-$version-osx-arm64.zip:mivra danmu mivra.dll libcoreclr.dylib libSDL2-2.0.0.dylib"; do
  file=${zip%%:*}
  [ -f "$file" ] || { echo "check-package.sh: $file was not built: skipped"; continue; }
  listing=$(zip -sf "$file")
  folder=$(basename "$file" .zip)
  for f in ${zip#*:}; do
    grep -q "^ *$folder/$f\$" <<<"$listing" || fail "$file holds no $folder/$f"
  done
  echo "check-package.sh: $file: $(grep -c "^ *$folder/" <<<"$listing") files, the commands among them"
done
echo "check-package.sh: $deb is complete"
