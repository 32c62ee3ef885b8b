using System.Runtime.CompilerServices;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.State;

/// <summary>
/// The game's process-wide statics start afresh with every new engine: <see cref="Install"/> subscribes
/// <see cref="ResetAll"/> to <see cref="GameEngine.StaticsReset"/>, which the engine raises when it is created.
/// The scene builders and the app call <see cref="Install"/>; it also runs by itself when the game assembly is first
/// used, so a test that forgets it cannot leak one engine's statics into the next. Calling it again does nothing.
/// Every class with a static field that must start afresh adds its reset to <see cref="ResetAll"/>.
/// </summary>
public static class GameStatics
{
    static int installed;

    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 1) return;
        GameEngine.StaticsReset += ResetAll;
    }

#pragma warning disable CA2255 // a module initializer is the point here: the reset must be hooked before any game code runs
    [ModuleInitializer]
    internal static void InstallOnLoad() => Install();
#pragma warning restore CA2255

    /// <summary>Initial values for every static of the game.</summary>
    public static void ResetAll()
    {
        GameConstant.ResetStatics();
        MyStoreHandler.ResetStatics();
        Stuntway.Game.Audio.SoundManager_Script.ResetStatics();
        foreach (var r in extra) r();
    }

    static readonly List<Action> extra = new();

    /// <summary>Adds a reset for statics of a class this file does not know (runs after the ones above).</summary>
    public static void Register(Action reset)
    {
        lock (extra) if (!extra.Contains(reset)) extra.Add(reset);
    }
}
