using System.Diagnostics;
using Stuntway.Game.Content.Sound;

namespace Stuntway.Bench;

/// <summary>
/// <c>sounds [FOLDER]</c>: builds the sound bank, prints how long the start-up build and a few rebuilds take, and
/// writes every sound as a WAV file into FOLDER (default "sounds-out").
/// </summary>
public static class SoundsBench
{
    public static int Run(string[] args)
    {
        string folder = args.Length > 0 ? args[0] : "sounds-out";
        var sw = Stopwatch.StartNew();
        var bank = SoundBank.All;   // first build in this process: what start-up pays
        double first = sw.Elapsed.TotalMilliseconds;
        var again = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            sw.Restart();
            SoundBank.Build(SoundBank.SampleRate);
            again.Add(sw.Elapsed.TotalMilliseconds);
        }
        foreach (var name in SoundBank.Names)
        {
            sw.Restart();
            SoundBank.BuildOne(name, SoundBank.SampleRate);
            Console.WriteLine($"  {name,-16} alone {sw.Elapsed.TotalMilliseconds,6:0} ms");
        }
        Directory.CreateDirectory(folder);
        foreach (var s in bank.Values.OrderBy(s => s.name))
        {
            Wav.Write(Path.Combine(folder, s.name + ".wav"), s.samples, s.sampleRate);
            float peak = s.samples.Max(MathF.Abs);
            double rms = Math.Sqrt(s.samples.Average(v => (double)v * v));
            Console.WriteLine($"{s.name,-16} {s.seconds,7:0.000} s  peak {peak:0.000}  rms {20 * Math.Log10(rms),6:0.0} dBFS{(s.loops ? "  loop" : "")}");
        }
        Console.WriteLine($"first build (start-up, {Environment.ProcessorCount} cores): {first:0} ms; rebuilds: {string.Join(", ", again.Select(a => a.ToString("0")))} ms");
        Console.WriteLine($"wrote {bank.Count} files to {Path.GetFullPath(folder)}");
        return 0;
    }
}
