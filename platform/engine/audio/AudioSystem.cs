namespace Stuntway.Platform.Engine;

/// <summary>One sound started with <see cref="AudioSource.PlayOneShot"/>; it plays to its end.</summary>
public readonly struct OneShot
{
    public readonly AudioSource source;
    public readonly AudioClip clip;
    public readonly float volumeScale;
    /// <summary>Counts up across all one-shots, so a backend plays those above the last serial it saw.</summary>
    public readonly long serial;
    public readonly double endsAt;
    public OneShot(AudioSource source, AudioClip clip, float volumeScale, long serial, double endsAt)
    { this.source = source; this.clip = clip; this.volumeScale = volumeScale; this.serial = serial; this.endsAt = endsAt; }
}

/// <summary>
/// The audio state of one engine: the live sources, the listeners, the global volume and the one-shots in flight.
/// Made with the engine; at its place in the frame (<see cref="EngineSystems.Audio"/>) it moves every playing source
/// on by the frame's real time.
/// The backend reads <see cref="sources"/> (allocation-free: a span), compares each source's serials with what it
/// last saw, and plays the <see cref="oneShots"/> whose serial is new.
/// </summary>
public sealed class AudioSystem : IFrameSystem
{
    readonly GameEngine engine;
    readonly List<AudioSource> live = new();
    readonly List<AudioListener> listeners = new();
    readonly List<OneShot> shots = new();
    float _volume = 1f;
    long shotSerial;

    internal AudioSystem(GameEngine engine) { this.engine = engine; }

    /// <summary>The engine's audio system (made with the engine).</summary>
    public static AudioSystem For(GameEngine engine) => engine.GetService<AudioSystem>()!;

    void IFrameSystem.RunFrame() => Advance();

    public static AudioSystem Current => For(GameEngine.Current);

    public float listenerVolume { get => _volume; set => _volume = float.IsNaN(value) ? 0f : Mathf.Clamp01(value); }
    /// <summary>Whether an enabled listener on an active object exists.</summary>
    public bool anyListener
    {
        get { foreach (var l in listeners) if (l.isActiveAndEnabled) return true; return false; }
    }
    /// <summary>The volume everything is played at, over the listener volume (the settings' master volume), 0 to 1.</summary>
    public float masterVolume { get => _master; set => _master = float.IsNaN(value) ? 0f : Mathf.Clamp01(value); }
    float _master = 1f;
    /// <summary>No sound while the window does not have the focus (<see cref="DeviceState.windowFocused"/>).</summary>
    public bool muteUnfocused;
    /// <summary>Whether the sound is off now because the window lost the focus.</summary>
    public bool mutedForFocus => muteUnfocused && !engine.Device.windowFocused;
    /// <summary>What is heard: the global volume times the master volume while a listener is on and the sound is not
    /// muted for the window's focus, else 0.</summary>
    public float effectiveVolume => anyListener && !mutedForFocus ? _volume * _master : 0f;

    /// <summary>Enabled sources on active objects (playing or not).</summary>
    public ReadOnlySpan<AudioSource> sources => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(live);
    /// <summary>One-shots started and not yet over (by real time).</summary>
    public ReadOnlySpan<OneShot> oneShots => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(shots);
    public long lastOneShotSerial => shotSerial;

    internal void AddSource(AudioSource s) { if (!live.Contains(s)) live.Add(s); }
    internal void RemoveSource(AudioSource s)
    {
        live.Remove(s);
        // A loop, not a predicate: a source switched off in play (a sound of the finish) makes no closure.
        for (int i = shots.Count - 1; i >= 0; i--) if (shots[i].source == s) shots.RemoveAt(i);
    }
    internal void AddListener(AudioListener l) { if (!listeners.Contains(l)) listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    internal void AddOneShot(AudioSource s, AudioClip clip, float volumeScale)
        => shots.Add(new OneShot(s, clip, volumeScale, ++shotSerial, engine.Clock.realTime + clip.length / Math.Max(1e-3, Math.Abs(s.pitch))));

    void Advance()
    {
        double dt = engine.Clock.unscaledDeltaTime;
        for (int i = 0; i < live.Count; i++) live[i].Advance(dt);
        double now = engine.Clock.realTime;
        for (int i = shots.Count - 1; i >= 0; i--) if (shots[i].endsAt <= now) shots.RemoveAt(i);
    }
}
