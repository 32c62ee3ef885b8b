using System.Numerics;
using Stuntway.Game.Content;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Vehicle;

namespace Stuntway.Game.AutoDrive;

/// <summary>
/// Drives the player's car along the course by itself, through the same input a player has: it sits between the
/// engine and the input devices and adds a gamepad (stick to steer, triggers for the pedals, the face buttons for
/// nitrous and reset) and a finger that taps the scene's buttons (skip, START, GOT IT, the revive offer). A player's
/// own keys and gamepad still work beside it.
/// <para>Driving: it follows the course's centre line (<see cref="CourseRoute"/>) by pure pursuit with a look-ahead
/// that grows with speed, keeps to the route's speed plan (braking before corners in time, the take-off speed each
/// jump needs), lines the car up in the air, takes nitrous when a jump needs more speed than the car has or on a
/// long straight, and recovers when stuck (backing off, then the reset button) or upside down.</para>
/// </summary>
public sealed class Autopilot : IInputLayer
{
    /// <summary>The scene's buttons a player presses to get on with the level, in the order they are looked for.
    /// The time offer is declined: a course must be won inside its own limit.</summary>
    public static readonly string[] ButtonsToPress =
    {
        "SkipButton", "EngineButton", "TutorialOkButton", "ReviveWatchButton", "NotNowButton", "RateSubmitButton",
        "TimeSkipButton", "NosSkipButton", "OkButton",
    };

    const int Finger = 7;
    /// <summary>Points of a button tried in turn, as shares of its width and height.</summary>
    static readonly Vector2[] TouchSpots = { new(0.5f, 0.5f), new(0.5f, 0.25f), new(0.5f, 0.75f), new(0.25f, 0.5f), new(0.75f, 0.5f), new(0.2f, 0.2f), new(0.8f, 0.2f) };
    /// <summary>Real seconds between two taps of the finger, as a quick player would.</summary>
    const double TapInterval = 0.35;

    readonly GameEngine engine;
    IInputBackend? inner;

    /// <summary>The player's own devices under the autopilot.</summary>
    public IInputBackend? Below { get => inner; set => inner = value == this ? inner : value; }

    /// <summary>Files dropped onto the window reach the game through the autopilot as they would without it.</summary>
    public IReadOnlyList<string> TakeDroppedFiles() => inner?.TakeDroppedFiles() ?? Array.Empty<string>();
    readonly Dictionary<CourseData, CourseRoute> routes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, Button?> buttons = new();
    double nextButtonSearch;
    Vector2? fingerDown;
    double nextTap;

    // ---- What it did (for the course check and the log) ----

    /// <summary>Times the autopilot pressed the reset button (the game's own put-backs of a stuck car are counted by the game).</summary>
    public int resets { get; private set; }
    /// <summary>Times the car fell off the course.</summary>
    public int falls { get; private set; }
    public int nitrousTaken { get; private set; }
    /// <summary>Buttons pressed, in order (room for a level's worth made up front).</summary>
    public List<string> pressed { get; } = new(32);
    /// <summary>Game time when the car could first be driven, and when it crossed the finish line.</summary>
    public double? drivingSince { get; private set; }
    public double? finishedAt { get; private set; }
    /// <summary>The furthest route point the car has reached, and the route of the course played (null before a car is placed).</summary>
    public int furthest { get; private set; } = -1;
    public CourseRoute? route { get; private set; }
    /// <summary>Set to stop driving (the finger still taps); the car then gets no input from the autopilot.</summary>
    public bool paused;
    /// <summary>Set to keep the accelerator down across the finish line and after it, as a player who holds it
    /// there: then only the game's own stop behind the line brings the car to rest. Off, it brakes itself.</summary>
    public bool throttleThroughFinish;
    /// <summary>Game seconds of driving after which the car is dropped, once, 60 m under where it is, into the course's
    /// fall zone: a fall as a player has one (the revive offer, its video, the car put back), for benches and tests.
    /// Null (the default) drops nothing.</summary>
    public double? dropAfter;
    bool dropped;
    /// <summary>Set to change what the autopilot gives the car on the road, on its wheels and before the finish (a
    /// clumsier driver, <see cref="PoorDriver"/>, to measure the driving assists by); null drives as planned.</summary>
    public Func<DriveInput, DriveInput>? hands;

