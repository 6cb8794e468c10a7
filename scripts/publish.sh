#!/usr/bin/env bash
# Builds the release: the game self-contained (the machine that runs it needs no .NET), with its
# icons and desktop entry, in out/RID/. For the machine's own platform it then starts the built game
# headless with .NET off the PATH, as a player's machine would have it.
#
# Usage: bash scripts/publish.sh [--aot] [--rid RID]
#   --rid RID   target platform (default linux-x64); e.g. win-x64 or osx-arm64 only compile here
#   --aot       native AOT instead of the JIT runtime: one native file, faster start, less memory;
#               it builds for the platform it runs on only
#               (without it the JIT build is trimmed to the code the game uses and compiled ahead as
#               ReadyToRun: it starts without waiting for the JIT, which still optimises what runs
#               hot, and maps about 10 MB less of the framework)
#
# Both leave out what a shipped game does not use (each measured in docs/performance.md, "Where the
# memory goes"): EventSource (no dotnet-counters or dotnet-trace events) and the support code for a
# managed debugger attaching (DebuggerSupport=false; the game's symbols are kept, so a crash still
# prints the exception's message and a stack trace with file and line).
#
# Output: out/RID/ (out/RID-aot/ with --aot): Concentra (the game), libraylib, and for Linux
# icons/concentra-256.png, icons/concentra-64.png and concentra.desktop. Intermediate files go
# to out/.build/, so publishing never touches the bin/ and obj/ folders of a development build.
set -euo pipefail

repo=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
cd "$repo"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

rid=linux-x64
aot=false
while (($#)); do
    case $1 in
        --rid)
            [[ $# -ge 2 && -n $2 ]] || { echo "publish.sh: --rid needs a runtime identifier, e.g. linux-x64" >&2; exit 2; }
            rid=$2
            shift 2
            ;;
        --aot)
            aot=true
            shift
            ;;
        -h | --help)
            sed -n '2,22p' "${BASH_SOURCE[0]}" | sed 's/^# \{0,1\}//'
            exit 0
            ;;
        *)
            echo "publish.sh: unknown argument \"$1\" (see --help)" >&2
            exit 2
            ;;
    esac
done

name=$rid
[[ $aot == false ]] || name=$rid-aot
out=$repo/out/$name
build=$repo/out/.build

log() { printf 'publish.sh: %s\n' "$*"; }

rm -rf "$out"
log "publishing $name into out/$name"
r2r=true
[[ $aot == false ]] || r2r=false
dotnet publish src/Concentra -c Release -r "$rid" --self-contained \
    -p:PublishAot="$aot" -p:PublishReadyToRun="$r2r" -p:PublishTrimmed=true \
    -p:EventSourceSupport=false -p:DebuggerSupport=false -p:TrimmerRemoveSymbols=false \
    --artifacts-path "$build/$name" -o "$out"

if [[ $rid == linux-* ]]; then
    log "drawing the icons"
    dotnet build packaging/IconMaker -c Release --artifacts-path "$build/iconmaker" -v quiet
    dotnet "$build/iconmaker/bin/IconMaker/release/IconMaker.dll" "$out/icons" 256 64
    cp packaging/concentra.desktop "$out/concentra.desktop"
fi

host_rid=$(dotnet --info | sed -n 's/^ *RID: *//p' | head -n 1)
if [[ $rid == "$host_rid" ]]; then
    # No dotnet and no SDK variables: only what a player's desktop session would have.
    smoke=$(mktemp -d "${TMPDIR:-/tmp}/concentra-publish.XXXXXX")
    trap 'rm -rf "$smoke"' EXIT
    if ! env -i PATH=/usr/bin:/bin HOME="$smoke" "$out/Concentra" --headless --frames 120 \
        --data-dir "$smoke/data" --dump "$smoke/d.json" 2>"$smoke/err" || [[ ! -s $smoke/d.json ]]; then
        echo "publish.sh: the published game did not run without .NET:" >&2
        cat "$smoke/err" >&2
        exit 1
    fi
    log "checked: out/$name/Concentra runs 120 frames headless with no .NET on the PATH"
fi

log "done: out/$name ($(du -sh "$out" | cut -f1), $(find "$out" -type f | wc -l) files)"
