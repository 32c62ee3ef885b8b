using System.Numerics;
using System.Text;
using System.Text.Json;
using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Headless;

/// <summary>
/// What a headless run reports when it ends, printed as one line of JSON. Fields without a source stay null;
/// the game fills the car, the level result and the coins through <see cref="RunSummarySources"/>.
/// </summary>
public sealed class RunSummary
{
    public int? scene;
    public long frames;
    public double gameSeconds;
    public double wallSeconds;
    public Vector3? carPosition;
    /// <summary>Car speed in metres a second.</summary>
    public float? carSpeed;
    /// <summary>"complete", "fail" or whatever the game reports; null while a level is running or none is played.</summary>
    public string? levelResult;
    public int? coins;
    public int errors;
    /// <summary>Further figures the game reports (numbers, strings, booleans or null), written after the others by name.</summary>
    public readonly SortedDictionary<string, object?> extra = new(StringComparer.Ordinal);

    /// <summary>Takes the engine's own figures (scene, frames, clocks, errors logged) and asks the game's sources for the rest.</summary>
    public static RunSummary Collect(Engine.GameEngine engine, double wallSeconds)
    {
        var s = new RunSummary
        {
            scene = engine.Scenes.activeSceneIndex >= 0 ? engine.Scenes.activeSceneIndex : null,
            frames = engine.Clock.frameCount,
            gameSeconds = engine.Clock.gameTime,
            wallSeconds = wallSeconds,
        };
        engine.GetService<RunSummarySources>()?.FillAll(s, engine);
        s.errors = engine.Log.ErrorCount;
        return s;
    }

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            if (scene is int sc) w.WriteNumber("scene", sc); else w.WriteNull("scene");
            w.WriteNumber("frames", frames);
            w.WriteNumber("gameSeconds", Math.Round(gameSeconds, 3));
            w.WriteNumber("wallSeconds", Math.Round(wallSeconds, 3));
            if (carPosition is Vector3 p && float.IsFinite(p.X + p.Y + p.Z))
            {
                w.WriteStartArray("carPosition");
                w.WriteNumberValue(MathF.Round(p.X, 3));
                w.WriteNumberValue(MathF.Round(p.Y, 3));
                w.WriteNumberValue(MathF.Round(p.Z, 3));
                w.WriteEndArray();
            }
            else w.WriteNull("carPosition");
            if (carSpeed is float v && float.IsFinite(v)) w.WriteNumber("carSpeed", MathF.Round(v, 3)); else w.WriteNull("carSpeed");
            if (levelResult != null) w.WriteString("levelResult", levelResult); else w.WriteNull("levelResult");
            if (coins is int c) w.WriteNumber("coins", c); else w.WriteNull("coins");
            w.WriteNumber("errors", errors);
            foreach (var (name, value) in extra)
            {
                switch (value)
                {
                    case null: w.WriteNull(name); break;
                    case bool b: w.WriteBoolean(name, b); break;
                    case int i: w.WriteNumber(name, i); break;
                    case long l: w.WriteNumber(name, l); break;
                    case float f when float.IsFinite(f): w.WriteNumber(name, f); break;
                    case double d when double.IsFinite(d): w.WriteNumber(name, d); break;
                    case float or double: w.WriteNull(name); break;
                    default: w.WriteString(name, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}

/// <summary>
/// The game's contributions to the summary of a headless run: each source fills the fields it knows.
/// <code>RunSummarySources.Of(engine).Add((s, e) => s.coins = wallet.getTotalCoins());</code>
/// </summary>
public sealed class RunSummarySources
{
    readonly List<Action<RunSummary, Engine.GameEngine>> sources = new();

    /// <summary>The sources of the engine (created on first use).</summary>
    public static RunSummarySources Of(Engine.GameEngine engine)
    {
        var s = engine.GetService<RunSummarySources>();
        if (s == null) engine.SetService(s = new RunSummarySources());
        return s;
    }

    public void Add(Action<RunSummary, Engine.GameEngine> source) => sources.Add(source);

    internal void FillAll(RunSummary s, Engine.GameEngine engine)
    {
        foreach (var source in sources)
        {
            try { source(s, engine); }
            catch (Exception ex) { engine.Log.Write(LogLevel.Error, $"Run summary source failed: {ex.GetType().Name}: {ex.Message}"); }
        }
    }
}
