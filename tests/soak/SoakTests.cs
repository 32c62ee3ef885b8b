using System.Diagnostics;
using System.Numerics;
using Stuntway.Game.Content;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using Stuntway.Tests.Services;
using Xunit.Abstractions;

namespace Stuntway.Tests.Soak;

/// <summary>
/// The game played at random for a while, headless: driving keys held and let go, nitrous, resets, camera
/// changes, pause and back, and every button a player can see pressed through the real hit test (skip, pause,
/// resume, restart, home, next, every dialog's buttons), with a new course now and then and a quit and restart
/// of the game when a button quits it (or after 20,000 frames of a launch, as a player closes it). Nothing may
/// throw, nothing may log an error, no car or camera may end up at a position that is not a number, and memory
/// must stay flat. The play is counted in frames, never in wall time, so a seed replays exactly the same play on a
/// fast machine and a slow one: 60,000 frames (1,000 s of game time, five to nine seconds here) by default;
/// <c>STUNTWAY_SOAK_FRAMES=n</c> plays n frames, <c>STUNTWAY_SOAK_SECONDS=1800</c> makes it the half-hour soak
/// (1800 times 12,000 frames, what this machine plays in a second once warm), and <c>STUNTWAY_SOAK_SEED</c> picks
/// another seed.
/// </summary>
[Collection("engine")]
public sealed class SoakTests(ITestOutputHelper output)
{
    static readonly Key[] DrivingKeys = { Key.Up, Key.Down, Key.Left, Key.Right, Key.W, Key.A, Key.S, Key.D, Key.Space };
    /// <summary>Error lines the game writes on purpose for something the player did (the menu's back key logs
    /// "escape pressed" at error level before it offers to quit): not faults.</summary>
    static readonly HashSet<string> PlayerCaused = new(StringComparer.Ordinal) { "escape pressed" };

    static readonly Key[] TapKeys = { Key.LeftShift, Key.N, Key.R, Key.C, Key.Escape, Key.Enter, Key.Backspace };

    /// <summary>Frames of the default soak.</summary>
    const long DefaultFrames = 60_000;
    /// <summary>Frames that stand for a second of STUNTWAY_SOAK_SECONDS: what the soak plays in a wall second on the
    /// machine it was written on (about 12,800), so the half-hour soak still takes about half an hour there.</summary>
    const long FramesPerSoakSecond = 12_000;
    /// <summary>Frames after which a launch ends even without a press of a quit button (the player closes the
    /// game after five and a half minutes), so that every soak, the default one too, starts the game again a few
    /// times on the same preferences file.</summary>
    const long LaunchFrames = 20_000;

