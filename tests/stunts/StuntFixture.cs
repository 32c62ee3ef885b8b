using Stuntway.Game.Content;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Stunts;
using Stuntway.Game.Timetrial;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.Stunts;

/// <summary>
/// The shipped courses plus a Racing level 6 made for stunts: a straight run-up, the big jump of the first sky course
/// (a 4 m ramp, a 24 m gap, a long landing), a straight and the finish. Held throttle takes the jump with over two
/// seconds in the air and lands hard.
/// </summary>
public sealed class StuntFixture : IDisposable
{
    public readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("stunt-courses");
    public const int Mode = 0, Level = 6;
    public const string FileName = "racing-06.json";

    public const string StuntStrip = """
    {
      "name": "Stunt Strip", "mode": 0, "level": 6, "timeLimit": 90,
      "record": { "cutScene": "none", "rain": false, "fogDensity": 0.003 },
      "pieces": [
        { "kind": "platform", "length": 30, "width": 20 },
        { "kind": "straight", "length": 110 },
        { "kind": "ramp", "length": 24, "rise": 4 },
        { "kind": "gap", "length": 24, "drop": -2 },
        { "kind": "landing", "length": 55, "rise": -4 },
        { "kind": "straight", "length": 80 }
      ],
      "objects": [
        { "kind": "start", "piece": 1, "along": 0.05 },
        { "kind": "zone", "tag": "Stunt", "piece": 2, "along": 0.92 },
        { "kind": "finish", "piece": 5, "along": 0.8 },
        { "kind": "fall" }
      ]
    }
    """;

    public StuntFixture()
    {
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "courses"), "*.json"))
            File.Copy(f, Path.Combine(dir.FullName, Path.GetFileName(f)));
        File.WriteAllText(Path.Combine(dir.FullName, FileName), StuntStrip);
        CourseLibrary.UseFolder(dir.FullName);
    }

    public static HeadlessHost Host(IPrefsStore? prefs = null)
    {
        var host = new HeadlessHost(new HeadlessOptions { prefs = prefs, memoryMB = 8192 });
        GameScenes.Install(host.Engine);
        return host;
    }

    public static GamePlayScript_Handler Handler => GamePlayScript_Handler.gph!;

    /// <summary>Starts the stunt strip, runs to "GO!" and starts the engine; the stunts of the level.</summary>
    public static StuntRun StartDriving(HeadlessHost host)
    {
        GameScenes.StartLevel(host.Engine, Mode, Level, 0);
        var trial = TimeTrialRun.current ?? throw new InvalidOperationException("no time trial in the level");
        host.RunUntil(() => trial.goGiven, 20);
        Assert.True(host.ClickButton("EngineButton"));
        return StuntRun.current ?? throw new InvalidOperationException("no stunts in the level");
    }

    /// <summary>Full throttle to the jump; once the car is off the ramp, the trick key (T) is held for
    /// <paramref name="trickSeconds"/> game seconds (0: not at all) with <paramref name="trickWith"/> in place of the
    /// accelerator (and <paramref name="also"/>, when given), then the accelerator again, until the landing is judged
    /// and its chain banked.</summary>
    public static StuntRun Jump(HeadlessHost host, double trickSeconds, Key trickWith = Key.Up, Key also = Key.None)
    {
        var run = StartDriving(host);
        var i = host.Input;
        i.Hold(Key.Up);
        host.RunUntil(() => run.detector.inFlight && run.car.transform.position.Y > 3f, 30);
        if (trickSeconds > 0)
        {
            i.Release(Key.Up);
            i.Hold(Key.T);
            i.Hold(trickWith);
            if (also != Key.None) i.Hold(also);
            host.AdvanceGame(trickSeconds);
            i.Release(Key.T);
            i.Release(trickWith);
            if (also != Key.None) i.Release(also);
            i.Hold(Key.Up);
        }
        host.RunUntil(() => !run.detector.inFlight, 20);
        host.AdvanceGame(2.6); // the landing judged and the chain banked
        return run;
    }

    public void Dispose()
    {
        CourseLibrary.UseFolder(null);
        try { dir.Delete(recursive: true); } catch (IOException) { }
    }
}
