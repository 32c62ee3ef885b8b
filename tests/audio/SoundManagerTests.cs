/*
 * Runs the sound manager in a headless engine and checks which source plays which clip, how
 * volumes travel between sliders, sources and stored settings, and what survives a scene change.
 * Host registers a menu scene that creates the manager and a level scene that uses one already
 * there, so scene 1 has to be loaded first for the level to play music. The manager instance, the
 * listener volume and Prefs are reached through statics, so each test builds and disposes a host
 * of its own, and the shared collection keeps these tests from running beside others in it.
 */
using System.Numerics;
using Stuntway.Game.Audio;
using Stuntway.Game.Content;
using Stuntway.Game.Content.Sound;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.Audio;

/// <summary>What the menu does with the sound manager when it starts: music, sliders, saved volumes, then 0.3.</summary>
sealed class MenuSoundStart : Behaviour
{
    /// <summary>
    /// Host assigns these after adding the component, and Start hands them to the manager, so Start
    /// has to run later than the scene builder.
    /// </summary>
    public Slider? volume, music;
    protected override void Start()
    {
        var sm = SoundManager_Script._instance!;
        sm.playMusic_Sound(sm.mmSound, 1);
        // The sliders are bound before the volumes are set, because the two setters also move the
        // slider the manager holds.
        sm.volumeSilder = volume;
        sm.musicSilder = music;
        sm.set_AudioListinerVolume(Prefs.GetFloat(PrefKeys.savedVolume, PrefKeys.savedVolumeDefault));
        sm.set_AudioListinerMusic(Prefs.GetFloat(PrefKeys.savedMusicVolume, PrefKeys.savedMusicVolumeDefault));
        // Replaces the level that the music setter has just put on the source, so it has to come
        // last. The slider keeps showing the saved value while the source plays at 0.3.
        sm.musicSource.volume = 0.3f;
    }
}

[Collection("engine")]
public class SoundManagerTests
{
    /// <summary>Scene 1: a menu holding the sound manager, with two sliders bound as the settings screen binds them.
    /// Scene 2: a level, which plays its music at 0.5.</summary>
    static HeadlessHost Host(IPrefsStore? prefs = null)
    {
        var host = new HeadlessHost(new HeadlessOptions { prefs = prefs });
        host.Engine.Scenes.Register(1, _ =>
        {
            // Runs on each visit to the menu, also when the manager of an earlier visit is still
            // alive.
            LongLivedObjects.CreateSoundManager();
            var canvas = WidgetFactory.Canvas("MenuCanvas");
            var menu = new GameObject("Menu").AddComponent<MenuSoundStart>();
            menu.volume = WidgetFactory.Slider(canvas.transform, "volumeSlider", new Vector2(0.5f, 0.4f), new Vector2(400, 40));
            menu.music = WidgetFactory.Slider(canvas.transform, "musicSlider", new Vector2(0.5f, 0.6f), new Vector2(400, 40));
            // The listeners look the manager up when a slider moves instead of capturing one here,
            // so after a reload they reach the manager that stayed and not the discarded copy.
            menu.volume.onValueChanged.AddListener(_ => SoundManager_Script._instance!.changeVolume());
            menu.music.onValueChanged.AddListener(_ => SoundManager_Script._instance!.changeMusic_Vol());
        });
        host.Engine.Scenes.Register(2, _ =>
        {
            var sm = SoundManager_Script._instance;
            // Without an earlier visit to the menu there is no manager, and the level starts
            // without music.
            if (sm == null) return;
            sm.playMusic_Sound(sm.gpSound, 0.5f);
            // This switches off the component on the manager. The static AudioListener.volume is
            // separate and keeps its value, as the slider test checks after loading this scene.
            sm.listener!.enabled = false;
            sm.musicSource.loop = true;
        });
        return host;
    }

