using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Gameplay;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.Gameplay;

/// <summary>
/// Courses for the level-loop tests: the shipped Racing level 1 (with its four-shot fly-over) and DoduZoro levels 1
/// and 3, and small Racing strips without a cut scene for levels 2, 3 and 4 (the result rules look at level 4).
/// </summary>
public sealed class LoopFixture : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("loop-courses");
    public const float StripTime = 95f;

    static string Strip(int level) => $$"""
    {
      "name": "Loop Strip {{level}}", "mode": 0, "level": {{level}}, "timeLimit": {{StripTime}},
      "record": { "cutScene": "none", "rain": false, "fogDensity": 0.003 },
      "pieces": [ { "kind": "platform", "length": 40, "width": 20 }, { "kind": "straight", "length": 80 } ],
      "objects": [
        { "kind": "start", "piece": 1, "along": 0.2 },
        { "kind": "finish", "piece": 1, "along": 0.95 },
        { "kind": "fall" }
      ]
    }
    """;

    public LoopFixture()
    {
        foreach (var f in new[] { "racing-01.json", "dodu-01.json", "dodu-03.json" })
            File.Copy(Path.Combine(AppContext.BaseDirectory, "courses", f), Path.Combine(dir.FullName, f));
        foreach (int level in new[] { 2, 3, 4 })
            File.WriteAllText(Path.Combine(dir.FullName, $"racing-0{level}.json"), Strip(level));
        CourseLibrary.UseFolder(dir.FullName);
    }

    /// <summary>Starts the level and runs until "GO!" of the countdown has started the level clock.</summary>
    public static GamePlayScript_Handler Driving(HeadlessHost host, int mode = 0, int level = 3, int car = 0)
    {
        var h = GameplayFixture.Start(host, mode, level, car);
        if (h.currentArchitecture!.containsCutScene) { host.AdvanceGame(2.1); Assert.True(host.ClickButton("SkipButton")); }
        host.RunUntil(() => h.IsGameStarted, maxRealSeconds: 30);
        return h;
    }

    public void Dispose()
    {
        CourseLibrary.UseFolder(null);
        try { dir.Delete(recursive: true); } catch (IOException) { }
    }
}
