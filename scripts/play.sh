#!/usr/bin/env bash
# Starts the game from source on a Debian desktop. As root it first installs the libraries
# Raylib loads at run time (ldd does not list them, so a missing one only shows when the
# window or the sound fails to open); otherwise it names the missing ones and carries on.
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

exec dotnet run --project src/Concentra -c Release -- "$@"
