#!/usr/bin/env bash
# Builds the installable app into dist/:
#   mivra_<version>_amd64.deb          self-contained app under /usr/lib/mivra, the commands /usr/bin/mivra and
#                                      /usr/bin/danmu, a menu entry, hicolor icons (64, 128, 256 px, drawn by the
#                                      app itself), manual pages
#   mivra-<version>-win-x64.zip        self-contained folder for Windows x64
#   mivra-<version>-osx-arm64.zip      self-contained folder for macOS arm64
# Each carries its own .NET runtime, so no .NET is needed where it is installed. The version is <Version> in
# Directory.Build.props, the same one `mivra --version` and `danmu --version` print.
#   bash scripts/package.sh                      all three
#   bash scripts/package.sh deb                  only the Debian package (win-x64, osx-arm64 pick the others)
set -euo pipefail
cd "$(dirname "$0")/.."

targets=()
for t in "$@"; do
  case "$t" in
    deb|win-x64|osx-arm64) targets+=("$t") ;;
    --deb-only) targets+=(deb) ;;
    *) echo "package.sh: unknown target \"$t\" (deb, win-x64 or osx-arm64)" >&2; exit 2 ;;
  esac
done
[ ${#targets[@]} -gt 0 ] || targets=(deb win-x64 osx-arm64)

source scripts/project-props.sh
version=$(prop Version)
if ! [[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+$ ]]; then
  echo "package.sh: Directory.Build.props holds no <Version> like 1.2.3 (found \"$version\")" >&2
  exit 1
fi
need() { command -v "$1" >/dev/null || { echo "package.sh: $1 is missing: install $2 and run this again" >&2; exit 1; }; }
need dotnet "the .NET 10 SDK (package dotnet-sdk-10.0, https://dot.net)"

work=$(pwd)/artifacts/package
dist=$(pwd)/dist
rm -rf "$work"
mkdir -p "$work" "$dist"
trap 'rm -rf "$work"' EXIT

# Both commands go into one folder: they share the runtime and the libraries, so the second publish only adds
# danmu's own files. No debugging symbols: they would double the size for nobody who installs it.
publish() { # RID FOLDER
  for project in src/Mivra.Desktop/Mivra.Desktop.csproj src/Mivra.Danmu/Mivra.Danmu.csproj; do
    dotnet publish "$project" -c Release -r "$1" --self-contained -o "$2" --nologo -v q \
      -p:DebugType=none -p:DebugSymbols=false >/dev/null
  done
  find "$2" -name '*.pdb' -delete
}

zip_target() { # RID
  local name="mivra-$version-$1"
  publish "$1" "$work/$name"
  rm -f "$dist/$name.zip"
  (cd "$work" && zip -q -r -X "$dist/$name.zip" "$name")
  echo "package.sh: dist/$name.zip ($(du -h "$dist/$name.zip" | cut -f1))"
}

# The package's maintainer, the same for every build whoever runs it: "Name <address>".
maintainer=$(prop Maintainer)
if ! [[ "$maintainer" =~ ^[^\<\>]+\ \<[^@\ \<\>]+@[^@\ \<\>]+\>$ ]]; then
  echo "package.sh: Directory.Build.props holds no <Maintainer> like \"Name <address>\" (found \"$maintainer\")" >&2
  exit 1
fi
# Dates from the last commit, so the same checkout builds the same package.
build_time=${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || date +%s)}

deb_target() {
  local root="$work/deb" lib="$work/deb/usr/lib/mivra"
  publish linux-x64 "$lib"
  # Some native libraries arrive from NuGet with their symbols; the runtime's own are stripped already.
  find "$lib" -name '*.so*' -type f -exec strip --strip-unneeded {} +

  # The commands are links into the app's folder: the .NET host follows the link to its real place, so the app
  # finds its own files from any working directory.
  mkdir -p "$root/usr/bin"
  ln -s ../lib/mivra/mivra "$root/usr/bin/mivra"
  ln -s ../lib/mivra/danmu "$root/usr/bin/danmu"

  install -D -m 644 packaging/debian/mivra.desktop "$root/usr/share/applications/mivra.desktop"
  for size in 64 128 256; do
    mkdir -p "$root/usr/share/icons/hicolor/${size}x$size/apps"
    "$lib/mivra" --write-icon "$size" "$root/usr/share/icons/hicolor/${size}x$size/apps/mivra.png"
  done

  local doc="$root/usr/share/doc/mivra" man="$root/usr/share/man/man1"
  install -D -m 644 packaging/debian/copyright "$doc/copyright"
  printf 'mivra (%s) unstable; urgency=medium\n\n  * Release %s.\n\n -- %s  %s\n' \
    "$version" "$version" "$maintainer" "$(date -R -u -d "@$build_time")" | gzip -9 -n > "$doc/changelog.gz"
  mkdir -p "$man"
  for page in mivra danmu; do
    sed "s/@VERSION@/$version/g" "packaging/debian/$page.1" | gzip -9 -n > "$man/$page.1.gz"
  done
  install -D -m 644 packaging/debian/lintian-overrides "$root/usr/share/lintian/overrides/mivra"

  # Debian's rules for a package's files: folders 755, files 644, programs 755.
  find "$root" -type d -exec chmod 755 {} +
  find "$root" -type f -exec chmod 644 {} +
  for exe in mivra danmu createdump; do
    [ ! -f "$lib/$exe" ] || chmod 755 "$lib/$exe"
  done

  mkdir -p "$root/DEBIAN"
  local size
  size=$(du -sk "$root/usr" | cut -f1)
  sed -e "s/@VERSION@/$version/" -e "s/@INSTALLED_SIZE@/$size/" -e "s|@MAINTAINER@|$maintainer|" \
    packaging/debian/control.in > "$root/DEBIAN/control"
  # No maintainer scripts: the user's data folder (~/.local/share/mivra) is never the package's, so installing,
  # upgrading and removing leave it as it is; the menu and icon caches update through dpkg's triggers.
  find "$root" -newermt "@$build_time" -exec touch -h -d "@$build_time" {} +

  local deb="$dist/mivra_${version}_amd64.deb"
  rm -f "$deb"
  dpkg-deb --root-owner-group --build "$root" "$deb" >/dev/null
  echo "package.sh: dist/mivra_${version}_amd64.deb ($(du -h "$deb" | cut -f1))"
}

echo "package.sh: mivra $version"
for t in "${targets[@]}"; do
  case "$t" in
    deb) need dpkg-deb "dpkg"; need strip "binutils"; deb_target ;;
    *) need zip "zip"; zip_target "$t" ;;
  esac
done
