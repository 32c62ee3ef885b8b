"""What the scripts that drive the game by keys share (tools/kbdrive.py, tools/stuntdrive.py).

They read the lines the game writes with --telemetry from a file that grows, hold and let go of keys with
xdotool, keep a copy of the game's steering (which turns the wheels toward the held key at 3.2 per second and back
toward straight at 6 per second, full lock being 1), steer toward the centre line ahead (the telemetry's "aim", full
lock at 14 degrees), keep to the course's planned speed ("target") and close the "how to drive" card (which stops
the game's clock while it shows) with Return.
"""
import subprocess
import sys
import time


class Keys:
    """Keys held down through xdotool, each pressed or let go only when that changes."""

    def __init__(self):
        self.held = set()

    def key(self, name, down):
        if down == (name in self.held):
            return
        subprocess.run(["xdotool", "keydown" if down else "keyup", name], check=False)
        (self.held.add if down else self.held.discard)(name)

    def tap(self, name):
        subprocess.run(["xdotool", "keydown", name], check=False)
        time.sleep(0.1)
        subprocess.run(["xdotool", "keyup", name], check=False)

    def release_all(self):
        for k in list(self.held):
            self.key(k, False)


def parse(line):
    """The name=value fields after a line's first word: numbers where they read as one, the text otherwise."""
    out = {}
    for part in line.split()[1:]:
        k, _, v = part.partition("=")
        try:
            out[k] = float(v)
        except ValueError:
            out[k] = v
    return out


def open_growing(path, who, wait=30.0):
    """The telemetry file once the game has made it; exits with a line naming the script when it does not come."""
    start = time.monotonic()
    while time.monotonic() - start < wait:
        try:
            return open(path)
        except OSError:
            time.sleep(0.1)
    print(f"{who}: no telemetry file")
    sys.exit(1)


class Steering:
    """A copy of the game's steer, from the keys held a moment ago."""

    def __init__(self):
        self.est = 0.0
        self.at = time.monotonic()

    def follow(self, held):
        now = time.monotonic()
        dt, self.at = now - self.at, now
        want = 1.0 if "Right" in held else -1.0 if "Left" in held else 0.0
        rate = 6.0 if (want == 0.0 or (self.est != 0.0 and (want > 0) != (self.est > 0))) else 3.2
        self.est = min(want, self.est + rate * dt) if self.est < want else max(want, self.est - rate * dt)
        return self.est


class CardWatch:
    """Taps Return when the game's clock has stood still for a moment while real time runs: the card is up."""

    def __init__(self):
        self.last_game = None
        self.frozen_since = None
        self.last_tap = 0.0

    def see(self, keys, t, allowed=True):
        now = time.monotonic()
        if self.last_game is not None and t["game"] == self.last_game:
            self.frozen_since = self.frozen_since or now
        else:
            self.frozen_since = None
        self.last_game = t["game"]
        if allowed and self.frozen_since and now - self.frozen_since > 0.3 and now - self.last_tap > 0.8 and "x" in t:
            keys.tap("Return")
            self.last_tap = now


def drive(keys, t, est, air):
    """The arrows for one look at the car: steer toward the line and keep to the planned speed; let go in the air."""
    if air:
        keys.key("Left", False); keys.key("Right", False)
    else:
        want = max(-1.0, min(1.0, t["aim"] / 14.0))
        if want > est + 0.06:
            keys.key("Left", False); keys.key("Right", True)
        elif want < est - 0.06:
            keys.key("Right", False); keys.key("Left", True)
        elif abs(want) < 0.05:
            keys.key("Left", False); keys.key("Right", False)
    fwd, target = t["fwd"], t["target"]
    if air:
        keys.key("Down", False); keys.key("Up", False)
    elif fwd > target + 4 and fwd > 3:
        keys.key("Up", False); keys.key("Down", True)
    elif fwd > target + 0.5:
        keys.key("Down", False); keys.key("Up", False)
    else:
        keys.key("Down", False); keys.key("Up", True)