    // ---- Driving state ----
    int progress = -1;
    double lastProgressTime;
    float lastProgressDistance = float.MinValue;
    double backingUntil, upsideSince = -1, lastReset = -10;
    /// <summary>The car is off the course, below the road; set from the fall until it is back on the road.</summary>
    public bool falling { get; private set; }
    /// <summary>Game time of the last fall.</summary>
    public double fellAt { get; private set; }
    GameObject? carSeen;

    Autopilot(GameEngine engine, IInputBackend? inner)
    {
        this.engine = engine;
        this.inner = inner;
        engine.SceneLoaded += index => { buttons.Clear(); nextButtonSearch = 0; ResetRun(); if (index == GameplayScene.BuildIndex) ShowBadge(); };
    }

    /// <summary>A small "AUTOPILOT" note at the top of the gameplay screen, so whoever watches knows who drives.</summary>
    static void ShowBadge()
    {
        var canvas = WidgetFactory.Canvas("Autopilot badge", 9);
        canvas.navigation = false;
        var t = WidgetFactory.Label(canvas.transform, "Autopilot text", "AUTOPILOT", 22f, TextAnchor.MiddleCenter,
            new Color(1f, 0.7f, 0.2f), new Vector2(0.5f, 0f), new Vector2(240, 30), new Vector2(0, 110)); // under the speedometer
        t.widgetRect.pivot = new Vector2(0.5f, 0f);
        t.bold = true;
        t.outline = true;
        t.raycastTarget = false;
    }

    /// <summary>Puts an autopilot between the engine and its input devices (once per engine) and returns it.</summary>
    public static Autopilot Install(GameEngine engine)
    {
        if (engine.GetService<Autopilot>() is { } existing) return existing;
        var a = new Autopilot(engine, engine.InputBackend);
        engine.InputBackend = a;
        engine.SetService(a);
        if (engine.Scenes.activeSceneIndex == GameplayScene.BuildIndex) ShowBadge();
        engine.Log.Write(LogLevel.Info, "Autopilot on: the car drives itself");
        return a;
    }

    public static Autopilot? Of(GameEngine engine) => engine.GetService<Autopilot>();

    void ResetRun()
    {
        progress = -1; furthest = -1; route = null; carSeen = null;
        drivingSince = null; finishedAt = null; falling = false;
        lastProgressDistance = float.MinValue; upsideSince = -1; backingUntil = 0;
        resets = 0; falls = 0; nitrousTaken = 0; dropped = false;
        pressed.Clear();
    }

    public void Poll(InputState state)
    {
        if (inner != null) inner.Poll(state); else state.BeginFrame();
        Tap(state);
        Drive(state);
    }

    // ---- The finger ----

    void Tap(InputState s)
    {
        double now = engine.Clock.realTime;
        if (fingerDown is Vector2 at)
        {
            s.AddTouch(new Touch { fingerId = Finger, position = at, phase = TouchPhase.Ended });
            fingerDown = null;
            return;
        }
        if (now < nextTap || GamePlayScript_Handler.gph == null) return;
        var ws = WidgetSystem.For(engine);
        foreach (var name in ButtonsToPress)
        {
            var b = ButtonNamed(name, now);
            if (b == null || !b.IsInteractable() || !ws.IsShown(b.widgetRect, out var r) || r.width <= 0 || r.height <= 0) continue;
            // Where a player would touch it: its middle, or else a part of it that nothing covers.
            Vector2? spot = null;
            foreach (var f in TouchSpots)
            {
                var p = new Vector2(r.x + r.width * f.X, r.y + r.height * f.Y);
                if (ws.ReceiverAt(p) == b) { spot = p; break; }
            }
            if (spot is not Vector2 touchAt) continue; // covered: a player could not reach it either
            s.AddTouch(new Touch { fingerId = Finger, position = touchAt, phase = TouchPhase.Began });
            fingerDown = touchAt;
            nextTap = now + TapInterval;
            pressed.Add(name);
            engine.Log.Write(LogLevel.Info, $"Autopilot pressed {name}");
            return;
        }
    }

