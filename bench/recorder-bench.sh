#!/usr/bin/env bash
# Recording speed at 1080p and 4K: real time through a camera input, and throughput beside the ffmpeg CLI.
# Usage: bench/recorder-bench.sh [seconds]   (10 by default). Starts its own virtual display when there is none.
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/setup.sh
[ -n "${DISPLAY:-}" ] || start_xvfb
dotnet run -c Release --project bench/RecorderBench -- "$@"
