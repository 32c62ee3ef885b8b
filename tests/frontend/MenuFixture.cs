using Stuntway.Game.Audio;
using Stuntway.Game.Content;
using Stuntway.Game.Frontend;
using Stuntway.Game.State;
using Stuntway.Platform.Ads;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using Stuntway.Tests.Gameplay;

namespace Stuntway.Tests.Frontend;

/// <summary>
/// The menu tests' set-up: the gameplay tests' course set (Racing levels 1 and 3, DoduZoro levels 1 and 3, so
/// level 2 of each mode has no course), and a host with the game's scenes whose rewarded videos are watched.
/// </summary>
public sealed class MenuFixture : IDisposable
{
    readonly GameplayFixture courses = new();
    public void Dispose() => courses.Dispose();

    public static HeadlessHost Host(IPrefsStore? prefs = null)
    {
        var host = new HeadlessHost(new HeadlessOptions { memoryMB = 8192, prefs = prefs });
        host.Ads.defaultOutcome = RewardedOutcome.Watched;
        GameScenes.Install(host.Engine);
        return host;
    }

    /// <summary>Opens the menu scene and waits out its half-second loading overlay.</summary>
    public static Menus_Script_Handler Open(HeadlessHost host)
    {
        host.Load(MenuScene.BuildIndex);
        host.AdvanceGame(0.6);
        return Menus_Script_Handler.msh ?? throw new InvalidOperationException("the menu controller was not created");
    }

    public static VehicleSelection_Handler Vsh => Menus_Script_Handler.msh!.vsh!;
    public static int Balance => MyStoreHandler.myStoreInstance!.getTotalCoins();
    public static void SetBalance(int coins) => Prefs.SetInt(PrefKeys.totalCoins_Earned, coins);
    public static SoundManager_Script Sound => SoundManager_Script._instance!;

    /// <summary>A returning player: the first-open grant is behind them.</summary>
    public static void Returning(int coins)
    {
        Prefs.SetInt(PrefKeys.newDownload, 1);
        SetBalance(coins);
    }

    public static bool Shown(GameObject? go) => go != null && go.activeInHierarchy;

    /// <summary>From the main menu through a mode to the vehicle selection of a level, by the real buttons.</summary>
    public static void ToVehicleSelection(HeadlessHost host, string modeButton = "RacingModeButton", int level = 1)
    {
        if (host.Engine.Scenes.activeSceneIndex != MenuScene.BuildIndex) Open(host);
        Assert.True(host.ClickButton("PlayButton"));
        Assert.True(host.ClickButton(modeButton));
        Assert.True(host.ClickButton("Level " + level));
        host.AdvanceReal(0.2); // the model routine shows the car after 0.1 real seconds
    }
}
