using Stuntway.Game.Content;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Timetrial;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.Timetrial;

/// <summary>
/// The shipped courses plus a short Racing level 5 made for timing: a straight with a checkpoint, a kicker, a second
/// straight with another checkpoint and the finish, and a fall zone. Held throttle finishes it in about ten seconds.
/// </summary>
public sealed class TimeTrialFixture : IDisposable
{
    public readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("timetrial-courses");
    public const int Mode = 0, Level = 5;
    public const string FileName = "racing-05.json";

    public const string TrialStrip = """
    {
      "name": "Trial Strip", "mode": 0, "level": 5, "timeLimit": 90,
      "record": { "cutScene": "none", "rain": false, "fogDensity": 0.003 },
      "pieces": [
        { "kind": "platform", "length": 30, "width": 20 },
        { "kind": "straight", "length": 70 },
        { "kind": "kicker", "length": 5, "rise": 0.8 },
        { "kind": "straight", "length": 60 },
        { "kind": "straight", "length": 50 }
      ],
      "objects": [
        { "kind": "start", "piece": 1, "along": 0.05 },
        { "kind": "checkpoint", "piece": 1, "along": 0.7 },
        { "kind": "checkpoint", "piece": 3, "along": 0.6 },
        { "kind": "finish", "piece": 4, "along": 0.7 },
        { "kind": "fall" }
      ]
    }
    """;

    public TimeTrialFixture()
    {
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "courses"), "*.json"))
            File.Copy(f, Path.Combine(dir.FullName, Path.GetFileName(f)));
        File.WriteAllText(CoursePath, TrialStrip);
        CourseLibrary.UseFolder(dir.FullName);
    }

    public string CoursePath => Path.Combine(dir.FullName, FileName);

    /// <summary>Changes the course file a little (one checkpoint moves) and has the library read it again.</summary>
    public void ChangeCourse()
    {
        File.WriteAllText(CoursePath, TrialStrip.Replace("\"along\": 0.6", "\"along\": 0.65", StringComparison.Ordinal));
        CourseLibrary.UseFolder(dir.FullName);
    }

    public static HeadlessHost Host(IPrefsStore? prefs = null)
    {
        var host = new HeadlessHost(new HeadlessOptions { prefs = prefs, memoryMB = 8192 });
        GameScenes.Install(host.Engine);
        return host;
    }

    /// <summary>Starts the trial level and runs until "GO!".</summary>
    public static TimeTrialRun StartToGo(HeadlessHost host, int car = 0, int fps = 60)
    {
        GameScenes.StartLevel(host.Engine, Mode, Level, car);
        var run = TimeTrialRun.current ?? throw new InvalidOperationException("no time trial in the level");
        host.RunUntil(() => run.goGiven, 20, fps);
        return run;
    }

    /// <summary>Starts the level, starts the engine at "GO!" and drives with <paramref name="drive"/> held until the finish.</summary>
    public static TimeTrialRun DriveToFinish(HeadlessHost host, Action<ScriptedInput>? drive = null, int fps = 60, int car = 0)
    {
        var run = StartToGo(host, car, fps);
        Assert.True(host.ClickButton("EngineButton"));
        (drive ?? (i => i.Hold(Key.Up)))(host.Input);
        host.RunUntil(() => run.finished, 60, fps);
        host.Input.Release(Key.Up);
        host.Input.Release(Key.Right);
        host.Input.SetAxis(GamepadAxis.RightTrigger, 0f);
        return run;
    }

    public static GamePlayScript_Handler Handler => GamePlayScript_Handler.gph!;

    /// <summary>Replays <paramref name="recorded"/> in the host's fresh engine, by default at 37 frames a second (the
    /// recording was made at 60), until it finishes or the level fails; fails the test unless it finished.</summary>
    public static TimeTrialRun ReplayToFinish(HeadlessHost host, RunRecording recorded, double maxRealSeconds = 90, int fps = 37)
    {
        TimeTrialRun.pendingReplay = recorded;
        GameScenes.StartLevel(host.Engine, recorded.mode, recorded.level, recorded.car);
        var replay = TimeTrialRun.current!;
        host.RunUntil(() => replay.finished || Handler.level_fail?.activeSelf == true, maxRealSeconds, fps);
        Assert.True(replay.finished, "the replay reached the finish");
        return replay;
    }

    public void Dispose()
    {
        CourseLibrary.UseFolder(null);
        try { dir.Delete(recursive: true); } catch (IOException) { }
    }
}
