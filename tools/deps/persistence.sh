#!/usr/bin/env bash
# The save-folder test watches a saving game's calls with strace.
set -uo pipefail
need=()
command -v strace >/dev/null 2>&1 || need+=(strace)
exec "$(dirname "$0")/../apt-install.sh" persistence.sh "${need[@]}"
