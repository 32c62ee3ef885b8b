/*
 * Renders single notes and drum hits sample by sample and adds them into a caller's buffer, so
 * chords and overlapping parts are built by calling once per note. A method turns seconds into
 * sample counts at the buffer's own rate, then loops: envelope, oscillators or noise, usually a
 * filter, and last the buffer's Add. Phases, filters, envelopes and noise are local to the call,
 * so nothing carries over from one note to the next. Pitched notes last for gate plus release,
 * while the bell and the drums take no gate and set their own length. Levels simply add up, and
 * Effects normalises the finished sound.
 */
using System.Runtime.CompilerServices;

namespace Stuntway.Game.Content.Sound;

/// <summary>
/// The instruments of the sound bank. Each writes one note into a buffer: start and held length in seconds, pitch
/// in Hz, loudness 0..1. Every note fades in over a few milliseconds and out to exact zero, so nothing clicks.
/// </summary>
public static class Instruments
{
    /// <summary>
    /// Turns FM modulation from radians into cycles, the unit in which the oscillator phases here
    /// are kept.
    /// </summary>
    const float TwoPi = 2f * MathF.PI;

    /// <summary>Electric piano: a two-operator FM tone whose brightness fades, with a faint bell on the strike.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void EPiano(SoundBuffer b, double start, float gate, float hz, float vel)
    {
        int rate = b.rate;
        float rel = 0.25f;
        // The note outlives its gate by the release: a 0.5 s gate at 48000 Hz gives 0.75 * 48000 =
        // 36000 samples. The envelope gets the same gate and rel, and the two must stay in step,
        // or the loop would cut the release short or run on after it.
        int n = (int)((gate + rel) * rate);
        // Rounds to the nearest sample, where a plain cast would drop the fraction and could place
        // the note a sample early.
        int s0 = (int)Math.Round(start * rate);
        float dp = hz / rate, ph = 0f, mph = 0f, tph = 0f;
        var adsr = new Envelope(rate, gate, 0.004f, 0.9f, 0.25f, rel);
        var bright = new Decay(rate, 0.35f);
        var strike = new Decay(rate, 0.05f);
        for (int i = 0; i < n; i++)
        {
            float env = adsr.Next();
            // Modulation depth in radians: as bright falls from 1 towards 0, this goes from 2.2
            // down to 0.3, leaving a nearly plain sine in a long note.
            float index = 0.3f + 1.9f * bright.Next();
            float mod = Osc.FastSine(mph) * index;
            float tineLevel = strike.Next();
            // Skips the sine once the strike is inaudible. The decay above and the phase below
            // still advance on every sample, whether or not the sine is worked out.
            float tine = tineLevel > 1e-4f ? Osc.FastSine(tph) * 0.12f * tineLevel : 0f;
            // A depth of 2.2 radians shifts the phase by up to 0.35 of a cycle, so FastSine must
            // accept values a little below 0 and above 1.
            float v = Osc.FastSine(ph + mod / TwoPi) + tine;
            b.Add(s0 + i, v * env * vel);
            // One subtraction is enough only while the step is below a full cycle, that is, while
            // hz is below the sample rate.
            ph += dp; if (ph >= 1f) ph -= 1f;
            mph += dp; if (mph >= 1f) mph -= 1f;
            // The strike tone runs at 14 times the pitch, so this wrap needs 14 * hz below the
            // rate: under about 3428 Hz at 48000.
            tph += dp * 14f; if (tph >= 1f) tph -= 1f;
        }
    }

