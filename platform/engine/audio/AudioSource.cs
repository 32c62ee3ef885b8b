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