    /// <summary>The frames to play: STUNTWAY_SOAK_FRAMES, else STUNTWAY_SOAK_SECONDS in frames, else the default.</summary>
    static long FrameBudget()
    {
        if (long.TryParse(Environment.GetEnvironmentVariable("STUNTWAY_SOAK_FRAMES"), out var f) && f > 0) return f;
        if (double.TryParse(Environment.GetEnvironmentVariable("STUNTWAY_SOAK_SECONDS"), System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0)
            return (long)Math.Round(s * FramesPerSoakSecond);
        return DefaultFrames;
    }

    [Fact]
    public void Random_play_across_every_course_throws_nothing_logs_no_error_and_keeps_memory_flat()
    {
        long budget = FrameBudget();
        // A fixed seed by default, so a failure in CI replays exactly; the long soak is given seeds of its own.
        int seed = int.TryParse(Environment.GetEnvironmentVariable("STUNTWAY_SOAK_SEED"), out var sd) ? sd : 14;
        var rng = new Random(seed);
        using var dir = new TempFolder();
        var courses = new List<(int mode, int level)>();
        foreach (var mode in new[] { 0, 1 }) foreach (var level in CourseLibrary.Levels(mode)) courses.Add((mode, level));
        Assert.NotEmpty(courses);

        var wall = Stopwatch.StartNew();
        var pressed = new Dictionary<string, int>();
        var played = new HashSet<(int, int)>();
        long frames = 0; int launches = 0, levelStarts = 0;
        long rssStart = 0, managedStart = 0;
        using var me = Process.GetCurrentProcess();

        while (frames < budget)
        {
            // One launch of the game, on the same preferences file as the last.
            launches++;
            using var host = new HeadlessHost(new HeadlessOptions { prefs = new FilePrefsStore(dir.File("prefs.json")), randomSeed = rng.Next() });
            GameScenes.Install(host.Engine);
            StartCourse(host, courses, rng, played); levelStarts++;
            int playerErrors = 0;
            double nextPress = host.RealTime + 1 + rng.NextDouble() * 2, nextCourse = host.RealTime + 20 + rng.NextDouble() * 40;
            long launchEnd = frames + LaunchFrames;
            while (frames < budget && frames < launchEnd && !host.Engine.Device.quitRequested)
            {
                // Keys: held ones change now and then, single presses now and then.
                foreach (var k in DrivingKeys)
                {
                    if (rng.NextDouble() < 0.02) host.Input.Hold(k);
                    else if (rng.NextDouble() < 0.03) host.Input.Release(k);
                }
                if (rng.NextDouble() < 0.004) host.Input.Tap(TapKeys[rng.Next(TapKeys.Length)]);
                if (host.RealTime >= nextPress)
                {
                    if (PressRandomButton(host, rng) is string name) pressed[name] = pressed.GetValueOrDefault(name) + 1;
                    nextPress = host.RealTime + 0.3 + rng.NextDouble() * 3;
                }
                if (host.RealTime >= nextCourse || host.Engine.Scenes.activeSceneIndex != GameplayScene.BuildIndex && rng.NextDouble() < 0.002)
                {
                    StartCourse(host, courses, rng, played); levelStarts++;
                    nextCourse = host.RealTime + 20 + rng.NextDouble() * 40;
                }
                host.Frame();
                frames++;
                CheckNumbers(host);
                if (host.Engine.Log.ErrorCount > playerErrors)
                {
                    var fresh = host.LogEntries.Where(e => e.Level == LogLevel.Error).TakeLast(host.Engine.Log.ErrorCount - playerErrors).ToList();
                    var faults = fresh.Where(e => !PlayerCaused.Contains(e.Message)).Select(e => e.Message).Distinct().Take(10).ToList();
                    Assert.True(faults.Count == 0, $"seed {seed}, frame {frames}: errors logged: {string.Join(" | ", faults)}");
                    playerErrors = host.Engine.Log.ErrorCount;
                }
                if (frames == 600)
                {
                    GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
                    managedStart = GC.GetTotalMemory(true);
                    me.Refresh();
                    rssStart = me.PeakWorkingSet64;
                }
            }
        }

        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        long managedEnd = GC.GetTotalMemory(true);
        me.Refresh();
        output.WriteLine($"soak of {budget} frames in {wall.Elapsed.TotalSeconds:0.0} s, seed {seed}: {frames} frames, {launches} launches, {levelStarts} level starts on {played.Count} of {courses.Count} courses");
        output.WriteLine($"buttons pressed: {string.Join(", ", pressed.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key} x{kv.Value}"))}");
        output.WriteLine($"managed heap after 600 frames {managedStart / 1048576.0:0.0} MB, at the end {managedEnd / 1048576.0:0.0} MB; " +
                         $"peak RSS after 600 frames {rssStart / 1048576.0:0} MB, at the end {me.PeakWorkingSet64 / 1048576.0:0} MB");
        File.AppendAllText(Path.Combine(Path.GetTempPath(), "stuntway-soak.log"),
            $"{DateTime.Now:u} {wall.Elapsed.TotalSeconds:0}s seed {seed}: {frames} frames, {launches} launches, {levelStarts} level starts, {played.Count}/{courses.Count} courses; " +
            $"buttons {pressed.Count} kinds ({string.Join(",", pressed.Keys.Order(StringComparer.Ordinal))}); managed {managedStart / 1048576.0:0.0}->{managedEnd / 1048576.0:0.0} MB; " +
            $"peak RSS {rssStart / 1048576.0:0}->{me.PeakWorkingSet64 / 1048576.0:0} MB\n");
        Assert.True(frames > 600, $"only {frames} frames of {budget}: too few for the memory baseline at frame 600");
        Assert.True(pressed.Count >= 3, $"seed {seed}: only these buttons were pressed: {string.Join(", ", pressed.Keys)}");
        // Flat memory: what the game keeps after the first 10 game seconds does not grow with the time played.
        Assert.True(managedEnd < managedStart * 1.5 + 32 * 1048576, $"seed {seed}: managed memory grew from {managedStart} to {managedEnd} bytes");
    }

    static void StartCourse(HeadlessHost host, List<(int mode, int level)> courses, Random rng, HashSet<(int, int)> played)
    {
        var c = courses[rng.Next(courses.Count)];
        played.Add(c);
        GameScenes.StartLevel(host.Engine, c.mode, c.level, rng.Next(Stuntway.Game.Content.Cars.CarLineup.Count));
    }

    /// <summary>Presses a random button that a player could press now (shown, on screen, responsive) through the
    /// hit test; returns its name, or null when none is shown.</summary>
    static string? PressRandomButton(HeadlessHost host, Random rng)
    {
        var ws = WidgetSystem.For(host.Engine);
        ws.Refresh();
        var shown = new List<(Button b, Vector2 at)>();
        foreach (var b in host.Engine.FindObjectsOfType<Button>())
        {
            if (!b.isActiveAndEnabled || !b.interactable || !ws.IsShown(b.widgetRect, out var r) || r.width <= 0 || r.height <= 0 || !r.Overlaps(ws.canvasRect)) continue;
            // Only what the hit test reaches (not a button under a dialog).
            if (ws.ReceiverAt(r.center) != b) continue;
            shown.Add((b, r.center));
        }
        if (shown.Count == 0) return null;
        var (button, at) = shown[rng.Next(shown.Count)];
        var name = button.gameObject.name;
        host.Input.QueueTouches(
            new[] { new Touch { fingerId = 0, position = at, phase = TouchPhase.Began } },
            new[] { new Touch { fingerId = 0, position = at, phase = TouchPhase.Ended } });
        return name;
    }

    static void CheckNumbers(HeadlessHost host)
    {
        var h = GamePlayScript_Handler.gph;
        if (h == null || host.Engine.Scenes.activeSceneIndex != GameplayScene.BuildIndex) return;
        foreach (var car in h.buses)
        {
            if (car == null || !car.activeInHierarchy) continue;
            var p = car.transform.position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"car {car.name} at {p}");
            var v = car.GetComponent<RigidBody>()?.velocity ?? Vector3.Zero;
            Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"car {car.name} moving at {v}");
        }
        if (Camera.main is { } cam)
        {
            var c = cam.transform.position;
            Assert.True(float.IsFinite(c.X) && float.IsFinite(c.Y) && float.IsFinite(c.Z), $"camera at {c}");
        }
    }
}
