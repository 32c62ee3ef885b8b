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
import subprocess
import sys
import time

ap = argparse.ArgumentParser()
ap.add_argument("telemetry")
ap.add_argument("--until", type=float, default=420.0)
ap.add_argument("--kicker", default="355,385", help="the car must take off between these metres along (the kicker)")
ap.add_argument("--timeout", type=float, default=90.0)
ap.add_argument("--shots", default="", help="metres along the course at which to tap F12 (a screenshot), e.g. 60,350")
ap.add_argument("--trace", default=None, help="write every line seen and the keys held to this file")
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
    if not line.startswith("telemetry "):
        return None
    out = {}
    for part in line.split()[1:]:
        k, _, v = part.partition("=")
        try:
            out[k] = float(v)
        except ValueError:
            pass
    return out


shots = sorted(float(a) for a in args.shots.split(",") if a)
trace = open(args.trace, "w") if args.trace else None
start = time.monotonic()
f = None
while f is None and time.monotonic() - start < 30:
    try:
        f = open(args.telemetry)
    except OSError:
        time.sleep(0.1)
if f is None:
    print("kbdrive: no telemetry file")
    sys.exit(1)

buf = ""
last = None
est = 0.0              # the game's steer, as far as the helper can tell
est_at = time.monotonic()
frozen_since = None
last_game = None
last_tap = 0.0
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
            t = parse(line.strip())
            if t is None:
                continue
            now = time.monotonic()
            # A clock that stands still while real time runs: the "how to drive" card is up. Return closes it.
            if last_game is not None and t["game"] == last_game:
                frozen_since = frozen_since or now
            else:
                frozen_since = None
            last_game = t["game"]
            if frozen_since and now - frozen_since > 0.3 and now - last_tap > 0.8 and "x" in t:
                tap("Return")
                last_tap = now
            if "x" in t:
                last = t
    now = time.monotonic()
    dt, est_at = now - est_at, now
    # The copy of the game's steering follows the keys held a moment ago.
    want_dir = 1.0 if "Right" in held else -1.0 if "Left" in held else 0.0
    rate = 6.0 if (want_dir == 0.0 or (est != 0.0 and (want_dir > 0) != (est > 0))) else 3.2
    if est < want_dir:
        est = min(want_dir, est + rate * dt)
    else:
        est = max(want_dir, est - rate * dt)

    if last is None:
        time.sleep(0.01)
        continue
    t = last
    # Before the engine runs, the accelerator held through the countdown starts it at GO.
    if t["control"] < 0.5:
        key("Up", True)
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

    if air:
        key("Left", False)
        key("Right", False)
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
    if trace:
        trace.write(f"{now - start:.3f} est={est:+.2f} held={','.join(sorted(held))} along={t['along']:.1f} "
                    f"offset={t['offset']:.2f} aim={t['aim']:.1f} fwd={fwd:.1f} target={target:.1f} air={int(air)}\n")
    if shots and not air and t["along"] >= shots[0]:
        shots.pop(0)
        tap("F12")
    if furthest >= args.until:
        ok = True
        break
    time.sleep(0.01)

for k in list(held):
    key(k, False)
fl = " ".join(f"[{a:.0f} m, {s:.1f} s, {u:.2f}]" for a, s, u in flights)
print(f"kbdrive: furthest {furthest:.0f} m along (wanted {args.until:.0f}), flights {fl or 'none'}, "
      f"lowest upright on the ground {lowest_up:.2f}")
lo, hi = (float(a) for a in args.kicker.split(","))
kicked = any(lo <= a <= hi for a, s, u in flights)
print(f"kbdrive: took off from the kicker ({lo:.0f}-{hi:.0f} m): {'yes' if kicked else 'no'}")
sys.exit(0 if ok and kicked else 1)
