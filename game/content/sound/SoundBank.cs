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
/// The game's sounds, made from code at start-up: two music loops and the effects. They are built once per
/// process (in parallel, one sound a task) and shared afterwards, since samples never change; the app keeps them in a
/// disk cache too (<see cref="LoadOrBuild"/>), so only the first start of a new build synthesises.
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
    ];

    public static IEnumerable<string> Names => recipes.Select(r => r.name);

    static readonly object gate = new();
    static IReadOnlyDictionary<string, SynthSound>? built;

    /// <summary>Wall-clock milliseconds the first build (or cache read) took (0 until then).</summary>
    public static double BuildMilliseconds { get; private set; }

    /// <summary>True when the bank in use was read from the disk cache.</summary>
    public static bool FromCache { get; private set; }

    /// <summary>Every sound by name, built on first use.</summary>
    public static IReadOnlyDictionary<string, SynthSound> All => LoadOrBuild(null);

    /// <summary>
    /// The bank, read from the cache in <paramref name="cacheFolder"/> when it holds this build's sounds, else built
    /// (and then written there). Null: build without a cache. Only the first call of a process does any work.
    /// </summary>
    public static IReadOnlyDictionary<string, SynthSound> LoadOrBuild(string? cacheFolder)
    {
        if (built != null) return built;
        lock (gate)
        {
            if (built != null) return built;
            var sw = Stopwatch.StartNew();
            string? file = cacheFolder != null ? SoundCache.FileIn(cacheFolder) : null;
            var bank = file != null ? SoundCache.TryLoad(file) : null;
            FromCache = bank != null && Names.All(bank.ContainsKey);
            if (!FromCache)
            {
                bank = Build(SampleRate);
                if (file != null) SoundCache.Save(file, bank);
            }
            BuildMilliseconds = sw.Elapsed.TotalMilliseconds;
            built = bank;
            return bank!;
        }
    }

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
