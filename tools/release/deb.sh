#!/usr/bin/env bash
# Builds the Debian package of the game with dpkg-deb alone: the self-contained Linux build under
# /usr/lib/fenwold, the "fenwold" command, a desktop entry, the icon in the hicolor sizes and AppStream
# metainfo (checked with appstreamcli and desktop-file-validate).
#   tools/release/deb.sh [-o DIR] [--from fenwold-VERSION-linux-x64.tar.gz]
# Without --from it runs tools/release/build.sh for linux-x64 first. Writes DIR/fenwold_VERSION_amd64.deb.
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
out=$root/out/release
from=
while [ $# -gt 0 ]; do
  case $1 in
    -o) out=$(mkdir -p "$2" && cd "$2" && pwd); shift 2 ;;
    --from) from=$(cd "$(dirname "$2")" && pwd)/$(basename "$2"); shift 2 ;;
    *) echo "deb.sh: unknown argument '$1' (-o DIR, --from ARCHIVE)" >&2; exit 2 ;;
  esac
done
for tool in dpkg-deb rsvg-convert appstreamcli desktop-file-validate; do
  command -v "$tool" >/dev/null || { echo "deb.sh: '$tool' is missing; run tools/deps/release.sh" >&2; exit 2; }
done
mkdir -p "$out"
stage=$(mktemp -d "${TMPDIR:-/tmp}/fenwold-deb.XXXXXX")
trap 'rm -rf "$stage"' EXIT
if [ -z "$from" ]; then
  "$root/tools/release/build.sh" -o "$stage/archive" linux-x64 >/dev/null
  from=$(ls "$stage"/archive/fenwold-*-linux-x64.tar.gz)
fi
version=$(basename "$from" | sed -n 's/^fenwold-\(.*\)-linux-x64\.tar\.gz$/\1/p')
[ -n "$version" ] || { echo "deb.sh: $from is not a fenwold-VERSION-linux-x64.tar.gz" >&2; exit 2; }
id=example.fenwold.Fenwold
pkg=$stage/pkg

mkdir -p "$pkg/usr/lib" "$pkg/usr/bin" "$pkg/usr/share/applications" "$pkg/usr/share/metainfo" "$pkg/usr/share/doc/fenwold" "$pkg/DEBIAN"
tar -C "$stage" -xzf "$from"
mv "$stage/fenwold-$version-linux-x64" "$pkg/usr/lib/fenwold"
# the apphost finds the runtime beside its real path, so the command can be a link
ln -s ../lib/fenwold/fenwold "$pkg/usr/bin/fenwold"
install -m 644 "$root/packaging/linux/$id.desktop" "$pkg/usr/share/applications/$id.desktop"
sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$(date -u +%Y-%m-%d)/" "$root/packaging/linux/$id.metainfo.xml" >"$pkg/usr/share/metainfo/$id.metainfo.xml"
chmod 644 "$pkg/usr/share/metainfo/$id.metainfo.xml"
for s in 16 24 32 48 64 128 256 512; do
  mkdir -p "$pkg/usr/share/icons/hicolor/${s}x${s}/apps"
  rsvg-convert -w $s -h $s "$root/packaging/fenwold.svg" -o "$pkg/usr/share/icons/hicolor/${s}x${s}/apps/$id.png"
done
mkdir -p "$pkg/usr/share/icons/hicolor/scalable/apps"
install -m 644 "$root/packaging/fenwold.svg" "$pkg/usr/share/icons/hicolor/scalable/apps/$id.svg"
cat >"$pkg/usr/share/doc/fenwold/copyright" <<COPYRIGHT
Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/
Upstream-Name: Fenwold

Files: *
Copyright: The Fenwold developers
License: proprietary

Files: usr/lib/fenwold/fonts/*
Copyright: see the files in /usr/lib/fenwold/fonts/licenses
License: OFL-1.1 and Apache-2.0
 The shipped fonts come from Debian's fonts-motoya-l-maruberi (Apache-2.0),
 fonts-nanum (OFL-1.1) and fonts-quicksand (OFL-1.1); their copyright files
 and the Apache licence are in /usr/lib/fenwold/fonts/licenses.
COPYRIGHT

appstreamcli validate --no-net "$pkg/usr/share/metainfo/$id.metainfo.xml" >"$stage/appstream.log" 2>&1 ||
  { cat "$stage/appstream.log" >&2; echo "deb.sh: the metainfo does not validate" >&2; exit 1; }
desktop-file-validate "$pkg/usr/share/applications/$id.desktop"

size=$(du -sk --exclude=DEBIAN "$pkg" | cut -f1)
cat >"$pkg/DEBIAN/control" <<CONTROL
Package: fenwold
Version: $version
Architecture: amd64
Maintainer: The Fenwold developers <games@fenwold.example>
Installed-Size: $size
Depends: libc6 (>= 2.31), libgcc-s1, libstdc++6, libicu72 | libicu74 | libicu76, libssl3 | libssl3t64, libgl1, libx11-6, libxcursor1, libxrandr2, libxinerama1, libxi6
Recommends: libgl1-mesa-dri, libasound2 | libasound2t64, fontconfig
Section: games
Priority: optional
Homepage: https://fenwold.example/
Description: calm little 3D frog terrarium
 Keep a terrarium of frogs: water it, release crickets that the frogs catch
 with their tongues, buy more frogs and music with points, name your frogs
 and take photos of them. Texts in Japanese, English and Korean.
CONTROL
deb=$out/fenwold_${version}_amd64.deb
dpkg-deb --root-owner-group -Zxz --build "$pkg" "$deb" >/dev/null
echo "$deb"
