using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Stuntway.Game.AutoDrive;
using Stuntway.Game.Content;
using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using Stuntway.Platform.Desktop;
using Stuntway.Platform.Engine;

namespace Stuntway.Bench;

/// <summary>
/// Every course in a 1280x720 window while the game's autopilot drives it, at quality 0 (the 3D view's automatic
/// resolution not below 70% of the window) and quality 2 (not below 50%): the frame times from "GO!" and the
/// resolution the controller settled at. One fresh process per row, no vsync and no frame cap (so the frame time is
/// the frame's work), the machine's load average beside each row.
/// </summary>
public sealed class WindowCoursesBench : IBench
{
    public string Name => "window-courses";
    public string Description => "every course in a 1280x720 window driven by the autopilot at quality 0 and 2: frame times from GO and the resolution scale reached (needs a display)";

    /// <summary>Real seconds measured from "GO!" (STUNTWAY_BENCH_SECONDS changes it).</summary>
    const double DefaultSeconds = 25;
    /// <summary>Seconds from "GO!" after which the frames also count as settled (the controller has found its scale).</summary>
    const double SettledAfter = 5;
    static readonly (int quality, int floor)[] Rows = { (0, 70), (2, 50) };

    public bool Run(TextWriter output)
    {
        if (!DisplayCheck.Available(out var why)) { output.WriteLine($"skipped: {why}"); return false; }
        var only = Environment.GetEnvironmentVariable("STUNTWAY_BENCH_COURSES")?.Split(',');
        var qualities = Environment.GetEnvironmentVariable("STUNTWAY_BENCH_QUALITIES")?.Split(',');
        double seconds = double.TryParse(Environment.GetEnvironmentVariable("STUNTWAY_BENCH_SECONDS"), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : DefaultSeconds;
        output.WriteLine($"window 1280x720, no vsync, no frame cap, Xvfb + llvmpipe; the autopilot drives; {seconds:0} s measured from GO, one fresh process per row");
        output.WriteLine("  frame ms p50/p95 from GO, and p95 from GO+5 s (settled); 3D view scale median/lowest (%); load = 1-minute load average at the row's start and end");
        output.WriteLine("  cpu = the process's processor time a frame from GO, ms, all threads (the software rasteriser's too): the work, less sensitive to the load than the frame times");
        output.WriteLine($"  {"course",-11} {"q",1} {"floor",5}  {"p50",5} {"p95",5} {"p95 s",5}  {"scale",7}  {"frames",6}  {"cpu",5}  {"B/frame",7}  {"load",9}  goal");
        bool ok = true;
        foreach (var (quality, floor) in Rows)
        {
            if (qualities != null && !qualities.Contains(quality.ToString(CultureInfo.InvariantCulture))) continue;
            int met = 0, rows = 0;
            foreach (var c in DriveSession.Courses())
            {
                string name = DriveSession.Name(c);
                if (only != null && !only.Contains(name.Replace(" ", "", StringComparison.Ordinal))) continue;
                double load0 = LoadAverage();
                JsonElement? row = null;
                var (code, _, errors) = BenchProcess.Run(BenchProcess.Self,
                    new[] { "--window-course-child", Str(quality), Str(c.mode), Str(c.level), Str(floor), Str(seconds) },
                    onLine: l => { if (l.StartsWith('{')) row = JsonDocument.Parse(l).RootElement.Clone(); });
                double load1 = LoadAverage();
                if (code != 0 || row is not JsonElement e) { output.WriteLine($"  {name,-11} {quality} failed (exit {code}): {errors.Trim()}"); ok = false; continue; }
                double p95 = e.GetProperty("p95").GetDouble();
                int lowest = e.GetProperty("scaleLowest").GetInt32();
                bool goal = p95 <= 16.7 && lowest >= floor;
                rows++; if (goal) met++;
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {name,-11} {quality} {floor,4}%  {e.GetProperty("p50").GetDouble(),5:0.0} {p95,5:0.0} {e.GetProperty("p95Settled").GetDouble(),5:0.0}  {e.GetProperty("scaleMedian").GetInt32(),3}/{lowest,3}  {e.GetProperty("frames").GetInt32(),6}  {e.GetProperty("cpuPerFrame").GetDouble(),5:0.0}  {e.GetProperty("bytesPerFrame").GetDouble(),7:0.0}  {load0,4:0.0}/{load1,4:0.0}  {(goal ? "met" : "not met")}"));
            }
            if (rows > 0) output.WriteLine($"  quality {quality}: goal (p95 at or under 16.7 ms, scale at or above {floor}%) met on {met} of {rows} courses");
        }
        return ok;
    }

    static string Str(double v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The machine's 1-minute load average (0 where it cannot be read).</summary>
    internal static double LoadAverage()
    {
        try
        {
            var text = File.ReadAllText("/proc/loadavg");
            return double.Parse(text.Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException) { return 0; }
    }

    /// <summary>One row: the level in a window, the autopilot driving; prints one JSON line.</summary>
    public static int ChildMain(string[] args)
    {
        int Arg(int i) => int.Parse(args[i], CultureInfo.InvariantCulture);
        int quality = Arg(0), mode = Arg(1), level = Arg(2), floor = Arg(3);
        double seconds = double.Parse(args[4], CultureInfo.InvariantCulture);
        using var engine = new GameEngine(new EngineOptions { logToConsole = false, installSystems = Stuntway.Platform.PlatformSystems.Install });
        // The quality is the player's choice here, so the game does not lower it; the automatic resolution's floor.
        engine.Prefs.SetInt(PrefKeys.pictureQuality, quality);
        // STUNTWAY_BENCH_FIXED=P draws at a fixed P% instead (for comparisons).
        int fixedPercent = int.TryParse(Environment.GetEnvironmentVariable("STUNTWAY_BENCH_FIXED"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) ? f : PrefKeys.resolutionScaleDefault;
        engine.Prefs.SetInt(PrefKeys.resolutionScale, fixedPercent);
        engine.Prefs.SetInt(PrefKeys.resolutionScaleFloor, floor);
        // STUNTWAY_BENCH_WINDOW=WxH another window size; STUNTWAY_BENCH_SHOT=FILE a screenshot as the drive ends.
        var size = Environment.GetEnvironmentVariable("STUNTWAY_BENCH_WINDOW")?.Split('x');
        var shotPath = Environment.GetEnvironmentVariable("STUNTWAY_BENCH_SHOT");
        using var host = new DesktopHost(new DesktopOptions
        {
            fpsCap = 0, vsync = false, quality = quality, runSeconds = 240,
            width = size is { Length: 2 } ? int.Parse(size[0], CultureInfo.InvariantCulture) : 1280,
            height = size is { Length: 2 } ? int.Parse(size[1], CultureInfo.InvariantCulture) : 720,
        });
        if (!host.Open(engine.Log, out var error)) { Console.Error.WriteLine(error); return 1; }
        GameScenes.Install(engine);
        GameScenes.StartLevel(engine, mode, level, 0);
        var pilot = Autopilot.Install(engine);
        pilot.throttleThroughFinish = true;
        var resolution = RenderWorld.For(engine).resolution;

        var abWhat = Environment.GetEnvironmentVariable("STUNTWAY_BENCH_AB") ?? "";
        bool ab = abWhat == "shadows";
        (int a, int b)? abScale = abWhat.StartsWith("scale:", StringComparison.Ordinal) && abWhat.Split(':') is { Length: 3 } parts
            ? (int.Parse(parts[1], CultureInfo.InvariantCulture), int.Parse(parts[2], CultureInfo.InvariantCulture)) : null;
        var me = Process.GetCurrentProcess();
        double cpuFrom = -1, cpuA = 0, cpuB = 0, cpuGo = 0; int cpuFramesA = 0, cpuFramesB = 0;
        var ms = new double[20000];
        var scales = new int[20000];
        int n = 0, settledFrom = -1;
        long bytes0 = 0, bytesEnd = 0;
        double goAt = -1, last = 0;
        var clock = Stopwatch.StartNew();
        host.FrameDrawn += () =>
        {
            double now = clock.Elapsed.TotalSeconds;
            double dt = now - last;
            last = now;
            if (goAt < 0)
            {
                if (GamePlayScript_Handler.gph is { IsGameStarted: true })
                {
                    goAt = now; bytes0 = GC.GetAllocatedBytesForCurrentThread();
                    me.Refresh(); cpuGo = me.TotalProcessorTime.TotalMilliseconds;
                }
                return;
            }
            if (n < ms.Length) { ms[n] = dt * 1000.0; scales[n] = resolution.scalePercent; n++; }
            // STUNTWAY_BENCH_AB=shadows: the shadow map's following of the view on and off every 30 frames;
            // =scale:A:B the resolution setting A% and B% every 60 frames (written to the preferences, as the settings do).
            if (ab) host.Renderer!.shadowsFollowView = (n / 30) % 2 == 0;
            if (abScale != null)
            {
                engine.Prefs.SetInt(PrefKeys.resolutionScale, (n / 60) % 2 == 0 ? abScale.Value.a : abScale.Value.b);
                // The process's processor time over each stretch (all threads, the rasteriser's too): the work, whatever
                // the machine's load. The first 20 frames of a stretch are left out (the setting is read in that time).
                int inStretch = n % 60;
                if (inStretch == 20) cpuFrom = me.TotalProcessorTime.TotalMilliseconds;
                else if (inStretch == 59 && cpuFrom >= 0)
                {
                    double used = me.TotalProcessorTime.TotalMilliseconds - cpuFrom;
                    if (resolution.scalePercent == abScale.Value.a) { cpuA += used; cpuFramesA += 39; } else { cpuB += used; cpuFramesB += 39; }
                }
                me.Refresh();
            }
            if (settledFrom < 0 && now - goAt >= SettledAfter) settledFrom = n;
            // The drive ends at the time measured, or when the level ends (its result screen is not driving).
            // The bytes are counted to here, the last frame of the drive: the window's closing (its frame-time line
            // in the log) is not play.
            bytesEnd = GC.GetAllocatedBytesForCurrentThread();
            if (now - goAt >= seconds || GameScenes.LevelResult(engine) != null || engine.Scenes.activeSceneIndex != GameplayScene.BuildIndex) engine.Device.Quit();
        };
        host.Run(engine);
        long bytes = bytesEnd - bytes0;
        if (shotPath != null) host.SaveScreenshot(shotPath, engine.Log);
        me.Refresh();
        double cpuPerFrame = (me.TotalProcessorTime.TotalMilliseconds - cpuGo) / Math.Max(1, n);
        if (n < 10) { Console.Error.WriteLine($"only {n} frames after GO"); return 1; }
        var all = ms[..n];
        var settled = settledFrom > 0 && n - settledFrom >= 10 ? ms[settledFrom..n] : all;
        if (ab)
        {
            // Frame i was drawn with the setting made after frame i - 1; the first frame of each stretch is left out.
            var on = new List<double>(); var off = new List<double>();
            for (int i = 1; i < n; i++) if ((i - 1) % 30 != 0) ((((i - 1) / 30) % 2 == 0) ? on : off).Add(ms[i]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"shadow map following the view: on median {Figures.Percentile(on.ToArray(), 0.5):0.00} ms, off {Figures.Percentile(off.ToArray(), 0.5):0.00} ms"));
        }
        if (abScale is var (sa, sb))
        {
            // Each stretch's frames at the scale it was set to (the setting is read within a quarter second).
            var at = new List<double>(); var bt = new List<double>();
            for (int i = 0; i < n; i++) if (scales[i] == sa) at.Add(ms[i]); else if (scales[i] == sb) bt.Add(ms[i]);
            if (at.Count > 0 && bt.Count > 0)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"alternating {sa}% and {sb}%: median {Figures.Percentile(at.ToArray(), 0.5):0.00} / {Figures.Percentile(bt.ToArray(), 0.5):0.00} ms, p95 {Figures.Percentile(at.ToArray(), 0.95):0.00} / {Figures.Percentile(bt.ToArray(), 0.95):0.00} ms over {at.Count} / {bt.Count} frames; processor time {cpuA / Math.Max(1, cpuFramesA):0.00} / {cpuB / Math.Max(1, cpuFramesB):0.00} ms a frame"));
        }
        var sc = scales[..n];
        Array.Sort(sc);
        Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["p50"] = Math.Round(Figures.Percentile(all, 0.5), 2),
            ["p95"] = Math.Round(Figures.Percentile(all, 0.95), 2),
            ["p95Settled"] = Math.Round(Figures.Percentile(settled, 0.95), 2),
            ["scaleMedian"] = sc[n / 2],
            ["scaleLowest"] = sc[0],
            ["frames"] = n,
            ["bytesPerFrame"] = Math.Round((double)bytes / n, 1),
            ["changes"] = resolution.changes,
            ["cpuPerFrame"] = Math.Round(cpuPerFrame, 1),
        }));
        return 0;
    }
}
