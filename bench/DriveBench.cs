using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Platform.Headless;

namespace Stuntway.Bench;

/// <summary>
/// The headless gameplay frame while driving (the path follower at the wheel), on every course: cold, the first
/// 60 game seconds of driving in a fresh process (JIT warm-up included), and warm, the 60 seconds after those; and
/// the managed bytes allocated per frame while driving. Each course runs in a process of its own, once per way
/// of running the code (the runtime's default tiered compilation; the settings the app ships with; fully optimised
/// code from the start; precompiled ReadyToRun code when a ReadyToRun build of this program exists).
/// Frames are 1/60 s of game time (one or two 0.01 s physics steps). Goal: median under 0.1 ms cold and warm.
/// </summary>
public sealed class DriveBench : IBench
{
    public string Name => "drive";
    public string Description => "headless gameplay frame while driving on every course, cold (first 60 s of a fresh process) and warm; bytes per frame";

    const string AppSettings = "app settings";

    /// <summary>The ways of running the code compared, as environment settings for the child process.</summary>
    static readonly (string name, Dictionary<string, string> env)[] Variants =
    {
        // This program carries the app's runtime settings (app/Runtime.props); the runtime's own defaults put back.
        ("runtime defaults", new() { ["DOTNET_TieredPGO"] = "1", ["DOTNET_TC_CallCountingDelayMs"] = "100" }),
        (AppSettings, new()),
        ("no tiering (full JIT)", new() { ["DOTNET_TieredCompilation"] = "0" }),
    };

    /// <summary>Where a ReadyToRun build of the bench program is looked for (see the README's benchmark notes).</summary>
    public static string ReadyToRunDll => Path.Combine(SourceTree.Root() ?? AppContext.BaseDirectory, "bench", "bin", "r2r", "Stuntway.Bench.dll");

    public bool Run(TextWriter output)
    {
        var o = output;
        var courses = DriveSession.Courses();
        var variants = Variants.Select(v => (v.name, v.env, dll: typeof(DriveBench).Assembly.Location)).ToList();
        if (File.Exists(ReadyToRunDll)) variants.Add(("ReadyToRun", new(), Path.GetFullPath(ReadyToRunDll)));
        else o.WriteLine($"  (no ReadyToRun build at {Path.GetFullPath(ReadyToRunDll)}: dotnet publish bench -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o bench/bin/r2r)");
        o.WriteLine("  ms per 1/60 s frame: median / mean / p95 / max; x = game seconds simulated per real second (from the mean)");
        o.WriteLine($"  each line: the middle of {Processes} fresh processes by the warm median");
        bool ok = true;
        // Every course with the app's settings; the other ways on three courses (one of each kind), alternating.
        var sample = courses.Where(c => c is (0, 1) or (1, 1) or (1, 3)).ToHashSet();
        foreach (var c in courses)
        {
            foreach (var (name, env, dll) in variants)
            {
                if (name != AppSettings && !sample.Contains(c)) continue;
                // Processes of the same run differ (one in a few runs at up to twice the frame time throughout, on this
                // machine): three of each, the middle one by its warm median shown, with the spread.
                var runs = new List<JsonElement>();
                for (int p = 0; p < Processes; p++) if (Child(dll, env, c.mode, c.level) is JsonElement j) runs.Add(j);
                if (runs.Count < Processes) { o.WriteLine($"  {DriveSession.Name(c),-11} {name,-20} failed"); ok = false; continue; }
                runs.Sort((a, b) => Median(a, "warm").CompareTo(Median(b, "warm")));
                var e = runs[Processes / 2];
                o.WriteLine($"  {DriveSession.Name(c),-11} {name,-20} cold {Stat(e, "cold")}   warm {Stat(e, "warm")}   " +
                            $"{e.GetProperty("bytesPerFrame").GetDouble():0.0} B/frame, drove {e.GetProperty("metres").GetDouble():0} m, {e.GetProperty("resets").GetInt32()} resets; " +
                            $"warm medians of the {Processes} processes {string.Join(" ", runs.Select(r => Median(r, "warm").ToString("0.000", CultureInfo.InvariantCulture)))}");
            }
        }
        return ok;
    }

