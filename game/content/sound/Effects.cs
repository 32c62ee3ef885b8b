using System.Runtime.CompilerServices;

namespace Stuntway.Game.Content.Sound;

/// <summary>The short sounds: clicks, jingles, the countdown, coins, the crowd and the engine.</summary>
public static class Effects
{
    const float TwoPi = 2f * MathF.PI;

    static SoundBuffer Finish(SoundBuffer b, float peak)
    {
        b.Normalize(peak);
        return b;
    }

    /// <summary>A light tick: a falling blip with a breath of noise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SoundBuffer ButtonClick(int rate)
    {
        var b = new SoundBuffer(0.07, rate, false);
        var noise = new Noise(101);
        var f = new Svf();
        f.Set(4000f, 0.8f, rate);
        float ph = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)rate;
            float hz = 900f + 700f * MathF.Exp(-t / 0.01f);
            ph += hz / rate; if (ph >= 1f) ph -= 1f;
            f.Process(noise.Next());
            float env = MathF.Min(1f, t / 0.0008f) * MathF.Exp(-t / 0.014f) * (1f - (float)i / b.Length);
            b.data[i] = (MathF.Sin(TwoPi * ph) * 0.8f + f.band * 0.5f) * env;
        }
        return Finish(b, 0.7f);
    }

    /// <summary>Level complete: a rising brass fanfare over a drum hit, ending on a bright major chord.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SoundBuffer LevelComplete(int rate)
    {
        float beat = 60f / 150f;
        var b = new SoundBuffer(3.4, rate, false);
        var tr = new SoundBuffer(b.Seconds, rate, false);
        var dr = new SoundBuffer(b.Seconds, rate, false);
        // Pick-up triplet, then the held chord.
        string[] pick = ["G4", "C5", "E5"];
        for (int i = 0; i < 3; i++) Instruments.Brass(tr, i * beat / 3 * 2, beat / 3 * 2 * 0.85f, Pitch.Hz(pick[i]), 0.45f);
        double hit = beat * 2;
        Instruments.Brass(tr, beat * 1.34, beat * 0.5f, Pitch.Hz("G5"), 0.4f);
        foreach (var m in Score.Chord("C4-G4-C5-E5-G5-C6"))
            Instruments.Brass(tr, hit, 1.6f, Pitch.Hz(m), m >= Pitch.Midi("C6") ? 0.32f : 0.24f);
        foreach (var m in Score.Chord("C6-E6-G6-C7"))
            Instruments.Bell(tr, hit + 0.05 + 0.06 * (m % 4), Pitch.Hz(m), 0.12f, 0.5f);
        Instruments.Bass(tr, hit, 1.5f, Pitch.Hz("C2"), 0.5f, 0.5f);
        for (int i = 0; i < 6; i++) Instruments.Snare(dr, beat * 1.34 + i * beat / 9, 0.15f + 0.05f * i, (uint)(200 + i));
        Instruments.Kick(dr, hit, 1f);
        Instruments.Crash(dr, hit, 0.6f);
        tr.Echo(0.18, 0.25f, 0.2f);
        b.MixFrom(tr, 1f);
        b.MixFrom(dr, 0.7f);
        return Finish(b, 0.85f);
    }

    /// <summary>Level failed: a drooping, muted brass phrase down to a low minor chord.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SoundBuffer LevelFail(int rate)
    {
        var b = new SoundBuffer(2.6, rate, false);
        string[] line = ["E4", "D4", "C4", "B3"];
        double t = 0;
        for (int i = 0; i < line.Length; i++)
        {
            Instruments.Brass(b, t, 0.3f, Pitch.Hz(line[i]), 0.4f);
            t += 0.34;
        }
        foreach (var m in Score.Chord("A2-E3-A3-C4")) Instruments.Brass(b, t, 1.0f, Pitch.Hz(m) * 0.995f, 0.3f);
        Instruments.Bass(b, t, 1.0f, Pitch.Hz("A1"), 0.5f, 0.3f);
        Instruments.Kick(b, t, 0.6f);
        // A slow downward sag on the last chord: a gentle low-pass closing.
        var f = new Svf();
        int s0 = (int)(t * rate);
        for (int i = s0; i < b.Length; i++)
        {
            float k = (i - s0) / (float)(b.Length - s0);
            if ((i & 15) == 0) f.Set(3000f * (1f - 0.85f * k), 0.7f, rate);
            f.Process(b.data[i]);
            float mix = Math.Min(1f, k * 4f);
            b.data[i] = b.data[i] * (1f - mix) + f.low * mix;
        }
        return Finish(b, 0.8f);
    }

    /// <summary>Transition: a whoosh of noise whose band sweeps up and back down.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SoundBuffer Transition(int rate)
    {
        var b = new SoundBuffer(0.9, rate, false);
        var noise = new Noise(303);
        var f = new Svf();
        for (int i = 0; i < b.Length; i++)
        {
            float k = i / (float)b.Length;
            if ((i & 15) == 0) f.Set(300f + 3800f * MathF.Sin(MathF.PI * MathF.Pow(k, 0.8f)), 2.2f, rate);
            f.Process(noise.Next());
            float env = MathF.Pow(MathF.Sin(MathF.PI * k), 1.5f);
            b.data[i] = f.band * env;
        }
        return Finish(b, 0.7f);
    }

    /// <summary>Countdown: three beeps 1.5 seconds apart and a higher, longer "go".</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SoundBuffer Countdown(int rate)
    {
        var b = new SoundBuffer(5.3, rate, false);
        for (int k = 0; k < 4; k++)
        {
            bool go = k == 3;
            float hz = go ? 1318.5f : 659.25f;
            float len = go ? 0.6f : 0.22f;
            int s0 = (int)(k * 1.5 * rate);
            int n = (int)((len + 0.03f) * rate);
            float ph = 0f;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)rate;
                float env = MathF.Min(1f, t / 0.004f) * (t < len ? 1f : 1f - (t - len) / 0.03f) * (go ? MathF.Exp(-t / 0.5f) : 1f);
                float v = Osc.Pulse(ph, hz / rate, 0.5f) * 0.35f + MathF.Sin(TwoPi * ph) * 0.65f;
                b.Add(s0 + i, v * env * (go ? 0.9f : 0.7f));
                ph += hz / rate; if (ph >= 1f) ph -= 1f;
            }
        }
        return Finish(b, 0.8f);
    }

    /// <summary>One coin tick: a small bright chime, short enough to repeat many times a second.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SoundBuffer Coin(int rate)
    {
        var b = new SoundBuffer(0.14, rate, false);
        ReadOnlySpan<float> hz = [2349f, 3520f, 5280f];
        ReadOnlySpan<float> amp = [1f, 0.6f, 0.25f];
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)rate;
            float env = MathF.Min(1f, t / 0.001f) * MathF.Exp(-t / 0.035f) * (1f - (float)i / b.Length);
            float v = 0f;
            for (int k = 0; k < 3; k++) v += amp[k] * MathF.Sin(TwoPi * hz[k] * t);
            b.data[i] = v * env;
        }
        return Finish(b, 0.6f);
    }

    /// <summary>A stunt landed: a whoosh rising into two bright bell notes a fifth apart.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SoundBuffer StuntLanded(int rate)
    {
        var b = new SoundBuffer(0.7, rate, false);
        var noise = new Noise(707);
        var f = new Svf();
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)rate;
            if (t > 0.22f) break;
            f.Set(600f + 5000f * (t / 0.22f), 0.7f, rate);
            f.Process(noise.Next());
            float env = MathF.Sin(MathF.PI * t / 0.22f);
            b.data[i] += f.band * env * 0.5f;
        }
        Instruments.Bell(b, 0.16, Pitch.Hz("E6"), 0.45f, 0.5f);
        Instruments.Bell(b, 0.27, Pitch.Hz("B6"), 0.4f, 0.45f);
        return Finish(b, 0.7f);
    }

    /// <summary>A bail: a low buzzy tone sliding down, with a thud at the start.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SoundBuffer StuntBail(int rate)
    {
        var b = new SoundBuffer(0.75, rate, false);
        var noise = new Noise(808);
        var f = new Svf();
        f.Set(900f, 0.9f, rate);
        float ph = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)rate;
            float hz = 220f * MathF.Pow(0.5f, t / 0.6f);
            ph += hz / rate; if (ph >= 1f) ph -= 1f;
            float saw = 2f * ph - 1f;
            f.Process(saw);
            float env = MathF.Min(1f, t / 0.01f) * (1f - (float)i / b.Length);
            float thud = MathF.Exp(-t / 0.04f) * (MathF.Sin(TwoPi * 70f * t) + noise.Next() * 0.3f);
            b.data[i] = f.low * env * 0.8f + thud * 0.7f;
        }
        return Finish(b, 0.65f);
    }

    /// <summary>Car unlocked: a sparkling rising arpeggio that lands on a ringing chord.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SoundBuffer CarUnlocked(int rate)
    {
        var b = new SoundBuffer(1.8, rate, false);
        string[] up = ["C5", "E5", "G5", "C6", "E6", "G6"];
        for (int i = 0; i < up.Length; i++) Instruments.Bell(b, i * 0.07, Pitch.Hz(up[i]), 0.35f, 0.4f);
        foreach (var m in Score.Chord("C4-E4-G4-C5")) Instruments.EPiano(b, 0.42, 0.7f, Pitch.Hz(m), 0.25f);
        // Shimmer: high noise swelling and fading.
        var noise = new Noise(404);
        var f = new Svf();
        f.Set(9000f, 0.7f, rate);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)rate;
            f.Process(noise.Next());
            float env = t < 0.4f ? t / 0.4f : MathF.Exp(-(t - 0.4f) / 0.25f);
            b.data[i] += f.high * env * 0.08f * (1f - (float)i / b.Length);
        }
        return Finish(b, 0.8f);
    }

    /// <summary>Engine start: the starter motor cranks, the engine catches, revs and settles to idle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SoundBuffer CarStart(int rate)
    {
        var b = new SoundBuffer(2.4, rate, false);
        var noise = new Noise(505);
        var body = new Svf();
        var hiss = new Svf();
        hiss.Set(1800f, 0.8f, rate);
        float sph = 0f, fph = 0f;
        const float fire = 0.7f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)rate;
            float v = 0f;
            // Starter: a whirring buzz pulsing with the compression strokes; it lets go over 50 ms as the engine fires.
            float starterGain = MathF.Min(1f, t / 0.01f) * Math.Clamp(1f - (t - (fire - 0.02f)) / 0.05f, 0f, 1f);
            if (starterGain > 0f)
            {
                float crank = 0.5f + 0.5f * Osc.FastSine(11f * t);
                float hz = 95f + 10f * crank;
                sph += hz / rate; if (sph >= 1f) sph -= 1f;
                hiss.Process(noise.Next());
                v += (Osc.Saw(sph, hz / rate) * 0.35f + hiss.band * 0.4f) * (0.3f + 0.7f * crank) * 0.6f * starterGain;
            }
            // Firing: pulses at the firing rate, a quick rev, then idle; it fades in over 30 ms.
            if (t >= fire)
            {
                float u = t - fire;
                float rev = MathF.Exp(-u / 0.35f);
                float hz = 32f + 70f * rev * MathF.Min(1f, u / 0.08f);
                fph += hz / rate; if (fph >= 1f) fph -= 1f;
                if ((i & 15) == 0) body.Set(260f + 900f * rev, 1.3f, rate);
                float pulse = Osc.Pulse(fph, hz / rate, 0.22f) + 0.4f * Osc.Saw(fph, hz / rate);
                body.Process(pulse + noise.Next() * 0.25f);
                v += body.low * 0.9f * MathF.Min(1f, u / 0.03f);
            }
            float tailFade = t > 2.1f ? Math.Max(0f, 1f - (t - 2.1f) / 0.3f) : 1f;
            b.data[i] = v * tailFade;
        }
        return Finish(b, 0.85f);
    }

    /// <summary>
    /// A cheering crowd that loops: many voices of filtered noise swelling at their own pace, a few vowel-like
    /// shouts and scattered claps, all periodic over the loop so it repeats without a seam.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SoundBuffer Crowd(int rate)
    {
        const double seconds = 6.0;
        var b = new SoundBuffer(seconds, rate, wraps: true);
        int n = b.Length;
        var rnd = new Noise(606);
        var src = new float[n];
        var noise = new Noise(607);
        for (int i = 0; i < n; i++) src[i] = noise.Next();

        // Voices: band-passed noise, each with a slow swell of whole cycles per loop.
        for (int v = 0; v < 18; v++)
        {
            float centre = 350f + 1300f * rnd.Unit();
            float q = 2.5f + 3f * rnd.Unit();
            int cycles = 1 + (int)(rnd.Unit() * 6);
            float phase = rnd.Unit();
            float level = 0.25f + 0.2f * rnd.Unit();
            int shift = (int)(rnd.Unit() * n);
            var f = new Svf();
            f.Set(centre, q, rate);
            // Run the filter over the loop twice so its state at the start equals its state at the end.
            for (int pass = 0; pass < 2; pass++)
            {
                int j = shift;
                for (int i = 0; i < n; i++)
                {
                    f.Process(src[j]);
                    if (++j == n) j = 0;
                    if (pass == 0) continue;
                    float swell = 0.55f + 0.45f * Osc.FastSine(cycles * (i / (float)n) + phase);
                    b.data[i] += f.band * swell * level;
                }
            }
        }
        // Shouts: a buzzy voice through two vowel bands with a rising-falling pitch, placed around the loop.
        for (int s = 0; s < 9; s++)
        {
            double start = rnd.Unit() * seconds;
            float len = 0.35f + 0.4f * rnd.Unit();
            float baseHz = 170f + 180f * rnd.Unit();
            float f1 = 650f + 250f * rnd.Unit(), f2 = 1100f + 600f * rnd.Unit();
            var a = new Svf(); a.Set(f1, 5f, rate);
            var c = new Svf(); c.Set(f2, 6f, rate);
            int s0 = (int)(start * rate), count = (int)(len * rate);
            float ph = 0f;
            for (int i = 0; i < count; i++)
            {
                float k = i / (float)count;
                float hz = baseHz * (1f + 0.25f * MathF.Sin(MathF.PI * k));
                ph += hz / rate; if (ph >= 1f) ph -= 1f;
                float x = Osc.Saw(ph, hz / rate);
                a.Process(x); c.Process(x);
                float env = MathF.Pow(MathF.Sin(MathF.PI * k), 2f);
                b.Add(s0 + i, (a.band + c.band * 0.7f) * env * 0.16f);
            }
        }
        // Claps scattered all over.
        for (int k = 0; k < 60; k++)
            Instruments.Clap(b, rnd.Unit() * seconds, 0.12f + 0.1f * rnd.Unit(), (uint)(700 + k));

        b.RemoveDc();
        b.Normalize(0.8f);
        return b;
    }
}
