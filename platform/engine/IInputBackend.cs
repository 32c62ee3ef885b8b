using System.Numerics;

namespace Stuntway.Platform.Engine;

/// <summary>Where a frame's input comes from: the desktop backend or a scripted headless source.</summary>
public interface IInputBackend
{
    /// <summary>Fills <paramref name="state"/> for the frame about to run.</summary>
    void Poll(InputState state);
}