    static SoundManager_Script Sm => SoundManager_Script._instance!;
    /// <summary>
    /// Searched for on each use, because a load of scene 1 brings a new menu with new sliders. A
    /// reference kept across the load would point at the old one.
    /// </summary>
    static MenuSoundStart Menu => EngineObject.FindObjectOfType<MenuSoundStart>()!;

    [Fact]
    public void The_manager_carries_the_listener_and_its_sources_at_fixed_child_positions()
    {
        using var host = Host();
        host.Load(1);
        var t = Sm.transform;
        Assert.NotNull(Sm.GetComponent<AudioListener>());
        // The child order is a contract, since other code finds the sources by index. Child 1 has
        // no source but holds its place: without it, the effects and result sources would move
        // down by one.
        Assert.Equal(4, t.childCount);
        Assert.Same(Sm.musicSource, t.GetChild(0).gameObject.GetComponent<AudioSource>());
        Assert.Null(t.GetChild(1).gameObject.GetComponent<AudioSource>());
        Assert.Same(Sm.effectsSource, t.GetChild(2).gameObject.GetComponent<AudioSource>());
        Assert.Same(Sm.resultSource, t.GetChild(3).gameObject.GetComponent<AudioSource>());
        AudioClip?[] clips = [Sm.mmSound, Sm.gpSound, Sm.buttonClick, Sm.levelFail, Sm.levelComplete, Sm.transitionSound,
                              Sm.crowd, Sm.countdown, Sm.coins, Sm.carUnlock, Sm.carStart];
        Assert.All(clips, c => Assert.True(c != null && c.length > 0));
        // Catches one clip assigned to two fields, which the check for null and length would let
        // through.
        Assert.Equal(clips.Length, clips.Distinct().Count());
    }

    /// <summary>Every play operation, by name: what it does and the child it plays on.</summary>
    static readonly Dictionary<string, (Action<SoundManager_Script> play, int child)> playOps = new()
    {
        ["buttonClickSound"] = (m => m.buttonClickSound(), SoundManager_Script.EffectsChild),
        ["CountDownEffect"] = (m => m.CountDownEffect(), SoundManager_Script.EffectsChild),
        ["TransionSound"] = (m => m.TransionSound(), SoundManager_Script.EffectsChild),
        ["CoinAddupSound"] = (m => m.CoinAddupSound(), SoundManager_Script.EffectsChild),
        ["CarUnlockedSound"] = (m => m.CarUnlockedSound(), SoundManager_Script.EffectsChild),
        ["CarStartSound"] = (m => m.CarStartSound(), SoundManager_Script.EffectsChild),
        ["levelFail"] = (m => m.levelFail_Or_CompleteSound(m.levelFail), SoundManager_Script.ResultChild),
        ["levelComplete"] = (m => m.levelFail_Or_CompleteSound(m.levelComplete), SoundManager_Script.ResultChild),
        ["mmSound"] = (m => m.playMusic_Sound(m.mmSound, 1f), SoundManager_Script.MusicChild),
        ["gpSound"] = (m => m.playMusic_Sound(m.gpSound, 0.5f), SoundManager_Script.MusicChild),
        ["crowd"] = (m => m.Crowd_Sound(m.crowd, 0.07f), SoundManager_Script.MusicChild),
    };

    /// <summary>
    /// Pairs each key of playOps with the bank name its clip must carry. A swapped clip would still
    /// play, so checking isPlaying alone would miss it.
    /// </summary>
    [Theory]
    [InlineData("buttonClickSound", SoundBank.ButtonClick)]
    [InlineData("CountDownEffect", SoundBank.Countdown)]
    [InlineData("TransionSound", SoundBank.Transition)]
    [InlineData("CoinAddupSound", SoundBank.Coins)]
    [InlineData("CarUnlockedSound", SoundBank.CarUnlock)]
    [InlineData("CarStartSound", SoundBank.CarStart)]
    [InlineData("levelFail", SoundBank.LevelFail)]
    [InlineData("levelComplete", SoundBank.LevelComplete)]
    [InlineData("mmSound", SoundBank.MenuMusic)]
    [InlineData("gpSound", SoundBank.GameplayMusic)]
    [InlineData("crowd", SoundBank.Crowd)]
    public void Each_play_operation_starts_its_own_sound_on_its_own_source(string op, string sound)
    {
        using var host = Host();
        host.Load(1);
        // After this frame the menu's Start has run. Were it to run later, its menu music would
        // replace what the music operations put on the same source.
        host.Frame();
        var (play, child) = playOps[op];
        play(Sm);
        var source = Sm.transform.GetChild(child).gameObject.GetComponent<AudioSource>()!;
        Assert.Equal(sound, source.clip?.name);
        Assert.True(source.isPlaying);
        // Read without a frame in between, so the position can be compared with exactly 0.
        Assert.Equal(0f, source.time);
    }

