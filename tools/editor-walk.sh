#!/usr/bin/env bash
# Builds a course in the course editor in a real window, by mouse and keyboard only (xdotool, on a virtual X
# server): from the main menu CREATE; the straight shortened; a curve, a ramp and a long straight appended; the
# finish moved onto the last straight; a nitrous bottle placed by a click on the curve and a checkpoint on the
# ramp; then F5 drives it (the car started with the accelerator), Escape comes back, PROVE runs the autopilot over
# it and ACCEPT takes its time, FILE / SAVE AS types its name. The game is quit and started again with
# --autopilot: PLAY, MY COURSES, the course's tile, DRIVE!, and the autopilot wins it. F12 takes a screenshot at
# each step (into the data folder's screenshots/); the run then checks the log, the store and the screenshots.
#
#   bash tools/editor-walk.sh [OUT_DIR]        (default /tmp/stuntway-editor-walk; needs Xvfb and xdotool)
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-/tmp/stuntway-editor-walk}
rm -rf "$out"
mkdir -p "$out/data"
echo '{ "interstitials": false, "instantRewardedVideos": true, "exitAd": false }' > "$out/data/settings.json"

display=":$(( 90 + RANDOM % 400 ))"
Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >"$out/xvfb.log" 2>&1 &
xvfb=$!
export DISPLAY=$display
game=""
cleanup() { [ -n "$game" ] && kill "$game" 2>/dev/null || true; kill "$xvfb" 2>/dev/null || true; }
trap cleanup EXIT
sleep 1
log="$out/data/stuntway.log"

launch() {
    dotnet run --project app --no-build -- --data "$out/data" "$@" >>"$out/game.out" 2>&1 &
    game=$!
    local win=""
    for _ in $(seq 1 100); do
        win=$(xdotool search --name '^Stuntway$' 2>/dev/null | head -1 || true)
        [ -n "$win" ] && break
        sleep 0.2
    done
    [ -n "$win" ] || { echo "editor-walk: the game window did not open"; cat "$out/game.out"; exit 1; }
    xdotool mousemove --sync 640 360 >/dev/null 2>&1 || true
    xdotool windowfocus "$win" 2>/dev/null || true
}

