#!/usr/bin/env python3
"""Drives the car with arrow-key holds (xdotool keydown/keyup), following the game's --telemetry lines.

Used by tools/drive-racing-1.sh; reads the lines the game writes to stdout (a file that grows, given as the first
argument) and stops once the car is --until metres along the course, or after --timeout real seconds. Only keys
reach the game: Up (accelerator, also starts the engine at GO), Down (brake), Left/Right (steer), Return (closes
the "how to drive" card, which stops the game's clock while it shows).

Steering: the game turns the wheels toward the held key at 3.2 per second and back toward straight at 6 per second
(full lock is 1). The helper keeps a copy of that, and holds Left, Right or nothing so the copy follows the steer it
wants: the angle from the nose to the centre line ahead (telemetry "aim"), full lock at 14 degrees. In the air it
lets go (the car lines itself up). Throttle: Up while slower than the course's planned speed ("target"), off above
it, Down when well above it.

Prints one summary line at the end: furthest metres along, flights (take-off along, air time, upright at touch-down),
lowest upright seen on the ground, and exits 0 when the car got to --until on the road (within the road's edges,
upright) having taken off from the kicker (--kicker). Whether each landing was upright is judged from the game's
own log by tools/drive-racing-1.sh (the touch-down figure here is the first wheel's contact, before the car
settles).
"""
import argparse
import os
import sys
import time

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from keydrive import CardWatch, Keys, Steering, drive, open_growing, parse  # noqa: E402

ap = argparse.ArgumentParser()
ap.add_argument("telemetry")
ap.add_argument("--until", type=float, default=420.0)
ap.add_argument("--kicker", default="355,385", help="the car must take off between these metres along (the kicker)")
ap.add_argument("--timeout", type=float, default=90.0)
ap.add_argument("--shots", default="", help="metres along the course at which to tap F12 (a screenshot), e.g. 60,350")
ap.add_argument("--trace", default=None, help="write every line seen and the keys held to this file")
args = ap.parse_args()

keys = Keys()
held = keys.held
shots = sorted(float(a) for a in args.shots.split(",") if a)
trace = open(args.trace, "w") if args.trace else None
start = time.monotonic()
f = open_growing(args.telemetry, "kbdrive")

buf = ""
last = None
steering = Steering()
card = CardWatch()
furthest = 0.0
flights = []           # [take-off along, air seconds, upright at touch-down]
in_air_since = None
take_off_along = 0.0
lowest_up = 1.0
ok = False

while time.monotonic() - start < args.timeout:
    chunk = f.read()
    if chunk:
        buf += chunk
        *lines, buf = buf.split("\n")
        for line in lines:
            line = line.strip()
            if not line.startswith("telemetry "):
                continue
            t = parse(line)
            card.see(keys, t)
            if "x" in t:
                last = t
    now = time.monotonic()
    est = steering.follow(held)

    if last is None:
        time.sleep(0.01)
        continue
    t = last
    # Before the engine runs, the accelerator held through the countdown starts it at GO.
    if t["control"] < 0.5:
        keys.key("Up", True)
        time.sleep(0.01)
        continue
    air = t["air"] > 0.5
    if air and in_air_since is None:
        in_air_since, take_off_along = t["real"], t["along"]
    if not air and in_air_since is not None:
        flights.append((take_off_along, t["real"] - in_air_since, t["up"]))
        in_air_since = None
    if not air:
        lowest_up = min(lowest_up, t["up"])
    on_road = abs(t["offset"]) < t["width"] / 2 + 1 and t["up"] > 0.9
    if on_road and not air:
        furthest = max(furthest, t["along"])

    drive(keys, t, est, air)
    if trace:
        trace.write(f"{now - start:.3f} est={est:+.2f} held={','.join(sorted(held))} along={t['along']:.1f} "
                    f"offset={t['offset']:.2f} aim={t['aim']:.1f} fwd={t['fwd']:.1f} target={t['target']:.1f} air={int(air)}\n")
    if shots and not air and t["along"] >= shots[0]:
        shots.pop(0)
        keys.tap("F12")
    if furthest >= args.until:
        ok = True
        break
    time.sleep(0.01)

keys.release_all()
fl = " ".join(f"[{a:.0f} m, {s:.1f} s, {u:.2f}]" for a, s, u in flights)
print(f"kbdrive: furthest {furthest:.0f} m along (wanted {args.until:.0f}), flights {fl or 'none'}, "
      f"lowest upright on the ground {lowest_up:.2f}")
lo, hi = (float(a) for a in args.kicker.split(","))
kicked = any(lo <= a <= hi for a, s, u in flights)
print(f"kbdrive: took off from the kicker ({lo:.0f}-{hi:.0f} m): {'yes' if kicked else 'no'}")
sys.exit(0 if ok and kicked else 1)
