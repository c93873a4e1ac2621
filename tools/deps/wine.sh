#!/usr/bin/env bash
# The Windows build's smoke test runs it under Debian's Wine (64-bit only: the game is x64).
set -uo pipefail
need=()
command -v wine >/dev/null 2>&1 || need+=(wine)
command -v wine64 >/dev/null 2>&1 || [ -x /usr/lib/wine/wine64 ] || need+=(wine64)
exec "$(dirname "$0")/../apt-install.sh" wine.sh "${need[@]}"
