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

if [ -z "${DISPLAY:-}" ]; then
    # A display of its own: another server's display would mix its load into the figures.
    start_xvfb
    echo "No display found: running on a virtual one ($DISPLAY)."
fi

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
