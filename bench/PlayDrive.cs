using System.Diagnostics;
using Stuntway.Game.AutoDrive;
using Stuntway.Game.Content;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Gameplay;
using Stuntway.Platform.Headless;

namespace Stuntway.Bench;

/// <summary>
/// One level played as a player plays it, for the benchmarks: the game's own autopilot at the wheel (as the course
/// trials use it), every zone live (the finish line, its celebration and the result screen included), from the
/// first frame of the level in this process. Every frame is timed and the managed bytes allocated on all threads
/// during it are counted.
/// </summary>
public sealed class PlayDrive
{
    /// <summary>Game seconds the result screen is given to settle after the game reports the result.</summary>
    public const double Settle = 2.0;

    /// <summary>Game seconds a run with a fall is given beyond the course's time (the video, the way driven again).</summary>
    public const double FallTime = 60.0;

    /// <summary>STUNTWAY_BENCH_FALL=S: the autopilot drops the car into the fall zone after S game seconds of driving
    /// (a fall, its revive offer and video, the car put back), so a played level's figures can include one.</summary>
    public static double? FallAfter =>
        double.TryParse(Environment.GetEnvironmentVariable("STUNTWAY_BENCH_FALL"), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out double s) && s >= 0 ? s : null;

    /// <summary>Installs the desktop's services on a played level's engine as the game installs them (its house
    /// adverts: the banner, the card at the finish, the video a revive asks for), from a settings file of their own in
    /// a folder of the run's, analytics off so that no file is written. Returns the folder, for the run to delete.</summary>
    public static DirectoryInfo InstallDesktopServices(Stuntway.Platform.Engine.GameEngine engine)
    {
        var folder = Directory.CreateTempSubdirectory("stuntway-played-level-");
        File.WriteAllText(Path.Combine(folder.FullName, Stuntway.Platform.Ads.DesktopServices.SettingsFileName), "{ \"analytics\": false }");
        Stuntway.Platform.Ads.DesktopServices.Install(engine, dataFolder: folder.FullName);
        return folder;
    }

    public readonly List<double> ms = new();
    public readonly List<long> bytes = new();
    /// <summary>Frame indices (into <see cref="ms"/>/<see cref="bytes"/>) of "GO!" (the level clock's start), of the
    /// car crossing the finish line and of the game's result; -1 when it did not happen.</summary>
    public int goFrame = -1, finishFrame = -1, resultFrame = -1;
    public string? result;
    public int falls, resets;

    /// <summary>Plays mode/level on a fresh headless host; <paramref name="onFrame"/> sees each frame's index and bytes.</summary>
    public static PlayDrive Run(HeadlessHost host, int mode, int level, Action<int, long>? onFrame = null)
    {
        var engine = host.Engine;
        var run = new PlayDrive();
        var course = CourseLibrary.Shelf.Get(mode, level) ?? throw new InvalidOperationException($"no course {mode}/{level}");
        engine.Device.systemMemoryMB = CourseTrial.DeviceMemoryMB;
        GameScenes.Install(engine);
        var pilot = Autopilot.Install(engine);
        pilot.throttleThroughFinish = true;
        pilot.dropAfter = FallAfter;
        GameScenes.StartLevel(engine, mode, level, 0);
        var clock = engine.Clock;
        double start = clock.gameTime, give = course.timeLimit + CourseTrial.FinishSequence + 2.0 + Settle + (pilot.dropAfter != null ? FallTime : 0);
        double? resultAt = null, finishAt = null;
        // Room for every frame up front: the bench's own lists must not grow inside the measured stretch.
        int frames = (int)(give / CourseTrial.FrameSeconds) + 16;
        run.ms.EnsureCapacity(frames);
        run.bytes.EnsureCapacity(frames);
        while (clock.gameTime - start < give)
        {
            long b0 = GC.GetTotalAllocatedBytes(true);
            long t0 = Stopwatch.GetTimestamp();
            engine.Frame(CourseTrial.FrameSeconds);
            double t = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long b = GC.GetTotalAllocatedBytes(true) - b0;
            int i = run.ms.Count;
            run.ms.Add(t);
            run.bytes.Add(b);
            onFrame?.Invoke(i, b);
            if (run.goFrame < 0 && GamePlayScript_Handler.gph is { IsGameStarted: true }) { run.goFrame = i; BenchMarks.Log.Mark("go"); }
            if (run.finishFrame < 0 && pilot.finishedAt != null) { run.finishFrame = i; finishAt = clock.gameTime; }
            if (run.resultFrame < 0 && GameScenes.LevelResult(engine) is string r) { run.result = r; run.resultFrame = i; resultAt = clock.gameTime; }
            if (resultAt is double ra && clock.gameTime - ra >= Settle) break;
            if (resultAt == null && finishAt is double fa && clock.gameTime - fa > CourseTrial.FinishSequence + Settle) break;
            if (engine.Scenes.activeSceneIndex != GameplayScene.BuildIndex) break;
            if (pilot.falling && clock.gameTime - pilot.fellAt > CourseTrial.FallGiveUp) break;
        }
        BenchMarks.Log.Mark("settled");
        run.falls = pilot.falls;
        run.resets = pilot.resets + (GamePlayScript_Handler.gph?.recoveries ?? 0);
        return run;
    }

    /// <summary>Bytes from the first frame after "GO!" to the last frame measured (the settled result screen).</summary>
    public long BytesAfterGo()
    {
        long s = 0;
        for (int i = goFrame + 1; goFrame >= 0 && i < bytes.Count; i++) s += bytes[i];
        return s;
    }

    public int FramesAfterGo => goFrame < 0 ? 0 : bytes.Count - goFrame - 1;
}

/// <summary>Marks in a runtime trace where a played level's measured stretch begins ("go") and ends ("settled"), so
/// that tools/alloc-trace.sh can name what was allocated in between. Costs nothing when no trace listens.</summary>
[System.Diagnostics.Tracing.EventSource(Name = "Stuntway-Bench")]
public sealed class BenchMarks : System.Diagnostics.Tracing.EventSource
{
    public static readonly BenchMarks Log = new();
    [System.Diagnostics.Tracing.Event(1)] public void Mark(string what) => WriteEvent(1, what);
}