# Waits (up to $3 seconds) until the file holds the text.
wait_for() {
    for _ in $(seq 1 $(( ${3:-20} * 10 ))); do grep -q -- "$2" "$1" 2>/dev/null && return 0; sleep 0.1; done
    echo "editor-walk: gave up waiting for \"$2\" in $(basename "$1")"; return 1
}
# A key held for a few frames, so the game's once-a-frame poll sees it; then a pause for the screen to react.
key() { xdotool keydown "$1"; sleep 0.12; xdotool keyup "$1"; sleep "${2:-0.5}"; }
# A click of the left button at canvas (= window) coordinates, held for a few frames.
click() { xdotool mousemove "$1" "$2"; sleep 0.1; xdotool mousedown 1; sleep 0.12; xdotool mouseup 1; sleep "${3:-0.45}"; }
shots=0
shot() { key F12 0.5; shots=$((shots + 1)); }
type_text() { local s=$1; for (( i = 0; i < ${#s}; i++ )); do c=${s:i:1}; [ "$c" = " " ] && c=space; key "$c" 0.08; done; }

# Where the editor's controls are (the canvas is 1280x720 in a window of that size).
TOP_Y=29; FILE_X=164; DRIVE_X=906; PROVE_X=1012
TAB_Y=86; ROAD_TAB=57; OBJECTS_TAB=163
row() { echo $(( 125 + 30 * $1 )); }                 # the list's rows
NEW_X=83; APPEND_X=201; BUTTONS_Y=376; ADD_HERE_Y=412
field() { echo $(( 450 + 30 * $1 )); }               # the field rows below the buttons (0 = KIND)
SLIDER_X0=123; SLIDER_W=118                          # a field's slider track
PLUS_X=258; VIEW_X=640; VIEW_Y=360                   # the middle of the view: the selected piece's middle

# ---- First start: the editor ----
launch
for _ in $(seq 1 150); do grep -q "Banner Call Sent Now Show Ad = Banner" "$log" 2>/dev/null && break; sleep 0.1; done
sleep 2.8
key Return 1                                 # collect the first-open bonus
shot                                          # 1 the main menu with CREATE
click 962 403 2; shot                         # 2 CREATE: the editor on the empty course

# The straight: 60 m or so (its slider near the left end); the finish is on it, for now.
click $(( SLIDER_X0 + 3 )) "$(field 1)" 0.8
click $APPEND_X $BUTTONS_Y 1                  # a curve (the kind offered first)
click $NEW_X $BUTTONS_Y; click $APPEND_X $BUTTONS_Y 1        # NEW: RAMP, appended
for _ in 1 2 3 4 5; do click $NEW_X $BUTTONS_Y 0.3; done     # round to STRAIGHT
click $APPEND_X $BUTTONS_Y 1                  # a straight after the ramp...
click $(( SLIDER_X0 + SLIDER_W * 12 / 100 )) "$(field 1)" 1  # ...about 240 m long
shot                                          # 3 the road: straight, curve, ramp, straight
click $ROAD_TAB $TAB_Y; click 140 "$(row 1)" 1; shot        # 4 the curve selected, framed
key F2 0.8; shot                              # 5 top-down over it
key F2 0.5; key F2 0.5                        # fly, back to orbit

# Objects: the finish onto the last straight, a nitrous bottle on the curve, a checkpoint on the ramp.
click $OBJECTS_TAB $TAB_Y 0.8
click 140 "$(row 1)" 0.8                      # the finish
for _ in 1 2 3; do click $PLUS_X "$(field 2)" 0.5; done     # PIECE 0 -> 3
click $(( SLIDER_X0 + SLIDER_W * 25 / 100 )) "$(field 3)" 0.8  # ALONG a quarter of the way
shot                                          # 6 the finish on the last straight
click $ROAD_TAB $TAB_Y; click 140 "$(row 1)" 1              # the curve, framed in the middle of the view
click $OBJECTS_TAB $TAB_Y 0.6
click 242 $BUTTONS_Y 0.4                      # PLACE (NEW: NOS is offered first)...
click $VIEW_X $VIEW_Y 1; shot                 # 7 ...a click on the curve: the bottle there
click $ROAD_TAB $TAB_Y; click 140 "$(row 2)" 1              # the ramp
click $OBJECTS_TAB $TAB_Y 0.6
for _ in 1 2 3 4; do click $NEW_X $BUTTONS_Y 0.3; done      # NEW: CHECKPOINT
click 242 $BUTTONS_Y 0.4; click $VIEW_X $VIEW_Y 1; shot     # 8 the checkpoint on the ramp
xdotool keydown ctrl; key z 0.6; xdotool keyup ctrl; shot   # 9 Ctrl+Z: the checkpoint is gone
xdotool keydown ctrl; key y 0.6; xdotool keyup ctrl         # Ctrl+Y: back again
click $ROAD_TAB $TAB_Y 0.6; click 140 "$(row 0)" 1          # the first straight: the drive starts at the start

# ---- Drive it ----
key F5 4; shot                                # 10 the countdown on the course
for _ in $(seq 1 6); do key Up 0.4; done      # the accelerator starts the engine
xdotool keydown Up; sleep 4; shot; xdotool keyup Up          # 11 driving
key Escape 2.5; shot                          # 12 back in the editor, as it was

# ---- Prove it ----
click $PROVE_X $TOP_Y 2; shot                 # 13 the proof running, its progress bar
wait_for "$log" "Proof of the course" 10 || true
for _ in $(seq 1 150); do grep -q "Course proof ended" "$log" 2>/dev/null && break; sleep 0.2; done
sleep 1; shot                                 # 14 proven: reference time and suggested limit
key Return 1; shot                            # 15 ACCEPT: the time limit set

# ---- Save it ----
click $FILE_X $TOP_Y 1; shot                  # 16 the file dialog
click 900 455 1                               # SAVE AS...
for _ in $(seq 1 12); do key BackSpace 0.05; done
type_text "WALK COURSE"; shot                 # 17 the name typed
key Return 1.2; shot                          # 18 saved
key Escape 2; shot                            # 19 the main menu again

kill "$game" 2>/dev/null || true
wait "$game" 2>/dev/null || true
game=""
sleep 1

# ---- Second start: MY COURSES, and the autopilot wins it ----
launch --autopilot
sleep 5
key Return 1                                  # PLAY: the mode selection
shot                                          # 20 the mode selection with MY COURSES
click 1080 600 1.2; shot                      # 21 MY COURSES: the saved course
key Return 1.5; shot                          # 22 its tile: the car screen
key Return 0.2                                # DRIVE!
wait_for "$out/data/analytics.jsonl" "User_Completed_" 120 || true
sleep 2; shot                                 # 23 the win

kill "$game" 2>/dev/null || true
wait "$game" 2>/dev/null || true
game=""

fail=0
check() { if grep -q -- "$2" "$3"; then echo "ok   $1"; else echo "FAIL $1 (no \"$2\" in $(basename "$3"))"; fail=1; fi; }
check "the editor opened"              "Course editor opened" "$out/game.out"
check "a drive from the editor"        "Drive from the editor" "$out/game.out"
check "back in the editor"             "Back in the editor" "$out/game.out"
check "the proof"                      "Course proof ended: Proven" "$out/game.out"
check "saved"                          "Course saved" "$out/game.out"
check "the saved course is stored"     '"name": "WALK COURSE"' "$(ls "$out"/data/courses/*.json 2>/dev/null | head -1 || echo /dev/null)"
check "won with the autopilot"         "User_Completed_" "$out/data/analytics.jsonl"
n=$(ls "$out/data/screenshots" 2>/dev/null | wc -l)
echo "screenshots: $n in $out/data/screenshots"
[ "$n" -ge 20 ] || { echo "FAIL expected 20 screenshots"; fail=1; }
exit $fail
