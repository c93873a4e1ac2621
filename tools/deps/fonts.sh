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
[ ${#need[@]} -eq 0 ] && exit 0
if [ "$(id -u)" -ne 0 ]; then
  echo "fonts.sh: ${need[*]} missing and not root; install them for the best-looking texts" >&2
  exit 1
fi
export DEBIAN_FRONTEND=noninteractive
apt-get update -qq >/dev/null 2>&1 || true
apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