    /// <summary>Soft pad: two slightly detuned saws through a gentle low-pass, slow in and out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Pad(SoundBuffer b, double start, float gate, float hz, float vel, float cutoff = 1400f)
    {
        int rate = b.rate;
        float rel = 0.5f;
        int n = (int)((gate + rel) * rate);
        int s0 = (int)Math.Round(start * rate);
        // Starting half a cycle apart keeps the two saws from jumping together on the first cycle.
        float p1 = 0f, p2 = 0.5f;
        // The detuning is 0.35% each way: 440 Hz becomes 441.54 and 438.46, which beat about three
        // times a second.
        float d1 = hz * 1.0035f / rate, d2 = hz * 0.9965f / rate;
        var f = new Svf();
        f.Set(cutoff, 0.7f, rate);
        var adsr = new Envelope(rate, gate, 0.18f, 1f, 1f, rel);
        for (int i = 0; i < n; i++)
        {
            float env = adsr.Next();
            float v = Osc.Saw(p1, d1) + Osc.Saw(p2, d2);
            p1 += d1; if (p1 >= 1f) p1 -= 1f;
            p2 += d2; if (p2 >= 1f) p2 -= 1f;
            f.Process(v * 0.42f);
            b.Add(s0 + i, f.low * env * vel);
        }
    }

    /// <summary>Bass: a saw and a sine an octave down, low-passed with a plucked filter.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Bass(SoundBuffer b, double start, float gate, float hz, float vel, float bright = 1f)
    {
        int rate = b.rate;
        float rel = 0.03f;
        int n = (int)((gate + rel) * rate);
        int s0 = (int)Math.Round(start * rate);
        float dp = hz / rate, ph = 0f, sub = 0f;
        var f = new Svf();
        var adsr = new Envelope(rate, gate, 0.004f, 0.4f, 0.7f, rel);
        float cut = 1f;
        // The cutoff changes once per 16 samples, so this is the decay over 16 samples, not one.
        // At 48000 Hz it is about 0.9963, and cut falls to about 0.37 after 0.09 s. The 16 here
        // must match the mask in the loop.
        float cutMul = MathF.Exp(-16f / (0.09f * rate));
        for (int i = 0; i < n; i++)
        {
            // The test also holds at i = 0, which is what sets up the filter before its first
            // Process. With bright at 1 the cutoff starts at 1280 Hz and sinks towards 180; a
            // lower bright reduces only the moving part.
            if ((i & 15) == 0) { f.Set(180f + 1100f * bright * cut, 1.1f, rate); cut *= cutMul; }
            float env = adsr.Next();
            f.Process(Osc.Saw(ph, dp));
            float v = f.low * 0.7f + Osc.FastSine(sub) * 0.55f;
            b.Add(s0 + i, v * env * vel);
            ph += dp; if (ph >= 1f) ph -= 1f;
            sub += dp * 0.5f; if (sub >= 1f) sub -= 1f;
        }
    }

