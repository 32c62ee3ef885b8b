using System.Numerics;
using Stuntway.Platform.Engine;

namespace Stuntway.Platform;

/// <summary>
/// What the game knows about a run, for the summary that a run without a window prints when it ends: the car's
/// place and speed, the level's result, the coins and further figures by name. Fields nobody fills stay null.
/// The game fills them through <see cref="RunSummarySources"/>; the headless host adds the engine's own figures.
/// </summary>
public class RunFacts
{
    public Vector3? carPosition;
    /// <summary>Car speed in metres a second.</summary>
    public float? carSpeed;
    /// <summary>"complete", "fail" or whatever the game reports; null while a level is running or none is played.</summary>
    public string? levelResult;
    public int? coins;
    /// <summary>Further figures the game reports (numbers, strings, booleans, null, or counts by name as an
    /// <c>IEnumerable&lt;KeyValuePair&lt;string, int&gt;&gt;</c>, written as an object), written after the others by name.</summary>
    public readonly SortedDictionary<string, object?> extra = new(StringComparer.Ordinal);
}

/// <summary>
/// The game's contributions to the summary of a run, one list an engine: each source fills the fields it knows.
/// <code>RunSummarySources.Of(engine).Add((s, e) => s.coins = wallet.getTotalCoins());</code>
/// Whoever reports the run (the headless host) asks them all with <see cref="Fill"/>; the game never sees it.
/// </summary>
public sealed class RunSummarySources
{
    readonly List<Action<RunFacts, GameEngine>> sources = new();

    /// <summary>The sources of the engine (created on first use).</summary>
    public static RunSummarySources Of(GameEngine engine)
    {
        var s = engine.GetService<RunSummarySources>();
        if (s == null) engine.SetService(s = new RunSummarySources());
        return s;
    }

    public void Add(Action<RunFacts, GameEngine> source) => sources.Add(source);

    /// <summary>Lets every source fill what it knows; a source that throws is logged as an error and the rest go on.</summary>
    public void Fill(RunFacts facts, GameEngine engine)
    {
        foreach (var source in sources)
        {
            try { source(facts, engine); }
            catch (Exception ex) { engine.Log.Write(LogLevel.Error, $"Run summary source failed: {ex.GetType().Name}: {ex.Message}"); }
        }
    }
}
