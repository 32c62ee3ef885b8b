using Stuntway.Game.Content;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.State;

[Collection("engine")]
public class ResolutionSettingTests
{
    [Fact]
    public void The_players_resolution_setting_reaches_the_engines_controller_and_a_change_is_picked_up_while_playing()
    {
        using var host = new HeadlessHost(new HeadlessOptions { memoryMB = 8192 });
        var engine = host.Engine;
        engine.Prefs.SetInt(PrefKeys.resolutionScale, 65);
        GameScenes.Install(engine);
        var resolution = RenderWorld.For(engine).resolution;
        // The window feeds the controller each frame's work; a headless run stands in for it here.
        resolution.Frame(10);
        Assert.False(resolution.automatic);
        Assert.Equal(65, resolution.scalePercent);

        // The settings screen writes the keys: automatic with a floor of 80.
        engine.Prefs.SetInt(PrefKeys.resolutionScale, PrefKeys.resolutionScaleDefault);
        engine.Prefs.SetInt(PrefKeys.resolutionScaleFloor, 80);
        for (int i = 0; i < ResolutionScaler.ReadEveryFrames; i++) resolution.Frame(10);
        Assert.True(resolution.automatic);
        Assert.Equal(80, resolution.floorPercent);
        Assert.Equal(80, resolution.scalePercent); // under the new floor, brought up to it

        // A value the settings never write (a hand-edited file) is automatic, not a broken scale.
        engine.Prefs.SetInt(PrefKeys.resolutionScale, 5);
        engine.Prefs.SetInt(PrefKeys.resolutionScaleFloor, 3);
        for (int i = 0; i < ResolutionScaler.ReadEveryFrames; i++) resolution.Frame(40);
        Assert.True(resolution.automatic);
        Assert.Equal(ResolutionScaler.MinPercent, resolution.floorPercent);
    }
}
