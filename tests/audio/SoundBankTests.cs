/*
 * Measures the synthesized sounds straight from their samples in the bank. Length, peak and
 * loudness are checked for each listed sound, the join and the quiet stretches for the loops, and
 * three frequency bands for the music. Rms and Db turn samples into decibels relative to full
 * scale, the unit of the loudness thresholds. The last test reads no samples: it checks the
 * written lines behind the music for bar length and key.
 */
using Stuntway.Game.Content.Sound;

namespace Stuntway.Tests.Audio;

public class SoundBankTests
{
    static IReadOnlyDictionary<string, SynthSound> Bank => SoundBank.All;

    /// <summary>
    /// Sums in double so that long tracks of small squares keep their precision. An empty span
    /// gives 0, because the divisor is at least 1.
    /// </summary>
    static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += (double)v * v;
        return Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    /// <summary>
    /// Converts an amplitude ratio: 1 gives 0 dB, 0.1 gives -20 dB. The floor of 1e-12 turns
    /// silence into -240 dB instead of minus infinity.
    /// </summary>
    static double Db(double x) => 20 * Math.Log10(Math.Max(x, 1e-12));

    [Theory]
    [InlineData(SoundBank.MenuMusic, 30, 60)]
    [InlineData(SoundBank.GameplayMusic, 30, 60)]
    [InlineData(SoundBank.Crowd, 4, 10)]
    [InlineData(SoundBank.ButtonClick, 0.03, 0.15)]
    [InlineData(SoundBank.Coins, 0.05, 0.16)]      // it repeats about every 0.12 s during the count-up
    [InlineData(SoundBank.Countdown, 4.6, 6.0)]    // beeps at 0, 1.5 and 3, "go" at 4.5
    [InlineData(SoundBank.Transition, 0.3, 1.5)]
    [InlineData(SoundBank.LevelComplete, 1.5, 4.5)]
    [InlineData(SoundBank.LevelFail, 1.5, 4.5)]
    [InlineData(SoundBank.CarUnlock, 0.6, 2.5)]
    [InlineData(SoundBank.CarStart, 1.0, 3.0)]
    public void Each_sound_has_its_length_and_is_loud_but_never_clipped(string name, double minSeconds, double maxSeconds)
    {
        var s = Bank[name];
        Assert.InRange(s.seconds, minSeconds, maxSeconds);
        float peak = s.samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 0.95f);
        // -30 dB is an RMS of about 0.032. The peak alone would accept one spike followed by near
        // silence.
        Assert.True(Db(Rms(s.samples)) > -30, $"{name} is too quiet: {Db(Rms(s.samples)):0.0} dBFS");
        // Max passes over NaN while there are real numbers to compare, so NaN needs this check of
        // its own.
        Assert.DoesNotContain(s.samples, v => float.IsNaN(v) || MathF.Abs(v) >= 0.999f);
        if (!s.loops)
        {
            // One-shots start and end at rest, so starting or cutting them never clicks.
            Assert.True(MathF.Abs(s.samples[0]) < 0.01f && MathF.Abs(s.samples[^1]) < 0.01f, $"{name} starts or ends away from zero");
        }
    }

    [Theory]
    [InlineData(SoundBank.MenuMusic)]
    [InlineData(SoundBank.GameplayMusic)]
    [InlineData(SoundBank.Crowd)]
    public void Loops_join_without_a_click_and_never_fall_silent(string name)
    {
        var s = Bank[name];
        Assert.True(s.loops);
        var x = s.samples;
        int n = x.Length;
        // The step across the seam is no bigger than the steps the sound takes anyway around it.
        float seam = MathF.Abs(x[0] - x[n - 1]);
        float local = 0f;
        // Takes the largest of the 255 steps at each end, which needs at least 256 samples.
        for (int i = 1; i < 256; i++) local = MathF.Max(local, MathF.Max(MathF.Abs(x[i] - x[i - 1]), MathF.Abs(x[n - i] - x[n - i - 1])));
        Assert.True(seam <= local * 1.5f + 1e-4f, $"{name}: step {seam:0.0000} at the seam, at most {local:0.0000} around it");
        // No stretch of half a second is silent.
        int half = s.sampleRate / 2;
        for (int i = 0; i + half <= n; i += half)
            Assert.True(Db(Rms(x.AsSpan(i, half))) > -40, $"{name} is silent around {i / (double)s.sampleRate:0.0} s");
    }

    [Theory]
    [InlineData(SoundBank.MenuMusic)]
    [InlineData(SoundBank.GameplayMusic)]
    public void Music_has_a_bass_a_middle_and_bright_drums(string name)
    {
        var s = Bank[name];
        double total = Rms(s.samples);
        // RMS of what lies between lo and hi: a low-pass at hi feeds a high-pass at lo. The
        // filters carry state from sample to sample, so each band starts with new ones.
        double Band(float lo, float hi)
        {
            var f = new Svf();
            var g = new Svf();
            f.Set(hi, 0.7f, s.sampleRate);
            g.Set(lo, 0.7f, s.sampleRate);
            double sum = 0;
            foreach (var v in s.samples) { f.Process(v); g.Process(f.low); sum += (double)g.high * g.high; }
            return Math.Sqrt(sum / s.samples.Length);
        }
        // Dividing by the total makes the limits independent of the overall level: -12 dB is about
        // a quarter of the total amplitude, -40 dB a hundredth.
        Assert.True(Db(Band(30, 180) / total) > -12, "no bass");
        Assert.True(Db(Band(300, 3000) / total) > -12, "no chords or melody");
        Assert.True(Db(Band(6000, 16000) / total) > -40, "no hats");
    }

    [Fact]
    public void Written_lines_fill_their_bars_and_keep_to_the_key()
    {
        // The key holds pitch classes, so A4, MIDI 69, is looked up as 9 whatever its octave.
        foreach (var (name, line, bars, key) in Music.Lines)
        {
            // A bar is eight eighths with rests counted, so a line of 4 bars must come to 32.
            Assert.True(Score.Length(line) == bars * 8, $"{name} runs {Score.Length(line)} eighths, its bars hold {bars * 8}");
            foreach (var note in Score.Line(line))
                Assert.True(key.Contains(note.midi % 12), $"{name}: note {note.midi} is outside the key");
        }
    }
}
