namespace Stuntway.Bench;

public static class Program
{
    /// <summary>Named benchmarks and tools: <c>dotnet run --project bench -- NAME [args]</c>.</summary>
    static readonly Dictionary<string, Func<string[], int>> registry = new()
    {
        ["sounds"] = SoundsBench.Run,
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !registry.TryGetValue(args[0], out var run))
        {
            Console.Error.WriteLine($"usage: bench NAME [args]; names: {string.Join(", ", registry.Keys)}");
            return 2;
        }
        return run(args[1..]);
    }
}
