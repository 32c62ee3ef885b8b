using System.Diagnostics;
using Stuntway.App;

namespace Stuntway.Tests.Services;

/// <summary>
/// Runs the built app in a process of its own, as a player starts it. Every window run goes through here: a window
/// cannot be opened twice in one process reliably, so no test but the renderer's own smoke test opens one in the
/// test process.
/// </summary>
static class AppProcess
{
    /// <summary>Runs the app with <paramref name="args"/> and the data folder <paramref name="dir"/>; fails the test
    /// unless it quits with exit code 0 within a minute. Returns what it printed.</summary>
    public static string Run(TempFolder dir, params string[] args)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "stuntway.dll");
        Assert.True(File.Exists(app), $"the app is not built beside the tests: {app}");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(app);
        foreach (var a in args.Concat(new[] { "--data", dir.Path })) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(entireProcessTree: true); Assert.Fail("the app did not quit within 60 s"); }
        Assert.True(p.ExitCode == ExitCode.Ok, $"exit code {p.ExitCode}: {stderr.Result}{stdout.Result}");
        return stdout.Result + stderr.Result;
    }
}
