using Stuntway.Game.Content.Sound;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Content;

/// <summary>The sound bank as engine clips, made once per process (the samples never change).</summary>
public static class GameSounds
{
    static readonly object gate = new();

    /// <summary>Where the app keeps the sound cache: "cache" in the data folder.</summary>
    public static string DefaultCacheFolder => Path.Combine(DataFolder.Path, "cache");
    static Dictionary<string, AudioClip>? clips;

    /// <summary>
    /// Starts making the sound bank on a worker thread (read from the cache in <paramref name="cacheFolder"/> when it
    /// is there, else synthesised and written there), so it is ready, or nearly, when the first scene asks for it.
    /// The app calls this first thing at start-up; calling it again does nothing more.
    /// </summary>
    public static void Prewarm(string? cacheFolder = null)
    {
        // Remembered first, so a scene asking for a clip before the worker starts still uses the cache.
        GameSounds.cacheFolder = cacheFolder;
        _ = Task.Run(() => Clip(SoundBank.MenuMusic));
    }

    static volatile string? cacheFolder;

    public static AudioClip Clip(string name)
    {
        lock (gate)
        {
            if (clips == null)
            {
                clips = new Dictionary<string, AudioClip>();
                foreach (var (n, s) in SoundBank.LoadOrBuild(cacheFolder)) clips[n] = AudioClip.Create(n, s.samples, 1, s.sampleRate);
            }
            return clips[name];
        }
    }
}
