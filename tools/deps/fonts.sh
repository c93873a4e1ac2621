#!/usr/bin/env bash
# The fonts the desktop draws its texts with: rounded faces for Japanese, Korean and English, and
# Noto Sans CJK, which covers every table. The game runs without them (it falls back to what the
# system has); the font locator tests expect a Japanese and a Korean face to be there.
set -uo pipefail
packages=(fonts-motoya-l-maruberi fonts-nanum fonts-nanum-extra fonts-quicksand fonts-noto-cjk)
need=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || need+=("$p")
done
exec "$(dirname "$0")/../apt-install.sh" fonts.sh "${need[@]}"
