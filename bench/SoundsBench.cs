/*
 * Times sound synthesis first, then exports the results, then times the cache file. The bank
 * fetched at the start feeds both the WAV export and the cache round trip, while the timed
 * rebuilds are thrown away. One stopwatch serves all timings, so each measurement restarts it and
 * reads it before other work. Run returns false only when a cache read fails.
 */
using System.Diagnostics;
using Stuntway.Game.Content.Sound;

namespace Stuntway.Bench;

/// <summary>
/// Builds the sound bank, prints how long the start-up build and a few rebuilds take and each sound's length and
/// level, and writes every sound as a WAV file into "sounds-out" in the current folder.
/// </summary>
public sealed class SoundsBench : IBench
{
    public string Name => "sounds";
    public string Description => "sound bank synthesis time; writes every sound to sounds-out/NAME.wav";

    public bool Run(TextWriter output)
    {
        string folder = Path.Combine(Environment.CurrentDirectory, "sounds-out");
        var sw = Stopwatch.StartNew();
        var bank = SoundBank.All;   // first build in this process: what start-up pays
        // Read before the loop below restarts the stopwatch, which would lose the start-up figure.
        double first = sw.Elapsed.TotalMilliseconds;
        var again = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            sw.Restart();
            SoundBank.Build(SoundBank.SampleRate);
            again.Add(sw.Elapsed.TotalMilliseconds);
        }
        foreach (var name in SoundBank.Names)
        {
            sw.Restart();
            SoundBank.BuildOne(name, SoundBank.SampleRate);
            output.WriteLine($"  {name,-16} alone {sw.Elapsed.TotalMilliseconds,6:0} ms");
        }
        Directory.CreateDirectory(folder);
        foreach (var s in bank.Values.OrderBy(s => s.name))
        {
            Wav.Write(Path.Combine(folder, s.name + ".wav"), s.samples, s.sampleRate);
            // Max and Average throw on an empty sequence, so every sound needs at least one
            // sample.
            float peak = s.samples.Max(MathF.Abs);
            // Root mean square, printed relative to a full scale of 1.0: 0.1 gives -20.0 dBFS, and
            // pure silence gives negative infinity.
            double rms = Math.Sqrt(s.samples.Average(v => (double)v * v));
            output.WriteLine($"{s.name,-16} {s.seconds,7:0.000} s  peak {peak:0.000}  rms {20 * Math.Log10(rms),6:0.0} dBFS{(s.loops ? "  loop" : "")}");
        }
        var cacheDir = Directory.CreateTempSubdirectory("stuntway-soundcache").FullName;
        try
        {
            var file = SoundCache.FileIn(cacheDir);
            SoundCache.Save(file, bank);
            var reads = new List<double>();
            for (int i = 0; i < 5; i++)
            {
                sw.Restart();
                var loaded = SoundCache.TryLoad(file);
                reads.Add(sw.Elapsed.TotalMilliseconds);
                // Only the entry count is compared, not the samples. The early return still passes
                // through finally, so the temporary folder is removed.
                if (loaded == null || loaded.Count != bank.Count) { output.WriteLine("cache read failed"); return false; }
            }
            // Taken before sorting, which moves the fastest read to index 0 and the median of five
            // to index 2.
            double firstRead = reads[0];
            reads.Sort();
            output.WriteLine($"cache file {new FileInfo(file).Length / 1e6:0.0} MB, read median {reads[2]:0.0} ms (first {firstRead:0.0})");
        }
        finally { Directory.Delete(cacheDir, true); }
        again.Sort();
        output.WriteLine($"first build (start-up, {Environment.ProcessorCount} cores): {first:0} ms; rebuild median {again[again.Count / 2]:0} ms (min {again[0]:0})");
        output.WriteLine($"wrote {bank.Count} files to {folder}");
        return true;
    }
}
