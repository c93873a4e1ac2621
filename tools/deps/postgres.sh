#!/usr/bin/env bash
# The cloud store tests start their own throwaway PostgreSQL cluster; they need the server binaries.
set -euo pipefail

have_server() {
  command -v initdb >/dev/null 2>&1 && command -v pg_ctl >/dev/null 2>&1 && return 0
  compgen -G "/usr/lib/postgresql/*/bin/initdb" >/dev/null
}

if have_server && id postgres >/dev/null 2>&1; then
  exit 0
fi

if [ "$(id -u)" -ne 0 ]; then
  echo "postgres.sh: PostgreSQL is missing and installing it needs root" >&2
  exit 1
fi

export DEBIAN_FRONTEND=noninteractive
apt-get update -qq
# The cluster Debian creates on install is not used: the tests run initdb in a temp folder.
apt-get install -y -qq --no-install-recommends postgresql >/dev/null
have_server
