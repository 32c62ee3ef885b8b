namespace Stuntway.Platform.Engine;

/// <summary>
/// A continuous generated sound (an engine's hum): the backend asks <see cref="Fill"/> for blocks of samples on the
/// main thread between frames, while the game sets <see cref="frequency"/> and <see cref="loudness"/> every frame.
/// The default fill is a few harmonics of <see cref="frequency"/> with a little roughness; give <see cref="filler"/> to
/// make another sound. Heard at <c>volume x loudness x</c> the effective listener volume while playing.
/// </summary>
public sealed class AudioStream : AudioSource
{
    public int sampleRate = 44100;
    /// <summary>Fundamental frequency in Hz.</summary>
    public float frequency = 60f;
    /// <summary>0 to 1, applied inside the generated signal.</summary>
    public float loudness = 1f;
    /// <summary>Free parameters for a custom filler (load, rpm share, ...).</summary>
    public float param0, param1;
    /// <summary>Custom generator: fills the mono buffer, continuing from the stream's state.</summary>
    public Action<AudioStream, Span<float>>? filler;
    /// <summary>Phase of the default generator, in cycles (0..1); kept between calls so blocks join smoothly.</summary>
    public double phase;
    uint noise = 0x9E3779B9u;
    float smoothedFrequency = -1f, smoothedLoudness = -1f;

    public AudioStream() { playOnAwake = false; }
    internal override bool isStream => true;

    /// <summary>Starts the stream (it has no clip; it runs until stopped).</summary>
    public void PlayStream() => Play();

    /// <summary>Fills a mono buffer at <see cref="sampleRate"/>.</summary>
    public void Fill(Span<float> buffer)
    {
        if (filler != null) { filler(this, buffer); return; }
        if (smoothedFrequency < 0) { smoothedFrequency = frequency; smoothedLoudness = loudness; }
        double dt = 1.0 / sampleRate;
        // Glide towards the targets across the block so parameter steps do not click.
        float f0 = smoothedFrequency, l0 = smoothedLoudness;
        float f1 = Math.Max(1f, frequency), l1 = Mathf.Clamp01(loudness);
        int n = buffer.Length;
        for (int i = 0; i < n; i++)
        {
            float k = n > 1 ? (float)i / (n - 1) : 1f;
            float f = f0 + (f1 - f0) * k, l = l0 + (l1 - l0) * k;
            phase += f * dt;
            if (phase >= 1.0) phase -= Math.Floor(phase);
            double a = phase * 2 * Math.PI;
            noise = noise * 1664525u + 1013904223u;
            float rough = ((noise >> 9) / 8388608f - 1f) * 0.08f;
            float s = (float)(0.55 * Math.Sin(a) + 0.25 * Math.Sin(2 * a) + 0.12 * Math.Sin(3 * a) + 0.06 * Math.Sin(5 * a));
            buffer[i] = (s + rough) * l * 0.8f;
        }
        smoothedFrequency = f1; smoothedLoudness = l1;
    }
}
