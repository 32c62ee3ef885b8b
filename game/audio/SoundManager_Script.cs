using Stuntway.Game.State;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Audio;

/// <summary>
/// The game's one sound player. Its object carries the listener; its children, by position, carry the sources:
/// 0 music (and the finish-line crowd), 1 not addressed, 2 effects, 3 result jingles. One sound plays per source, so a
/// new effect cuts off the one before. The first manager created stays (<see cref="_instance"/>) and survives scene
/// loads; later copies remove their own object.
/// </summary>
public sealed class SoundManager_Script : Behaviour
{
    /// <summary>The live sound manager of the running engine, or null before the first one is created (and without
    /// an engine). Kept in the engine (<see cref="Live"/>), so a new engine starts without one.</summary>
    public static SoundManager_Script? _instance
    {
        get => GameEngine.TryCurrent?.LocalIfMade<Live>()?.manager;
        set => GameEngine.Current.Local<Live>().manager = value;
    }

    /// <summary>The sound manager of one engine.</summary>
    public sealed class Live { public SoundManager_Script? manager; }

    public const int MusicChild = 0, UnusedChild = 1, EffectsChild = 2, ResultChild = 3;

    /// <summary>Master-volume slider (the menu hands over its own at every start).</summary>
    public Slider? volumeSilder;
    /// <summary>Music-volume slider (handed over the same way).</summary>
    public Slider? musicSilder;
    public AudioClip? mmSound;
    public AudioClip? gpSound;
    public AudioClip? buttonClick;
    public AudioClip? levelFail;
    public AudioClip? levelComplete;
    public AudioClip? transitionSound;
    public AudioClip? crowd;
    public AudioClip? countdown;
    public AudioClip? coins;
    public AudioClip? carUnlock;
    public AudioClip? carStart;

    protected override void Awake()
    {
        if (_instance == null || _instance.destroyed) _instance = this;
        else if (_instance != this) Destroy(gameObject);
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>The manager's listener, which the gameplay switches off and on.</summary>
    public AudioListener? listener => GetComponent<AudioListener>();
    /// <summary>The music source (child 0), whose looping the gameplay turns on.</summary>
    public AudioSource musicSource => SourceAt(MusicChild);
    public AudioSource effectsSource => SourceAt(EffectsChild);
    public AudioSource resultSource => SourceAt(ResultChild);

    AudioSource SourceAt(int child) => transform.GetChild(child).gameObject.GetComponent<AudioSource>()!;

    static void PlayOn(AudioSource source, AudioClip? clip)
    {
        source.clip = clip;
        source.Play();
    }

    // ---- Volumes ----

    /// <summary>Global listener volume := master slider; stores it under "savedVolume".</summary>
    public void changeVolume()
    {
        if (volumeSilder == null) return;
        float v = volumeSilder.value;
        AudioListener.volume = v;
        Prefs.SetFloat(PrefKeys.savedVolume, v);
    }

    /// <summary>Music source volume := music slider; stores it under "savedMusicVolume".</summary>
    public void changeMusic_Vol()
    {
        if (musicSilder == null) return;
        float v = musicSilder.value;
        musicSource.volume = v;
        Prefs.SetFloat(PrefKeys.savedMusicVolume, v);
    }

    /// <summary>Global listener volume := <paramref name="temp"/>, and the master slider moves there. Stores nothing.</summary>
    public void set_AudioListinerVolume(float temp)
    {
        AudioListener.volume = temp;
        volumeSilder?.SetValueWithoutNotify(temp);
    }

    /// <summary>Music source volume := <paramref name="temp"/>, and the music slider moves there. Stores nothing.</summary>
    public void set_AudioListinerMusic(float temp)
    {
        musicSource.volume = temp;
        musicSilder?.SetValueWithoutNotify(temp);
    }

    // ---- Music source ----

    public void playMusic_Sound(AudioClip? temp, float volume)
    {
        var s = musicSource;
        PlayOn(s, temp);
        s.volume = volume;
    }

    public void Crowd_Sound(AudioClip? temp, float volume)
    {
        var s = musicSource;
        PlayOn(s, temp);
        s.volume = volume;
    }

    public void otherGP_Sound(AudioClip? temp, bool t1)
    {
        var s = musicSource;
        PlayOn(s, temp);
        s.loop = t1;
    }

    public void gp_Sound_Stop() => musicSource.Stop();

    /// <summary>Starts the music source's clip again from its beginning.</summary>
    public void gp_Sound_Resume() => musicSource.Play();

    // ---- Effects source ----

    public void buttonClickSound() => PlayOn(effectsSource, buttonClick);
    public void CountDownEffect() => PlayOn(effectsSource, countdown);
    public void TransionSound() => PlayOn(effectsSource, transitionSound);
    public void CoinAddupSound() => PlayOn(effectsSource, coins);
    public void CarUnlockedSound() => PlayOn(effectsSource, carUnlock);
    public void CarStartSound() => PlayOn(effectsSource, carStart);
    public void CarSopSound() => effectsSource.Stop();

    // ---- Result source ----

    public void levelFail_Or_CompleteSound(AudioClip? temp) => PlayOn(resultSource, temp);
    public void Stop_levelFail_Or_CompleteSound() => resultSource.Stop();
}