    /// <summary>Whistle-like lead: triangle with a touch of pulse, delayed vibrato.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void SoftLead(SoundBuffer b, double start, float gate, float hz, float vel)
    {
        int rate = b.rate;
        float rel = 0.09f;
        int n = (int)((gate + rel) * rate);
        int s0 = (int)Math.Round(start * rate);
        float ph = 0f, vph = 0f;
        var f = new Svf();
        f.Set(2600f, 0.7f, rate);
        var adsr = new Envelope(rate, gate, 0.012f, 0.5f, 0.75f, rel);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            // No vibrato for the first 0.18 s, half depth at 0.28 s and full depth from 0.38 s.
            // Full depth is 0.6%, or about 2.6 Hz either way on a 440 Hz note, so short notes stay
            // steady.
            float vib = 1f + 0.006f * MathF.Min(1f, MathF.Max(0f, (t - 0.18f) / 0.2f)) * Osc.FastSine(vph);
            float dp = hz * vib / rate;
            float env = adsr.Next();
            f.Process(Osc.Triangle(ph) * 0.8f + Osc.Pulse(ph, dp, 0.3f) * 0.25f);
            b.Add(s0 + i, f.low * env * vel);
            ph += dp; if (ph >= 1f) ph -= 1f;
            vph += 5.5f / rate; if (vph >= 1f) vph -= 1f;
        }
    }

    /// <summary>Driving lead: two detuned saws and a pulse through a resonant low-pass that opens on each note.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void SawLead(SoundBuffer b, double start, float gate, float hz, float vel)
    {
        int rate = b.rate;
        float rel = 0.07f;
        int n = (int)((gate + rel) * rate);
        int s0 = (int)Math.Round(start * rate);
        float p1 = 0f, p2 = 0.5f, p3 = 0.25f, vph = 0f;
        var f = new Svf();
        var adsr = new Envelope(rate, gate, 0.006f, 0.35f, 0.7f, rel);
        float cut = 1f, cutMul = MathF.Exp(-16f / (0.18f * rate));
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            // Starts at 4100 Hz and closes towards 1500, passing about 2460 Hz after 0.18 s. The
            // pass at i = 0 gives the filter its first setting.
            if ((i & 15) == 0) { f.Set(1500f + 2600f * cut, 1.4f, rate); cut *= cutMul; }
            float vib = 1f + 0.005f * MathF.Min(1f, MathF.Max(0f, (t - 0.25f) / 0.2f)) * Osc.FastSine(vph);
            // Steps are worked out from the vibrato pitch, so all three voices bend together: the
            // second saw sits 0.6% sharp and the pulse an octave down.
            float d1 = hz * vib / rate, d2 = d1 * 1.006f, d3 = d1 * 0.5f;
            float env = adsr.Next();
            f.Process(Osc.Saw(p1, d1) * 0.45f + Osc.Saw(p2, d2) * 0.45f + Osc.Pulse(p3, d3, 0.5f) * 0.2f);
            b.Add(s0 + i, f.low * env * vel);
            p1 += d1; if (p1 >= 1f) p1 -= 1f;
            p2 += d2; if (p2 >= 1f) p2 -= 1f;
            p3 += d3; if (p3 >= 1f) p3 -= 1f;
            vph += 6f / rate; if (vph >= 1f) vph -= 1f;
        }
    }

    /// <summary>Short square pluck for arpeggios.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Pluck(SoundBuffer b, double start, float gate, float hz, float vel)
    {
        int rate = b.rate;
        float rel = 0.05f;
        int n = (int)((gate + rel) * rate);
        int s0 = (int)Math.Round(start * rate);
        float ph = 0f, dp = hz / rate;
        var f = new Svf();
        var adsr = new Envelope(rate, gate, 0.002f, 0.12f, 0.15f, rel);
        float cut = 1f, cutMul = MathF.Exp(-16f / (0.05f * rate));
        for (int i = 0; i < n; i++)
        {
            // Falls from 4500 Hz towards 700 with a 0.05 s time constant, so most of the
            // brightness is gone before a longer gate ends.
            if ((i & 15) == 0) { f.Set(700f + 3800f * cut, 0.9f, rate); cut *= cutMul; }
            float env = adsr.Next();
            f.Process(Osc.Pulse(ph, dp, 0.35f));
            b.Add(s0 + i, f.low * env * vel);
            ph += dp; if (ph >= 1f) ph -= 1f;
        }
    }

    /// <summary>Brass-like stab: saws with a filter that blooms open and closes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Brass(SoundBuffer b, double start, float gate, float hz, float vel)
    {
        int rate = b.rate;
        float rel = 0.12f;
        int n = (int)((gate + rel) * rate);
        int s0 = (int)Math.Round(start * rate);
        float p1 = 0f, p2 = 0.3f;
        var f = new Svf();
        var adsr = new Envelope(rate, gate, 0.02f, 0.6f, 0.8f, rel);
        float fall = 1f, fallMul = MathF.Exp(-16f / (0.4f * rate));
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            if ((i & 15) == 0)
            {
                // The first factor opens the filter over 50 ms, and the second lets it sink back
                // to 55% of its range. The cutoff thus goes from 500 Hz at the start to about 3340
                // at 0.05 s, then eases towards 2150.
                float bloom = MathF.Min(1f, t / 0.05f) * (0.55f + 0.45f * fall);
                f.Set(500f + 3000f * bloom, 0.9f, rate);
                fall *= fallMul;
            }
            float d1 = hz / rate, d2 = d1 * 1.004f;
            float env = adsr.Next();
            f.Process(Osc.Saw(p1, d1) * 0.5f + Osc.Saw(p2, d2) * 0.5f);
            b.Add(s0 + i, f.low * env * vel);
            p1 += d1; if (p1 >= 1f) p1 -= 1f;
            p2 += d2; if (p2 >= 1f) p2 -= 1f;
        }
    }

    /// <summary>Bell: inharmonic sine partials that ring out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Bell(SoundBuffer b, double start, float hz, float vel, float ring = 0.6f)
    {
        int rate = b.rate;
        // Five time constants of the slowest partial: with ring at 0.6 the note lasts 3 s, by
        // which time that partial is down to about 0.7% of its strength.
        int n = (int)(ring * 5f * rate);
        int s0 = (int)Math.Round(start * rate);
        ReadOnlySpan<float> ratio = [1f, 2.76f, 5.4f, 8.93f];
        ReadOnlySpan<float> amp = [1f, 0.45f, 0.25f, 0.12f];
        ReadOnlySpan<float> decay = [1f, 0.6f, 0.35f, 0.2f];
        Span<float> env = stackalloc float[4];
        Span<float> mul = stackalloc float[4];
        Span<float> ph = stackalloc float[4];
        // Each partial gets its own per-sample multiplier, with a time constant of ring *
        // decay[k]. At ring 0.6 these are 0.6, 0.36, 0.21 and 0.12 s, so the high partials die
        // first and the tone mellows.
        for (int k = 0; k < 4; k++) { env[k] = amp[k]; mul[k] = MathF.Exp(-1f / (ring * decay[k] * rate)); ph[k] = 0f; }
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            float a = MathF.Min(1f, t / 0.0015f);
            // The decays never reach zero by themselves, so the last 256 samples are ramped down,
            // ending at 1/256. A note shorter than that would start with the ramp already below 1.
            float fade = i > n - 256 ? (n - i) / 256f : 1f;
            float v = 0f;
            for (int k = 0; k < 4; k++)
            {
                v += env[k] * Osc.FastSine(ph[k]);
                env[k] *= mul[k];
                // The top partial sets the limit for this wrap: 8.93 * hz must stay below the
                // rate, about 5375 Hz at 48000.
                ph[k] += hz * ratio[k] / rate; if (ph[k] >= 1f) ph[k] -= 1f;
            }
            // The partial strengths add up to 1.82, so 0.55 brings the highest possible peak to
            // about vel.
            b.Add(s0 + i, v * a * fade * vel * 0.55f);
        }
    }

    // ---- Drums ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Kick(SoundBuffer b, double start, float vel)
    {
        int rate = b.rate;
        int n = (int)(0.38f * rate);
        int s0 = (int)Math.Round(start * rate);
        float ph = 0f;
        var noise = new Noise(77);
        var sweep = new Decay(rate, 0.035f);
        var body = new Decay(rate, 0.17f);
        var snap = new Decay(rate, 0.003f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            // Pitch drops from about 168 Hz towards 48, which gives the thump. Because it changes
            // on every sample, the phase is summed step by step; computing it from t would bend
            // the wave wrongly.
            float hz = 48f + 120f * sweep.Next();
            ph += hz / rate; if (ph >= 1f) ph -= 1f;
            // The last factor falls in a straight line to 1/n at the final sample, closing the
            // exponential tail without a step.
            float env = MathF.Min(1f, t / 0.001f) * body.Next() * (1f - (float)i / n);
            float click = noise.Next() * snap.Next() * 0.25f;
            b.Add(s0 + i, (Osc.FastSine(ph) + click) * env * vel);
        }
    }

    /// <summary>
    /// Mixes band-passed noise with a short tone that drops from about 225 to 185 Hz; the noise
    /// decays more slowly, so the rattle outlasts the tone. The same seed repeats the same noise,
    /// so LevelComplete passes a new one for each hit of its roll.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Snare(SoundBuffer b, double start, float vel, uint seed = 5)
    {
        int rate = b.rate;
        int n = (int)(0.25f * rate);
        int s0 = (int)Math.Round(start * rate);
        var noise = new Noise(seed);
        var f = new Svf();
        f.Set(2600f, 0.6f, rate);
        float ph = 0f;
        var tone = new Decay(rate, 0.045f);
        var drop = new Decay(rate, 0.01f);
        var rattle = new Decay(rate, 0.07f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            f.Process(noise.Next());
            float tail = 1f - (float)i / n;
            float body = Osc.FastSine(ph) * tone.Next() * 0.6f;
            ph += (185f + 40f * drop.Next()) / rate; if (ph >= 1f) ph -= 1f;
            float env = MathF.Min(1f, t / 0.0008f) * tail;
            b.Add(s0 + i, (f.band * 1.6f * rattle.Next() + body) * env * vel);
        }
    }

    /// <summary>
    /// One noise stream shaped by an envelope of bursts. Crowd passes a different seed for each
    /// clap so that they don't all sound alike.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Clap(SoundBuffer b, double start, float vel, uint seed = 9)
    {
        int rate = b.rate;
        int n = (int)(0.22f * rate);
        int s0 = (int)Math.Round(start * rate);
        var noise = new Noise(seed);
        var f = new Svf();
        f.Set(1500f, 1.2f, rate);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            // Three quick bursts then the ring of the room.
            float bursts = 0f;
            // Bursts begin at 0, 11 and 22 ms. The tk test holds back those still to come: without
            // it the third would add exp(5.5), about 245, at the very start.
            for (int k = 0; k < 3; k++) { float tk = t - k * 0.011f; if (tk >= 0) bursts += MathF.Exp(-tk / 0.004f); }
            float env = (bursts + 0.5f * MathF.Exp(-t / 0.06f)) * MathF.Min(1f, t / 0.0008f) * (1f - (float)i / n);
            f.Process(noise.Next());
            b.Add(s0 + i, f.band * 2.2f * env * vel);
        }
    }

    /// <summary>
    /// An open hat differs from a closed one only in length and decay time; the noise and the
    /// filter are the same.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Hat(SoundBuffer b, double start, float vel, bool open = false, uint seed = 3)
    {
        int rate = b.rate;
        float len = open ? 0.32f : 0.06f;
        int n = (int)(len * rate);
        int s0 = (int)Math.Round(start * rate);
        var noise = new Noise(seed);
        var f = new Svf();
        f.Set(8200f, 0.8f, rate);
        var dec = new Decay(rate, open ? 0.09f : 0.016f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            f.Process(noise.Next());
            float env = MathF.Min(1f, t / 0.0006f) * dec.Next() * (1f - (float)i / n);
            b.Add(s0 + i, f.high * env * vel);
        }
    }

    /// <summary>
    /// Keeps some of the band output under the high-passed noise for body, and lasts 1.6 s, so
    /// start needs that much room before the end of the buffer if the whole tail is to be heard.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Crash(SoundBuffer b, double start, float vel, uint seed = 21)
    {
        int rate = b.rate;
        int n = (int)(1.6f * rate);
        int s0 = (int)Math.Round(start * rate);
        var noise = new Noise(seed);
        var f = new Svf();
        f.Set(5200f, 0.5f, rate);
        var dec = new Decay(rate, 0.45f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            f.Process(noise.Next());
            float env = MathF.Min(1f, t / 0.001f) * dec.Next() * (1f - (float)i / n);
            b.Add(s0 + i, (f.high * 0.8f + f.band * 0.3f) * env * vel);
        }
    }
}