    Button? ButtonNamed(string name, double now)
    {
        if (buttons.TryGetValue(name, out var b) && b != null && !b.destroyed) return b;
        if (buttons.ContainsKey(name) && now < nextButtonSearch) return null;
        if (!buttons.ContainsKey(name) || now >= nextButtonSearch)
        {
            b = engine.FindByNameIncludingInactive(name)?.GetComponent<Button>();
            buttons[name] = b;
            if (b == null && buttons.Count >= ButtonsToPress.Length) nextButtonSearch = now + 1.0;
        }
        return b;
    }

    // ---- Driving ----

    void Drive(InputState s)
    {
        var d = new DriveInput();
        bool nitrous = false, reset = false;
        var h = GamePlayScript_Handler.gph;
        var car = h != null && GameConstant.vehicleNo >= 0 && GameConstant.vehicleNo < h.buses.Length ? h.buses[GameConstant.vehicleNo] : null;
        var cc = car != null && car.activeInHierarchy ? car.GetComponent<CarController>() : null;
        var info = h?.currentArchitecture?.GetComponent<CourseInfo>();
        if (cc != null && info != null && !paused)
        {
            if (carSeen != car) { carSeen = car; progress = -1; }
            if (route == null)
            {
                route = RouteFor(info, cc.description);
                // The pickups' look-up list gets its room with the route, not at the first pickup on the way.
                tagged.EnsureCapacity(route.pickups.Count);
            }
            if (cc.canControl && !cc.body.isKinematic)
            {
                drivingSince ??= engine.Clock.gameTime;
                if (dropAfter is double after && !dropped && engine.Clock.gameTime - drivingSince >= after)
                {
                    dropped = true;
                    cc.body.position += new Vector3(0f, -60f, 0f);
                    engine.Log.Write(LogLevel.Info, "Autopilot dropped the car into the fall zone");
                }
                Steer(cc, route, ref d, ref nitrous, ref reset);
                if (hands != null && finishedAt == null && !cc.isAirborne) d = hands(d);
            }
            else if (cc.canControl) Track(cc, route);
            else if (finishedAt != null && throttleThroughFinish)
            {
                Track(cc, route);
                d.throttle = 1f;
            }
            CheckFinish(cc, route);
        }
        s.gamepadConnected = true;
        s.SetAxis(GamepadAxis.LeftX, d.steer);
        s.SetAxis(GamepadAxis.RightTrigger, d.throttle);
        s.SetAxis(GamepadAxis.LeftTrigger, d.brake);
        if (nitrous) { s.SetPadButton(GamepadButton.West, true); nitrousTaken++; }
        else if (inner == null) s.SetPadButton(GamepadButton.West, false);
        if (reset) { s.SetPadButton(GamepadButton.North, true); resets++; engine.Log.Write(LogLevel.Info, $"Autopilot reset the car at {(route != null ? route.Describe(progress) : default)}"); }
        else if (inner == null) s.SetPadButton(GamepadButton.North, false);
    }

    CourseRoute RouteFor(CourseInfo info, CarDescription car)
    {
        if (!routes.TryGetValue(info.data, out var r)) routes[info.data] = r = new CourseRoute(info.data, info.path, car);
        return r;
    }

