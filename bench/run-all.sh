#!/usr/bin/env bash
# Builds and runs the benchmarks one after another and prints their figures: the UI toolkit, the editor, the export,
# the matting predictor, the key's quality, the photo gallery and the CPU compositor. Usage: bench/run-all.sh [ui] [editor] [export]
# [matting] [key] [gallery] [compositor] (all seven by default) [removal] (Remove background on the real network, when ../shared/models has it). Each opens a raylib window, so without a display the script starts
# its own virtual one (Xvfb) and ends it afterwards.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
source "$root/scripts/setup.sh"
ensure_packages
ensure_dotnet
artifacts="${BENCH_ARTIFACTS:-${TMPDIR:-/tmp}/backdrop-bench-artifacts}"
names=("$@")
[ ${#names[@]} -gt 0 ] || names=(ui editor export matting key gallery compositor)
projects=()
for name in "${names[@]}"; do
    case "$name" in
        ui) projects+=(UiBench) ;;
        editor) projects+=(EditorBench) ;;
        export) projects+=(ExportBench) ;;
        matting) projects+=(MattingBench) ;;
        key) projects+=(KeyBench) ;;
        gallery) projects+=(GalleryBench) ;;
        compositor) projects+=(CompositorBench) ;;
        removal) projects+=(RemoveBackgroundBench) ;;
        *) echo "Unknown bench '$name': use ui, editor, export, matting, key, gallery, compositor or removal." >&2; exit 2 ;;
    esac
done

# A display number nobody holds: another server's display would mix its load into the figures.
start_own_display() {
    local number=$((100 + RANDOM % 400))
    while [ -e "/tmp/.X11-unix/X$number" ] || [ -e "/tmp/.X$number-lock" ]; do number=$((number + 1)); done
    Xvfb ":$number" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
    local xvfb=$!
    trap "kill $xvfb 2>/dev/null; wait $xvfb 2>/dev/null || true" EXIT
    export DISPLAY=":$number"
    for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$number" ] && break; sleep 0.1; done
    echo "No display found: running on a virtual one ($DISPLAY)."
}
[ -n "${DISPLAY:-}" ] || start_own_display

echo "== $(date -u '+%Y-%m-%d %H:%M UTC') on $(nproc) cores ($(grep -m1 'model name' /proc/cpuinfo | cut -d: -f2 | xargs)), $(ffmpeg -version | head -1 | cut -d' ' -f1-3)"
echo "== load average before: $(cut -d' ' -f1-3 /proc/loadavg)"
for project in "${projects[@]}"; do
    if ! built=$(dotnet build "$root/bench/$project" -c Release --artifacts-path "$artifacts" -v quiet -nologo 2>&1); then
        echo "$built" >&2
        exit 1
    fi
    echo
    echo "== $project"
    # libasound reports the missing sound card line by line; the benches say it once themselves.
    dotnet "$artifacts/bin/$project/release/$project.dll" 2> >(grep -v '^ALSA lib' >&2)
done
echo
echo "== load average after: $(cut -d' ' -f1-3 /proc/loadavg)"
