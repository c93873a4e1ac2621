#!/usr/bin/env bash
# The desktop smoke test runs the game under a virtual X server, finds its window and captures it.
set -uo pipefail
need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
command -v import >/dev/null 2>&1 || need+=(imagemagick)
# llvmpipe: OpenGL 3.3 without a GPU
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || ls /usr/lib/*/dri/swrast_dri.so >/dev/null 2>&1 || need+=(libgl1-mesa-dri)
exec "$(dirname "$0")/../apt-install.sh" desktop.sh "${need[@]}"
