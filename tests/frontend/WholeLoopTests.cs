/*
 * Plays one progress story from start to finish on a headless host: splash, menu, a won level, the
 * return to mode selection, then a second run of the game on the same preferences file. The two
 * runs share only the path of that file, and each builds its own host and store through the same
 * helper. The first run earns the coins and opens level 2; the second must find both without
 * winning anything. The steps depend on their order, since each click needs the screen that the
 * step before it brought up.
 */
using Stuntway.Game.Content;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using Stuntway.Platform.Ads;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using Stuntway.Tests.Services;

namespace Stuntway.Tests.Frontend;

[Collection("engine")]
public sealed class WholeLoopTests
{
    static HeadlessHost Host(string prefsFile)
    {
        var host = new HeadlessHost(new HeadlessOptions { memoryMB = 8192, prefs = new FilePrefsStore(prefsFile) });
        host.Ads.defaultOutcome = RewardedOutcome.Watched;
        // Scenes are loaded by build index, so they have to be installed before a test calls Load.
        GameScenes.Install(host.Engine);
        return host;
    }

    [Fact]
    public void Splash_menu_a_won_level_next_and_the_unlocked_level_survive_a_restart_of_the_game()
    {
        // Declared outside both host blocks, so the folder outlives the first run and the second
        // can open the same file.
        using var dir = new TempFolder();
        var file = dir.File("prefs.json");
        using (var host = Host(file))
        {
            // The app's start: the splash, which hands over to the menu on its first frame.
            host.Load(SplashScene.BuildIndex);
            host.Frame();
            var m = Menus_Script_Handler.msh!;
            Assert.Equal(MenuScene.BuildIndex, host.Engine.Scenes.activeSceneIndex);
            host.RunUntil(() => GameObject.Find("Title Card") == null, maxRealSeconds: 4);
            Assert.Equal(500, MyStoreHandler.myStoreInstance!.getTotalCoins());
            Assert.True(host.ClickButton("CollectButton"));

            // Mode 0, level 1, car 0.
            Assert.True(host.ClickButton("PlayButton"));
            Assert.True(host.ClickButton("RacingModeButton"));
            // The array counts from zero and the level names from one: index 1 is level 2, and its
            // first child is the lock, active while the level is closed.
            Assert.True(m.stuntMode[1].transform.GetChild(0).gameObject.activeSelf, "level 2 starts locked");
            Assert.True(host.ClickButton("Level 1"));
            host.AdvanceReal(0.2);
            Assert.True(host.ClickButton("SelectButton"));
            host.RunUntil(() => host.Engine.Scenes.activeSceneIndex == GameplayScene.BuildIndex, maxRealSeconds: 5);
            var h = GamePlayScript_Handler.gph!;
            Assert.Equal(0, GameConstant.selectedMode);
            Assert.Equal(1, h.selectedLevel_Prefs);
            Assert.Equal(0, GameConstant.vehicleNo);

            // A win, asked for the way the finish line asks: the result request, served on the next frame.
            host.AdvanceGame(2.5);
            h.level_complete_test = true;
            host.Frame();
            Assert.Equal("complete", h.levelResult);
            // The balance was 500 before the level, so the win has added 2000.
            Assert.Equal(2500, MyStoreHandler.myStoreInstance!.getTotalCoins());
            Assert.True(GameConstant.GetLevelStatus(0, 1));
            host.AdvanceGame(1.5);
            Assert.True(host.ClickButton("NextButton"));
            host.Frame();

            // Back in the menu at the mode selection, and level 2 is open.
            Assert.Equal(MenuScene.BuildIndex, host.Engine.Scenes.activeSceneIndex);
            // The menu scene has been loaded anew, so the handler is fetched again; the earlier
            // reference belongs to the first load.
            m = Menus_Script_Handler.msh!;
            host.AdvanceGame(0.6);
            Assert.True(m.mode_selection!.activeInHierarchy);
            Assert.False(m.main_menu_screen!.activeInHierarchy);
            Assert.True(host.ClickButton("RacingModeButton"));
            Assert.False(m.stuntMode[1].transform.GetChild(0).gameObject.activeSelf);
            // Winning level 1 opens just the next one: index 2, level 3, keeps its lock.
            Assert.True(m.stuntMode[2].transform.GetChild(0).gameObject.activeSelf);
            Assert.Equal("2500", m.vehicleSelectionCoinBar!.text);
            Assert.Equal(0, host.Engine.Log.ErrorCount);
        }

        // The file holds the flag and the balance.
        var text = File.ReadAllText(file);
        Assert.Contains(PrefKeys.LevelStatus(0, 1), text);
        Assert.Contains("2500", text);

        // A new run of the game on the same file shows them.
        using (var host = Host(file))
        {
            // Read before a scene is loaded, so the values come from the file and not from
            // anything the menu does as it starts.
            Assert.Equal(1, host.Engine.Prefs.GetInt(PrefKeys.LevelStatus(0, 1)));
            Assert.Equal(2500, host.Engine.Prefs.GetInt(PrefKeys.totalCoins_Earned));
            host.Load(SplashScene.BuildIndex);
            host.Frame();
            host.RunUntil(() => GameObject.Find("Title Card") == null, maxRealSeconds: 4);
            var m = Menus_Script_Handler.msh!;
            Assert.False(m.bonusDialogue!.activeSelf, "no second first-open bonus");
            Assert.Equal("2500", m.vehicleSelectionCoinBar!.text);
            Assert.True(host.ClickButton("PlayButton"));
            Assert.True(host.ClickButton("RacingModeButton"));
            Assert.True(host.ClickButton("Level 2"));
            // The stored level counts from one, so the button for level 2 stores 2.
            Assert.Equal(2, Prefs.GetInt(PrefKeys.Selected_level));
        }
    }
}
