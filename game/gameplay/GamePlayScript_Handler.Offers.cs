using Stuntway.Game.State;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Gameplay;

/// <summary>Rewarded offers in play: revive after a fall, extra time when the clock runs out, nitrous, double coins.</summary>
public sealed partial class GamePlayScript_Handler
{
    /// <summary>The fall zone the revive offer goes through; the fall zone that starts last registers itself.</summary>
    public static IReviveTarget? reviveTarget;

#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void HookReviveTargetReset() => GameEngine.StaticsReset += () => reviveTarget = null;
#pragma warning restore CA2255

    /// <summary>
    /// Opens the revive offer after a fall: stops the level clock and shows <see cref="WatchVideoDialogue_Revive"/>.
    /// Once a result has been shown the offer does not open. The fall zone calls this (it holds the car itself).
    /// </summary>
    public void OpenReviveOffer()
    {
        if (level_complete_or_fail_event) return;
        IsGameStarted = false;
        WatchVideoDialogue_Revive?.SetActive(true);
    }
}
