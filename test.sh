#!/usr/bin/env bash
# Builds everything and runs every test project; ends with "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"

# Tools the tests need (the desktop smoke test and the PostgreSQL store tests).
if [ -x tools/install-test-deps.sh ]; then tools/install-test-deps.sh || echo "warning: some test dependencies could not be installed" >&2; fi

results=TestResults
rm -rf "$results"
dotnet build Fenwold.slnx -c Release -warnaserror 2>&1 | tail -n 3
build=${PIPESTATUS[0]}
if [ "$build" -ne 0 ]; then
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
fi

dotnet test Fenwold.slnx -c Release --no-build --logger "trx" --results-directory "$results" "$@"
status=$?

passed=0; failed=0
for f in "$results"/*.trx; do
  [ -e "$f" ] || continue
  line=$(grep -o '<Counters [^>]*>' "$f" | head -n 1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$line"); f2=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$line")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f2:-0}))
done
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed"
exit "$status"
