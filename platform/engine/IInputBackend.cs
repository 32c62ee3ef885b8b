using System.Numerics;

namespace Stuntway.Platform.Engine;

/// <summary>Where a frame's input comes from: the desktop backend or a scripted headless source.</summary>
public interface IInputBackend
{
    /// <summary>Fills <paramref name="state"/> for the frame about to run.</summary>
    void Poll(InputState state);

    /// <summary>Takes the paths of the files dropped onto the window since the last call, oldest first (none for a
    /// backend without a window). Each drop is handed out once.</summary>
    IReadOnlyList<string> TakeDroppedFiles() => Array.Empty<string>();
}

/// <summary>
/// A backend that sits over another and adds to what it reports (the autopilot's gamepad and finger). A host that
/// brings its own devices puts them below an installed layer instead of replacing it.
/// </summary>
public interface IInputLayer : IInputBackend
{
    /// <summary>The backend whose input this layer adds to (null: none, the layer starts each frame itself).</summary>
    IInputBackend? Below { get; set; }
}
