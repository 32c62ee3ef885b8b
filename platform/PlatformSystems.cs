using Stuntway.Platform.Ads;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Tweening;

namespace Stuntway.Platform;

/// <summary>
/// The systems above the engine layer that run in every frame: the advert events and the tweens. Pass
/// <see cref="Install"/> as <see cref="EngineOptions.installSystems"/> (the headless host and the app do), so they
/// take their fixed places in the frame when the engine is made.
/// </summary>
public static class PlatformSystems
{
    public static void Install(GameEngine engine)
    {
        engine.InstallSystem(FrameSystem.Adverts, new AdEvents(engine));
        engine.InstallSystem(FrameSystem.Tweens, new TweenRunner(engine));
    }

    internal static InvalidOperationException Missing(FrameSystem place) =>
        new($"This engine was made without its {place} system: make it with EngineOptions.installSystems = PlatformSystems.Install (the headless host and the app do)");
}
