#!/usr/bin/env bash
# Drives Racing level 1 in a real window with the keyboard only, the way a new player would: Enter skips the
# opening fly-over, and after the countdown the accelerator starts the engine (no mouse); then the arrow keys take
# the car down the straight, over the first jump, through the first bend and over the kicker. The keys are held and
# let go by tools/kbdrive.py (xdotool keydown/keyup), which steers by what the game itself prints with --telemetry:
# 20 lines a second with the car's place, heading and speed, its offset from the road's centre line and the angle to
# the centre line ahead (the line format is described in game/autodrive/DriveTelemetry.cs). Nothing but keys
# reaches the game. F12 saves screenshots on the way (the START prompt, the speedometer, before the kicker, after
# it). At the end it reads the game's log and says whether every jump landed upright and the car was never put back.
#
#   tools/drive-racing-1.sh [OUT_DIR]     (needs xvfb-run, xdotool and python3: apt-get install xvfb xauth xdotool)
#
# Exit code 0 when the run went as it should, 1 otherwise. OUT_DIR (default /tmp/stuntway-drive) receives the data
# folder of the run: stuntway.log, screenshots/, stdout.txt (the telemetry) and keys.txt (what the helper held when).
set -euo pipefail
here="$(cd "$(dirname "$0")/.." && pwd)"
out="${1:-/tmp/stuntway-drive}"
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x720x24" "$0" "$@"; fi
command -v xdotool >/dev/null || { echo "xdotool is not installed (apt-get install xdotool)"; exit 1; }
rm -rf "$out"; mkdir -p "$out"
dotnet build "$here/app" -v quiet -nologo >/dev/null
dotnet run --no-build --project "$here/app" -- --mode 0 --level 1 --car 0 --data "$out" --telemetry >"$out/stdout.txt" 2>&1 &
game=$!
trap 'kill $game 2>/dev/null || true' EXIT
win=""
for _ in $(seq 1 100); do win="$(xdotool search --name '^Stuntway$' 2>/dev/null | head -1 || true)"; [ -n "$win" ] && break; sleep 0.1; done
[ -n "$win" ] || { echo "the game window did not open"; exit 1; }
# No window manager runs under Xvfb: the keyboard goes to the window under the pointer, and keys are typed
# through the X test extension, as a real keyboard would.
xdotool mousemove --sync 640 360 >/dev/null 2>&1 || true
xdotool windowfocus "$win" >/dev/null 2>&1 || true
# A tap is held for a tenth of a second: a press and release that fall between two frames can be lost.
tap() { xdotool keydown "$1"; sleep 0.1; xdotool keyup "$1"; }

# Enter skips the fly-over as soon as its SKIP button shows: press it every half second until the countdown
# starts (the log says so).
log="$out/stuntway.log"
sleep 4                      # the loading cover first: keys pressed under it are not for the fly-over
for _ in $(seq 1 120); do
  grep -q "skip button pressed" "$log" 2>/dev/null && break
  tap Return
  sleep 0.5
done
grep -q "skip button pressed" "$log" || { echo "the countdown never started"; exit 1; }
# The countdown takes 6 s; half a second after GO the START prompt shows (screenshot), then the helper drives.
sleep 6.5
tap F12
sleep 0.5
drive=0
python3 "$here/tools/kbdrive.py" "$out/stdout.txt" --until 420 --timeout 90 --shots 60,350,420 --trace "$out/keys.txt" || drive=$?
sleep 1
kill $game 2>/dev/null || true
wait $game 2>/dev/null || true
trap - EXIT

[ -f "$log" ] || { echo "no log at $log"; exit 1; }
grep -E "Landed after|Car put back|Screenshot saved|ERROR" "$log" || true
started=$(grep -c "Engine started" "$log" || true)
# Jumps: touch-downs after at least a second in the air (the first jump); every touch-down must be upright.
landings=$(grep "Landed after" "$log" | awk '{ if ($5 + 0 >= 1.0) n++ } END { print n + 0 }')
bad=$(grep "Landed after" "$log" | awk '{ if ($NF + 0 < 0.9) n++ } END { print n + 0 }')
back=$(grep -c "Car put back" "$log" || true)
echo "engine started: $started, jumps: $landings, landed badly: $bad, put back: $back, past the kicker on the road: $([ $drive -eq 0 ] && echo yes || echo no)"
[ "$started" -ge 1 ] && [ "$landings" -ge 1 ] && [ "$bad" -eq 0 ] && [ "$back" -eq 0 ] && [ $drive -eq 0 ] && { echo "OK: started by key, over the first jump and the kicker, upright all the way"; exit 0; }
echo "FAILED"; exit 1
