/*
 * Drives a car in the headless game from the telemetry text: new lines are parsed into tables of
 * values, held back by the test's lag, and turned into arrow keys that the next frame plays. The
 * loop reads the car object itself only for a failure message, so a wrong value in the text shows
 * up as bad driving. A second test places the car by hand at a known offset and heading and checks
 * the sign and size of the values.
 */
using System.Globalization;
using System.Numerics;
using Stuntway.Game.AutoDrive;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using Stuntway.Platform.Vehicle;
using static Stuntway.Tests.Gameplay.GameplayFixture;

namespace Stuntway.Tests.Gameplay;

/// <summary>
/// The telemetry a keyboard-driving script steers by (<c>--telemetry</c>, read by tools/kbdrive.py): its lines say
/// which way the road is, and arrow keys held by the script's own rule, from those lines alone, take Racing level 1
/// over the first jump, through the first bend and over the kicker without a roll or a put-back.
/// </summary>
[Collection("engine")]
public sealed class DriveTelemetryTests : IDisposable
{
    readonly GameplayFixture fixture = new();
    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Skips the first word as a label and reads the rest as name=number, so "T game=4.5 up=1"
    /// gives two entries. A word without an equals sign throws, which fails the test.
    /// </summary>
    static Dictionary<string, float> Parse(string line)
    {
        var d = new Dictionary<string, float>();
        foreach (var part in line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1))
        {
            var kv = part.Split('=');
            d[kv[0]] = float.Parse(kv[1], CultureInfo.InvariantCulture);
        }
        return d;
    }

    [Theory]
    [InlineData(60, 0.0)]
    [InlineData(30, 0.0)]
    [InlineData(144, 0.03)]
    [InlineData(60, 0.06)]
    public void Keys_held_by_the_scripts_rule_from_the_telemetry_take_the_car_over_the_jump_and_the_kicker(int fps, double lag)
    {
        using var host = Host();
        var h = Start(host, 0, 1, 0);
        var output = new StringWriter();
        DriveTelemetry.Install(host.Engine, output);
        host.AdvanceGame(4.0);
        host.TapKey(Key.Enter); // skips the fly-over
        var car = Car(h).GetComponent<CarController>()!;
        var held = new HashSet<Key>();
        // Sends only changes to the input, so that the held set mirrors the keys that are down;
        // the steering estimate below reads its direction from that set.
        void Set(Key k, bool down)
        {
            if (down == held.Contains(k)) return;
            if (down) { host.Input.Hold(k); held.Add(k); } else { host.Input.Release(k); held.Remove(k); }
        }
        double t0 = host.Engine.Clock.realTime, lastGameChange = t0, lastTap = 0;
        float lastGame = -1f, est = 0f, worstUp = 1f, furthest = 0f;
        int read = 0;
        bool wasAir = false, kicker = false;
        var pending = new Queue<(double at, Dictionary<string, float> t)>();
        Dictionary<string, float>? last = null;
        while (host.Engine.Clock.realTime - t0 < 60.0 && furthest < 420f)
        {
            host.Frame(1.0 / fps);
            double now = host.Engine.Clock.realTime;
            // The whole output is split again each frame, and the read counter skips the lines
            // already taken. With a lag of 0.06 at 60 fps, a line read at 1.000 s is used on the
            // frame at about 1.067 s.
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            for (; read < lines.Length; read++) pending.Enqueue((now + lag, Parse(lines[read])));
            while (pending.Count > 0 && pending.Peek().at <= now)
            {
                var t = pending.Dequeue().t;
                // Game time that stands still for more than 0.3 s means a card has frozen the
                // game, so Enter is tapped to close it, with more than 0.8 s between taps.
                if (t["game"] != lastGame) { lastGame = t["game"]; lastGameChange = now; }
                else if (now - lastGameChange > 0.3 && now - lastTap > 0.8 && t.ContainsKey("x")) { host.TapKey(Key.Enter); lastTap = now; }
                if (t.ContainsKey("x")) last = t;
            }
            // The copy of the game's steering (as the script keeps it).
            float dir = held.Contains(Key.Right) ? 1f : held.Contains(Key.Left) ? -1f : 0f;
            // The estimate moves at 6 per second towards the centre or across it, and at 3.2 when
            // building up. At 60 fps, full steering from the centre takes 19 frames.
            float rate = dir == 0f || (est != 0f && dir > 0f != est > 0f) ? 6f : 3.2f;
            est = est < dir ? Math.Min(dir, est + rate / fps) : Math.Max(dir, est - rate / fps);
            if (last == null) continue;
            // The accelerator is held until the car can be controlled, because that key also
            // starts the engine.
            if (last["control"] < 0.5f) { Set(Key.Up, true); continue; }
            bool air = last["air"] > 0.5f;
            if (!air)
            {
                worstUp = Math.Min(worstUp, last["up"]);
                // Progress counts only upright and near the road: with a width of 12 the offset
                // has to be under 7. A car that has fallen off cannot reach the goal by rolling
                // on.
                if (MathF.Abs(last["offset"]) < last["width"] / 2 + 1 && last["up"] > 0.9f) furthest = Math.Max(furthest, last["along"]);
                // An aim of 7 asks for half steering, and 14 or more for full. The keys chase that
                // value with a dead band of 0.06: wanting 0.5 with the estimate at 0.47 leaves
                // them as they are.
                float want = Math.Clamp(last["aim"] / 14f, -1f, 1f);
                if (want > est + 0.06f) { Set(Key.Left, false); Set(Key.Right, true); }
                else if (want < est - 0.06f) { Set(Key.Right, false); Set(Key.Left, true); }
                else if (MathF.Abs(want) < 0.05f) { Set(Key.Left, false); Set(Key.Right, false); }
                float fwd = last["fwd"], target = last["target"];
                // With a target of 20 the car brakes above 24, coasts above 20.5 and accelerates
                // otherwise. At a forward speed of 3 or less it never brakes.
                if (fwd > target + 4 && fwd > 3) { Set(Key.Up, false); Set(Key.Down, true); }
                else if (fwd > target + 0.5f) { Set(Key.Down, false); Set(Key.Up, false); }
                else { Set(Key.Down, false); Set(Key.Up, true); }
            }
            else
            {
                Set(Key.Left, false); Set(Key.Right, false); Set(Key.Up, false); Set(Key.Down, false);
                // Only the frame of take-off counts, so a flight that began earlier and merely
                // passes over this stretch does not.
                if (!wasAir && last["along"] is >= 355f and <= 385f) kicker = true;
            }
            wasAir = air;
        }
        Assert.True(furthest >= 420f, $"on the road 420 m along (got to {furthest:0} m, car at {car.transform.position})");
        Assert.True(kicker, "took off from the kicker");
        Assert.True(worstUp > 0.85f, $"never rolled (least uprightness on the ground {worstUp})");
        Assert.Equal(0, h.recoveries);
    }

    [Fact]
    public void A_car_right_of_the_centre_line_and_turned_right_reads_so()
    {
        using var host = Host();
        var h = Start(host, 0, 1, 0);
        var output = new StringWriter();
        var telemetry = DriveTelemetry.Install(host.Engine, output);
        host.AdvanceGame(4.0);
        host.TapKey(Key.Enter); // skips the fly-over: the car stands at the start
        host.AdvanceGame(1.0);
        // The baseline: the car starts on the centre line, so the offset read later comes from the
        // 3 m move alone.
        Assert.InRange(Parse(telemetry.Line())["offset"], -0.1f, 0.1f);
        var t = Car(h).transform;
        var right = t.right;
        t.position += right * 3f;
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 20f * MathF.PI / 180f);
        // Which way a positive yaw turns the nose depends on the axes' handedness, so the turn is
        // reversed if it would point the car left.
        if (Vector3.Dot(Vector3.Transform(t.forward, q), right) < 0f) q = Quaternion.Conjugate(q);
        t.rotation = q * t.rotation;
        var line = Parse(telemetry.Line());
        Assert.InRange(line["offset"], 2.5f, 3.5f);
        Assert.InRange(line["err"], 18f, 22f);
        // Being right of the line and heading further right both put the road ahead to the car's
        // left, which reads as a negative aim.
        Assert.True(line["aim"] < -3f, $"the centre line ahead is to the left: aim {line["aim"]}");
        Assert.InRange(line["along"], 0f, 20f);
        Assert.Equal(1f, line["up"], 0.05f);
    }
}
