using System.Globalization;
using System.Text.RegularExpressions;

namespace Stuntway.Bench;

/// <summary>
/// Start-up: from the start of the app's process to the moments the app logs (see the app's StartupMoments): for a
/// normal start the first drawn frame of the menu and the first with the menu open to input (the title card and the
/// menu's loading cover gone), on the game's first start (the whole title card) and on a later one (its short form);
/// for a start straight into a level (--mode 1 --level 3) its first drawn frame, the first with the course in view
/// (the loading cover gone) and the first of the countdown. Fresh processes with the sound cache in place,
/// alternating the plain build and, when it exists, a ReadyToRun build, round by round. Goals: the menu's first frame
/// within 1.0 s; the countdown within 1.5 s beside the waits the level itself asks for (the loading cover's 2 game
/// seconds and the opening fly-over), which are shown apart. Needs a display; the app is the Release build of the
/// source tree (build it first).
/// </summary>
public sealed partial class StartupBench : IBench
{
    public string Name => "startup";
    public string Description => "process start to the menu's first frame and to its opening for input, and to a level's first frame, course in view and countdown; plain and ReadyToRun builds (needs a display)";

    const int Rounds = 7;

    [GeneratedRegex(@"\[\s*([0-9.]+)\]\s+(First frame drawn|First menu frame drawn|Menu open to input|First level frame drawn|Course in view|Countdown in view) (\d+) ms after the process started")]
    private static partial Regex Moment();

    /// <summary>The starts measured: what, the options, whether it is the game's first start (no preferences file:
    /// the whole title card plays; a later start shows its short form), how long to let each run (real seconds after
    /// its first frame), and the moments read, each with its goal in milliseconds (0: none).</summary>
    static readonly (string what, string[] args, bool firstStart, double seconds, (string moment, int goal)[] moments)[] Starts =
    {
        // "First frame drawn" is logged by every build (an older one, compared, logs only it): the first frame of a
        // normal start is the menu's (the splash loads the menu in its first frame).
        ("menu (first start: the whole title card)", Array.Empty<string>(), true, 3.5, new[] { ("First frame drawn", 0), ("First menu frame drawn", 1000), ("Menu open to input", 0) }),
        // A later start: the short title card goes with the menu's half-second loading cover.
        ("menu (later start)", Array.Empty<string>(), false, 3.5, new[] { ("First frame drawn", 0), ("First menu frame drawn", 1000), ("Menu open to input", 1000) }),
        ("level (--mode 1 --level 3)", new[] { "--mode", "1", "--level", "3" }, false, 7.5,
            new[] { ("First frame drawn", 0), ("First level frame drawn", 0), ("Course in view", 0), ("Countdown in view", 0) }),
    };

    public bool Run(TextWriter output)
    {
        var root = SourceTree.Root();
        if (root == null) { output.WriteLine("skipped: not run from the source tree"); return false; }
        var plain = Path.Combine(root, "app", "bin", "Release", "net10.0", "stuntway.dll");
        var r2r = Path.Combine(root, "app", "bin", "r2r", "stuntway.dll");
        if (!File.Exists(plain)) { output.WriteLine($"skipped: build the app first (dotnet build -c Release app), no {plain}"); return false; }
        var builds = new List<(string name, string dll)> { ("plain", plain) };
        // Another build to compare with (an older tree's app), measured in the same rounds.
        if (Environment.GetEnvironmentVariable("STUNTWAY_STARTUP_COMPARE") is string other && File.Exists(other)) builds.Insert(0, ("compared", other));
        if (File.Exists(r2r)) builds.Add(("ReadyToRun", r2r));
        else output.WriteLine($"  (no ReadyToRun build at {r2r}: dotnet publish app -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o app/bin/r2r)");
        var data = Directory.CreateTempSubdirectory("stuntway-startup-").FullName;
        try
        {
            // The first start makes the sound cache (the ones measured read it, as every later start of a player's
            // does) and plays the whole title card, so the next start is a later one.
            Launch(plain, data, Array.Empty<string>(), 3.5);
            output.WriteLine($"  ms from the process start: median [quartiles] over {Rounds} starts per build, builds alternating; load average {LoadAverage()}");
            bool ok = true;
            foreach (var (what, args, firstStart, seconds, moments) in Starts)
            {
                var times = builds.ToDictionary(b => b.name, _ => moments.ToDictionary(m => m.moment, _ => new List<double>()));
                var waits = new List<double>();
                for (int round = 0; round < Rounds; round++)
                    foreach (var (name, dll) in builds)
                    {
                        // A first start: no preferences file yet (the sound cache stays).
                        if (firstStart) File.Delete(Path.Combine(data, Stuntway.Platform.Engine.DataFolder.PrefsFileName));
                        var seen = Launch(dll, data, args, seconds);
                        foreach (var (moment, _) in moments)
                            if (seen.TryGetValue(moment, out var m)) times[name][moment].Add(m.ms);
                            else if (name != "compared") ok = false;
                        // The level's own waits: game-clock seconds from its first frame to the countdown.
                        if (seen.TryGetValue("Countdown in view", out var c) && seen.TryGetValue("First level frame drawn", out var f)) waits.Add((c.clock - f.clock) * 1000);
                    }
                output.WriteLine($"  {what}");
                foreach (var (moment, goal) in moments)
                    foreach (var (name, _) in builds)
                    {
                        var list = times[name][moment].ToArray();
                        if (list.Length == 0) { output.WriteLine($"    {moment,-24} {name,-11} not seen"); continue; }
                        output.WriteLine($"    {moment,-24} {name,-11} {Figures.Percentile(list, 0.5),5:0} [{Figures.Percentile(list, 0.25):0}..{Figures.Percentile(list, 0.75):0}]" +
                                         (goal > 0 ? $" (goal {goal})" : ""));
                    }
                if (waits.Count > 0)
                {
                    var w = waits.ToArray();
                    output.WriteLine($"    the level's own waits from its first frame to the countdown (loading cover, fly-over): median {Figures.Percentile(w, 0.5):0} ms; " +
                                     "the countdown less them is the level's first frame (goal 1500)");
                }
            }
            return ok;
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    /// <summary>The moments the run logged: milliseconds since the process started, and the log's clock (seconds).</summary>
    static Dictionary<string, (double ms, double clock)> Launch(string dll, string data, string[] args, double seconds)
    {
        var (_, lines, errors) = BenchProcess.Run(dll, new[] { "--data", data, "--screenshot", Path.Combine(data, "shot.png"), "--after", seconds.ToString(CultureInfo.InvariantCulture) }.Concat(args));
        var seen = new Dictionary<string, (double, double)>();
        foreach (Match m in Moment().Matches(string.Join('\n', lines) + errors))
            seen.TryAdd(m.Groups[2].Value, (double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)));
        return seen;
    }

    /// <summary>The machine's load average over the last minute (it is shared; every figure is noted with it).</summary>
    public static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }
}

/// <summary>The source tree this program was built in.</summary>
static class SourceTree
{
    public static string? Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Stuntway.sln"))) return dir.FullName;
        return null;
    }
}
