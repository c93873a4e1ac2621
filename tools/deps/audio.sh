#!/usr/bin/env bash
# The sound tests play through a PulseAudio null sink and record its monitor; install the server and its tools when missing.
set -uo pipefail
need=()
command -v pulseaudio >/dev/null 2>&1 || need+=(pulseaudio)
command -v parec >/dev/null 2>&1 || need+=(pulseaudio-utils)
[ ${#need[@]} -eq 0 ] && exit 0
if [ "$(id -u)" -ne 0 ]; then
  echo "audio.sh: ${need[*]} missing and not root; install them to run the sound device test" >&2
  exit 1
fi
export DEBIAN_FRONTEND=noninteractive
apt-get update -qq >/dev/null 2>&1 || true
apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
