using Stuntway.Platform.Engine;

namespace Stuntway.App;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>The app's modes, tried in order; the first whose test matches the options runs.
    /// Adding a mode is one line here and the method it runs.</summary>
    static readonly (string name, Func<LaunchOptions, bool> applies, Func<LaunchOptions, TextWriter, TextWriter, int> run)[] Modes =
    {
        ("bench", o => o.Bench != null, BenchMode.Run),
        ("check-course", o => o.CheckCourse != null, CourseCheckMode.Run),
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
        if (o.Version)
        {
            stdout.WriteLine($"stuntway {BuildVersion.Text}");
            return ExitCode.Ok;
        }
        DataFolder.Override = o.DataDir;
        foreach (var (_, applies, run) in Modes)
            if (applies(o)) return run(o, stdout, stderr);
        return ExitCode.Failed;
    }

    internal static int Fail(TextWriter stderr, string message, int code)
    {
        // The message may quote a file (a replay's course name): written as one line, its control characters escaped.
        stderr.WriteLine($"stuntway: {LogBook.OneLine(message)}");
        return code;
    }
}
