namespace Stuntway.Game.Gameplay;

/// <summary>
/// The fall zone that the revive offer goes through. The fall zone that caught the car registers itself in
/// <see cref="GamePlayScript_Handler.reviveTarget"/> when it starts; the controller calls <see cref="revive"/>
/// when the revive video has been watched and <see cref="SkipReward"/> when the player declines the offer (or its
/// countdown runs out).
/// </summary>
public interface IReviveTarget
{
    /// <summary>Puts the car back at the respawn point and closes the revive offer.</summary>
    void revive();

    /// <summary>Closes the revive and extra-time offers and ends the level as lost
    /// (the controller's `level_fail_dailoug`).</summary>
    void SkipReward();
}
