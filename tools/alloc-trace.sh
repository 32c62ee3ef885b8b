#!/usr/bin/env bash
# Names what a played level allocates from GO to the settled result screen, with call stacks.
#   tools/alloc-trace.sh [--window] MODE LEVEL [--group | --depth N]
# Plays the course headless with the game's autopilot (the bench's played-level child), under a runtime trace of
# every allocation, and lists them by stack (largest first); --group folds them by the first frames of our code.
# --window plays it in a 1280x720 window instead (the bench's window-play child); it needs a display, e.g.
#   xvfb-run -a -s "-screen 0 1280x720x24 -noreset" tools/alloc-trace.sh --window 0 1 --group
# Needs dotnet-trace (installed into ~/.dotnet/tools when missing).
set -euo pipefail
cd "$(dirname "$0")/.."
child=--play-child
if [ "${1:-}" = "--window" ]; then child=--window-play-child; shift; fi
mode=${1:?mode}; level=${2:?level}; shift 2
trace_tool=dotnet-trace
if ! command -v dotnet-trace >/dev/null; then
  trace_tool="$HOME/.dotnet/tools/dotnet-trace"
  [ -x "$trace_tool" ] || dotnet tool install -g dotnet-trace --version 10.0.750501 >/dev/null
fi
dotnet build bench -c Release -v q -nologo >/dev/null
dotnet build tools/alloc-trace -c Release -v q -nologo >/dev/null
out=$(mktemp -d)
# 0x200000 sampled object allocations (every allocation, with its stack), 0x18 loader and JIT (method names), 0x1 GC.
STUNTWAY_ALLOC_PROBE=marks "$trace_tool" collect --providers "Microsoft-Windows-DotNETRuntime:0x200019:5,Stuntway-Bench" \
  -o "$out/level.nettrace" -- dotnet bench/bin/Release/net10.0/Stuntway.Bench.dll "$child" "$mode" "$level" > "$out/child.txt" 2>&1
dotnet tools/alloc-trace/bin/Release/net10.0/alloc-trace.dll "$out/level.nettrace" "$@"
rm -rf "$out"
