#!/usr/bin/env bash
# Runs every test. Installs what a fresh Debian/Ubuntu machine lacks, starts its own Xvfb when there is no
# display, and ends with one line "N passed, N failed[, N skipped]".
set -uo pipefail
cd "$(dirname "$0")"
source scripts/setup.sh
ensure_packages
ensure_dotnet
[ -n "${DISPLAY:-}" ] || start_xvfb

results="$(mktemp -d)"
# Fixture media are made once per run, shared by every test that asks for the same one, and gone afterwards.
export BACKDROP_FIXTURES="$(mktemp -d)"
# Release, as ./run.sh builds the app: the tests check the code users run, and unoptimised pixel loops, encoders'
# feeds and compositing cost about twice the CPU, which the whole suite waits on.
dotnet build Backdrop.slnx -c Release -v quiet -nologo || { echo "0 passed, 1 failed"; exit 1; }
if [ $# -gt 0 ]; then
    dotnet test Backdrop.slnx -c Release --no-build -nologo --logger "trx" --results-directory "$results" "$@"
    status=$?
else
    # The window's tests take turns on its one thread; those marked for a window of their own run in a second and
    # a third test process beside everything else, so no one queue holds the run up alone.
    dotnet test Backdrop.slnx -c Release --no-build -nologo --logger "trx" --results-directory "$results/all" --filter "Window!=second&Window!=third" &
    rest=$!
    dotnet test tests/Backdrop.Tests -c Release --no-build -nologo --logger "trx" --results-directory "$results/third" --filter "Window=third" &
    third=$!
    dotnet test tests/Backdrop.Tests -c Release --no-build -nologo --logger "trx" --results-directory "$results/second" --filter "Window=second"
    status=$?
    wait $rest || status=1
    wait $third || status=1
fi
rm -rf "$BACKDROP_FIXTURES"

passed=0; failed=0; skipped=0
for trx in "$results"/*.trx "$results"/*/*.trx; do
    [ -f "$trx" ] || continue
    counters="$(grep -o '<Counters [^>]*' "$trx")"
    count() { echo "$counters" | grep -o " $1=\"[0-9]*\"" | grep -o '[0-9]*' || echo 0; }
    passed=$((passed + $(count passed)))
    failed=$((failed + $(count failed) + $(count error)))
    # A skipped test is counted in the total but not as executed.
    skipped=$((skipped + $(count total) - $(count executed)))
done
[ $status -ne 0 ] && [ $failed -eq 0 ] && failed=1
summary="$passed passed, $failed failed"
[ $skipped -gt 0 ] && summary="$summary, $skipped skipped"
echo "$summary"
exit $status
