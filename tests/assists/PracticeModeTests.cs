using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using Stuntway.Game.Timetrial;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using Stuntway.Tests.Services;
using Stuntway.Tests.Timetrial;
using static Stuntway.Tests.Timetrial.TimeTrialFixture;

namespace Stuntway.Tests.Assists;

/// <summary>Practice on the short timing course: a won practice run pays nothing and stores nothing, where the same
/// run played for real pays, unlocks and keeps its best and its ghost; the clock stands and a fall is revived free.</summary>
[Collection("engine")]
public sealed class PracticeModeTests : IDisposable
{
    readonly TimeTrialFixture fixture = new();
    readonly TempFolder data = new();
    public void Dispose() { fixture.Dispose(); data.Dispose(); }

    string PrefsPath => Path.Combine(data.Path, "prefs.json");
    string GhostPath => Path.Combine(data.Path, RunFiles.FolderName, RunFiles.FileName(Mode, Level));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_won_practice_run_pays_and_stores_nothing_and_writes_no_ghost(bool practice)
    {
        var prefs = FilePrefsStore.Open(PrefsPath);
        using var host = Host(prefs);
        PracticeMode.On = practice;
        var run = StartToGo(host);
        prefs.Save();
        string before = File.ReadAllText(PrefsPath);
        int coins = prefs.GetInt(PrefKeys.totalCoins_Earned, 0);

        Assert.True(host.ClickButton("EngineButton"));
        host.Input.Hold(Key.Up);
        host.RunUntil(() => run.finished, 60);
        host.Input.Release(Key.Up);
        host.RunUntil(() => Handler.levelResult != null, 30);
        host.AdvanceReal(LevelResults.StarsDelay + 1);
        Assert.Equal("complete", Handler.levelResult);
        prefs.Save();
        string after = File.ReadAllText(PrefsPath);

        if (practice)
        {
            Assert.Equal(before, after);
            Assert.Equal(coins, prefs.GetInt(PrefKeys.totalCoins_Earned, 0));
            Assert.False(File.Exists(GhostPath), "no ghost is written in practice");
            Assert.False(run.newBest);
            Assert.Equal(Medal.None, run.medal);
            Assert.Equal("PRACTICE", run.hud!.medalText!.text);
            Assert.False(Handler.doubleCoinsButton?.activeSelf ?? false, "no coins to double");
        }
        else
        {
            // The same run for real: the check above can tell.
            Assert.NotEqual(before, after);
            Assert.Equal(coins + LevelResults.LevelReward, prefs.GetInt(PrefKeys.totalCoins_Earned, 0));
            Assert.True(File.Exists(GhostPath));
            Assert.True(TimeTrialRecords.BestHundredths(Mode, Level) > 0);
        }
    }

    [Fact]
    public void In_practice_the_clock_stands_and_a_fall_is_revived_at_once_for_nothing()
    {
        using var host = Host();
        PracticeMode.On = true;
        var run = StartToGo(host);
        var h = Handler;
        float limit = h.totalTime;
        Assert.True(host.ClickButton("EngineButton"));
        host.Input.Hold(Key.Up);
        host.AdvanceGame(3);
        Assert.True(h.IsGameStarted);
        Assert.Equal(limit, h.totalTime);
        Assert.Equal(PracticeMode.ClockText, h.TimeText!.text);

        h.CarFell();
        host.Frame();
        Assert.Equal(1, h.revivesPaid);
        Assert.False(h.WatchVideoDialogue_Revive!.activeSelf, "no revive offer to watch a video for");
        Assert.Equal(OfferKind.None, h.session.openOffers);
        Assert.Null(h.levelResult);
        host.RunUntil(() => run.finished, 60);
        host.Input.Release(Key.Up);
    }
}

/// <summary>The level list's practice key: on the focused open level it goes to the car screen for practice; on the
/// back button it does nothing; a level chosen the usual way afterwards is played for real.</summary>
[Collection("engine")]
public sealed class PracticeFromTheLevelListTests : IDisposable
{
    readonly Frontend.MenuFixture fixture = new();
    public void Dispose() => fixture.Dispose();

    [Fact]
    public void The_practice_key_practises_the_focused_open_level_and_nothing_else()
    {
        using var host = Frontend.MenuFixture.Host();
        Frontend.MenuFixture.Returning(0);
        var m = Frontend.MenuFixture.Open(host);
        var ws = WidgetSystem.For(host.Engine);
        Assert.True(host.ClickButton("PlayButton"));
        Assert.True(host.ClickButton("RacingModeButton"));
        host.Frame();

        // The back button focused: nothing (a locked level cannot take the focus at all).
        Assert.False(ws.SetFocus(m.stuntMode[2].GetComponent<Button>()));
        Assert.True(ws.SetFocus(m.level_selection_Bigner!.transform.Find("BackButton")!.gameObject.GetComponent<Button>()));
        host.TapKey(Key.P);
        host.Frame();
        Assert.False(Frontend.MenuFixture.Shown(m.vehicleSelection_Canvas));
        Assert.True(Frontend.MenuFixture.Shown(m.level_selection_Bigner));
        Assert.False(PracticeMode.On);

        // Open level 1: the car screen, for practice.
        ws.SetFocus(m.stuntMode[0].GetComponent<Button>());
        host.TapKey(Key.P);
        host.Frame();
        Assert.True(Frontend.MenuFixture.Shown(m.vehicleSelection_Canvas));
        Assert.True(PracticeMode.On);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Selected_level));

        // Back, and the level chosen the usual way: for real.
        host.AdvanceReal(0.2);
        Assert.True(host.ClickButton("VehicleBackButton"));
        Assert.True(host.ClickButton("RacingModeButton"));
        Assert.True(host.ClickButton("Level 1"));
        Assert.False(PracticeMode.On);
    }
}
