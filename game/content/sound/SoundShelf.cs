using System.Diagnostics;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Content.Sound;

/// <summary>
/// The game's sounds as one owner keeps them: built on first use (or read from the disk cache in
/// <see cref="CacheFolder"/> when it holds this build's sounds, and written there after a build), then shared by
/// every engine handed this shelf. The app's shelf is <see cref="App"/>, whose cache folder the app chooses at start
/// (<see cref="UseForApp"/>); a test may make one of its own. The samples never change once made, so a sound from a
/// shelf is the sound a fresh build gives.
/// </summary>
public sealed class SoundShelf
{
    static SoundShelf? app;

    /// <summary>The app's sounds: the shelf of <see cref="UseForApp"/>, else one without a disk cache.</summary>
    public static SoundShelf App
    {
        get
        {
            var s = Volatile.Read(ref app);
            if (s != null) return s;
            Interlocked.CompareExchange(ref app, new SoundShelf(null), null);
            return app!;
        }
    }

    /// <summary>Makes the app's shelf, with its disk cache in <paramref name="cacheFolder"/>, unless the app already has
    /// one (then that one stays: the sounds of a run never change under it). Returns the app's shelf.</summary>
    public static SoundShelf UseForApp(string? cacheFolder)
    {
        Interlocked.CompareExchange(ref app, new SoundShelf(cacheFolder), null);
        return app!;
    }

    readonly object gate = new();
    IReadOnlyDictionary<string, SynthSound>? sounds;
    Dictionary<string, AudioClip>? clips;

    public SoundShelf(string? cacheFolder) => CacheFolder = cacheFolder;

    /// <summary>Where the sounds are kept on disk between runs; null: not kept.</summary>
    public string? CacheFolder { get; }

    /// <summary>Wall-clock milliseconds the build (or cache read) took (0 until then).</summary>
    public double BuildMilliseconds { get; private set; }

    /// <summary>True when the sounds were read from the disk cache.</summary>
    public bool FromCache { get; private set; }

    /// <summary>Every sound by name, built (or read) on first use.</summary>
    public IReadOnlyDictionary<string, SynthSound> Sounds
    {
        get
        {
            var s = Volatile.Read(ref sounds);
            if (s != null) return s;
            lock (gate)
            {
                if (sounds != null) return sounds;
                var sw = Stopwatch.StartNew();
                string? file = CacheFolder != null ? SoundCache.FileIn(CacheFolder) : null;
                var bank = file != null ? SoundCache.TryLoad(file) : null;
                FromCache = bank != null && SoundBank.Names.All(bank.ContainsKey);
                if (!FromCache)
                {
                    bank = SoundBank.Build(SoundBank.SampleRate);
                    if (file != null) SoundCache.Save(file, bank);
                }
                BuildMilliseconds = sw.Elapsed.TotalMilliseconds;
                Volatile.Write(ref sounds, bank);
                return bank!;
            }
        }
    }

    /// <summary>A sound as an engine clip (one clip a sound for the shelf's life).</summary>
    public AudioClip Clip(string name)
    {
        var bank = Sounds;
        lock (gate)
        {
            if (clips == null)
            {
                clips = new Dictionary<string, AudioClip>();
                foreach (var (n, s) in bank) clips[n] = AudioClip.Create(n, s.samples, 1, s.sampleRate);
            }
            return clips[name];
        }
    }
}
