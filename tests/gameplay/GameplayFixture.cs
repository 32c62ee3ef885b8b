using Stuntway.Game.Content;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Audio;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.Gameplay;

/// <summary>
/// A course set for the gameplay tests: the three shipped courses and a small Racing level 3 without a cut scene
/// that also carries a spawn object (which only DoduZoro level 3 may use). The course library reads this folder
/// while the test runs and the shipped folder again afterwards.
/// </summary>
public sealed class GameplayFixture : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("gameplay-courses");

    public const string RacingThree = """
    {
      "name": "Test Strip", "mode": 0, "level": 3, "timeLimit": 95,
      "record": { "cutScene": "none", "rain": false, "fogDensity": 0.003 },
      "pieces": [ { "kind": "platform", "length": 40, "width": 20 }, { "kind": "straight", "length": 80 } ],
      "objects": [
        { "kind": "start", "piece": 1, "along": 0.2 },
        { "kind": "spawn", "piece": 0, "along": 0.5 },
        { "kind": "finish", "piece": 1, "along": 0.9 },
        { "kind": "fall" }
      ]
    }
    """;

    public GameplayFixture()
    {
        foreach (var f in new[] { "racing-01.json", "dodu-01.json", "dodu-03.json" })
            File.Copy(Path.Combine(AppContext.BaseDirectory, "courses", f), Path.Combine(dir.FullName, f));
        File.WriteAllText(Path.Combine(dir.FullName, "racing-03.json"), RacingThree);
        CourseLibrary.UseFolder(dir.FullName);
    }

    /// <summary>A host with the game's scenes, on a device of <paramref name="memoryMB"/> MB.</summary>
    public static HeadlessHost Host(int memoryMB = 8192)
    {
        var host = new HeadlessHost(new HeadlessOptions { memoryMB = memoryMB });
        GameScenes.Install(host.Engine);
        return host;
    }

    /// <summary>Starts a level as the menu would hand it over and returns the controller.</summary>
    public static GamePlayScript_Handler Start(HeadlessHost host, int mode, int level, int car = 0)
    {
        GameScenes.StartLevel(host.Engine, mode, level, car);
        return GamePlayScript_Handler.gph ?? throw new InvalidOperationException("the gameplay controller was not created");
    }

    public static GameObject Car(GamePlayScript_Handler h) => h.buses[GameConstant.vehicleNo];

    public static int Count(HeadlessHost host, string line) => host.LogEntries.Count(e => e.Message == line);

    public void Dispose()
    {
        CourseLibrary.UseFolder(null);
        try { dir.Delete(recursive: true); } catch (IOException) { }
    }
}
