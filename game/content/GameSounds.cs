using Stuntway.Game.Content.Sound;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Content;

/// <summary>The sound bank as engine clips, made once per process (the samples never change).</summary>
public static class GameSounds
{
    static readonly object gate = new();
    static Dictionary<string, AudioClip>? clips;

    /// <summary>Starts building the sound bank on a worker thread, so it is ready (or nearly) when the first scene
    /// asks for it. The app calls this first thing at start-up; calling it again does nothing.</summary>
    public static void Prewarm() => _ = Task.Run(() => Clip(SoundBank.MenuMusic));

    public static AudioClip Clip(string name)
    {
        lock (gate)
        {
            if (clips == null)
            {
                clips = new Dictionary<string, AudioClip>();
                foreach (var (n, s) in SoundBank.All) clips[n] = AudioClip.Create(n, s.samples, 1, s.sampleRate);
            }
            return clips[name];
        }
    }
}
