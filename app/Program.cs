using Stuntway.Platform.Engine;

namespace Stuntway.App;

/// <summary>Exit codes of the app.</summary>
public static class ExitCode
{
    public const int Ok = 0;
    /// <summary>The run itself failed: no display, a course that does not load, a failed benchmark.</summary>
    public const int Failed = 1;
    /// <summary>An unknown, malformed or conflicting option.</summary>
    public const int BadOption = 2;
    /// <summary>The option asks for something this copy of the game does not have (benchmarks outside the source
    /// tree, a scene that cannot be built).</summary>
    public const int NotAvailable = 3;
}

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>The app's modes, tried in order; the first whose test matches the options runs.
    /// Adding a mode is one line here and the method it runs.</summary>
    static readonly (string name, Func<LaunchOptions, bool> applies, Func<LaunchOptions, TextWriter, TextWriter, int> run)[] Modes =
    {
        ("bench", o => o.Bench != null, BenchMode.Run),
        ("headless", o => o.Headless, HeadlessMode.Run),
        ("sandbox", o => o.Sandbox, SandboxMode.Run),
        ("demo", o => o.Demo, DemoMode.Run),
        ("window", _ => true, WindowMode.Run),
    };

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var parsed = Arguments.Parse(args);
        if (!parsed.Ok)
        {
            stderr.WriteLine($"stuntway: {parsed.Error} (stuntway --help lists the options)");
            return ExitCode.BadOption;
        }
        var o = parsed.Options!;
        if (o.Help)
        {
            stdout.Write(Arguments.HelpText);
            return ExitCode.Ok;
        }
        DataFolder.Override = o.DataDir;
        foreach (var (_, applies, run) in Modes)
            if (applies(o)) return run(o, stdout, stderr);
        return ExitCode.Failed;
    }

    internal static int Fail(TextWriter stderr, string message, int code)
    {
        stderr.WriteLine($"stuntway: {message}");
        return code;
    }
}
