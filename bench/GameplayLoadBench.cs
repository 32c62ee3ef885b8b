using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Stuntway.Game.Content;
using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using Stuntway.Platform.Headless;

namespace Stuntway.Bench;

/// <summary>
/// Loading the gameplay scene: real time from the load request to the end of the first gameplay frame (the frame
/// in which the controller's first-run steps ran). Every course is loaded first in a fresh process of its own, as a
/// player's first level of a run is (its road meshes made, its code met for the first time), after the start-up
/// work the app does on worker threads while its window opens; the same process then loads it again (later loads
/// reuse the meshes). Processes go course by course, round by round, so the machine's load falls on all alike.
/// The game's own delays (loading cover, cut scene, countdown) come after this and are not counted. Goal: under 300 ms.
/// </summary>
public sealed class GameplayLoadBench : IBench
{
    public string Name => "gameplay-load";
    public string Description => "time from the gameplay scene's load request to its first frame: each course's first load in a fresh process, and later loads";

    const int Rounds = 3, LaterLoads = 4;

    public bool Run(TextWriter output)
    {
        var courses = DriveSession.Courses();
        var first = courses.ToDictionary(c => c, _ => new List<double>());
        var later = new List<double>();
        var install = new List<double>();
        bool ok = true;
        output.WriteLine($"  load average {StartupBench.LoadAverage()} at the start");
        for (int round = 0; round < Rounds; round++)
            foreach (var c in courses)
            {
                var (code, lines, errors) = BenchProcess.Run(BenchProcess.Self, new[] { "--load-child", c.mode.ToString(CultureInfo.InvariantCulture), c.level.ToString(CultureInfo.InvariantCulture) });
                var line = lines.LastOrDefault(l => l.StartsWith('{'));
                if (code != 0 || line == null) { Console.Error.Write(errors); output.WriteLine($"  {DriveSession.Name(c)} failed"); ok = false; continue; }
                var j = JsonDocument.Parse(line).RootElement;
                first[c].Add(j.GetProperty("first").GetDouble());
                later.AddRange(j.GetProperty("later").EnumerateArray().Select(e => e.GetDouble()));
                install.Add(j.GetProperty("install").GetDouble());
            }
        output.WriteLine($"  first load of each course in a fresh process: median [min..max] of {Rounds} processes, ms");
        foreach (var (c, list) in first)
            if (list.Count > 0)
                output.WriteLine($"    {DriveSession.Name(c),-12} {Figures.Percentile(list.ToArray(), 0.5),6:0.0} [{list.Min():0.0}..{list.Max():0.0}]");
        var all = first.Values.SelectMany(v => v).ToArray();
        if (all.Length > 0)
            output.WriteLine($"  first loads, all courses: median {Figures.Percentile(all, 0.5):0.0} ms, quartiles {Figures.Percentile(all, 0.25):0.0}..{Figures.Percentile(all, 0.75):0.0}, " +
                             $"max {all.Max():0.0} over {all.Length} processes (goal 300 ms)");
        if (later.Count > 0)
        {
            var l = later.ToArray();
            output.WriteLine($"  later loads of the same course in its process: median {Figures.Percentile(l, 0.5):0.0} ms, quartiles {Figures.Percentile(l, 0.25):0.0}..{Figures.Percentile(l, 0.75):0.0}, max {l.Max():0.0} over {l.Length}");
        }
        if (install.Count > 0)
            output.WriteLine($"  before the load, once per process: game install and the app's start-up warm-up, median {Figures.Percentile(install.ToArray(), 0.5):0.0} ms (on worker threads in the app, while its window opens)");
        output.WriteLine($"  load average {StartupBench.LoadAverage()} at the end");
        return ok;
    }

    /// <summary>The child: the app's start-up work, then the course loaded once cold and <see cref="LaterLoads"/>
    /// times more; one line of JSON.</summary>
    public static int ChildMain(int mode, int level)
    {
        using var host = new HeadlessHost();
        var sw = Stopwatch.StartNew();
        GameScenes.Install(host.Engine);
        LongLivedObjects.Create();
        // As in the app, which runs this on a worker thread while its window opens.
        Stuntway.Platform.Engine.PhysicsWarmUp.Run();
        double install = sw.Elapsed.TotalMilliseconds;
        Thread.Sleep(200);   // the window's opening: the runtime's optimising compiler finishes in the background meanwhile
        var ms = new double[1 + LaterLoads];
        for (int i = 0; i < ms.Length; i++)
        {
            GameConstant.selectedMode = mode;
            host.Engine.Prefs.SetInt(PrefKeys.Selected_level, level);
            long t0 = Stopwatch.GetTimestamp();
            host.Engine.Scenes.LoadScene(GameplayScene.BuildIndex);
            host.Frame();   // the load is applied at the end of this frame
            host.Frame();   // the first gameplay frame: the controller's first run
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (GamePlayScript_Handler.gph?.currentArchitecture == null) return 1;
        }
        Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object> { ["first"] = ms[0], ["later"] = ms[1..], ["install"] = install }));
        return 0;
    }
}
