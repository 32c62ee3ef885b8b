using Stuntway.Platform.Engine;
using Stuntway.Platform.Vehicle;

namespace Stuntway.Game.State;

/// <summary>
/// The game's table of input actions: the engine's widget actions (menus and dialogs move the focus and press with
/// them, and Back pauses), the vehicle package's driving actions (the car reads them through the bindings in force,
/// so what the game binds there is what drives it), and the game's own below. Every reader of a key or pad button
/// in the game asks for one of these, through <see cref="InputState.Pressed"/> / <see cref="Input.Pressed"/>; a
/// binding is replaced at run time in <see cref="InputState.bindings"/>, and only there. The defaults are the
/// controls the README lists.
/// </summary>
public static class GameActions
{
    // ---- Splash and level start ----

    /// <summary>Skips the splash's title card (a touch or click too).</summary>
    public static readonly InputAction SkipSplash = new("SkipSplash",
        new(new[] { Key.Enter, Key.Space }, new[] { GamepadButton.South, GamepadButton.Start }));
    /// <summary>Skips the opening fly-over (the SKIP button).</summary>
    public static readonly InputAction SkipFlyOver = new("SkipFlyOver",
        new(new[] { Key.Enter }, new[] { GamepadButton.South, GamepadButton.Start }));
    /// <summary>Starts the engine after "GO!" (the START button); the accelerator's keys and trigger, held through
    /// the countdown, start it too.</summary>
    public static readonly InputAction StartEngine = new("StartEngine",
        new(new[] { Key.Enter, Key.Up, Key.W }, new[] { GamepadButton.South }, new[] { new PadAxisBinding(GamepadAxis.RightTrigger) }));

    // ---- While driving ----

    /// <summary>Three nitrous charges for a video (the "+" beside the nitrous counter).</summary>
    public static readonly InputAction NitrousOffer = new("NitrousOffer", new(new[] { Key.V }, new[] { GamepadButton.LeftShoulder }));
    /// <summary>Restarts the level: the key at any time, the pad button on the pause, fail and complete screens
    /// (while driving the same pad button puts the car back on its wheels).</summary>
    public static readonly InputAction Restart = new("Restart", new(new[] { Key.Backspace }, new[] { GamepadButton.North }));
    /// <summary>Shows or hides the time trial's ghost.</summary>
    public static readonly InputAction Ghost = new("Ghost", new(new[] { Key.G }));

    // ---- The level lists ----

    /// <summary>Practises the focused level (no clock, no rewards).</summary>
    public static readonly InputAction Practice = new("Practice", new(new[] { Key.P }, new[] { GamepadButton.West }));

    // ---- The car screen ----

    /// <summary>Turns the car on its stand (held), also by the right stick.</summary>
    public static readonly InputAction TurnStandLeft = new("TurnStandLeft",
        new(new[] { Key.Left }, null, new[] { new PadAxisBinding(GamepadAxis.RightX, -1f) }));
    public static readonly InputAction TurnStandRight = new("TurnStandRight",
        new(new[] { Key.Right }, null, new[] { new PadAxisBinding(GamepadAxis.RightX, 1f) }));
    /// <summary>The previous and next car (the browse arrows); from the keyboard the arrows are reached with Tab.</summary>
    public static readonly InputAction PreviousCar = new("PreviousCar", new(null, new[] { GamepadButton.LeftShoulder, GamepadButton.DpadLeft }));
    public static readonly InputAction NextCar = new("NextCar", new(null, new[] { GamepadButton.RightShoulder, GamepadButton.DpadRight }));

    /// <summary>The game's own actions (beside the engine's and the vehicle package's).</summary>
    public static readonly InputAction[] Own =
    {
        SkipSplash, SkipFlyOver, StartEngine, NitrousOffer, Restart, Ghost, TurnStandLeft, TurnStandRight, PreviousCar, NextCar, Practice,
    };

    /// <summary>Every action of the game, the engine's and the vehicle package's included.</summary>
    public static readonly InputAction[] All = UiActions.All.Concat(DrivingActions.All).Concat(Own).ToArray();

    // ---- What is live at the same moment (no key or pad button may work two actions of a group) ----

    static readonly InputAction[] Navigation =
        { UiActions.NavigateUp, UiActions.NavigateDown, UiActions.NavigateLeft, UiActions.NavigateRight, UiActions.NextFocus, UiActions.ReverseFocus, UiActions.Submit, UiActions.Back };

    public static readonly InputActionGroup Driving = new InputActionGroup("driving", DrivingActions.All)
        .With(NitrousOffer).With(Ghost).With(UiActions.Back).With(Restart, InputDevices.Keyboard);
    /// <summary>At the START button after "GO!": the car waits, the camera and the offers work.</summary>
    public static readonly InputActionGroup EngineStart = new InputActionGroup("engine start",
        StartEngine, DrivingActions.Camera, NitrousOffer, Ghost, UiActions.Back).With(Restart, InputDevices.Keyboard);
    public static readonly InputActionGroup FlyOver = new("fly-over", SkipFlyOver, DrivingActions.Camera, UiActions.Back);
    /// <summary>The pause, fail and complete screens: their buttons take the focus, and the level restarts.</summary>
    public static readonly InputActionGroup ResultScreens = new InputActionGroup("pause and result screens", Navigation)
        .With(Restart).With(Ghost).With(DrivingActions.Camera);
    /// <summary>The menus and the gameplay dialogs.</summary>
    public static readonly InputActionGroup Menus = new InputActionGroup("menus", Navigation).With(Practice);
    /// <summary>The car screen: Left and Right turn the stand there, so they do not move the focus.</summary>
    public static readonly InputActionGroup CarScreen = new("car screen",
        UiActions.NavigateUp, UiActions.NavigateDown, UiActions.NextFocus, UiActions.ReverseFocus, UiActions.Submit, UiActions.Back,
        TurnStandLeft, TurnStandRight, PreviousCar, NextCar);
    public static readonly InputActionGroup Splash = new("splash", SkipSplash);

    public static readonly InputActionGroup[] Groups = { Driving, EngineStart, FlyOver, ResultScreens, Menus, CarScreen, Splash };

    /// <summary>The engine prompt under the START button, made from the bindings in force:
    /// "Press ENTER or UP (pad: A) to start the engine".</summary>
    public static string EnginePrompt(InputActionMap map)
    {
        var b = map[StartEngine];
        return $"Press {b.KeyNames(2)} (pad: {b.PadNames(1)}) to start the engine";
    }

    /// <summary>The time trial's hint on the complete screen: "BACKSPACE: TRY AGAIN".</summary>
    public static string RestartHint(InputActionMap map) => $"{map[Restart].KeyNames(1)}: TRY AGAIN";
}
