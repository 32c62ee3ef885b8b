namespace Stuntway.App;

/// <summary>--bench NAME: runs a benchmark of the bench project.</summary>
internal static class BenchMode
{
    public static int Run(LaunchOptions o, TextWriter stdout, TextWriter stderr) => Stuntway.Bench.Benches.Run(o.Bench!, stdout, stderr);
}
