using System.Diagnostics;

namespace Stuntway.App;

/// <summary>
/// --bench NAME: the benchmarks are not part of the game (the shipped game carries no benchmark libraries). They are
/// the bench program of the source tree; from a source tree this option runs it in a Release build,
/// <c>dotnet run -c Release --project bench -- --bench NAME</c>, and passes on its output and exit code.
/// </summary>
internal static class BenchMode
{
    public const string BenchProject = "bench/bench.csproj";

    public static int Run(LaunchOptions o, TextWriter stdout, TextWriter stderr)
    {
        var project = FindBenchProject(AppContext.BaseDirectory);
        if (project == null)
            return Program.Fail(stderr, $"--bench: the benchmarks are not part of the game; run them from the source tree: " +
                                        $"dotnet run -c Release --project bench -- --bench {o.Bench}", ExitCode.NotAvailable);
        var start = BenchCommand(project, o.Bench!);
        try
        {
            using var p = Process.Start(start)!;
            // Both streams are read at once, so neither can fill up and stall the benchmark.
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.WriteLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stderr.WriteLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            return Program.Fail(stderr, $"--bench: the dotnet command that builds and runs the benchmarks cannot be started: {ex.Message}", ExitCode.Failed);
        }
    }

    /// <summary>The command that builds and runs the bench program in Release; every argument is passed as it is,
    /// never through a shell.</summary>
    public static ProcessStartInfo BenchCommand(string project, string name)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "run", "-c", "Release", "--project", project, "--", "--bench", name }) start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>The bench project of the source tree the app was built in: the first folder up from
    /// <paramref name="from"/> that holds bench/bench.csproj beside Stuntway.sln; null outside a source tree.</summary>
    public static string? FindBenchProject(string from)
    {
        for (var dir = new DirectoryInfo(from); dir != null; dir = dir.Parent)
        {
            var project = Path.Combine(dir.FullName, BenchProject);
            if (File.Exists(project) && File.Exists(Path.Combine(dir.FullName, "Stuntway.sln"))) return project;
        }
        return null;
    }
}
