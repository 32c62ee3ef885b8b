/*
 * Snapshots a headless run and turns the snapshot into a JSON object. Collect copies the engine's
 * figures into a new instance, then lets the RunSummarySources service, if the engine has one, add
 * the game's facts to the same instance. ToJson reads only those stored fields plus the build
 * version, so it needs no engine and shows the state as it was when Collect ran.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Headless;

/// <summary>
/// What a headless run reports when it ends, printed as one line of JSON: the engine's own figures (scene, frames,
/// clocks, errors logged) and the game's, which it gives through <see cref="RunSummarySources"/>.
/// </summary>
public sealed class RunSummary : RunFacts
{
    /// <summary>
    /// Null when the engine's active scene index is negative; the JSON then carries a null scene
    /// instead of leaving the name out.
    /// </summary>
    public int? scene;
    public long frames;
    public double gameSeconds;
    public double wallSeconds;
    public int errors;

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
        engine.GetService<RunSummarySources>()?.Fill(s, engine);
        // Read after Fill, so errors logged while the sources gather their facts are counted too.
        s.errors = engine.Log.ErrorCount;
        return s;
    }

    public string ToJson()
    {
        using var ms = new MemoryStream();
        // The inner using block ends before the stream is read: disposing the writer flushes its
        // buffered bytes into the stream, and without that the text would be cut short or empty.
        // The default of no indentation keeps the output on one line.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("version", Engine.BuildVersion.Text);
            if (scene is int sc) w.WriteNumber("scene", sc); else w.WriteNull("scene");
            w.WriteNumber("frames", frames);
            w.WriteNumber("gameSeconds", Math.Round(gameSeconds, 3));
            w.WriteNumber("wallSeconds", Math.Round(wallSeconds, 3));
            // One NaN or infinite component makes the sum non-finite, so a single test covers all
            // three; the writer throws on such numbers.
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
                    // Only NaN and infinities reach this case, as the guarded ones above take
                    // finite values. It must stay ahead of the default, which would write them as
                    // strings.
                    case float or double: w.WriteNull(name); break;
                    case IEnumerable<KeyValuePair<string, int>> counts:
                        w.WriteStartObject(name);
                        foreach (var (key, n) in counts) w.WriteNumber(key, n);
                        w.WriteEndObject();
                        break;
                    // Other types become JSON strings, so a decimal 1.5 is written as "1.5" in
                    // quotes; the invariant culture keeps the point whatever the machine's locale.
                    default: w.WriteString(name, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
