#!/usr/bin/env python3
"""Drives a course with arrow-key holds like tools/kbdrive.py, and does one trick off the first big jump.

Reads the game's --telemetry lines (a growing file, the first argument). On the ground it steers toward the centre
line ahead and keeps to the course's planned speed; in the air it lets go of the arrows. At the first take-off from
--jump-after metres along the course, it holds t (the trick key: the lower-case key, as "T" would be typed with
Shift, which is nitrous) and Up (over the nose) for --trick game seconds of the flight, then lets go, so the car's
own levelling takes it back. F12 (a screenshot) is tapped when a stunt line first shows (the pop-up over the car), --counter-after real
seconds later (the counter with the banked chain), at a bail line, and on the complete screen --result-after real
seconds after the finish line (the log says "Time trial: finished"; no key is pressed after it), or stops after
--timeout real seconds.
"""
import argparse
import subprocess
import sys
import time

ap = argparse.ArgumentParser()
ap.add_argument("telemetry")
ap.add_argument("--trick", type=float, default=0.9, help="game seconds the trick key is held in the first jump")
ap.add_argument("--jump-after", type=float, default=150.0, help="metres along from which a take-off is the jump")
ap.add_argument("--counter-after", type=float, default=2.4)
ap.add_argument("--timeout", type=float, default=120.0)
ap.add_argument("--log", default=None, help="the game's log, to see the finish")
ap.add_argument("--result-after", type=float, default=7.0, help="real seconds from the finish to the complete screen's screenshot")
ap.add_argument("--stop-after-jump", type=float, default=0.0, help="real seconds after the jump's landing to stop (0: drive on)")
args = ap.parse_args()

held = set()


def key(name, down):
    if down == (name in held):
        return
    subprocess.run(["xdotool", "keydown" if down else "keyup", name], check=False)
    (held.add if down else held.discard)(name)


def tap(name):
    subprocess.run(["xdotool", "keydown", name], check=False)
    time.sleep(0.1)
    subprocess.run(["xdotool", "keyup", name], check=False)


def parse(line):
    out = {}
    for part in line.split()[1:]:
        k, _, v = part.partition("=")
        try:
            out[k] = float(v)
        except ValueError:
            out[k] = v
    return out


start = time.monotonic()
f = None
while f is None and time.monotonic() - start < 30:
    try:
        f = open(args.telemetry)
    except OSError:
        time.sleep(0.1)
if f is None:
    print("stuntdrive: no telemetry file")
    sys.exit(1)

buf = ""
last = None
est = 0.0
est_at = time.monotonic()
frozen_since = None
last_game = None
last_tap = 0.0
trick_state = "waiting"   # waiting -> holding -> done
trick_from = 0.0
landed_at = None
stunts = []
bails = 0
counter_shot_at = None
shot_popup = False
result = None

while time.monotonic() - start < args.timeout:
    chunk = f.read()
    if chunk:
        buf += chunk
        *lines, buf = buf.split("\n")
        for line in lines:
            line = line.strip()
            if line.startswith("stunt=BAIL"):
                bails += 1
                print("stuntdrive: bail")
                time.sleep(0.15)
                tap("F12")
                continue
            if line.startswith("stunt="):
                s = parse(line)
                s["name"] = line.split()[0][6:]
                stunts.append(s)
                print(f"stuntdrive: {line}")
                if not shot_popup:
                    shot_popup = True
                    time.sleep(0.25)
                    tap("F12")
                counter_shot_at = time.monotonic() + args.counter_after
                continue
            if not line.startswith("telemetry "):
                continue
            t = parse(line)
            now = time.monotonic()
            if last_game is not None and t["game"] == last_game:
                frozen_since = frozen_since or now
            else:
                frozen_since = None
            last_game = t["game"]
            # The how-to-drive card stops the clock: Return closes it (not once the level has a result).
            if result is None and frozen_since and now - frozen_since > 0.3 and now - last_tap > 0.8 and "x" in t:
                tap("Return")
                last_tap = now
            if "x" in t:
                last = t
    now = time.monotonic()
    if counter_shot_at and now >= counter_shot_at:
        counter_shot_at = None
        tap("F12")
    if args.log and result is None:
        try:
            text = open(args.log).read()
            if "Time trial: finished" in text:
                result = "finished"
        except OSError:
            pass
        if result:
            print(f"stuntdrive: result {result}")
            for k in list(held):
                key(k, False)
            time.sleep(args.result_after)
            tap("F12")
            break
    dt, est_at = now - est_at, now
    want_dir = 1.0 if "Right" in held else -1.0 if "Left" in held else 0.0
    rate = 6.0 if (want_dir == 0.0 or (est != 0.0 and (want_dir > 0) != (est > 0))) else 3.2
    est = min(want_dir, est + rate * dt) if est < want_dir else max(want_dir, est - rate * dt)
    if last is None:
        time.sleep(0.01)
        continue
    t = last
    if t["control"] < 0.5:
        key("Up", True)
        time.sleep(0.01)
        continue
    air = t["air"] > 0.5
    if trick_state == "waiting" and air and t["along"] >= args.jump_after:
        trick_state = "holding"
        trick_from = t["game"]
        print(f"stuntdrive: take-off at {t['along']:.0f} m, trick key held for {args.trick} game s")
        key("Left", False); key("Right", False); key("Down", False)
        if args.trick > 0:
            key("t", True); key("Up", True)
    if trick_state == "holding":
        if t["game"] - trick_from >= args.trick:
            key("t", False); key("Up", False)
        if not air and t["game"] - trick_from > 0.3:
            trick_state = "done"
            landed_at = now
            key("t", False)
            print(f"stuntdrive: landed, upright {t['up']:.2f}")
        time.sleep(0.01)
        continue
    if args.stop_after_jump and landed_at and now - landed_at > args.stop_after_jump:
        break
    if air:
        key("Left", False); key("Right", False)
    else:
        want = max(-1.0, min(1.0, t["aim"] / 14.0))
        if want > est + 0.06:
            key("Left", False); key("Right", True)
        elif want < est - 0.06:
            key("Right", False); key("Left", True)
        elif abs(want) < 0.05:
            key("Left", False); key("Right", False)
    fwd, target = t["fwd"], t["target"]
    if air:
        key("Down", False); key("Up", False)
    elif fwd > target + 4 and fwd > 3:
        key("Up", False); key("Down", True)
    elif fwd > target + 0.5:
        key("Down", False); key("Up", False)
    else:
        key("Down", False); key("Up", True)
    time.sleep(0.01)

for k in list(held):
    key(k, False)
kinds = ",".join(s["name"] for s in stunts)
print(f"stuntdrive: stunts {kinds or 'none'}, bails {bails}, result {result or 'none'}")
sys.exit(0)
