#!/usr/bin/env bash
# The sound tests play through a PulseAudio null sink and record its monitor; install the server and its tools when missing.
set -uo pipefail
need=()
command -v pulseaudio >/dev/null 2>&1 || need+=(pulseaudio)
command -v parec >/dev/null 2>&1 || need+=(pulseaudio-utils)
exec "$(dirname "$0")/../apt-install.sh" audio.sh "${need[@]}"
