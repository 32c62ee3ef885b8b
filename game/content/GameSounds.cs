using Stuntway.Game.Content.Sound;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Content;

/// <summary>The sounds of the running engine as clips: from the <see cref="SoundShelf"/> it was handed
/// (<see cref="Use"/>, or <see cref="GameScenes.Install"/>), else the app's (<see cref="SoundShelf.App"/>).</summary>
public static class GameSounds
{
    /// <summary>Where the app keeps the sound cache: "cache" in the data folder.</summary>
    public static string DefaultCacheFolder => Path.Combine(DataFolder.Path, "cache");

    /// <summary>The shelf of one engine.</summary>
    public sealed class Choice { public SoundShelf? shelf; }

    /// <summary>The shelf the running engine plays from.</summary>
    public static SoundShelf Shelf => GameEngine.TryCurrent?.LocalIfMade<Choice>()?.shelf ?? SoundShelf.App;

    /// <summary>Hands <paramref name="engine"/> the sounds of <paramref name="shelf"/> for its whole life.</summary>
    public static void Use(GameEngine engine, SoundShelf shelf) => engine.Local<Choice>().shelf = shelf;

    /// <summary>
    /// Makes the app's sounds (read from the cache in <paramref name="cacheFolder"/> when it is there, else synthesised
    /// and written there) and starts building them on a worker thread, so they are ready, or nearly, when the first
    /// scene asks for them. The app calls this first thing at start-up; calling it again does nothing more.
    /// </summary>
    public static void Prewarm(string? cacheFolder = null)
    {
        var shelf = SoundShelf.UseForApp(cacheFolder);
        _ = Task.Run(() => shelf.Sounds);
    }

    public static AudioClip Clip(string name) => Shelf.Clip(name);
}
