using System.Reflection;

namespace Stuntway.Bench;

/// <summary>
/// A named benchmark. Add one by writing a class with a parameterless constructor that implements this
/// interface anywhere in this project; it is found by its name.
/// </summary>
public interface IBench
{
    string Name { get; }
    string Description { get; }
    /// <summary>Runs the benchmark and prints its figures; returns false if it could not measure.</summary>
    bool Run(TextWriter output);
}

public static class Benches
{
    /// <summary>Every benchmark of this project, by name.</summary>
    public static IReadOnlyList<IBench> All { get; } = typeof(Benches).Assembly.GetTypes()
        .Where(t => typeof(IBench).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && t.GetConstructor(Type.EmptyTypes) != null)
        .Select(t => (IBench)Activator.CreateInstance(t)!)
        .OrderBy(b => b.Name, StringComparer.Ordinal)
        .ToList();

    public static void List(TextWriter output)
    {
        output.WriteLine("benchmarks:");
        foreach (var b in All) output.WriteLine($"  {b.Name,-22} {b.Description}");
        output.WriteLine($"  {"all",-22} every benchmark above in turn");
    }

    /// <summary>Runs a benchmark by name ("all" runs each, "list" names them). Returns the process exit code.</summary>
    public static int Run(string name, TextWriter output, TextWriter errors)
    {
        if (name == "list") { List(output); return 0; }
        var chosen = name == "all" ? All.ToList() : All.Where(b => b.Name == name).ToList();
        if (chosen.Count == 0)
        {
            errors.WriteLine($"stuntway: no benchmark named '{name}' (bench list names them)");
            return 2;
        }
#if DEBUG
        errors.WriteLine("note: this is a Debug build; figures are only meaningful from a Release build (-c Release)");
#endif
        bool ok = true;
        foreach (var b in chosen)
        {
            output.WriteLine($"== {b.Name}: {b.Description}");
            if (name == "all")
            {
                // Each in a fresh process: a figure taken after another benchmark warmed this one would not be cold.
                var (code, _, errorText) = BenchProcess.Run(BenchProcess.Self, new[] { "--in-all", b.Name }, onLine: output.WriteLine);
                if (code != 0) { errors.Write(errorText); errors.WriteLine($"stuntway: benchmark {b.Name} failed (exit {code})"); ok = false; }
                continue;
            }
            try { ok &= b.Run(output); }
            catch (Exception ex)
            {
                errors.WriteLine($"stuntway: benchmark {b.Name} failed: {ex}");
                ok = false;
            }
        }
        return ok ? 0 : 1;
    }
}

/// <summary>The bench program: <c>dotnet run -c Release --project bench -- [--bench] NAME</c> ("list" names them,
/// "all" runs each). The game's own <c>--bench NAME</c> option hands over to this program.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == "--drive-child")
            return DriveBench.ChildMain(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
        if (args.Length == 3 && args[0] == "--play-child")
            return DriveBench.PlayChildMain(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
        if (args.Length >= 2 && args[0] == "--render-child") return RenderBench.ChildMain(args[1..]);
        if (args.Length == 3 && args[0] == "--load-child")
            return GameplayLoadBench.ChildMain(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
        if (args.Length == 3 && args[0] == "--window-play-child")
            return WindowPlayBench.ChildMain(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
        if (args.Length == 6 && args[0] == "--window-course-child") return WindowCoursesBench.ChildMain(args[1..]);
        if (args.Length == 2 && args[0] == "--in-all")
        {
            // One benchmark of "all", in its own process; its heading is printed by the parent.
            var b = Benches.All.FirstOrDefault(x => x.Name == args[1]);
            if (b == null) { Console.Error.WriteLine($"stuntway: no benchmark named '{args[1]}'"); return 2; }
            return b.Run(Console.Out) ? 0 : 1;
        }
        if (args.Length == 2 && args[0] == "--bench") args = new[] { args[1] };
        if (args.Length != 1 || args[0].StartsWith('-'))
        {
            Console.Error.WriteLine("usage: dotnet run -c Release --project bench -- [--bench] NAME   (NAME 'list' names them, 'all' runs each)");
            Benches.List(Console.Error);
            return 2;
        }
        return Benches.Run(args[0], Console.Out, Console.Error);
    }
}
