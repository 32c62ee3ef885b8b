#!/usr/bin/env bash
# Names what a played level allocates from GO to the settled result screen, with call stacks.
#   tools/alloc-trace.sh MODE LEVEL [--group | --depth N]
# Plays the course headless with the game's autopilot (the bench's played-level child), under a runtime trace of
# every allocation, and lists them by stack (largest first); --group folds them by the first frames of our code.
# Needs dotnet-trace (installed into ~/.dotnet/tools when missing).
set -euo pipefail
cd "$(dirname "$0")/.."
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
  -o "$out/level.nettrace" -- dotnet bench/bin/Release/net10.0/Stuntway.Bench.dll --play-child "$mode" "$level" > "$out/child.txt" 2>&1
dotnet tools/alloc-trace/bin/Release/net10.0/alloc-trace.dll "$out/level.nettrace" "$@"
rm -rf "$out"
