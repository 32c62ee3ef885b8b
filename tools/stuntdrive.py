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
import os
import sys
import time

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from keydrive import CardWatch, Keys, Steering, drive, open_growing, parse  # noqa: E402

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

keys = Keys()
held = keys.held
start = time.monotonic()
f = open_growing(args.telemetry, "stuntdrive")

buf = ""
last = None
steering = Steering()
card = CardWatch()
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
                keys.tap("F12")
                continue
            if line.startswith("stunt="):
                s = parse(line)
                s["name"] = line.split()[0][6:]
                stunts.append(s)
                print(f"stuntdrive: {line}")
                if not shot_popup:
                    shot_popup = True
                    time.sleep(0.25)
                    keys.tap("F12")
                counter_shot_at = time.monotonic() + args.counter_after
                continue
            if not line.startswith("telemetry "):
                continue
            t = parse(line)
            # The how-to-drive card stops the clock: Return closes it (not once the level has a result).
            card.see(keys, t, allowed=result is None)
            if "x" in t:
                last = t
    now = time.monotonic()
    if counter_shot_at and now >= counter_shot_at:
        counter_shot_at = None
        keys.tap("F12")
    if args.log and result is None:
        try:
            text = open(args.log).read()
            if "Time trial: finished" in text:
                result = "finished"
        except OSError:
            pass
        if result:
            print(f"stuntdrive: result {result}")
            keys.release_all()
            time.sleep(args.result_after)
            keys.tap("F12")
            break
    est = steering.follow(held)
    if last is None:
        time.sleep(0.01)
        continue
    t = last
    if t["control"] < 0.5:
        keys.key("Up", True)
        time.sleep(0.01)
        continue
    air = t["air"] > 0.5
    if trick_state == "waiting" and air and t["along"] >= args.jump_after:
        trick_state = "holding"
        trick_from = t["game"]
        print(f"stuntdrive: take-off at {t['along']:.0f} m, trick key held for {args.trick} game s")
        keys.key("Left", False); keys.key("Right", False); keys.key("Down", False)
        if args.trick > 0:
            keys.key("t", True); keys.key("Up", True)
    if trick_state == "holding":
        if t["game"] - trick_from >= args.trick:
            keys.key("t", False); keys.key("Up", False)
        if not air and t["game"] - trick_from > 0.3:
            trick_state = "done"
            landed_at = now
            keys.key("t", False)
            print(f"stuntdrive: landed, upright {t['up']:.2f}")
        time.sleep(0.01)
        continue
    if args.stop_after_jump and landed_at and now - landed_at > args.stop_after_jump:
        break
    drive(keys, t, est, air)
    time.sleep(0.01)

keys.release_all()
kinds = ",".join(s["name"] for s in stunts)
print(f"stuntdrive: stunts {kinds or 'none'}, bails {bails}, result {result or 'none'}")
sys.exit(0)
