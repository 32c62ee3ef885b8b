using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Gameplay;
using Stuntway.Platform.Headless;

namespace Stuntway.Bench;

/// <summary>
/// The headless gameplay frame of a level played as a player plays it, on every course: the game's own autopilot
/// drives (see <see cref="PlayDrive"/>), every zone is live, and the level runs from its first frame in a fresh
/// process to the settled result screen. Cold is every frame from the level's first (JIT warm-up, the cut scene and
/// countdown included); played is the frames from "GO!" to the settled result; bytes are the managed bytes allocated
/// on all threads in the played frames. Each course runs in a process of its own, once per way of running the code
/// (the runtime's default tiered compilation; the settings the app ships with; fully optimised code from the start;
/// precompiled ReadyToRun code when a ReadyToRun build of this program exists). Beside it, on three courses, the
/// earlier measure: the bench's own path follower with the ending zones switched off, 60 s cold and 60 s warm, and
/// the bytes of the main thread only.
/// Frames are 1/60 s of game time (one or two 0.01 s physics steps). Goal: median under 0.1 ms; 0 B a played frame.
/// </summary>
public sealed class DriveBench : IBench
{
    public string Name => "drive";
    public string Description => "headless gameplay frame of a level played by the autopilot on every course, cold (from the level's first frame) and from GO to the result; bytes per frame on all threads";

