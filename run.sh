#!/usr/bin/env bash
# Opens Backdrop. Installs what a fresh Debian/Ubuntu machine lacks, then restores, builds and runs.
# Arguments are passed to the app, e.g. ./run.sh export --video clip.mp4 --out out.mp4
set -euo pipefail
cd "$(dirname "$0")"
source scripts/setup.sh
ensure_packages
ensure_dotnet
dotnet build src/Backdrop/Backdrop.csproj -c Release -v quiet -nologo >/dev/null
ensure_display_for_run
exec dotnet src/Backdrop/bin/Release/net10.0/backdrop.dll "$@"
