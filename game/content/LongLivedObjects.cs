using Stuntway.Game.Audio;
using Stuntway.Game.Content.Sound;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Content;

/// <summary>
/// The two objects that live for the whole run: the coin wallet and the sound manager. The scene that holds them
/// (the splash, and the menu when the game starts straight at it) calls these every time it is built; the first
/// copy stays and every later copy removes itself, so calling them again on a reload is right and harmless.
/// </summary>
public static class LongLivedObjects
{
    public const string WalletName = "MyStoreHandler";
    public const string SoundManagerName = "SoundManager";

    /// <summary>Both, in one call.</summary>
    public static void Create()
    {
        CreateWallet();
        CreateSoundManager();
    }

    public static MyStoreHandler CreateWallet()
    {
        var go = new GameObject(WalletName);
        var w = go.AddComponent<MyStoreHandler>();
        w.costOfProduct = StorePrices.Cars();
        w.costOfColors = StorePrices.Colors();
        w.costOfDecles = StorePrices.Decles();
        w.totalRewardsPerLevel = StorePrices.LevelRewards();
        w.videoReward = StorePrices.VideoReward;
        return w;
    }

    /// <summary>The manager with its listener and its four children (music, unused, effects, result) and every clip.</summary>
    public static SoundManager_Script CreateSoundManager()
    {
        var go = new GameObject(SoundManagerName);
        go.AddComponent<AudioListener>();
        Source(go, "Music", loop: true);
        new GameObject("Unused", go.transform);
        Source(go, "Effects", loop: false);
        Source(go, "Result", loop: false);
        var m = go.AddComponent<SoundManager_Script>();
        m.mmSound = GameSounds.Clip(SoundBank.MenuMusic);
        m.gpSound = GameSounds.Clip(SoundBank.GameplayMusic);
        m.buttonClick = GameSounds.Clip(SoundBank.ButtonClick);
        m.levelFail = GameSounds.Clip(SoundBank.LevelFail);
        m.levelComplete = GameSounds.Clip(SoundBank.LevelComplete);
        m.transitionSound = GameSounds.Clip(SoundBank.Transition);
        m.crowd = GameSounds.Clip(SoundBank.Crowd);
        m.countdown = GameSounds.Clip(SoundBank.Countdown);
        m.coins = GameSounds.Clip(SoundBank.Coins);
        m.carUnlock = GameSounds.Clip(SoundBank.CarUnlock);
        m.carStart = GameSounds.Clip(SoundBank.CarStart);
        return m;
    }

    static void Source(GameObject parent, string name, bool loop)
    {
        var s = new GameObject(name, parent.transform).AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.loop = loop;
    }
}
