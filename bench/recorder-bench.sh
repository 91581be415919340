#!/usr/bin/env bash
# Recording speed at 1080p and 4K: real time through a camera input, and throughput beside the ffmpeg CLI.
# Usage: bench/recorder-bench.sh [seconds]   (10 by default). Starts its own virtual display when there is none.
set -euo pipefail
cd "$(dirname "$0")/.."
xvfb=""
if [ -z "${DISPLAY:-}" ]; then
    display=":$((100 + RANDOM % 800))"
    Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb=$!
    trap 'kill "$xvfb"' EXIT
    export DISPLAY="$display"
    sleep 1
fi
dotnet run -c Release --project bench/RecorderBench -- "$@"