    const int Processes = 3;

    static double Median(JsonElement e, string which) => e.GetProperty(which).GetProperty("median").GetDouble();

    static string Stat(JsonElement e, string which)
    {
        var s = e.GetProperty(which);
        double mean = s.GetProperty("mean").GetDouble();
        return $"{s.GetProperty("median").GetDouble():0.000}/{mean:0.000}/{s.GetProperty("p95").GetDouble():0.000}/{s.GetProperty("max").GetDouble():0.0} ({1000.0 / 60.0 / mean:0}x)";
    }

    static JsonElement? Child(string dll, Dictionary<string, string> env, int mode, int level)
    {
        var (code, lines, errors) = BenchProcess.Run(dll, new[] { "--drive-child", mode.ToString(CultureInfo.InvariantCulture), level.ToString(CultureInfo.InvariantCulture) }, env);
        var line = lines.LastOrDefault(l => l.StartsWith('{'));
        if (code != 0 || line == null) { Console.Error.WriteLine(errors); return null; }
        return JsonDocument.Parse(line).RootElement.Clone();
    }

    /// <summary>The child: drives one course for 60 + 60 game seconds and prints one line of JSON.</summary>
    public static int ChildMain(int mode, int level)
    {
        using var host = new HeadlessHost(new HeadlessOptions { logToConsole = false });
        var follower = DriveSession.Start(host, mode, level);
        var cold = new double[3600];
        var warm = new double[3600];
        Frames(host, cold);
        using var warmSampler = Environment.GetEnvironmentVariable("STUNTWAY_ALLOC_PROBE_WARM") == "1" ? new AllocationSampler() : null;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        Frames(host, warm);
        if (warmSampler != null)
            lock (warmSampler.types) foreach (var (t, n) in warmSampler.types.OrderByDescending(kv => kv.Value)) Console.Error.WriteLine($"  warm {n,5}  {t}");
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - a0) / 3600.0;
        var json = new Dictionary<string, object>
        {
            ["cold"] = Summary(cold), ["warm"] = Summary(warm), ["bytesPerFrame"] = bytes,
            ["metres"] = follower.travelled, ["resets"] = follower.resets, ["errors"] = host.Engine.Log.ErrorCount,
        };
        if (int.TryParse(Environment.GetEnvironmentVariable("STUNTWAY_ALLOC_PROBE"), out int probe) && probe > 0)
        {
            using var sampler = new AllocationSampler();
            long p0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < probe; i++) host.Frame(1.0 / 60.0);
            Console.Error.WriteLine($"probe: {(GC.GetAllocatedBytesForCurrentThread() - p0) / (double)probe:0.0} B/frame over {probe} frames; sampled types:");
            lock (sampler.types) foreach (var (t, n) in sampler.types.OrderByDescending(kv => kv.Value)) Console.Error.WriteLine($"  {n,5}  {t}");
        }
        Console.WriteLine(JsonSerializer.Serialize(json));
        return 0;
    }

    static void Frames(HeadlessHost host, double[] ms)
    {
        for (int i = 0; i < ms.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Frame(1.0 / 60.0);
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
    }

    static Dictionary<string, double> Summary(double[] ms) => new()
    {
        ["median"] = Figures.Percentile(ms, 0.5), ["mean"] = ms.Average(), ["p95"] = Figures.Percentile(ms, 0.95), ["max"] = ms.Max(),
    };
}

/// <summary>Names what allocates: the runtime reports a sampled allocation (about one per 100 KB) with its type.</summary>
sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    public readonly Dictionary<string, int> types = new();
    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }
    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        var name = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        lock (types) types[name] = types.GetValueOrDefault(name) + 1;
    }
}
