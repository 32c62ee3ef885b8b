using Stuntway.Platform.Engine;

namespace Stuntway.Game.Gameplay;

/// <summary>The controller of one played level. Its start-up, loop, results and offers live in the other parts of this class.</summary>
public sealed partial class GamePlayScript_Handler : Behaviour
{
    /// <summary>The live controller, set when it is created.</summary>
    public static GamePlayScript_Handler? gph;

    /// <summary>Skip button of the opening cut scene.</summary>
    public GameObject? skipbutton;
}
