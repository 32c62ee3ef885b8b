namespace Stuntway.Platform.Engine;

/// <summary>
/// Plays a clip. The play position runs on real time (it ignores the time scale, so music and jingles go on when the
/// game is slowed), times the absolute pitch (pitch 2 plays twice as fast, as the backend plays it). A clip that is not
/// looping stops at its end: <see cref="isPlaying"/> turns false on the first frame at or past its length.
/// Disabling the source or deactivating its object stops it.
/// <para>For the backend: <see cref="playSerial"/> changes on every Play, Stop, Pause, UnPause and clip change
/// (restart its voice from <see cref="time"/> when it changed), <see cref="settingsVersion"/> on volume, pitch, loop and
/// mute changes. One-shots are listed by <see cref="AudioSystem"/>. <see cref="backendData"/> is the backend's own slot.</para>
/// </summary>
public class AudioSource : Behaviour
{
    AudioClip? _clip;
    float _volume = 1f, _pitch = 1f;
    bool _loop, _mute;
    double _time;
    bool _playing, _paused;

    public bool playOnAwake = true;
    public int playSerial { get; private set; }
    public int settingsVersion { get; private set; }
    public object? backendData;

    public AudioClip? clip
    {
        get => _clip;
        set { if (_clip == value) return; _clip = value; _playing = false; _paused = false; _time = 0; playSerial++; }
    }
    public float volume { get => _volume; set { _volume = Mathf.Clamp01(value); settingsVersion++; } }
    public float pitch { get => _pitch; set { _pitch = float.IsNaN(value) ? 1f : value; settingsVersion++; } }
    public bool loop { get => _loop; set { _loop = value; settingsVersion++; } }
    public bool mute { get => _mute; set { _mute = value; settingsVersion++; } }

    /// <summary>Playing now (false while paused and after a non-looping clip has ended).</summary>
    public bool isPlaying => _playing && !_paused;
    public bool isPaused => _playing && _paused;
    /// <summary>Play position in seconds.</summary>
    public float time
    {
        get => (float)_time;
        set { _time = _clip == null ? 0 : Math.Clamp(value, 0, _clip.length); playSerial++; }
    }

    public AudioSystem system => AudioSystem.For(gameObject.engine);
    /// <summary>Generated sound without a clip (see <see cref="AudioStream"/>).</summary>
    internal virtual bool isStream => false;

    /// <summary>Plays the clip from its start (again from the start when already playing).</summary>
    public void Play()
    {
        _time = 0; _paused = false; playSerial++;
        _playing = (_clip != null || isStream) && isActiveAndEnabled;
    }

    public void Stop()
    {
        if (!_playing && _time == 0) return;
        _playing = false; _paused = false; _time = 0; playSerial++;
    }

    public void Pause() { if (_playing && !_paused) { _paused = true; playSerial++; } }
    public void UnPause() { if (_playing && _paused) { _paused = false; playSerial++; } }

    /// <summary>Plays a clip once over whatever this source plays, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip == null || !isActiveAndEnabled) return;
        system.AddOneShot(this, clip, Mathf.Clamp01(volumeScale));
    }

    protected override void OnEnable()
    {
        system.AddSource(this);
        if (playOnAwake && (_clip != null || isStream)) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        system.RemoveSource(this);
    }

    /// <summary>Moves the play position on by <paramref name="realSeconds"/>.</summary>
    internal void Advance(double realSeconds)
    {
        if (!_playing || _paused) return;
        if (_clip == null) { _time += realSeconds; return; }
        _time += realSeconds * Math.Abs(_pitch);
        double len = _clip.length;
        if (_time < len) return;
        if (_loop && len > 0) _time %= len;
        else { _playing = false; _time = 0; playSerial++; }
    }
}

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
