#!/usr/bin/env bash
# Starts the game from source on a Debian desktop. As root it first installs the libraries
# Raylib loads at run time (ldd does not list them, so a missing one only shows when the
# window or the sound fails to open) and the C toolchain the native build links with;
# otherwise it names the missing ones and carries on.
#
# It plays the native (AOT) build, the one players install: it starts in about two thirds of
# the JIT build's time and needs about a fifth less memory. The build is incremental (about two
# seconds when nothing changed) and lands in out/play/. Without a C compiler, or with
# CONCENTRA_PLAY_JIT=1, it plays the JIT Release build through `dotnet run` instead.
#
# Usage: bash scripts/play.sh [game arguments]
set -euo pipefail

repo=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
cd "$repo"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
export DEBIAN_FRONTEND=noninteractive

packages=(
    libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1
    libasound2 libpulse0 fonts-dejavu-core fontconfig
    gcc libc6-dev zlib1g-dev
)

if command -v dpkg-query >/dev/null 2>&1; then
    missing=()
    for package in "${packages[@]}"; do
        if [[ $(dpkg-query -W -f='${Status}' "$package" 2>/dev/null || true) != "install ok installed" ]]; then
            missing+=("$package")
        fi
    done
    if ((${#missing[@]})); then
        if [[ $(id -u) -eq 0 ]]; then
            echo "play.sh: installing: ${missing[*]}"
            apt-get update -q
            apt-get install -y -q --no-install-recommends "${missing[@]}"
        else
            echo "play.sh: warning: missing packages (run as root to install them): ${missing[*]}" >&2
        fi
    fi
fi

if [[ -z ${DISPLAY:-} && -z ${WAYLAND_DISPLAY:-} ]]; then
    echo "play.sh: warning: no DISPLAY; the game needs a desktop session (or Xvfb) to open its window" >&2
fi

jit() {
    exec dotnet run --project src/Concentra -c Release -- "$@"
}

[[ ${CONCENTRA_PLAY_JIT:-} != 1 ]] || jit "$@"

rid=$(dotnet --info | sed -n 's/^ *RID: *//p' | head -n 1)
case $rid in
    linux-x64 | linux-arm64) ;;
    *)
        echo "play.sh: no native build for $rid here; starting the JIT build" >&2
        jit "$@"
        ;;
esac
if ! command -v clang >/dev/null 2>&1 && ! command -v gcc >/dev/null 2>&1; then
    echo "play.sh: no C compiler to link the native build (install gcc and zlib1g-dev); starting the JIT build" >&2
    jit "$@"
fi

# The release's own switches (scripts/publish.sh --aot), into a folder of its own so a published
# release is never overwritten.
mkdir -p out
if ! dotnet publish src/Concentra -c Release -r "$rid" --self-contained -p:PublishAot=true \
    --artifacts-path out/.build/play -o out/play -v quiet -nologo >out/play.log 2>&1; then
    echo "play.sh: the native build failed (see out/play.log); starting the JIT build" >&2
    jit "$@"
fi
exec out/play/Concentra "$@"