    [Fact]
    public void On_a_fresh_install_the_menu_music_plays_at_0_3_with_both_sliders_at_1_and_nothing_stored()
    {
        using var host = Host();
        host.Load(1);
        host.Frame();
        Assert.True(Sm.musicSource.isPlaying);
        Assert.Same(Sm.mmSound, Sm.musicSource.clip);
        Assert.Equal(0.3f, Sm.musicSource.volume);
        // The sliders show the defaults of 1 while the music source is at 0.3, so the music slider
        // and the source differ until one of them is set again.
        Assert.Equal((1f, 1f), (Menu.volume!.value, Menu.music!.value));
        Assert.Equal(1f, AudioListener.volume);
        // Reading a setting with its default must not write it.
        Assert.False(Prefs.HasKey(PrefKeys.savedVolume));
        Assert.False(Prefs.HasKey(PrefKeys.savedMusicVolume));
    }

    [Fact]
    public void Moving_the_sliders_sets_and_stores_the_volumes_and_the_next_menu_start_restores_them()
    {
        using var host = Host();
        host.Load(1);
        host.Frame();
        // Assigning value raises onValueChanged, so the listeners from Host apply and store the
        // volume at once, and no frame is needed before the checks.
        Menu.volume!.value = 0.4f;
        Menu.music!.value = 0.2f;
        Assert.Equal(0.4f, AudioListener.volume);
        Assert.Equal(0.4f, Prefs.GetFloat(PrefKeys.savedVolume));
        Assert.Equal(0.2f, Sm.musicSource.volume);
        Assert.Equal(0.2f, Prefs.GetFloat(PrefKeys.savedMusicVolume));

        // A level plays its music at 0.5 whatever the music setting.
        host.Engine.Scenes.LoadScene(2);
        host.Frame();
        Assert.Same(Sm.gpSound, Sm.musicSource.clip);
        Assert.Equal(0.5f, Sm.musicSource.volume);
        Assert.Equal(0.4f, AudioListener.volume);

        // Back in the menu: the sliders show the saved values, the listener is at 0.4, the music at 0.3 again.
        host.Engine.Scenes.LoadScene(1);
        // The checks below need the new menu's Start to have run, since it binds the new sliders
        // and restores the saved values.
        host.Frame();
        host.Frame();
        Assert.Equal((0.4f, 0.2f), (Menu.volume!.value, Menu.music!.value));
        // The manager outlived the first menu, so it must have let go of that menu's slider and
        // taken the new one.
        Assert.Same(Menu.volume, Sm.volumeSilder);
        Assert.Equal(0.4f, AudioListener.volume);
        Assert.Equal(0.3f, Sm.musicSource.volume);
    }

    [Fact]
    public void Setting_the_volumes_from_code_moves_the_sliders_but_stores_nothing()
    {
        using var host = Host();
        host.Load(1);
        host.Frame();
        Sm.set_AudioListinerVolume(0.7f);
        Sm.set_AudioListinerMusic(0.6f);
        Assert.Equal((0.7f, 0.7f), (AudioListener.volume, Menu.volume!.value));
        Assert.Equal((0.6f, 0.6f), (Sm.musicSource.volume, Menu.music!.value));
        // The setters move the sliders, but that movement must not end in a save. Otherwise
        // starting the menu would store settings the player never touched.
        Assert.False(Prefs.HasKey(PrefKeys.savedVolume));
        Assert.False(Prefs.HasKey(PrefKeys.savedMusicVolume));
    }

