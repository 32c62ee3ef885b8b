using System.Diagnostics;

namespace Stuntway.Bench;

/// <summary>
/// Runs part of a benchmark in a fresh process of this program, so its figure starts cold and inherits nothing
/// from what ran before it: no warm caches or compiled code, and no window state (a window library keeps some
/// window settings, multisampling among them, for the rest of the process once a window has used them).
/// </summary>
static class BenchProcess
{
    /// <summary>This program's own file (run with <c>dotnet</c>).</summary>
    public static string Self => typeof(BenchProcess).Assembly.Location;

    /// <summary>Runs <c>dotnet DLL ARGS</c>; each line of its output goes to <paramref name="onLine"/> as it comes.
    /// Returns the exit code and the lines.</summary>
    public static (int exitCode, List<string> lines, string errors) Run(string dll, IEnumerable<string> args,
        IReadOnlyDictionary<string, string>? env = null, Action<string>? onLine = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start dotnet");
        var errors = p.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        while (p.StandardOutput.ReadLine() is string line) { lines.Add(line); onLine?.Invoke(line); }
        p.WaitForExit();
        return (p.ExitCode, lines, errors.Result);
    }
}
