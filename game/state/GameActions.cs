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

    // ---- The course editor ----

    /// <summary>The camera of the course editor: forward, back, left, right (orbit turns, fly moves), down and up,
    /// nearer and further; the right stick turns it and the triggers zoom.</summary>
    public static readonly InputAction EditorForward = new("EditorForward", new(new[] { Key.W }, null, new[] { new PadAxisBinding(GamepadAxis.RightY, -1f, 0.2f) }));
    public static readonly InputAction EditorBack = new("EditorBack", new(new[] { Key.S }, null, new[] { new PadAxisBinding(GamepadAxis.RightY, 1f, 0.2f) }));
    public static readonly InputAction EditorLeft = new("EditorLeft", new(new[] { Key.A }, null, new[] { new PadAxisBinding(GamepadAxis.RightX, -1f, 0.2f) }));
    public static readonly InputAction EditorRight = new("EditorRight", new(new[] { Key.D }, null, new[] { new PadAxisBinding(GamepadAxis.RightX, 1f, 0.2f) }));
    public static readonly InputAction EditorDown = new("EditorDown", new(new[] { Key.Q }));
    public static readonly InputAction EditorUp = new("EditorUp", new(new[] { Key.E }));
    public static readonly InputAction EditorNearer = new("EditorNearer", new(new[] { Key.R }, null, new[] { new PadAxisBinding(GamepadAxis.RightTrigger, 1f, 0.1f) }));
    public static readonly InputAction EditorFurther = new("EditorFurther", new(new[] { Key.F }, null, new[] { new PadAxisBinding(GamepadAxis.LeftTrigger, 1f, 0.1f) }));
    /// <summary>Orbit, top-down, fly.</summary>
    public static readonly InputAction EditorCameraMode = new("EditorCameraMode", new(new[] { Key.F2 }, new[] { GamepadButton.RightStick }));
    public static readonly InputAction EditorGrid = new("EditorGrid", new(new[] { Key.F4 }));
    /// <summary>Held with Z, Y, C and V: undo, redo, copy and paste.</summary>
    public static readonly InputAction EditorModifier = new("EditorModifier", new(new[] { Key.LeftControl, Key.RightControl }));
    public static readonly InputAction EditorUndo = new("EditorUndo", new(new[] { Key.Z }, new[] { GamepadButton.LeftShoulder }));
    public static readonly InputAction EditorRedo = new("EditorRedo", new(new[] { Key.Y }, new[] { GamepadButton.RightShoulder }));
    public static readonly InputAction EditorCopy = new("EditorCopy", new(new[] { Key.C }));
    public static readonly InputAction EditorPaste = new("EditorPaste", new(new[] { Key.V }));
    /// <summary>Drives the course from the start (or the selected piece); the proof runs on its own key.</summary>
    public static readonly InputAction EditorDrive = new("EditorDrive", new(new[] { Key.F5 }, new[] { GamepadButton.Start }));
    public static readonly InputAction EditorProve = new("EditorProve", new(new[] { Key.F6 }));
    /// <summary>Typing a course's name: the end of the name and the key that takes back the last character.</summary>
    public static readonly InputAction NameDone = new("NameDone", new(new[] { Key.Enter }, new[] { GamepadButton.South }));
    public static readonly InputAction NameErase = new("NameErase", new(new[] { Key.Backspace }, new[] { GamepadButton.West }));

    /// <summary>The keys that type a course's name, each with its character (a shift key held makes no difference: names are shown in capitals).</summary>
    public static readonly (Key key, char ch)[] NameKeys =
        Enumerable.Range(0, 26).Select(i => ((Key)((int)Key.A + i), (char)('A' + i)))
        .Concat(Enumerable.Range(0, 10).Select(i => ((Key)((int)Key.Num0 + i), (char)('0' + i))))
        .Append((Key.Space, ' ')).ToArray();

    /// <summary>The game's own actions (beside the engine's and the vehicle package's).</summary>
    public static readonly InputAction[] Own =
    {
        SkipSplash, SkipFlyOver, StartEngine, NitrousOffer, Restart, Ghost, TurnStandLeft, TurnStandRight, PreviousCar, NextCar,
        EditorForward, EditorBack, EditorLeft, EditorRight, EditorDown, EditorUp, EditorNearer, EditorFurther, EditorCameraMode, EditorGrid,
        EditorModifier, EditorUndo, EditorRedo, EditorCopy, EditorPaste, EditorDrive, EditorProve, NameDone, NameErase, Practice,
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
    /// <summary>The course editor: the menus' keys, its camera and its own keys.</summary>
    public static readonly InputActionGroup Editor = new InputActionGroup("course editor", Navigation)
        .With(EditorForward).With(EditorBack).With(EditorLeft).With(EditorRight).With(EditorDown).With(EditorUp).With(EditorNearer)
        .With(EditorFurther).With(EditorCameraMode).With(EditorGrid).With(EditorModifier).With(EditorUndo).With(EditorRedo).With(EditorCopy)
        .With(EditorPaste).With(EditorDrive).With(EditorProve);

    /// <summary>Typing a name in the editor: the letter and digit keys type, these end and erase, Escape cancels.</summary>
    public static readonly InputActionGroup NameEntry = new("name entry", NameDone, NameErase, UiActions.Back);

    public static readonly InputActionGroup[] Groups = { Driving, EngineStart, FlyOver, ResultScreens, Menus, CarScreen, Splash, Editor, NameEntry };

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
