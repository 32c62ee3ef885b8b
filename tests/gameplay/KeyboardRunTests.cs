/*
 * Replays a timed list of key presses against Racing level 1 without looking at the car, so the
 * result depends on the game handling the same input alike at different frame rates. ReadKeys
 * turns the schedule file into timed events, and the test feeds each one in when its shifted time
 * comes, then runs a frame. While the frames run it gathers what happened on the way, and it
 * judges this after the loop, which ends past the jump or after 24 s.
 */
using System.Globalization;
using System.Numerics;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Gameplay;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using Stuntway.Platform.Vehicle;
using static Stuntway.Tests.Gameplay.GameplayFixture;

namespace Stuntway.Tests.Gameplay;

/// <summary>
/// A fixed key schedule (tools/racing-1-keys.txt; the windowed run now steers by telemetry, see DriveTelemetryTests) replayed headless: they
/// start the engine and take Racing level 1 over its first jump without a roll, even when every key comes a
/// little early or late, or the frames come slower or faster.
/// </summary>
[Collection("engine")]
public sealed class KeyboardRunTests : IDisposable
{
    readonly GameplayFixture fixture = new();
    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Climbs from the test's output folder to the root and takes the first match, so the depth of
    /// the build folder does not matter.
    /// </summary>
    static string KeysFile()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "tools", "racing-1-keys.txt");
            if (File.Exists(f)) return f;
        }
        throw new FileNotFoundException("tools/racing-1-keys.txt not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// An unknown name throws instead of being skipped, so a typing error in the schedule cannot
    /// silently drop a key.
    /// </summary>
    static Key KeyOf(string name) => name switch
    {
        "Up" => Key.Up, "Down" => Key.Down, "Left" => Key.Left, "Right" => Key.Right, "Return" => Key.Enter,
        _ => throw new FormatException("a key the run does not use: " + name),
    };

    /// <summary>
    /// A line such as "1.5 down Up" becomes (1.5, true, Key.Up); any second word but "down" means a
    /// release. File order is kept and the replay stops at the first key not yet due, so the lines
    /// have to be in order of time.
    /// </summary>
    static List<(double at, bool down, Key key)> ReadKeys()
    {
        var list = new List<(double, bool, Key)>();
        foreach (var raw in File.ReadAllLines(KeysFile()))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            list.Add((double.Parse(parts[0], CultureInfo.InvariantCulture), parts[1] == "down", KeyOf(parts[2])));
        }
        return list;
    }

    [Theory]
    [InlineData(0.0, 60)]
    [InlineData(-0.3, 60)]
    [InlineData(0.3, 60)]
    [InlineData(0.0, 30)]
    [InlineData(0.0, 144)]
    public void The_scripted_keys_start_the_engine_and_clear_the_first_jump_without_rolling(double lateBy, int fps)
    {
        var keys = ReadKeys();
        using var host = Host();
        var h = Start(host, 0, 1, 0);
        host.AdvanceGame(4.0);
        host.TapKey(Key.Enter); // skips the fly-over, as the script's first key does
        Assert.False(h.skipbutton!.activeSelf);
        // The schedule's zero is the moment after the fly-over is skipped, not the start of the
        // level.
        double t0 = host.Engine.Clock.realTime;
        var data = CourseLibrary.Get(0, 1)!;
        var path = new CoursePath(data);
        int landing = data.pieces.FindIndex(p => p.kind == PieceKind.Landing);
        // FindIndex gives -1 for a course without a landing piece, which would put this point on
        // the first piece, before any jump.
        var pastJump = path.Sample(landing + 1, 0.2f); // the straight after the landing ramp
        var car = Car(h).GetComponent<CarController>()!;
        int next = 0, jumps = 0;
        bool started = false, wasAir = false, passed = false, tutorialSeen = false;
        float worstUp = 1f;
        while (host.Engine.Clock.realTime - t0 < 24.0 && !passed)
        {
            // With lateBy at 0.3 a key listed at 2.0 s goes down at 2.3 s; with -0.3 it goes down
            // at 1.7 s.
            double t = host.Engine.Clock.realTime - t0 - lateBy;
            while (next < keys.Count && keys[next].at <= t)
            {
                if (keys[next].down) host.Input.Hold(keys[next].key); else host.Input.Release(keys[next].key);
                next++;
            }
            host.Frame(1.0 / fps);
            // This flag and the next stay set once seen, since the card is closed again before the
            // loop ends.
            started |= VehicleKit.CanControl(car.gameObject);
            tutorialSeen |= h.tutorialimage!.activeSelf;
            worstUp = Math.Min(worstUp, Vector3.Dot(car.transform.up, Vector3.UnitY));
            // A flight counts once, when it has lasted over 0.4 s, and the next can count only
            // after a landing; short hops over bumps are left out.
            if (car.airborneTime > 0.4f && !wasAir) { jumps++; wasAir = true; }
            if (!car.isAirborne) wasAir = false;
            var rel = car.transform.position - pastJump.position;
            // Being beyond the point is not enough: the car also has to be within the road's width
            // and 3 m of its height, so one that fell beside the road does not pass.
            passed = Vector3.Dot(rel, pastJump.forward) > 0f && MathF.Abs(Vector3.Dot(rel, pastJump.right)) < data.roadWidth / 2f && MathF.Abs(rel.Y) < 3f;
        }
        Assert.True(started, "the accelerator started the engine");
        Assert.True(tutorialSeen, "the how-to-drive card came up on the way");
        Assert.False(h.tutorialimage!.activeSelf, "and Enter closed it");
        Assert.True(passed, $"on the road past the first jump (car at {car.transform.position}, {jumps} jumps)");
        Assert.True(jumps >= 1, $"flew off the first jump ({jumps} flights)");
        Assert.True(MathF.Abs(Vector3.Dot(car.transform.position - pastJump.position, pastJump.right)) < 1.5f, "and kept to the middle of the road");
        // Uprightness is 1 when level and 0 on the side, so 0.75 allows a lean of about 41
        // degrees.
        Assert.True(worstUp > 0.75f, $"never rolled (least uprightness {worstUp})");
        Assert.Equal(0, h.recoveries);
    }
}
