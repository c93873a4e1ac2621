#!/usr/bin/env bash
# Installs the given Debian packages with apt-get; used by tools/deps/*.sh for what they found missing.
# usage: apt-install.sh WHO PACKAGE...
set -uo pipefail
who=$1; shift
[ $# -eq 0 ] && exit 0
if [ "$(id -u)" -ne 0 ]; then
  echo "$who: $* missing and installing needs root; install them to run these tests" >&2
  exit 1
fi
export DEBIAN_FRONTEND=noninteractive
apt-get update -qq >/dev/null 2>&1 || true
apt-get install -y -qq --no-install-recommends "$@" >/dev/null
