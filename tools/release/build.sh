#!/usr/bin/env bash
# Builds the game for players from a clean checkout: one self-contained archive per platform (the .NET
# runtime inside, precompiled with ReadyToRun, the fonts and their licences inside), nothing to install.
#   tools/release/build.sh [-o DIR] [RID...]      RIDs: linux-x64 win-x64 osx-x64 osx-arm64 (default: all)
# Writes DIR/fenwold-VERSION-RID.tar.gz (Linux), .zip (Windows; macOS: a Fenwold.app inside).
# Needs the .NET SDK, the font packages (tools/deps/fonts.sh), zip, rsvg-convert and png2icns
# (tools/deps/release.sh installs them).
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
out=$root/out/release
rids=()
while [ $# -gt 0 ]; do
  case $1 in
    -o) out=$(mkdir -p "$2" && cd "$2" && pwd); shift 2 ;;
    linux-x64|win-x64|osx-x64|osx-arm64) rids+=("$1"); shift ;;
    *) echo "build.sh: unknown argument '$1' (RIDs: linux-x64 win-x64 osx-x64 osx-arm64; -o DIR)" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64 win-x64 osx-x64 osx-arm64)
need=(dotnet)
for rid in "${rids[@]}"; do
  case $rid in win-*) need+=(zip) ;; osx-*) need+=(zip rsvg-convert png2icns) ;; esac
done
for tool in "${need[@]}"; do
  command -v "$tool" >/dev/null || { echo "build.sh: '$tool' is missing; run tools/deps/release.sh" >&2; exit 2; }
done

version=$(dotnet msbuild "$root/src/Fenwold/Fenwold.csproj" -getProperty:Version -nologo)
stage=$(mktemp -d "${TMPDIR:-/tmp}/fenwold-release.XXXXXX")
trap 'rm -rf "$stage"' EXIT
mkdir -p "$out"

publish() { # RID DIR
  dotnet publish "$root/src/Fenwold.Desktop" -c Release -r "$1" --self-contained -p:PublishReadyToRun=true \
    -p:DebugType=none -o "$2" -nologo -v q >"$stage/publish-$1.log" 2>&1 ||
    { cat "$stage/publish-$1.log" >&2; echo "build.sh: publishing $1 failed" >&2; exit 1; }
  # a build without its faces would draw with whatever the player's system has
  for f in MTLmr3m.ttf NanumSquareRoundR.ttf NanumSquareRoundB.ttf Quicksand-Medium.ttf Quicksand-Bold.ttf licenses/Apache-2.0.txt; do
    [ -f "$2/fonts/$f" ] || { echo "build.sh: fonts/$f is missing from the $1 build; run tools/deps/fonts.sh" >&2; exit 1; }
  done
}

for rid in "${rids[@]}"; do
  name=fenwold-$version-$rid
  case $rid in
    linux-x64)
      dir=$stage/$name
      publish "$rid" "$dir"
      mv "$dir/Fenwold.Desktop" "$dir/fenwold"
      rm -f "$out/$name.tar.gz"
      tar -C "$stage" -czf "$out/$name.tar.gz" "$name"
      ;;
    win-x64)
      dir=$stage/$name
      publish "$rid" "$dir"
      mv "$dir/Fenwold.Desktop.exe" "$dir/Fenwold.exe"
      rm -f "$out/$name.zip"
      (cd "$stage" && zip -qr -X "$out/$name.zip" "$name")
      ;;
    osx-*)
      app=$stage/$name/Fenwold.app
      publish "$rid" "$app/Contents/MacOS"
      mv "$app/Contents/MacOS/Fenwold.Desktop" "$app/Contents/MacOS/Fenwold"
      mkdir -p "$app/Contents/Resources"
      sed "s/@VERSION@/$version/g" "$root/packaging/macos/Info.plist" >"$app/Contents/Info.plist"
      for s in 16 32 128 256 512; do rsvg-convert -w $s -h $s "$root/packaging/fenwold.svg" -o "$stage/icon-$s.png"; done
      png2icns "$app/Contents/Resources/Fenwold.icns" "$stage"/icon-{16,32,128,256,512}.png >/dev/null
      rm -f "$out/$name.zip"
      # zip keeps the executable bits, which macOS's Archive Utility restores
      (cd "$stage/$name" && zip -qr -X -y "$out/$name.zip" Fenwold.app)
      ;;
  esac
  echo "$out/$(basename "$out/$name".*)"
done