    /// <summary>Follows the car along the route: its nearest point, the furthest reached, whether it has fallen off.</summary>
    int Track(CarController cc, CourseRoute r)
    {
        var pos = cc.transform.position;
        int i = r.Nearest(pos, progress);
        if (progress < 0 || (r.points[i].position - pos).Length() > 25f) i = r.Nearest(pos, -1);
        progress = i;
        var near = r.points[i];
        float below = near.position.Y - pos.Y;
        // Only a place on the road counts as reached (not the ground under it).
        if (i > furthest && near.road && MathF.Abs(below) < 5f && (near.position - pos).Length() < near.width / 2f + 6f) furthest = i;
        if (!falling && below > 8f && finishedAt == null)
        {
            falling = true;
            fellAt = engine.Clock.gameTime;
            falls++;
            engine.Log.Write(LogLevel.Info, $"Autopilot: the car fell off the course at {r.Describe(i)}");
        }
        else if (falling && below < 3f && (r.points[i].position - pos).Length() < r.points[i].width)
        {
            // Back on the road (put back at a checkpoint or the start, perhaps far behind): progress counts afresh,
            // or the time the fall and its offer took would read as being stuck, and the car would back away.
            falling = false;
            lastProgressDistance = float.MinValue;
            lastProgressTime = engine.Clock.gameTime;
            backingUntil = 0;
        }
        return i;
    }

