/*
 * Writes a small hand-made bank through SoundCache into a temporary folder, reads it back, and
 * then offers the loader files it must refuse. FileIn gives the path, Save writes it and reports
 * success, and TryLoad returns the bank or null. The folder is deleted even when an assertion
 * fails.
 */
using Stuntway.Game.Content.Sound;

namespace Stuntway.Tests.Audio;

public class SoundCacheTests
{
    /// <summary>
    /// Builds equal data anew on each call, so the loaded bank is compared with arrays that Save
    /// never received. The two sounds differ in length, rate and loop flag, so mixed-up entries
    /// would show.
    /// </summary>
    static Dictionary<string, SynthSound> Bank() => new()
    {
        ["a"] = new SynthSound("a", [0.5f, -0.25f, 0.125f], 8000, loops: true),
        ["b"] = new SynthSound("b", Enumerable.Range(0, 1000).Select(i => MathF.Sin(i * 0.1f)).ToArray(), 44100, loops: false),
    };

    [Fact]
    public void A_saved_bank_reads_back_sample_for_sample_and_old_builds_files_are_removed()
    {
        var dir = Directory.CreateTempSubdirectory("stuntway-soundcache").FullName;
        try
        {
            var stale = Path.Combine(dir, "sounds-0123456789abcdef0123456789abcdef.bin");
            File.WriteAllText(stale, "from an older build");
            var file = SoundCache.FileIn(dir);
            Assert.True(SoundCache.Save(file, Bank()));

            var back = SoundCache.TryLoad(file)!;
            // Sorted on both sides, because the order of the names is not part of what is
            // promised.
            Assert.Equal(Bank().Keys.Order(), back.Keys.Order());
            foreach (var (name, s) in Bank())
            {
                Assert.Equal(s.samples, back[name].samples);
                Assert.Equal((s.sampleRate, s.loops), (back[name].sampleRate, back[name].loops));
            }
            Assert.False(File.Exists(stale));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_missing_truncated_or_foreign_file_is_not_used()
    {
        var dir = Directory.CreateTempSubdirectory("stuntway-soundcache").FullName;
        try
        {
            var file = SoundCache.FileIn(dir);
            Assert.Null(SoundCache.TryLoad(file));
            SoundCache.Save(file, Bank());
            var bytes = File.ReadAllBytes(file);
            // Cutting the end leaves the start of the file intact, so a check of the beginning
            // alone would still accept it.
            File.WriteAllBytes(file, bytes[..(bytes.Length - 100)]);
            Assert.Null(SoundCache.TryLoad(file));
            File.WriteAllText(file, "not a sound cache at all, just text");
            Assert.Null(SoundCache.TryLoad(file));
        }
        finally { Directory.Delete(dir, true); }
    }
}
