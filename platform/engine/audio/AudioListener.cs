namespace Stuntway.Platform.Engine;

/// <summary>
/// The point sound is heard from. What is heard is the global <see cref="volume"/> while at least one listener is
/// enabled on an active object, and silence otherwise (<see cref="Audio.EffectiveVolume"/>).
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>The global listener volume of the current engine, 0 to 1.</summary>
    public static float volume
    {
        get => AudioSystem.Current.listenerVolume;
        set => AudioSystem.Current.listenerVolume = value;
    }

    protected override void OnEnable() => AudioSystem.For(gameObject.engine).AddListener(this);
    protected override void OnDisable() => AudioSystem.For(gameObject.engine).RemoveListener(this);
}
