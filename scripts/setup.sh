# Shared set-up for run.sh and test.sh: sourced, not run.

apt_install() {
    local sudo=""
    [ "$(id -u)" -eq 0 ] || sudo="sudo"
    echo "Installing $* ..." >&2
    $sudo apt-get update -qq >/dev/null 2>&1 || true
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "$@" >/dev/null
}

# ffmpeg does the media work, Xvfb and xauth give a display to machines without one,
# DejaVu is the UI font and Mesa's GL lets raylib draw without a GPU.
ensure_packages() {
    local missing=()
    command -v ffmpeg >/dev/null || missing+=(ffmpeg)
    command -v Xvfb >/dev/null || missing+=(xvfb)
    command -v xauth >/dev/null || missing+=(xauth)
    [ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || missing+=(fonts-dejavu-core)
    ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || missing+=(libgl1 libgl1-mesa-dri)
    if [ ${#missing[@]} -gt 0 ]; then
        if command -v apt-get >/dev/null; then apt_install "${missing[@]}"
        else echo "Please install: ${missing[*]}" >&2; exit 1; fi
    fi
}

# The share dialog opens files and folders with the desktop's opener; only the app needs it, not the tests.
ensure_opener() {
    command -v xdg-open >/dev/null || [ "$(uname)" = "Darwin" ] || { command -v apt-get >/dev/null && apt_install xdg-utils; } || true
}

ensure_dotnet() {
    if ! command -v dotnet >/dev/null || ! dotnet --list-sdks | grep -q '^10\.'; then
        echo "The .NET 10 SDK is needed: see https://dotnet.microsoft.com/download/dotnet/10.0" >&2
        echo "(on Debian/Ubuntu: the dotnet-install.sh script, or Microsoft's apt repository, package dotnet-sdk-10.0)" >&2
        exit 1
    fi
    export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
}

# A virtual display of its own: Xvfb picks a free number itself and writes it once it takes connections, so two runs
# starting at once never share one (and one's exit never takes the other's display away).
start_xvfb() {
    local number
    number="$(mktemp)"
    Xvfb -displayfd 3 -screen 0 1920x1080x24 -nolisten tcp 3>"$number" >/dev/null 2>&1 &
    XVFB_PID=$!
    for _ in $(seq 100); do [ -s "$number" ] && break; sleep 0.1; done
    export DISPLAY=":$(head -n 1 "$number")"
    rm -f "$number"
    trap 'kill $XVFB_PID 2>/dev/null; wait $XVFB_PID 2>/dev/null || true' EXIT
}

# A desktop has a display already; a server gets a virtual one so the window still opens.
ensure_display_for_run() {
    if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
        echo "No display found: running on a virtual one (Xvfb)." >&2
        start_xvfb
    fi
}
