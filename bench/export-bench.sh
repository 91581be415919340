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
[ -n "${DISPLAY:-}" ] || start_xvfb
if ! built=$(dotnet build "$root/bench/ExportBench" -c Release --artifacts-path "$artifacts" -v quiet -nologo 2>&1); then
    echo "$built" >&2
    exit 1
fi
echo "== $(date -u '+%Y-%m-%d %H:%M UTC') on $(nproc) cores, $(ffmpeg -version | head -1 | cut -d' ' -f1-3), load average $(cut -d' ' -f1-3 /proc/loadavg)"
dotnet "$artifacts/bin/ExportBench/release/ExportBench.dll" "$@"
echo "== load average after: $(cut -d' ' -f1-3 /proc/loadavg)"
