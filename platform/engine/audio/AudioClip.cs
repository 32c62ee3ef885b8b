namespace Stuntway.Platform.Engine;

/// <summary>A sound as PCM float samples in -1..1, mono or stereo (interleaved left, right), at a sample rate.</summary>
public sealed class AudioClip
{
    public string name;
    /// <summary>Interleaved samples: <see cref="samples"/> x <see cref="channels"/> values.</summary>
    public float[] data { get; }
    public int channels { get; }
    /// <summary>Samples a second.</summary>
    public int frequency { get; }
    /// <summary>Sample frames (one value per channel each).</summary>
    public int samples => data.Length / channels;
    /// <summary>Duration in seconds.</summary>
    public float length => (float)samples / frequency;

    AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name; this.data = data; this.channels = channels; this.frequency = frequency;
    }

    /// <summary>Makes a clip from interleaved samples (the array is kept, not copied).</summary>
    public static AudioClip Create(string name, float[] data, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "a clip is mono or stereo");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "sample rate must be positive");
        if (data.Length == 0 || data.Length % channels != 0) throw new ArgumentException($"clip '{name}' needs a whole, non-zero number of sample frames", nameof(data));
        return new AudioClip(name, data, channels, frequency);
    }

    public override string ToString() => $"AudioClip '{name}' ({length:0.###} s, {channels} ch, {frequency} Hz)";
}
