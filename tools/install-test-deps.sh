#!/usr/bin/env bash
# Installs what the test suite needs on a fresh machine; each area keeps its own script in tools/deps/.
set -uo pipefail
cd "$(dirname "$0")/deps"
status=0
for s in ./*.sh; do
  [ -e "$s" ] || continue
  bash "$s" || { echo "warning: $s failed" >&2; status=1; }
done
exit $status
