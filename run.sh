#!/usr/bin/env bash
# Opens Backdrop. Installs what a fresh Debian/Ubuntu machine lacks, then restores, builds and runs.
# Arguments are passed to the app, e.g. ./run.sh export --video clip.mp4 --out out.mp4; relative paths in them
# are taken from the folder you run it in.
set -euo pipefail
root="$(cd "$(dirname "$0")" && pwd)"
source "$root/scripts/setup.sh"
ensure_packages
ensure_opener
ensure_dotnet
dotnet build "$root/src/Backdrop/Backdrop.csproj" -c Release -v quiet -nologo >/dev/null
ensure_display_for_run
app="$root/src/Backdrop/bin/Release/net10.0/backdrop.dll"
# With a virtual display of our own the shell must outlive the app, so its exit trap ends that Xvfb too.
[ -n "${XVFB_PID:-}" ] || exec dotnet "$app" "$@"
dotnet "$app" "$@"
