using Stuntway.Platform.Engine;

namespace Stuntway.Game.State;

/// <summary>
/// The player's resolution setting for the 3D view (<see cref="PrefKeys.resolutionScale"/>: -1 automatic, 50 to 100
/// a fixed percentage; <see cref="PrefKeys.resolutionScaleFloor"/>: the lowest the automatic one goes), handed to the
/// engine's resolution controller, which reads it again every few frames so a change in the settings shows at once.
/// </summary>
public static class ResolutionSetting
{
    public static void Install(GameEngine engine)
    {
        RenderWorld.For(engine).resolution.readSetting = () => (
            engine.Prefs.GetInt(PrefKeys.resolutionScale, PrefKeys.resolutionScaleDefault),
            engine.Prefs.GetInt(PrefKeys.resolutionScaleFloor, PrefKeys.resolutionScaleFloorDefault));
    }
}
