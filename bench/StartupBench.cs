using System.Globalization;
using System.Text.RegularExpressions;

namespace Stuntway.Bench;

/// <summary>
/// Start-up: from the start of the app's process to the end of its first drawn frame (the app logs it), for a
/// normal start (the splash) and a start straight into a level (--mode 1 --level 3), in fresh processes with the
/// sound cache in place, alternating the plain build and, when it exists, a ReadyToRun build. Goal: 1.0 s.
/// Needs a display; the app is the Release build of the source tree (build it first).
/// </summary>
public sealed partial class StartupBench : IBench
{
    public string Name => "startup";
    public string Description => "process start to the first drawn frame of the menu and of a level, plain and ReadyToRun builds (needs a display)";

    const int Rounds = 7;

    [GeneratedRegex(@"First frame drawn (\d+) ms")]
    private static partial Regex FirstFrame();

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
            // The first start makes the sound cache; the ones measured read it, as every later start of a player's does.
            Launch(plain, data, Array.Empty<string>());
            bool ok = true;
            foreach (var (what, args) in new[] { ("menu (normal start)", Array.Empty<string>()), ("level (--mode 1 --level 3)", new[] { "--mode", "1", "--level", "3" }) })
            {
                var times = builds.ToDictionary(b => b.name, _ => new List<double>());
                for (int round = 0; round < Rounds; round++)
                    foreach (var (name, dll) in builds)
                    {
                        var ms = Launch(dll, data, args);
                        if (ms is double m) times[name].Add(m); else ok = false;
                    }
                foreach (var (name, list) in times)
                    if (list.Count > 0)
                        output.WriteLine($"  {what,-28} {name,-11} median {Figures.Percentile(list.ToArray(), 0.5),5:0} ms, min {list.Min(),5:0}, max {list.Max(),5:0} over {list.Count} starts (goal 1000 ms)");
            }
            return ok;
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    static double? Launch(string dll, string data, string[] args)
    {
        var (_, lines, errors) = BenchProcess.Run(dll, new[] { "--data", data, "--screenshot", Path.Combine(data, "shot.png"), "--after", "0" }.Concat(args));
        var m = FirstFrame().Match(string.Join('\n', lines) + errors);
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;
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
