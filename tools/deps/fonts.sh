#!/usr/bin/env bash
# The fonts the game ships, copied into every build from these packages (BundledFonts.targets): rounded
# faces for Japanese, Korean and English; Noto Sans CJK, which covers every table, for the locator's tests;
# fontconfig, whose fc-list the game asks for the system's fonts and the empty-fontconfig test runs.
set -uo pipefail
packages=(fonts-motoya-l-maruberi fonts-nanum fonts-nanum-extra fonts-quicksand fonts-noto-cjk fontconfig)
need=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || need+=("$p")
done
exec "$(dirname "$0")/../apt-install.sh" fonts.sh "${need[@]}"
