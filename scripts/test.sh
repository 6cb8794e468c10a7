#!/usr/bin/env bash
# Runs every test of the solution, including the ones that start the real game in a window and
# record its sound. Prepares the machine for them (packages as root, a virtual display when there
# is none, a PulseAudio null sink), runs `dotnet test`, and prints the totals as the last line:
#
#   tests: N passed, N failed
#
# Usage: bash scripts/test.sh [extra dotnet test arguments, e.g. --filter FullyQualifiedName~Board]
#
# Environment:
#   CONCENTRA_RESULTS_DIR   where the TRX report and test artefacts go (default: TestResults/)
#   CONCENTRA_TEST_TIMEOUT  limit for the whole dotnet test run, as for timeout(1), e.g. 80m
#                           (no limit unless set; .ci/run sets one)
set -euo pipefail

repo=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
cd "$repo"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
export DEBIAN_FRONTEND=noninteractive

# Raylib's built-in GLFW and audio backend dlopen these, so ldd cannot show that one is missing;
# the rest drive and observe the game from outside (window, input, screenshots, recordings),
# and the C toolchain links the native build the play script starts.
packages=(
    xvfb xauth xdotool imagemagick x11-utils
    libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1
    libasound2 libpulse0 pulseaudio pulseaudio-utils sox
    fonts-dejavu-core fontconfig
    dbus-daemon
    gcc libc6-dev zlib1g-dev
)

results_dir=${CONCENTRA_RESULTS_DIR:-$repo/TestResults}
work_dir=$(mktemp -d "${TMPDIR:-/tmp}/concentra-test.XXXXXX")
xvfb_pid=
pulse_pid=
totals_printed=

log() { printf 'test.sh: %s\n' "$*"; }
warn() { printf 'test.sh: warning: %s\n' "$*" >&2; }

missing_packages() {
    command -v dpkg-query >/dev/null 2>&1 || return 0
    local package
    for package in "${packages[@]}"; do
        if [[ $(dpkg-query -W -f='${Status}' "$package" 2>/dev/null || true) != "install ok installed" ]]; then
            printf '%s\n' "$package"
        fi
    done
}

