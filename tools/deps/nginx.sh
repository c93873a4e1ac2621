#!/usr/bin/env bash
# The cloud proxy test puts two service instances behind nginx; it runs nginx itself, with its own
# configuration in a temp folder, on a free loopback port (the site Debian sets up is not used).
set -uo pipefail
need=()
command -v nginx >/dev/null 2>&1 || [ -x /usr/sbin/nginx ] || need+=(nginx-light)
exec "$(dirname "$0")/../apt-install.sh" nginx.sh "${need[@]}"
