using System.Diagnostics;

namespace Stuntway.Game.Content.Sound;

/// <summary>One synthesised sound: mono float samples in -1..1.</summary>
public sealed class SynthSound
{
    public string name { get; }
    public float[] samples { get; }
    public int sampleRate { get; }
    /// <summary>True for sounds made to repeat seamlessly (the music and the crowd).</summary>
    public bool loops { get; }
    public double seconds => samples.Length / (double)sampleRate;

    public SynthSound(string name, float[] samples, int sampleRate, bool loops)
    {
        this.name = name; this.samples = samples; this.sampleRate = sampleRate; this.loops = loops;
    }
}

/// <summary>
/// The game's sounds, made from code: two music loops and the effects, built in parallel, one sound a task. Built
/// sounds are kept by a <see cref="SoundShelf"/> (the app's keeps them in a disk cache too, so only the first start of
/// a new build synthesises); the samples never change once made.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = 44100;

    public const string MenuMusic = "menu_music";
    public const string GameplayMusic = "gameplay_music";
    public const string ButtonClick = "button_click";
    public const string LevelFail = "level_fail";
    public const string LevelComplete = "level_complete";
    public const string Transition = "transition";
    public const string Crowd = "crowd";
    public const string Countdown = "countdown";
    public const string Coins = "coin_tick";
    public const string CarUnlock = "car_unlocked";
    public const string CarStart = "car_start";
    public const string StuntLanded = "stunt_landed";
    public const string StuntBail = "stunt_bail";

    static readonly (string name, bool loops, Func<int, SoundBuffer> make)[] recipes =
    [
        (MenuMusic, true, Music.MenuTheme),
        (GameplayMusic, true, Music.DriveTheme),
        (Crowd, true, Effects.Crowd),
        (LevelComplete, false, Effects.LevelComplete),
        (LevelFail, false, Effects.LevelFail),
        (CarStart, false, Effects.CarStart),
        (CarUnlock, false, Effects.CarUnlocked),
        (Countdown, false, Effects.Countdown),
        (Transition, false, Effects.Transition),
        (ButtonClick, false, Effects.ButtonClick),
        (Coins, false, Effects.Coin),
        (StuntLanded, false, Effects.StuntLanded),
        (StuntBail, false, Effects.StuntBail),
    ];

    public static IEnumerable<string> Names => recipes.Select(r => r.name);

    /// <summary>Wall-clock milliseconds the app's bank took to build or read (0 until then).</summary>
    public static double BuildMilliseconds => SoundShelf.App.BuildMilliseconds;

    /// <summary>True when the app's bank was read from the disk cache.</summary>
    public static bool FromCache => SoundShelf.App.FromCache;

    /// <summary>Every sound of the app's bank (<see cref="SoundShelf.App"/>) by name, built on first use.</summary>
    public static IReadOnlyDictionary<string, SynthSound> All => SoundShelf.App.Sounds;

    public static SynthSound Get(string name) => All[name];

    /// <summary>Builds one sound by name, outside the cache.</summary>
    public static SynthSound BuildOne(string name, int rate)
    {
        var (n, loops, make) = recipes.First(r => r.name == name);
        return new SynthSound(n, make(rate).data, rate, loops);
    }

    /// <summary>Builds a fresh set (the cache aside); the heaviest sounds start first.</summary>
    public static IReadOnlyDictionary<string, SynthSound> Build(int rate)
    {
        var result = new SynthSound[recipes.Length];
        Parallel.For(0, recipes.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount) }, i =>
        {
            var (name, loops, make) = recipes[i];
            result[i] = new SynthSound(name, make(rate).data, rate, loops);
        });
        return result.ToDictionary(s => s.name);
    }
}