install_packages() {
    if ! command -v dpkg-query >/dev/null 2>&1; then
        warn "no dpkg-query: not a Debian system, cannot check the packages the tests need"
        return
    fi
    local missing
    mapfile -t missing < <(missing_packages)
    ((${#missing[@]})) || return 0
    if [[ $(id -u) -ne 0 ]]; then
        warn "missing packages (run as root to install them): ${missing[*]}"
        return
    fi
    log "installing: ${missing[*]}"
    if ! { apt-get update -q && apt-get install -y -q --no-install-recommends "${missing[@]}"; }; then
        warn "apt-get failed; tests that need these packages will fail"
    fi
}

wait_gone() {
    local pid=$1 i
    for ((i = 0; i < 50; i++)); do
        kill -0 "$pid" 2>/dev/null || return 0
        sleep 0.1
    done
    kill -KILL "$pid" 2>/dev/null || true
}

display_answers() {
    if command -v xdpyinfo >/dev/null 2>&1; then
        xdpyinfo -display "$1" >/dev/null 2>&1
    else
        [[ -S /tmp/.X11-unix/X${1#:} ]]
    fi
}

stop_display() {
    [[ -n $xvfb_pid ]] || return 0
    kill "$xvfb_pid" 2>/dev/null || true
    wait_gone "$xvfb_pid"
    wait "$xvfb_pid" 2>/dev/null || true
    xvfb_pid=
}

start_display() {
    if [[ -n ${DISPLAY:-} ]]; then
        log "display: using DISPLAY=$DISPLAY"
        return
    fi
    if ! command -v Xvfb >/dev/null 2>&1; then
        warn "no DISPLAY and no Xvfb: tests that open a window will fail"
        return
    fi
    local n i
    for ((n = 99; n < 199; n++)); do
        [[ -e /tmp/.X11-unix/X$n || -e /tmp/.X$n-lock ]] && continue
        Xvfb ":$n" -screen 0 1280x1024x24 >"$work_dir/xvfb-$n.log" 2>&1 &
        xvfb_pid=$!
        for ((i = 0; i < 100; i++)); do
            if display_answers ":$n"; then
                export DISPLAY=":$n"
                log "display: Xvfb $DISPLAY 1280x1024x24 (pid $xvfb_pid)"
                return
            fi
            # Lost a race for this number to another server: try the next one.
            kill -0 "$xvfb_pid" 2>/dev/null || break
            sleep 0.1
        done
        stop_display
    done
    warn "could not start Xvfb (last log: $(tail -n 3 "$work_dir"/xvfb-*.log 2>/dev/null | tr '\n' ' '))"
}

stop_sound() {
    if [[ -z $pulse_pid && -s $work_dir/pulse-run/pulse/pid ]]; then
        pulse_pid=$(<"$work_dir/pulse-run/pulse/pid")
    fi
    [[ -n $pulse_pid ]] || return 0
    kill "$pulse_pid" 2>/dev/null || true
    wait_gone "$pulse_pid"
    pulse_pid=
}

start_sound() {
    if ! command -v pulseaudio >/dev/null 2>&1 || ! command -v pactl >/dev/null 2>&1; then
        warn "no pulseaudio/pactl: sound tests will fail"
        return
    fi
    # A private daemon: never the user's own, so tests neither play on the speakers nor
    # depend on what the desktop has set up.
    local run=$work_dir/pulse-run config=$work_dir/pulse-config i
    mkdir -p -m 700 "$run" "$config"
    if ! XDG_RUNTIME_DIR=$run XDG_CONFIG_HOME=$config pulseaudio -D -n --exit-idle-time=-1 \
        --load=module-native-protocol-unix --load="module-null-sink sink_name=ci" \
        >"$work_dir/pulse.log" 2>&1; then
        warn "pulseaudio did not start: $(tail -n 3 "$work_dir/pulse.log" | tr '\n' ' ')"
        return
    fi
    for ((i = 0; i < 100; i++)); do
        XDG_RUNTIME_DIR=$run XDG_CONFIG_HOME=$config pactl info >/dev/null 2>&1 && break
        sleep 0.1
    done
    [[ ! -s $run/pulse/pid ]] || pulse_pid=$(<"$run/pulse/pid")
    if ! XDG_RUNTIME_DIR=$run XDG_CONFIG_HOME=$config pactl set-default-sink ci >/dev/null 2>&1; then
        warn "pulseaudio does not answer or has no sink 'ci': sound tests will fail"
        stop_sound
        return
    fi
    export XDG_RUNTIME_DIR=$run XDG_CONFIG_HOME=$config CONCENTRA_TEST_SINK=ci
    log "sound: pulseaudio null sink 'ci' (pid ${pulse_pid:-?})"
}

cleanup() {
    stop_sound
    stop_display
    rm -rf "$work_dir"
}

# Also reached on errors and signals: the machine is left as it was and the totals line
# still comes last.
on_exit() {
    local rc=$?
    trap - EXIT
    cleanup
    if [[ -z $totals_printed ]]; then
        echo "tests: 0 passed, 0 failed"
        ((rc != 0)) || rc=1
    fi
    exit "$rc"
}
trap on_exit EXIT
trap 'exit 130' INT
trap 'exit 143' TERM

# Value of a numeric attribute of a <Counters .../> element, 0 when absent.
counter() {
    local value
    value=$(sed -n "s/.* $1=\"\([0-9]*\)\".*/\1/p" <<<"$2")
    echo "${value:-0}"
}

install_packages
start_display
start_sound
# Tests that need a session bus start a private one; none may reach the desktop's own (its screen saver).
unset DBUS_SESSION_BUS_ADDRESS

mkdir -p "$results_dir"
# A report left from an earlier run must not be counted when this one fails to build.
find "$results_dir" -name '*.trx' -type f -delete

dotnet=(dotnet)
if ! command -v dotnet >/dev/null 2>&1; then
    for candidate in "${DOTNET_ROOT:-}/dotnet" "$HOME/.dotnet/dotnet" /usr/share/dotnet/dotnet /usr/lib/dotnet/dotnet; do
        if [[ -x $candidate ]]; then
            dotnet=("$candidate")
            break
        fi
    done
fi
if [[ -n ${CONCENTRA_TEST_TIMEOUT:-} ]]; then
    dotnet=(timeout --kill-after=60s "$CONCENTRA_TEST_TIMEOUT" "${dotnet[@]}")
fi

test_rc=0
"${dotnet[@]}" test Concentra.slnx -c Release \
    --logger "trx;LogFileName=results.trx" \
    --logger "console;verbosity=normal" \
    --results-directory "$results_dir" \
    "$@" </dev/null || test_rc=$?

# Stop the helpers before the totals, so nothing they print can follow them.
cleanup

passed=0
failed=0
reports=0
while IFS= read -r -d '' report; do
    counters=$(grep -o -m1 '<Counters [^>]*>' "$report" || true)
    [[ -n $counters ]] || continue
    reports=$((reports + 1))
    passed=$((passed + $(counter passed "$counters")))
    # Errors, time-outs and aborted tests did not pass either.
    failed=$((failed + $(counter failed "$counters") + $(counter error "$counters") \
        + $(counter timeout "$counters") + $(counter aborted "$counters")))
done < <(find "$results_dir" -name '*.trx' -type f -print0)

if [[ -n ${CONCENTRA_TEST_TIMEOUT:-} ]] && ((test_rc == 124 || test_rc == 137)); then
    log "dotnet test stopped after CONCENTRA_TEST_TIMEOUT=$CONCENTRA_TEST_TIMEOUT"
fi
rc=0
if ((reports == 0)); then
    log "no test report in $results_dir (dotnet test exited with $test_rc)"
    rc=1
elif ((test_rc != 0 || failed > 0)); then
    log "dotnet test exited with $test_rc; report: $results_dir"
    rc=$((test_rc != 0 ? test_rc : 1))
fi
totals_printed=1
echo "tests: $passed passed, $failed failed"
exit "$rc"
