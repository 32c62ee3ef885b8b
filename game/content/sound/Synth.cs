using System.Runtime.CompilerServices;

namespace Stuntway.Game.Content.Sound;

/// <summary>
/// A mono sample buffer that voices are mixed into. A looping buffer wraps: whatever runs past its end continues at its
/// start, so a loop rendered into it joins without a seam.
/// </summary>
public sealed class SoundBuffer
{
    public readonly float[] data;
    public readonly int rate;
    public readonly bool wraps;

    public SoundBuffer(double seconds, int rate, bool wraps)
    {
        this.rate = rate;
        this.wraps = wraps;
        data = new float[Math.Max(1, (int)Math.Round(seconds * rate))];
    }

    public int Length => data.Length;
    public double Seconds => data.Length / (double)rate;

    /// <summary>Adds <paramref name="v"/> at sample <paramref name="i"/> (wrapping, or dropped past the end).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(int i, float v)
    {
        int n = data.Length;
        if (wraps)
        {
            if ((uint)i >= (uint)n) { i %= n; if (i < 0) i += n; }
            data[i] += v;
        }
        else if ((uint)i < (uint)n) data[i] += v;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void MixFrom(SoundBuffer other, float gain)
    {
        for (int i = 0; i < data.Length && i < other.data.Length; i++) data[i] += other.data[i] * gain;
    }

    public float Peak()
    {
        float p = 0;
        foreach (var v in data) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    /// <summary>Scales the buffer so its peak is <paramref name="peak"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Normalize(float peak)
    {
        float p = Peak();
        if (p <= 0) return;
        float k = peak / p;
        for (int i = 0; i < data.Length; i++) data[i] *= k;
    }

    /// <summary>Removes any constant offset (a loop's mean is subtracted; otherwise the first sample stays put).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void RemoveDc()
    {
        double sum = 0;
        foreach (var v in data) sum += v;
        float mean = (float)(sum / data.Length);
        for (int i = 0; i < data.Length; i++) data[i] -= mean;
    }

    /// <summary>
    /// Feedback echo. On a looping buffer the echo of the end sounds at the start: after one pass only the first
    /// stretch read silence where the end should have been, so that stretch is worked out again (as many times as
    /// an echo chain wraps round the loop) until the correction has died away in the feedback.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Echo(double delaySeconds, float feedback, float wet)
    {
        int n = data.Length;
        int d = Math.Clamp((int)(delaySeconds * rate), 1, n);
        var echo = new float[n];
        // echo[i] = dry[i - d] + feedback * echo[i - d]
        for (int i = d; i < n; i++) echo[i] = data[i - d] + feedback * echo[i - d];
        if (wraps)
        {
            // An echo chain dies away (below 1e-6) within this many repeats; it reaches this far past the seam and
            // crosses the seam again once for every loop length it spans.
            int hops = feedback <= 0f ? 1 : (int)Math.Ceiling(Math.Log(1e-6) / Math.Log(Math.Min(feedback, 0.99f))) + 1;
            long reach = (long)hops * d;
            int redo = (int)Math.Min(n, reach);
            int passes = (int)Math.Min(hops, reach / n + 1);
            for (int pass = 0; pass < passes; pass++)
                for (int i = 0; i < redo; i++)
                {
                    int j = i - d; if (j < 0) j += n;
                    echo[i] = data[j] + feedback * echo[j];
                }
        }
        for (int i = 0; i < n; i++) data[i] += echo[i] * wet;
    }

    /// <summary>Gentle saturation above <paramref name="knee"/>: keeps peaks below 1 without hard edges.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SoftLimit(float knee = 0.7f)
    {
        float room = 1f - knee;
        for (int i = 0; i < data.Length; i++)
        {
            float v = data[i], a = Math.Abs(v);
            if (a <= knee) continue;
            float over = (a - knee) / room;
            data[i] = Math.Sign(v) * (knee + room * MathF.Tanh(over));
        }
    }
}

/// <summary>
/// Attack, exponential decay towards a sustain level while held, then a straight release to exact zero, worked out
/// sample by sample (no exponentials per sample).
/// </summary>
public struct Envelope
{
    readonly float attack, sustain, release, gate, dt, decayMul;
    float t, dec, lvl, relFrom;

    public Envelope(int rate, float gate, float attack, float decay, float sustain, float release)
    {
        dt = 1f / rate;
        this.gate = gate; this.attack = Math.Max(attack, dt); this.sustain = sustain; this.release = Math.Max(release, dt);
        decayMul = MathF.Exp(-dt / Math.Max(decay, dt));
        t = 0f; dec = 1f; lvl = 0f; relFrom = -1f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        float now = t;
        t += dt;
        if (now < gate)
        {
            if (now < attack) lvl = now / attack;
            else { lvl = sustain + (1f - sustain) * dec; dec *= decayMul; }
            return lvl;
        }
        if (relFrom < 0f) relFrom = lvl;
        float k = 1f - (now - gate) / release;
        return k <= 0f ? 0f : relFrom * k;
    }
}

/// <summary>An exponential fall from 1 by a time constant, one multiply a sample.</summary>
public struct Decay
{
    readonly float mul;
    float v;
    public Decay(int rate, float tau) { mul = MathF.Exp(-1f / (Math.Max(tau, 1e-5f) * rate)); v = 1f; }
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next() { float r = v; v *= mul; return r; }
}

/// <summary>Deterministic white noise (xorshift), so every start-up makes the same sounds.</summary>
public struct Noise
{
    uint s;
    public Noise(uint seed) { s = seed == 0 ? 0x9E3779B9u : seed; }
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        return (s >> 8) * (2f / 16777216f) - 1f;
    }
    /// <summary>Uniform in [0, 1).</summary>
    public float Unit() => (Next() + 1f) * 0.5f;
}

/// <summary>State-variable filter (trapezoidal): low, band and high pass at once; stable while the cutoff moves.</summary>
public struct Svf
{
    float ic1, ic2, a1, a2, a3, k;
    public float low, band, high;

