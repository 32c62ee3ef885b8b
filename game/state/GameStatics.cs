using Stuntway.Game.Gameplay;
using Stuntway.Game.Timetrial;
using Stuntway.Game.Track;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.State;

/// <summary>
/// The game's last plain statics, reset by name when an engine is made (<see cref="GameEngine.StaticsReset"/>).
/// Every other process-wide name of the game (GameConstant's fields, <c>msh</c>, <c>myStoreInstance</c>,
/// <c>_instance</c>) keeps its value in the running engine (<see cref="GameEngine.Local{T}"/>) and needs no reset.
/// The classes below move the same way; each one that does leaves this list, and with the last one this class and
/// the engine's event go.
/// </summary>
public static class GameStatics
{
    /// <summary>The resets, in a fixed order.</summary>
    static readonly (Type owner, Action reset)[] resets =
    [
        (typeof(CheckPoint_Respawn), CheckPoint_Respawn.ResetStatics),
        (typeof(GamePlayScript_Handler), GamePlayScript_Handler.ResetStatics),
        (typeof(LevelTimeTrial), LevelTimeTrial.ResetStatics),
        (typeof(TimeTrialRun), TimeTrialRun.ResetStatics),
    ];

    /// <summary>The classes whose statics are reset, in order.</summary>
    public static IEnumerable<Type> ResetClasses => resets.Select(r => r.owner);

#pragma warning disable CA2255 // a module initializer is the point here: the reset must be hooked before any game code runs
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void HookOnLoad() => GameEngine.StaticsReset += ResetAll;
#pragma warning restore CA2255

    /// <summary>Initial values for the statics above.</summary>
    public static void ResetAll()
    {
        foreach (var (_, reset) in resets) reset();
    }
}
