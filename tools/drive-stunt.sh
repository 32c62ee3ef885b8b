#!/usr/bin/env bash
# Drives DoduZoro level 1 in a real window with the keyboard only and does a trick off its big jump: T and the
# accelerator held in the air for TRICK game seconds (0.9 lands a flip; 1.6 comes down on the roof, a bail), then
# on to the finish. Keys go in by xdotool (tools/stuntdrive.py steers by the game's --telemetry lines, which also
# name each stunt as it lands). F12 screenshots: the stunt pop-up, the counter after the chain banks, a bail, the
# complete screen.
#
#   tools/drive-stunt.sh [OUT_DIR] [TRICK]    (needs xvfb-run, xdotool and python3)
set -euo pipefail
here="$(cd "$(dirname "$0")/.." && pwd)"
out="${1:-/tmp/stuntway-stunt}"
trick="${2:-0.9}"
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x720x24" "$0" "$@"; fi
command -v xdotool >/dev/null || { echo "xdotool is not installed (apt-get install xdotool)"; exit 1; }
rm -rf "$out"; mkdir -p "$out"
dotnet build "$here/app" -v quiet -nologo >/dev/null
dotnet run --no-build --project "$here/app" -- --mode 1 --level 1 --car 0 --data "$out" --telemetry >"$out/stdout.txt" 2>&1 &
game=$!
trap 'kill $game 2>/dev/null || true' EXIT
win=""
for _ in $(seq 1 100); do win="$(xdotool search --name '^Stuntway$' 2>/dev/null | head -1 || true)"; [ -n "$win" ] && break; sleep 0.1; done
[ -n "$win" ] || { echo "the game window did not open"; exit 1; }
xdotool mousemove --sync 640 360 >/dev/null 2>&1 || true
xdotool windowfocus "$win" >/dev/null 2>&1 || true
tap() { xdotool keydown "$1"; sleep 0.1; xdotool keyup "$1"; }
log="$out/stuntway.log"
sleep 4
for _ in $(seq 1 120); do
  grep -q "skip button pressed" "$log" 2>/dev/null && break
  tap Return
  sleep 0.5
done
grep -q "skip button pressed" "$log" || { echo "the countdown never started"; exit 1; }
sleep 6.5
python3 "$here/tools/stuntdrive.py" "$out/stdout.txt" --trick "$trick" --log "$log" --timeout 120 || true
sleep 1
kill $game 2>/dev/null || true
wait $game 2>/dev/null || true
trap - EXIT
grep -E "Screenshot saved|ERROR" "$log" || true
grep -E "^stunt=" "$out/stdout.txt" || echo "no stunts"