    [Fact]
    public void The_first_manager_stays_through_scene_loads_and_its_music_plays_on()
    {
        using var host = Host();
        host.Load(1);
        var first = Sm;
        // Gives the music a position to lose. The limit of 0.9 leaves some slack for the start of
        // playback within this second.
        host.AdvanceReal(1.0);
        float before = first.musicSource.time;
        Assert.True(before > 0.9f);

        host.Engine.Scenes.LoadScene(1);   // the menu again: a copy is made and removes itself
        host.Frame();
        host.Frame();
        Assert.Same(first, SoundManager_Script._instance);
        Assert.Single(EngineObject.FindObjectsOfType<SoundManager_Script>());
        // The new menu restarted the menu music from its beginning through the manager that stayed.
        Assert.True(first.musicSource.isPlaying);
        // The position was above 0.9 before the reload, so a value this small proves a restart. It
        // need not be 0, because frames have passed since then.
        Assert.True(first.musicSource.time < 0.1f);
    }

    [Fact]
    public void Each_source_plays_one_sound_a_new_one_cuts_the_last_and_resume_starts_over()
    {
        // One host serves the whole chain of steps, and later checks build on what earlier calls
        // left behind, down to the crowd's volume in the last line.
        using var host = Host();
        host.Load(1);
        // Gets the menu music going, which the result jingle must later leave playing.
        host.AdvanceReal(0.5);

        Sm.buttonClickSound();
        // Moves the click off its start, so a time of 0 after the second press means a restart and
        // not an ignored call.
        host.Frame();
        Sm.buttonClickSound();   // a second press restarts the click
        Assert.Equal(0f, Sm.effectsSource.time);
        Sm.CoinAddupSound();
        Assert.Same(Sm.coins, Sm.effectsSource.clip);
        // Cut by the next call before a frame has passed: the last sound asked for wins, with no
        // queue.
        Sm.CountDownEffect();
        Sm.CarStartSound();
        Assert.Same(Sm.carStart, Sm.effectsSource.clip);
        Assert.True(Sm.effectsSource.isPlaying);
        Sm.CarSopSound();
        Assert.False(Sm.effectsSource.isPlaying);

        // The result jingle has its own source and leaves the music alone.
        Sm.levelFail_Or_CompleteSound(Sm.levelComplete);
        Assert.True(Sm.resultSource.isPlaying);
        Assert.True(Sm.musicSource.isPlaying);
        Sm.Stop_levelFail_Or_CompleteSound();
        Assert.False(Sm.resultSource.isPlaying);

        // Pause and resume: the music starts again from its beginning.
        host.AdvanceReal(0.5);
        Sm.gp_Sound_Stop();
        Assert.False(Sm.musicSource.isPlaying);
        Sm.gp_Sound_Resume();
        Assert.True(Sm.musicSource.isPlaying);
        // The music had been running for more than half a second when it was stopped, so 0 rules
        // out a resume from the old position.
        Assert.Equal(0f, Sm.musicSource.time);

        // The crowd shares the music source, so it takes the place of the music and does not play
        // over it.
        Sm.Crowd_Sound(Sm.crowd, 0.07f);
        Assert.Equal((Sm.crowd, 0.07f), (Sm.musicSource.clip, Sm.musicSource.volume));
        // Takes a clip and a loop flag but no volume, so the crowd's 0.07 stays in force. A caller
        // that wants another level has to set it separately.
        Sm.otherGP_Sound(Sm.gpSound, false);
        Assert.False(Sm.musicSource.loop);
        Assert.Equal(0.07f, Sm.musicSource.volume);   // volume stays as last set
    }
}
