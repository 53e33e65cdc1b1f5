#!/usr/bin/env bash
# Sets up everything and runs all tests (window tests under a virtual X display).
set -euo pipefail
here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
cd "$here"
bash scripts/setup.sh
# shellcheck disable=SC1091
source scripts/xvfb.sh
export VANTORELLE_TEST_DISPLAY=1
results="$here/.build/test-results"
rm -rf "$results"; mkdir -p "$results"
set +e
dotnet test Vantorelle.sln -c Release --nologo --blame --logger "trx" --results-directory "$results" -- RunConfiguration.TreatNoTestsAsError=false 2>&1 | tee "$results/output.txt"
status=${PIPESTATUS[0]}
set -e
passed=0; failed=0; skipped=0
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  c=$(grep -o '<Counters [^>]*>' "$f" | head -1)
  p=$(echo "$c" | grep -o 'passed="[0-9]*"' | grep -o '[0-9]*'); passed=$((passed + ${p:-0}))
  x=$(echo "$c" | grep -o ' failed="[0-9]*"' | grep -o '[0-9]*'); failed=$((failed + ${x:-0}))
  # A skipped test is a result with outcome NotExecuted; the Counters element leaves it out of
  # "notExecuted" (it only shows as total minus executed), so the results themselves are counted.
  s=$( (grep -o '<UnitTestResult [^>]*outcome="NotExecuted"' "$f" || true) | wc -l); skipped=$((skipped + ${s:-0}))
done
echo "tests: $passed passed, $failed failed, $skipped skipped"
exit "$status"
