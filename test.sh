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
# Runs the tests of $1 into its own results folder $2; the rest are dotnet test's arguments.
run_tests() {
    local target="$1" folder="$2"
    shift 2
    dotnet test "$target" -c Release --no-build -nologo --logger "trx" --results-directory "$results/$folder" "$@"
}
if [ $# -gt 0 ]; then
    run_tests Backdrop.slnx all "$@"
    status=$?
else
    # The window's tests take turns on its one thread; those marked for a window of their own run in a second and
    # a third test process beside everything else, so no one queue holds the run up alone.
    run_tests Backdrop.slnx all --filter "Window!=second&Window!=third" &
    rest=$!
    run_tests tests/Backdrop.Tests third --filter "Window=third" &
    third=$!
    run_tests tests/Backdrop.Tests second --filter "Window=second"
    status=$?
    wait $rest || status=1
    wait $third || status=1
fi
rm -rf "$BACKDROP_FIXTURES"

passed=0; failed=0; skipped=0
for trx in "$results"/*/*.trx; do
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
