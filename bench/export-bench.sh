#!/usr/bin/env bash
# The export beside the ffmpeg CLI's composite and beside ffmpeg decoding and encoding alone, at 1080p and 4K, with
# frame counts, repeats and skips, on an idle machine and with a second export running (see bench/README.md).
# Usage: bench/export-bench.sh [seconds]   (20 by default). Starts its own virtual display when there is none.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
source "$root/scripts/setup.sh"
ensure_packages
ensure_dotnet
artifacts="${BENCH_ARTIFACTS:-${TMPDIR:-/tmp}/backdrop-bench-artifacts}"
if [ -z "${DISPLAY:-}" ]; then
    number=$((100 + RANDOM % 400))
    while [ -e "/tmp/.X11-unix/X$number" ] || [ -e "/tmp/.X$number-lock" ]; do number=$((number + 1)); done
    Xvfb ":$number" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb=$!
    trap 'kill "$xvfb" 2>/dev/null; wait "$xvfb" 2>/dev/null || true' EXIT
    export DISPLAY=":$number"
    for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$number" ] && break; sleep 0.1; done
fi
if ! built=$(dotnet build "$root/bench/ExportBench" -c Release --artifacts-path "$artifacts" -v quiet -nologo 2>&1); then
    echo "$built" >&2
    exit 1
fi
echo "== $(date -u '+%Y-%m-%d %H:%M UTC') on $(nproc) cores, $(ffmpeg -version | head -1 | cut -d' ' -f1-3), load average $(cut -d' ' -f1-3 /proc/loadavg)"
dotnet "$artifacts/bin/ExportBench/release/ExportBench.dll" "$@"
echo "== load average after: $(cut -d' ' -f1-3 /proc/loadavg)"
