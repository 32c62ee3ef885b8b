namespace Stuntway.Platform.Engine;

/// <summary>
/// The two places in the frame where systems run. Each layer puts its own systems there, with an order, when an
/// engine is made; the engine names none of the layers above it.
/// </summary>
public enum FramePhase
{
    /// <summary>After the fixed steps and before the behaviours' Updates, so what happened since the last frame (a
    /// click, a reported event) reaches the game in the same frame's Update.</summary>
    BeforeUpdate,
    /// <summary>After the timed routines and delayed calls, before the late updates.</summary>
    AfterRoutines,
}

/// <summary>
/// A system's place in the frame: its <see cref="Phase"/> and its <see cref="Order"/> there (lower runs first,
/// whoever installs first), with the <see cref="Name"/> that messages and the log give it. No two systems of an
/// engine share a name or a phase and order. Each layer declares the places of its own systems
/// (<see cref="EngineSystems"/> for the engine's).
/// </summary>
public sealed record FramePlace(string Name, FramePhase Phase, int Order)
{
    public override string ToString() => Name;
}

/// <summary>A system that runs once a frame at its <see cref="FramePlace"/>.</summary>
public interface IFrameSystem
{
    void RunFrame();
}

/// <summary>
/// The places of the engine layer's own systems, which every engine has: before the updates <see cref="Widgets"/>
/// (pointer, keys, clicks) and then <see cref="Audio"/> (sources moved on by the frame's real time); after the
/// routines <see cref="RenderWorld"/> (particles). The layers above take orders between and after these.
/// </summary>
public static class EngineSystems
{
    public static readonly FramePlace Widgets = new("Widgets", FramePhase.BeforeUpdate, 100);
    public static readonly FramePlace Audio = new("Audio", FramePhase.BeforeUpdate, 200);
    public static readonly FramePlace RenderWorld = new("RenderWorld", FramePhase.AfterRoutines, 100);

    /// <summary>The engine's places, in frame order.</summary>
    public static IReadOnlyList<FramePlace> Places { get; } = new[] { Widgets, Audio, RenderWorld };
}
