#!/usr/bin/env bash
# The release builds and the Linux package: zip for the Windows and macOS archives, rsvg-convert and
# png2icns for the icons, appstreamcli to check the package's metainfo, dpkg-deb (Debian's own).
set -uo pipefail
need=()
command -v zip >/dev/null 2>&1 || need+=(zip)
command -v unzip >/dev/null 2>&1 || need+=(unzip)
command -v rsvg-convert >/dev/null 2>&1 || need+=(librsvg2-bin)
command -v png2icns >/dev/null 2>&1 || need+=(icnsutils)
command -v appstreamcli >/dev/null 2>&1 || need+=(appstream)
command -v desktop-file-validate >/dev/null 2>&1 || need+=(desktop-file-utils)
exec "$(dirname "$0")/../apt-install.sh" release.sh "${need[@]}"