    public void Set(float cutoff, float q, int rate)
    {
        cutoff = Math.Clamp(cutoff, 10f, rate * 0.45f);
        float g = MathF.Tan(MathF.PI * cutoff / rate);
        k = 1f / Math.Max(0.05f, q);
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Process(float v0)
    {
        float v3 = v0 - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2f * v1 - ic1;
        ic2 = 2f * v2 - ic2;
        low = v2; band = v1; high = v0 - k * v1 - v2;
    }
}

/// <summary>Oscillator shapes with the step corrections that keep them free of aliasing whistles.</summary>
public static class Osc
{
    static float Blep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Saw(float phase, float dt) => 2f * phase - 1f - Blep(phase, dt);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Pulse(float phase, float dt, float width = 0.5f)
    {
        float v = phase < width ? 1f : -1f;
        v += Blep(phase, dt);
        float p2 = phase - width; if (p2 < 0f) p2 += 1f;
        v -= Blep(p2, dt);
        return v;
    }

    const int TableSize = 4096;
    static readonly float[] sine = MakeSine();
    static float[] MakeSine()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return t;
    }

    /// <summary>Sine of a phase in cycles (any value), by an interpolated table: about 1e-6 from the true sine.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float FastSine(float phase)
    {
        // Phases here stay within a few cycles of zero; the offset keeps them positive for the cast.
        float x = (phase + 16f) * TableSize;
        int i = (int)x;
        float f = x - i;
        i &= TableSize - 1;
        var t = sine;
        return t[i] + (t[i + 1] - t[i]) * f;
    }

    public static float Triangle(float phase) => phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase;
    public static float Sine(float phase) => MathF.Sin(phase * 2f * MathF.PI);
}

/// <summary>Note names and pitches.</summary>
public static class Pitch
{
    static readonly Dictionary<char, int> Steps = new() { ['C'] = 0, ['D'] = 2, ['E'] = 4, ['F'] = 5, ['G'] = 7, ['A'] = 9, ['B'] = 11 };

    /// <summary>"A4" = 69, "C#5" = 73, "Bb3" = 58.</summary>
    public static int Midi(string name)
    {
        int i = 0;
        int n = Steps[char.ToUpperInvariant(name[i++])];
        while (i < name.Length && (name[i] == '#' || name[i] == 'b'))
            n += name[i++] == '#' ? 1 : -1;
        int octave = int.Parse(name.AsSpan(i));
        return 12 * (octave + 1) + n;
    }

    public static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);
    public static float Hz(string name) => Hz(Midi(name));
}

/// <summary>One note of a written line: start and length in steps, pitch as a MIDI number.</summary>
public readonly record struct Note(int start, int length, int midi);

/// <summary>
/// A line of notes written as text: "A4:2 C5 E5:3 . G4" — each token a note name with its length in steps
/// (default 1) or "." for a rest of one step ("._3" or ".:3" for longer).
/// </summary>
public static class Score
{
    public static List<Note> Line(string text, int offset = 0, int transpose = 0)
    {
        var notes = new List<Note>();
        int pos = offset;
        foreach (var tok in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = tok.Split(':');
            int len = parts.Length > 1 ? int.Parse(parts[1]) : 1;
            if (parts[0] != ".") notes.Add(new Note(pos, len, Pitch.Midi(parts[0]) + transpose));
            pos += len;
        }
        return notes;
    }

    public static int Length(string text)
    {
        int n = 0;
        foreach (var tok in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = tok.Split(':');
            n += parts.Length > 1 ? int.Parse(parts[1]) : 1;
        }
        return n;
    }

    /// <summary>A chord given as note names joined by '-': "C4-E4-G4".</summary>
    public static int[] Chord(string text) => text.Split('-').Select(Pitch.Midi).ToArray();
}
