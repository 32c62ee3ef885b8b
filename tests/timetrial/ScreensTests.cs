/*
 * Drives whole runs in a headless game and reads what the player would see on the complete, pause,
 * fail and level-list screens. xUnit builds the class anew for each test, so each one gets its own
 * course folder from the fixture, and Dispose points the library away from it again. A host stands
 * for one launch of the game; handing the same MemoryPrefsStore to two hosts in turn carries the
 * saved records from one launch to the next. Handler, the current run and the course library are
 * static, so these tests must not run side by side, which the shared collection ensures.
 */
using Stuntway.Game.Content;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using Stuntway.Game.Timetrial;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using static Stuntway.Tests.Timetrial.TimeTrialFixture;

namespace Stuntway.Tests.Timetrial;

/// <summary>Where the time trial shows on the game's own screens: the complete screen, the pause screen, the fail
/// screen's restart button and the level list.</summary>
[Collection("engine")]
public sealed class ScreensTests : IDisposable
{
    readonly TimeTrialFixture fixture = new();
    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Takes the win through the handler's own flag, which a frame has to pick up before the canvas
    /// opens. Call it only after a finished run, since the callers read the run's HUD straight
    /// afterwards.
    /// </summary>
    static void WinLevel(HeadlessHost host)
    {
        // What the finish line asks for once its sequence has run.
        Handler.level_complete_test = true;
        host.Frame();
        Assert.True(Handler.LevelCompleteCanvas!.activeSelf);
    }

    [Fact]
    public void The_complete_screen_shows_the_time_the_best_the_difference_and_the_medal()
    {
        var prefs = new MemoryPrefsStore();
        int first;
        // Full throttle sets the record, and the host is disposed before the next one starts, so
        // only the prefs link the two runs.
        using (var host = Host(prefs)) first = DriveToFinish(host).finishHundredths;

        using (var host = Host(prefs))
        {
            // A trigger held at 0.6 makes for a slower run than the held key, so the best time
            // stays the first one and the new-best text must remain hidden.
            var run = DriveToFinish(host, i => i.SetAxis(GamepadAxis.RightTrigger, 0.6f));
            WinLevel(host);
            var hud = run.hud!;
            Assert.True(hud.resultPanel!.activeInHierarchy);
            Assert.Equal(TimeTrialRecords.TimeText(run.finishHundredths), hud.timeText!.text);
            Assert.Equal("BEST " + TimeTrialRecords.TimeText(first), hud.bestLine!.text);
            Assert.Equal(TimeTrialRecords.DeltaText(run.finishHundredths - first), hud.deltaText!.text);
            // The trial course has no reference time: no medal, said so.
            Assert.Equal("NO MEDAL", hud.medalText!.text);
            Assert.False(hud.newBestText!.gameObject.activeSelf);
        }
    }

    [Theory]
    [InlineData(1.1f, "GOLD MEDAL")]
    [InlineData(0.9f, "SILVER MEDAL")]
    [InlineData(0.8f, "BRONZE MEDAL")]
    public void The_medal_follows_the_courses_reference_time(float referenceShare, string medal)
    {
        // Measure the run first, then give the course a reference time that puts it in the medal's band.
        int time;
        using (var host = Host()) time = DriveToFinish(host).finishHundredths;
        // A run of 1000 hundredths with a share of 1.1 gets a reference of 11 seconds, which the
        // run beats, hence gold; with 0.9 the reference is 9 seconds and the run misses it, hence
        // silver. The invariant culture keeps the decimal separator a point, without which the
        // JSON would break on some machines.
        var withReference = TrialStrip.Replace("\"timeLimit\": 90,", $"\"timeLimit\": 90, \"referenceTime\": {(time / 100f * referenceShare).ToString(System.Globalization.CultureInfo.InvariantCulture)},", StringComparison.Ordinal);
        File.WriteAllText(fixture.CoursePath, withReference);
        // The fixture has already had this folder read, so the rewritten file counts only once the
        // library is pointed at it again.
        Stuntway.Game.Content.CourseKit.CourseLibrary.UseFolder(fixture.dir.FullName);

        using var host2 = Host();
        var run = DriveToFinish(host2);
        // The bands rest on the second run taking exactly as long as the measured one, so this is
        // checked before the medal.
        Assert.Equal(time, run.finishHundredths);
        WinLevel(host2);
        Assert.Equal(medal, run.hud!.medalText!.text);
        Assert.Equal(run.medal, TimeTrialRecords.MedalOf(Mode, Level));
    }

    [Fact]
    public void The_pause_screen_carries_the_ghost_switch_and_the_fail_screens_retry_button_restarts_at_once()
    {
        using var host = Host();
        var run = StartToGo(host);
        Handler.pause_game_play();
        host.AdvanceReal(1);
        Assert.True(host.ClickButton("GhostButton"));
        Assert.False(TimeTrialRecords.GhostEnabled);
        Assert.Equal("GHOST: OFF  (G)", run.hud!.ghostButtonText!.text);
        Handler.resume_game_play();

        // Kept to show that the button brings in a new handler: the static Handler points to
        // another object after the restart.
        var h = Handler;
        h.level_fail_test = true;
        host.Frame();
        host.AdvanceReal(1);
        Assert.True(host.ClickButton("FailRestartButton"));
        Assert.NotSame(h, Handler);
        Assert.True(LevelTimeTrial.IsQuickRestart);
        host.Frame();
        Assert.True(Handler.ready!.gameObject.activeSelf, "the countdown runs on the first frame of the restarted level");
    }

    [Fact]
    public void The_level_list_shows_the_best_time_of_a_finished_course()
    {
        var prefs = new MemoryPrefsStore();
        int time;
        using (var host = Host(prefs)) time = DriveToFinish(host).finishHundredths;
        using var menu = Host(prefs);
        menu.Load(MenuScene.BuildIndex);
        menu.Frame();
        var racing = menu.Engine.FindByNameIncludingInactive("LevelSelectionRacing")!;
        // A missing level, label or text component ends the chain in null, which is how the
        // unfinished level 1 shows that it has no best time.
        string? Best(int level) => racing.transform.Find("Level " + level)?.Find("Best time")?.gameObject.GetComponent<Text>()?.text;
        Assert.Equal(TimeTrialRecords.TimeText(time), Best(Level));
        Assert.Null(Best(1));
    }

    [Fact]
    public void A_finished_courses_button_carries_one_medal_and_one_best_time_not_two_drawn_over_each_other()
    {
        var prefs = new MemoryPrefsStore();
        using (var host = Host(prefs)) DriveToFinish(host);
        using var menu = Host(prefs);
        menu.Load(MenuScene.BuildIndex);
        menu.Frame();
        var button = menu.Engine.FindByNameIncludingInactive("LevelSelectionRacing")!.transform.Find("Level " + Level)!;
        int Count(string name) => Enumerable.Range(0, button.childCount).Count(k => button.GetChild(k).gameObject.name == name);
        Assert.Equal(1, Count("Best time"));
        // Whether a medal is due comes from the records, so the check holds with or without a
        // reference time in the course.
        Assert.Equal(TimeTrialRecords.MedalOf(Mode, Level) == Medal.None ? 0 : 1, Count("Medal"));
    }
}
