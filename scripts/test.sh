#!/usr/bin/env bash
# Sets up a fresh machine and runs every test of the solution.
# Window tests need a display: without one the whole run goes under Xvfb.
# Backend tests also run against PostgreSQL when KRAVEL_TEST_PG is set, and the scale-out
# tests against Redis when KRAVEL_TEST_REDIS is set; this script starts a local cluster and a
# local Redis and sets both when they are installed.
set -uo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh test || exit 1

if [[ -z "${KRAVEL_TEST_PG:-}" ]] && command -v pg_lsclusters >/dev/null 2>&1; then
  source scripts/pg-test-start.sh && export KRAVEL_TEST_PG
fi
# The scale-out tests run several servers over that PostgreSQL and one Redis.
if [[ -z "${KRAVEL_TEST_REDIS:-}" ]] && command -v redis-server >/dev/null 2>&1; then
  source scripts/redis-test-start.sh
  export KRAVEL_TEST_REDIS
  trap redis_test_stop EXIT
fi

results=TestResults
rm -rf "$results"
dotnet build Kravel.sln -c Release -nologo -v q || { echo "0 passed, 1 failed"; exit 1; }

run=(dotnet test Kravel.sln -c Release --no-build -nologo --logger "trx" --results-directory "$results" "$@")
if [[ -z "${DISPLAY:-}" ]] && command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}"
else
  "${run[@]}"
fi
status=$?

passed=0; failed=0
for f in "$results"/*.trx; do
  [[ -f "$f" ]] || continue
  c=$(grep -o '<Counters [^>]*>' "$f" | head -1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$c"); passed=$((passed + ${p:-0}))
  q=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$c"); failed=$((failed + ${q:-0}))
done
if [[ $status -ne 0 && $failed -eq 0 ]]; then failed=1; fi
echo "$passed passed, $failed failed"
exit $status
