using System.Diagnostics;

namespace Stuntway.Bench;

/// <summary>Helpers for timing samples and printing figures.</summary>
public static class Figures
{
    /// <summary>Times <paramref name="action"/> <paramref name="samples"/> times, in milliseconds each.</summary>
    public static double[] TimeEach(int samples, Action action)
    {
        var ms = new double[samples];
        for (int i = 0; i < samples; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            action();
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        return ms;
    }

    /// <summary>The value below which <paramref name="fraction"/> of the samples lie (nearest rank).</summary>
    public static double Percentile(double[] samples, double fraction)
    {
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(fraction * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    public static void PrintTimes(TextWriter output, string what, double[] ms)
    {
        output.WriteLine($"{what}: median {Percentile(ms, 0.5):0.0000} ms, p95 {Percentile(ms, 0.95):0.0000} ms, " +
                         $"min {ms.Min():0.0000} ms, max {ms.Max():0.0000} ms over {ms.Length} samples");
    }
}
