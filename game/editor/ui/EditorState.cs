using System.Numerics;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Editor.Ui;

/// <summary>What the editor selects: a track piece, a placed object, or nothing.</summary>
public enum SelectionKind { None, Piece, Object }

public readonly record struct Selection(SelectionKind kind, int index)
{
    public static readonly Selection Nothing = new(SelectionKind.None, -1);
    public static Selection Piece(int i) => new(SelectionKind.Piece, i);
    public static Selection Object(int i) => new(SelectionKind.Object, i);
}

/// <summary>The three ways the editor's camera moves.</summary>
public enum EditorCameraMode { Orbit, TopDown, Fly }

/// <summary>Where the editor's camera is: the point it orbits, its turn and tilt, its distance, and in fly mode its
/// own position.</summary>
public sealed record CameraPose
{
    public EditorCameraMode mode = EditorCameraMode.Orbit;
    public Vector3 target;
    /// <summary>Compass turn of the view, degrees.</summary>
    public float yaw;
    /// <summary>Downward tilt of the view, degrees.</summary>
    public float pitch = 35f;
    public float distance = 90f;
    public Vector3 flyPosition;
}

/// <summary>
/// What the course editor keeps across its scene loads in one engine: the course being edited (with its history),
/// the camera, the selection, the copied pieces and the tab in view, so a drive and the way back leave all of it as
/// it was.
/// </summary>
public sealed class EditorState
{
    public CourseDocument? doc;
    /// <summary>Where the course was last saved or opened from in the store (null: not yet saved).</summary>
    public string? storedAs;
    public CameraPose camera = new();
    public Selection selection = Selection.Nothing;
    public PieceRun? clipboard;
    public int tab;
    public bool grid = true;
    /// <summary>The car a drive uses.</summary>
    public int car;
    /// <summary>A drive started from the editor is on: Escape in the level comes back here.</summary>
    public bool driving;
    /// <summary>The menu's mode and level before a drive, put back after it.</summary>
    public (int mode, int level)? menuLevel;

    /// <summary>Where the editor saves (the data folder's store unless a test hands it another).</summary>
    public CourseStore? store;
    /// <summary>The command the proof runs (the game itself unless a test hands it another).</summary>
    public Func<System.Diagnostics.ProcessStartInfo?>? proofCommand;

    public static EditorState Of(GameEngine engine) => engine.Local<EditorState>();
}
