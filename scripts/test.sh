#!/usr/bin/env bash
# Builds the solution with warnings as errors and runs every test project.
# Ends with the totals as one line: "N passed, N failed".
# --no-build skips the build (CI builds once before the smoke run, then calls this).
set -uo pipefail
cd "$(dirname "$0")/.."
build=1
for arg in "$@"; do
  case "$arg" in
    --no-build) build=0 ;;
    *) echo "usage: scripts/test.sh [--no-build]" >&2; echo "0 passed, 1 failed"; exit 2 ;;
  esac
done
log=$(mktemp)
if [ $build -eq 1 ]; then
  dotnet build Tillwright.slnx -c Release -warnaserror -nologo -v q
  if [ $? -ne 0 ]; then echo "build failed"; echo "0 passed, 1 failed"; exit 1; fi
fi
dotnet test Tillwright.slnx -c Release --no-build -nologo 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
read -r passed failed < <(grep -E '(Passed|Failed)! +- +Failed: ' "$log" | sed -E 's/.*Failed: +([0-9]+), Passed: +([0-9]+).*/\2 \1/' | awk '{p+=$1; f+=$2} END {print p+0, f+0}')
rm -f "$log"
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed"
[ "$status" -eq 0 ] && [ "$failed" -eq 0 ]
