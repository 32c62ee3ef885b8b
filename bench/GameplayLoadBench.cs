using System.Diagnostics;
using Stuntway.Game.Content;
using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using Stuntway.Platform.Headless;

namespace Stuntway.Bench;

/// <summary>
/// Loading the gameplay scene: real time from the load request to the end of the first gameplay frame (the frame
/// in which the controller's first-run steps ran), for each shipped course. The first load of a course in a run
/// also makes its road meshes; later loads reuse them. The game's own delays (loading cover, cut scene,
/// countdown) come after this and are not counted. The start-up work the app does on worker threads while its
/// window opens is done first. Goal: under 300 ms.
/// </summary>
public sealed class GameplayLoadBench : IBench
{
    public string Name => "gameplay-load";
    public string Description => "time from the gameplay scene's load request to its first frame, first and later loads of each course";

    public bool Run(TextWriter output)
    {
        using var host = new HeadlessHost();
        var sw = Stopwatch.StartNew();
        GameScenes.Install(host.Engine);
        output.WriteLine($"game install (scenes, interface pictures): {sw.Elapsed.TotalMilliseconds:0.0} ms");
        LongLivedObjects.Create();
        // As in the app, which runs this on a worker thread while its window opens (about 0.4 s).
        var warm = Stopwatch.StartNew();
        Stuntway.Platform.Engine.PhysicsWarmUp.Run();
        output.WriteLine($"physics warm-up (the app's, on a worker thread while the window opens): {warm.Elapsed.TotalMilliseconds:0.0} ms");
        Thread.Sleep(200);   // the runtime's optimising compiler finishes in the background meanwhile
        bool ok = true;
        foreach (var (mode, level) in new[] { (0, 1), (1, 1), (1, 3) })
        {
            var ms = new double[12];
            for (int i = 0; i < ms.Length; i++)
            {
                GameConstant.selectedMode = mode;
                host.Engine.Prefs.SetInt(PrefKeys.Selected_level, level);
                long t0 = Stopwatch.GetTimestamp();
                host.Engine.Scenes.LoadScene(GameplayScene.BuildIndex);
                host.Frame();   // the load is applied at the end of this frame
                host.Frame();   // the first gameplay frame: the controller's first run
                ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                ok &= GamePlayScript_Handler.gph?.currentArchitecture != null;
            }
            var later = ms.Skip(1).ToArray();
            output.WriteLine($"mode {mode} level {level}: first load {ms[0]:0.0} ms; later loads median {Figures.Percentile(later, 0.5):0.0} ms, " +
                             $"p95 {Figures.Percentile(later, 0.95):0.0} ms, max {later.Max():0.0} ms (goal 300 ms)");
        }
        return ok;
    }
}
