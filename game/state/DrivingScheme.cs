using Stuntway.Platform.Engine;
using Stuntway.Platform.Vehicle;

namespace Stuntway.Game.State;

/// <summary>
/// The on-screen driving controls' scheme the player picked (on the pause screen or in the settings), kept in the
/// preferences so every level starts with it; arrows until a choice is made.
/// </summary>
public static class DrivingScheme
{
    public static ControlScheme Stored
    {
        get
        {
            int v = Prefs.GetInt(PrefKeys.controlScheme, PrefKeys.controlSchemeDefault);
            return v is >= (int)ControlScheme.Arrows and <= (int)ControlScheme.SteeringWheel ? (ControlScheme)v : ControlScheme.Arrows;
        }
    }

    public static void Store(ControlScheme scheme) => Prefs.SetInt(PrefKeys.controlScheme, (int)scheme);
}