    const string AppSettings = "app settings";
    const string Follower = "follower (earlier)";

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
        o.WriteLine($"  each line: the middle of {Processes} fresh processes by the played (or warm) median");
        o.WriteLine("  played rows: cold = from the level's first frame, played = GO to the settled result; B/frame on all threads over the played frames");
        o.WriteLine($"  {Follower} rows: the bench's path follower, ending zones off; cold = first 60 s, warm = next 60 s; B/frame of the main thread");
        bool ok = true;
        // Every course with the app's settings; the other ways, and the earlier measure, on three courses (one of each kind).
        var sample = courses.Where(c => c is (0, 1) or (1, 1) or (1, 3)).ToHashSet();
        var rows = variants.Select(v => (v.name, v.env, v.dll, play: true)).ToList();
        rows.Add((Follower, new(), typeof(DriveBench).Assembly.Location, false));
        foreach (var c in courses)
        {
            foreach (var (name, env, dll, play) in rows)
            {
                if (name != AppSettings && !sample.Contains(c)) continue;
                // Processes of the same run differ (one in a few runs at up to twice the frame time throughout, on this
                // machine): three of each, the middle one by its warm median shown, with the spread.
                var runs = new List<JsonElement>();
                for (int p = 0; p < Processes; p++) if (Child(dll, env, c.mode, c.level, play) is JsonElement j) runs.Add(j);
                if (runs.Count < Processes) { o.WriteLine($"  {DriveSession.Name(c),-11} {name,-20} failed"); ok = false; continue; }
                runs.Sort((a, b) => Median(a, "warm").CompareTo(Median(b, "warm")));
                var e = runs[Processes / 2];
                string bytes = play ? $"{e.GetProperty("bytesAfterGo").GetDouble() / 1024:0.0} KB from GO, {e.GetProperty("bytesPerFrame").GetDouble():0.0} B/frame"
                                    : $"{e.GetProperty("bytesPerFrame").GetDouble():0.0} B/frame";
                string what = play
                    ? $"{bytes} (median {e.GetProperty("medianBytes").GetDouble():0}, max {e.GetProperty("maxBytes").GetDouble():0}) over {e.GetProperty("framesAfterGo").GetInt32()} frames, result {e.GetProperty("result").GetString()}, {e.GetProperty("resets").GetInt32()} resets"
                    : $"{bytes}, drove {e.GetProperty("metres").GetDouble():0} m, {e.GetProperty("resets").GetInt32()} resets";
                o.WriteLine($"  {DriveSession.Name(c),-11} {name,-20} cold {Stat(e, "cold")}   {(play ? "played" : "warm  ")} {Stat(e, "warm")}   {what}; " +
                            $"medians of the {Processes} processes {string.Join(" ", runs.Select(r => Median(r, "warm").ToString("0.000", CultureInfo.InvariantCulture)))}");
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

    static JsonElement? Child(string dll, Dictionary<string, string> env, int mode, int level, bool play)
    {
        var (code, lines, errors) = BenchProcess.Run(dll, new[] { play ? "--play-child" : "--drive-child", mode.ToString(CultureInfo.InvariantCulture), level.ToString(CultureInfo.InvariantCulture) }, env);
        var line = lines.LastOrDefault(l => l.StartsWith('{'));
        if (code != 0 || line == null) { Console.Error.WriteLine(errors); return null; }
        return JsonDocument.Parse(line).RootElement.Clone();
    }

    /// <summary>The child of the earlier measure: the path follower drives one course for 60 + 60 game seconds
    /// (ending zones off) and it prints one line of JSON.</summary>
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

    /// <summary>The child of a played level: plays one course with the autopilot (see <see cref="PlayDrive"/>) and
    /// prints one line of JSON. With STUNTWAY_ALLOC_PROBE=1 it names the frames after "GO!" that allocated, on stderr,
    /// and the types the runtime sampled in them.</summary>
    public static int PlayChildMain(int mode, int level)
    {
        var probeSetting = Environment.GetEnvironmentVariable("STUNTWAY_ALLOC_PROBE");
        bool probe = probeSetting is "1" or "frames", sample = probeSetting == "1";
        using var host = new HeadlessHost(new HeadlessOptions { logToConsole = false });
        // The house adverts as a player gets them, as the window's played level has them.
        var services = PlayDrive.InstallDesktopServices(host.Engine);
        AllocationSampler? sampler = null;
        int go = -1;
        var run = PlayDrive.Run(host, mode, level, probe ? (i, b) =>
        {
            if (go < 0 && GamePlayScript_Handler.gph is { IsGameStarted: true }) { go = i; if (sample) sampler = new AllocationSampler(); }
            if (go >= 0 && i > go && b > 0) Console.Error.WriteLine($"  frame {i - go} after GO: {b} B");
        } : null);
        using var _ = sampler;
        if (sampler != null)
            lock (sampler.types) foreach (var (t, n) in sampler.types.OrderByDescending(kv => kv.Value)) Console.Error.WriteLine($"  sampled {n,5}  {t}");
        int n0 = run.goFrame + 1;
        var played = run.ms.Skip(Math.Max(0, n0)).ToArray();
        var coldMs = run.ms.ToArray();
        var perFrame = run.bytes.Skip(Math.Max(0, n0)).Select(b => (double)b).ToArray();
        var json = new Dictionary<string, object>
        {
            ["cold"] = Summary(coldMs), ["warm"] = Summary(played.Length > 0 ? played : coldMs),
            ["bytesPerFrame"] = run.FramesAfterGo > 0 ? run.BytesAfterGo() / (double)run.FramesAfterGo : 0,
            ["bytesAfterGo"] = run.BytesAfterGo(), ["framesAfterGo"] = run.FramesAfterGo,
            ["medianBytes"] = perFrame.Length > 0 ? Figures.Percentile(perFrame, 0.5) : 0, ["maxBytes"] = perFrame.Length > 0 ? perFrame.Max() : 0,
            ["frames"] = run.ms.Count, ["go"] = run.goFrame, ["finish"] = run.finishFrame, ["resultFrame"] = run.resultFrame,
            ["result"] = run.result ?? "-", ["falls"] = run.falls, ["resets"] = run.resets, ["errors"] = host.Engine.Log.ErrorCount,
        };
        Console.WriteLine(JsonSerializer.Serialize(json));
        try { services.Delete(true); } catch (IOException) { }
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
