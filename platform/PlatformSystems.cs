using Stuntway.Platform.Ads;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Tweening;

namespace Stuntway.Platform;

/// <summary>
/// The systems above the engine layer that run in every frame, and their places in it: the advert events after the
/// engine's widgets and sounds, before the behaviours' updates (so a paid video reaches the game in that frame's
/// Update), and the tweens after the engine's particles, before the late updates. Pass <see cref="Install"/> as
/// <see cref="EngineOptions.installSystems"/> (the headless host and the app do), so they take their places when
/// the engine is made.
/// </summary>
public static class PlatformSystems
{
    public static readonly FramePlace Adverts = new("Adverts", FramePhase.BeforeUpdate, EngineSystems.Audio.Order + 100);
    public static readonly FramePlace Tweens = new("Tweens", FramePhase.AfterRoutines, EngineSystems.RenderWorld.Order + 100);

    /// <summary>This layer's places, in frame order.</summary>
    public static IReadOnlyList<FramePlace> Places { get; } = new[] { Adverts, Tweens };

    public static void Install(GameEngine engine)
    {
        engine.InstallSystem(Adverts, new AdEvents(engine));
        engine.InstallSystem(Tweens, new TweenRunner(engine));
    }

    internal static InvalidOperationException Missing(FramePlace place) =>
        new($"This engine was made without its {place} system: make it with EngineOptions.installSystems = PlatformSystems.Install (the headless host and the app do)");
}
