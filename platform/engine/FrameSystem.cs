namespace Stuntway.Platform.Engine;

/// <summary>
/// The engine's systems, each with a fixed place in the frame, in this order. <see cref="Widgets"/> (pointer,
/// keys, clicks), <see cref="Audio"/> (sources moved on by the frame's real time) and <see cref="Adverts"/> (the
/// video-watched events of the last frame) run after the fixed steps and before the behaviours' Updates, so a click
/// or a paid video reaches the game in the same frame's Update; <see cref="RenderWorld"/> (particles) and
/// <see cref="Tweens"/> run after the timed routines and delayed calls, before the late updates.
/// </summary>
public enum FrameSystem { Widgets, Audio, Adverts, RenderWorld, Tweens }

/// <summary>A system that runs once a frame at its <see cref="FrameSystem"/> place.</summary>
public interface IFrameSystem
{
    void RunFrame();
}