    void CheckFinish(CarController cc, CourseRoute r)
    {
        if (finishedAt != null || furthest < 0) return;
        var p = cc.transform.position;
        foreach (var index in r.finishes)
        {
            var line = r.points[index];
            var rel = p - line.position;
            if (Vector3.Dot(rel, Flat(line.forward)) > 0f && MathF.Abs(Vector3.Dot(rel, line.right)) < line.width / 2f + 3f && MathF.Abs(rel.Y) < 10f
                && r.points[furthest].distance > line.distance - 30f)
            {
                finishedAt = engine.Clock.gameTime;
                // A plain double, so the line formats into the log's buffer (a nullable one would be boxed).
                double driven = engine.Clock.gameTime - (drivingSince ?? engine.Clock.gameTime);
                engine.Log.Write(LogLevel.Info, $"Autopilot crossed the finish line after {driven:0.00} game seconds of driving");
                return;
            }
        }
    }

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(v);
    }

    /// <summary>Largest front-wheel angle at a speed, degrees: as the car's own steering allows (less at speed).</summary>
    static float MaxSteer(float speed) => Mathf.Lerp(34f, 7f, speed / 45f);

    void Steer(CarController cc, CourseRoute r, ref DriveInput d, ref bool nitrous, ref bool reset)
    {
        double now = engine.Clock.gameTime;
        int i = Track(cc, r);
        var t = cc.transform;
        var pos = t.position;
        var rot = t.rotation;
        var up = t.up;
        float speed = cc.speed;
        float fwdSpeed = cc.forwardSpeed;
        var pts = r.points;
        var here = pts[i];

        // Progress for the stuck check.
        if (here.distance > lastProgressDistance + 3f) { lastProgressDistance = here.distance; lastProgressTime = now; }

        // Look-ahead point on the centre line.
        float look = Math.Clamp(5f + speed * 0.38f, 6f, 26f);
        int ai = r.Ahead(i, look);
        var target = pts[ai].position + pts[ai].right * PickupLine(r, i, ai);
        var local = Vector3.Transform(target - pos, Quaternion.Inverse(rot));
        float alpha = MathF.Atan2(local.X, Math.Max(local.Z, 0.01f));
        if (local.Z < 0) alpha = MathF.Sign(local.X == 0 ? 1 : local.X) * MathF.PI / 2f;
        float ld = MathF.Max(3f, MathF.Sqrt(local.X * local.X + local.Z * local.Z));
        float wheelbase = cc.description.wheelbase;
        float wheelDeg = MathF.Atan(2f * wheelbase * MathF.Sin(alpha) / ld) * Mathf.Rad2Deg;
        float steer = Math.Clamp(wheelDeg / MaxSteer(speed), -1f, 1f);

        // Past the finish line: stop on the road and wait for the result.
        if (finishedAt != null)
        {
            d.steer = steer;
            if (throttleThroughFinish) d.throttle = 1f;
            // The brake pedal reverses a stopped car: brake while rolling, then let it stand.
            else if (fwdSpeed > 0.5f) d.brake = 1f;
            return;
        }

        // Heading against the route: far off means the car is turned round or crossways.
        var flatFwd = Flat(t.forward);
        float headingErr = MathF.Acos(Math.Clamp(Vector3.Dot(flatFwd, Flat(here.forward)), -1f, 1f)) * Mathf.Rad2Deg;

        // Speed plan: the lowest target over the next stretch (the time it takes to react).
        float want = here.targetSpeed;
        int reactTo = r.Ahead(i, Math.Max(4f, speed * 0.35f));
        for (int k = i; k <= reactTo; k++) want = Math.Min(want, pts[k].targetSpeed);
        // A closed door ahead: no faster than lets the car stop short of it; waiting there is not being stuck.
        float door = DoorLimit(r, i, cc);
        want = Math.Min(want, door);
        if (door < 1f) lastProgressTime = now;
        // Off the line sideways: ease off until back on it.
        float offLine = MathF.Abs(Vector3.Dot(pos - here.position, here.right));
        if (offLine > here.width * 0.35f) want = Math.Min(want, Math.Max(10f, want * 0.8f));

        bool upsideDown = Vector3.Dot(up, Vector3.UnitY) < 0.4f;

        // Upside down or on its side for a second: the reset button.
        if (upsideDown) { if (upsideSince < 0) upsideSince = now; } else upsideSince = -1;
        if (upsideSince >= 0 && now - upsideSince > 1.0 && now - lastReset > 2.0 && speed < 6f)
        {
            reset = true; lastReset = now; upsideSince = -1;
            return;
        }

        bool airborne = cc.isAirborne;
        if (airborne)
        {
            // In the air: wings level and the nose along the route; no pedals (they would tip the nose).
            // Positive when the road ahead bears to the right of the nose (steering right in the air yaws right).
            var sideways = Vector3.Dot(Vector3.Cross(flatFwd, Flat(pts[r.Ahead(i, 15f)].forward)), Vector3.UnitY);
            d.steer = Math.Clamp(sideways * 2f + steer * 0.2f, -0.35f, 0.35f);
            return;
        }

        // Stuck: no progress for four seconds while trying, or turned round: back off with the wheel the other way.
        if (now < backingUntil)
        {
            d.brake = 1f;
            d.steer = -steer;
            return;
        }
        bool stuck = now - lastProgressTime > 4.0 && speed < 2f;
        bool turnedRound = headingErr > 110f && speed < 6f;
        if (stuck || turnedRound)
        {
            if (stuck && now - lastReset > 8.0 && now - lastProgressTime > 8.0)
            {
                reset = true; lastReset = now; lastProgressTime = now;
                return;
            }
            backingUntil = now + 1.6;
            if (stuck) lastProgressTime = now - 2.0;
            d.brake = 1f;
            d.steer = -steer;
            return;
        }

        d.steer = FineSteer(steer);
        float err = want - fwdSpeed;
        if (err > 0f) d.throttle = Math.Clamp(0.35f + err * 0.35f, 0f, 1f);
        else if (err < -1.2f && fwdSpeed > 0.5f) d.brake = Math.Clamp(-err * 0.25f, 0.15f, 1f); // (held at a standstill it would reverse)
        // Hard steering at speed: lift off a little so the front tyres bite.
        if (MathF.Abs(steer) > 0.85f && speed > 12f) d.throttle *= 0.5f;

        nitrous = WantsNitrous(r, i, speed, want, cc);
    }

    /// <summary>Metres to the right of the centre line to aim at: over a pickup that lies close to the line on a straight
    /// stretch, else the centre.</summary>
    float PickupLine(CourseRoute r, int i, int aim)
    {
        var pts = r.points;
        foreach (var (index, side, tag) in r.pickups)
        {
            if (index < i + 3) continue;
            if (pts[index].distance - pts[i].distance > 45f) break;
            if (!PickupStillThere(r, index, tag)) continue;
            // Only where the road runs straight and no jump is near.
            bool calm = true;
            for (int k = i; k <= Math.Min(pts.Length - 1, index + 5) && calm; k++) calm = pts[k].curvature == 0f && pts[k].road;
            foreach (var j in r.jumps) if (MathF.Abs(pts[j.lip].distance - pts[index].distance) < 40f) calm = false;
            if (!calm) continue;
            return aim <= index + 3 ? side : 0f;
        }
        return 0f;
    }

    bool PickupStillThere(CourseRoute r, int index, string tag)
    {
        var at = r.points[index].position;
        foreach (var go in engine.FindAllWithTag(tag, tagged))
            if ((go.transform.position - at).LengthSquared() < 60f) return true;
        return false;
    }

    /// <summary>The list the pickups are looked up into (kept: the look-up runs every frame near a pickup).</summary>
    readonly List<GameObject> tagged = new();

    /// <summary>Speed that lets the car stop before the next door if it is shut. The autopilot looks at the door as a
    /// player would: a ray across the doorway that meets a standing panel (not a loose body) means shut.</summary>
    float DoorLimit(CourseRoute r, int i, CarController cc)
    {
        var pts = r.points;
        foreach (var door in r.doors)
        {
            if (door < i) continue;
            float dist = pts[door].distance - pts[i].distance;
            float stopping = cc.speed * cc.speed / (2f * r.brakeDecel) + 25f;
            if (dist > stopping) return float.MaxValue;
            var before = pts[Math.Max(0, door - 3)];
            var origin = before.position + before.up * 1.2f;
            var dir = Vector3.Normalize(pts[door].position + pts[door].up * 1.2f - origin);
            if (!Physics.Raycast(origin, dir, 10f, out var hit, cc.body) || hit.rigidbody != null || Vector3.Dot(hit.normal, dir) > -0.6f)
                return float.MaxValue;
            return MathF.Sqrt(2f * r.brakeDecel * Math.Max(0f, dist - 9f));
        }
        return float.MaxValue;
    }

    /// <summary>The stick ignores less than <see cref="StickDeadZone"/>; a small correction is given as short nudges past
    /// it whose average is the correction (the car's steering smooths them), as a player taps a key.</summary>
    float FineSteer(float steer)
    {
        if (MathF.Abs(steer) >= StickDeadZone) { steerNudge = 0f; return steer; }
        steerNudge += steer;
        if (MathF.Abs(steerNudge) < StickDeadZone) return 0f;
        float nudge = MathF.Sign(steerNudge) * StickDeadZone;
        steerNudge -= nudge;
        return nudge;
    }

    /// <summary>A little above the stick's dead zone (the driving input ignores less than 0.12).</summary>
    const float StickDeadZone = 0.125f;
    float steerNudge;

    bool WantsNitrous(CourseRoute r, int i, float speed, float want, CarController cc)
    {
        var h = GamePlayScript_Handler.gph;
        if (h == null || h.isNosActive || GameConstant.nosCount <= 0 || cc.boosting || cc.groundedWheels < 3) return false;
        var pts = r.points;
        // A jump ahead that wants more speed than the car has: nitrous in the last stretch before its lip.
        int reserved = 0;
        foreach (var j in r.jumps)
        {
            if (j.lip <= i) continue;
            float toLip = pts[j.lip].distance - pts[i].distance;
            float needed = Math.Clamp(j.bestSpeed, j.minSpeed, j.maxSpeed);
            if (needed > r.topSpeed * 0.9f)
            {
                if (toLip < Math.Max(45f, speed * 2.6f) && speed < needed + 2f) return true;
                reserved++;
            }
        }
        if (GameConstant.nosCount <= reserved) return false;
        // A long fast stretch ahead: the push saves time.
        if (speed < 14f || want < speed + 6f) return false;
        int end = r.Ahead(i, 140f);
        for (int k = i; k <= end; k++) if (pts[k].targetSpeed < speed + 8f || !pts[k].road) return false;
        return true;
    }
}
