using System.Reflection;
using System.Runtime.CompilerServices;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.State;

/// <summary>
/// The one way the game's process-wide statics start afresh with every new engine. Every class of the game with
/// statics that must not outlive an engine (GameConstant's fields, <c>gph</c>, <c>myStoreInstance</c>, <c>_instance</c>,
/// ...) declares <c>static void ResetStatics()</c>, which sets them to their initial values; <see cref="ResetAll"/>
/// calls each of them, and is the only handler of <see cref="GameEngine.StaticsReset"/>, which the engine raises
/// when it is made. The hook is made when the game assembly is loaded, before any game code runs.
/// </summary>
public static class GameStatics
{
    public const string ResetMethodName = "ResetStatics";

    /// <summary>Every ResetStatics of the game, found once, in a fixed order (by class name).</summary>
    static readonly Action[] resets = typeof(GameStatics).Assembly.GetTypes()
        .OrderBy(t => t.FullName, StringComparer.Ordinal)
        .Select(t => t.GetMethod(ResetMethodName, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes))
        .Where(m => m != null && m.ReturnType == typeof(void))
        .Select(m => (Action)Delegate.CreateDelegate(typeof(Action), m!))
        .ToArray();

    /// <summary>The classes whose statics are reset, in order.</summary>
    public static IEnumerable<Type> ResetClasses => resets.Select(r => r.Method.DeclaringType!);

#pragma warning disable CA2255 // a module initializer is the point here: the reset must be hooked before any game code runs
    [ModuleInitializer]
    internal static void HookOnLoad() => GameEngine.StaticsReset += ResetAll;
#pragma warning restore CA2255

    /// <summary>Initial values for every static of the game.</summary>
    public static void ResetAll()
    {
        foreach (var reset in resets) reset();
    }
}
