using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using static Stuntway.Tests.Gameplay.GameplayFixture;

namespace Stuntway.Tests.Gameplay;

/// <summary>
/// The picture quality fits the machine: with no choice of the player's, slow frames in the first seconds of play
/// lower it a level at a time (said once on screen, kept for the next start); fast frames, a player's choice or a
/// run without a window leave it alone.
/// </summary>
[Collection("engine")]
public sealed class PictureQualityWatchTests : IClassFixture<GameplayFixture>
{
    /// <summary>Racing 1 from the menu's hand-over through the fly-over and 6 real seconds of the countdown and
    /// after, every frame taking <paramref name="frameMs"/>; returns the controller.</summary>
    static GamePlayScript_Handler Play(HeadlessHost host, double frameMs, bool window = true, double seconds = 9)
    {
        host.Engine.Device.drawsFrames = window;
        var h = Start(host, 0, 1);
        host.AdvanceGame(2.1);
        host.TapKey(Key.Enter); // skips the fly-over: the countdown begins
        double dt = frameMs / 1000.0;
        for (double t = 0; t < seconds; t += dt) host.Frame(dt);
        return h;
    }

    static List<string> QualityLines(HeadlessHost host) =>
        host.LogEntries.Select(e => e.Message).Where(m => m.StartsWith("Picture quality", StringComparison.Ordinal)).ToList();

    [Theory]
    // frame ms, quality at the end, automatic choice stored (-1: none), notice shown
    [InlineData(66.7, 0, 0, true)]    // 15 fps: two steps down, to the cheapest
    [InlineData(36.0, 0, 0, true)]    // 28 fps: still too slow at level 1
    [InlineData(16.7, 2, -1, false)]  // 60 fps: kept
    [InlineData(21.0, 2, -1, false)]  // 48 fps: kept (the line is 45)
    public void Slow_frames_lower_the_quality_a_level_at_a_time_and_say_so_once(double frameMs, int quality, int stored, bool notice)
    {
        using var host = Host();
        var h = Play(host, frameMs);
        Assert.Equal(quality, QualitySettings.GetQualityLevel());
        Assert.Equal(stored, Prefs.GetInt(PrefKeys.pictureQualityAuto, -1));
        Assert.Equal(-1, Prefs.GetInt(PrefKeys.pictureQuality, -1));
        Assert.Equal(quality == 0 ? LevelOpening.LowFarClip : LevelOpening.HighFarClip, h.RigCamera!.farClipPlane);
        Assert.Equal(notice ? 2 : 0, h.qualityWatch.lowerings);
        var lines = QualityLines(host);
        Assert.Contains(lines, l => l.Contains(notice ? "still slow" : "holds")); // a measure after the last change, for the log
        Assert.False(h.qualityWatch.watchingFrames);
        if (notice)
        {
            Assert.Contains(lines, l => l.StartsWith("Picture quality 2 too slow", StringComparison.Ordinal) && l.EndsWith("lowered to 1", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.StartsWith("Picture quality 1 too slow", StringComparison.Ordinal) && l.EndsWith("lowered to 0", StringComparison.Ordinal));
        }

        // The next level starts at the stored level and is not lowered again.
        h = Play(host, frameMs);
        Assert.Equal(quality, QualitySettings.GetQualityLevel());
        Assert.Equal(0, h.qualityWatch.lowerings);
        if (notice) Assert.Contains(QualityLines(host), l => l == "Picture quality 0, lowered earlier for smooth frames");
    }

    [Fact]
    public void The_measures_lines_give_the_frame_times_in_full()
    {
        using var host = Host();
        Play(host, 36.0);   // 28 fps: lowered twice, then still slow at level 0
        var lines = QualityLines(host).Where(l => l.Contains(" median ", StringComparison.Ordinal)).ToList();
        Assert.Matches(@"^Picture quality 2 too slow: median 36\.0 ms \(28 fps\), 95% under 36\.0 ms over \d+ frames; lowered to 1$", lines[0]);
        Assert.Matches(@"^Picture quality 1 too slow: median 36\.0 ms \(28 fps\), 95% under 36\.0 ms over \d+ frames; lowered to 0$", lines[1]);
        Assert.Matches(@"^Picture quality 0 still slow: median 36\.0 ms \(28 fps\), 95% under 36\.0 ms over \d+ frames; there is no lower level$", lines[2]);
        Assert.Equal(3, lines.Count);
    }

    [Theory]
    // frame cap, frame ms, quality at the end
    [InlineData(30, 33.4, 2)]     // held to 30 by the player's cap: not slow for it
    [InlineData(30, 45.0, 0)]     // slower than the cap allows: lowered
    [InlineData(60, 33.4, 0)]     // the same frames under a 60 cap are slow
    [InlineData(WindowSettings.Unlimited, 33.4, 0)]
    public void A_frame_cap_below_the_slow_line_does_not_count_as_slow_frames(int cap, double frameMs, int quality)
    {
        using var host = Host();
        WindowSettings.For(host.Engine).frameCap = cap;
        Play(host, frameMs);
        Assert.Equal(quality, QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void The_first_lowering_is_shown_on_screen_while_the_countdown_runs_and_the_second_shows_nothing_more()
    {
        using var host = Host();
        host.Engine.Device.drawsFrames = true;
        var h = Start(host, 0, 1);
        host.AdvanceGame(2.1);
        host.TapKey(Key.Enter);
        double seen = -1;
        for (double t = 0; t < 6 && seen < 0; t += 1 / 15.0)
        {
            host.Frame(1 / 15.0);
            if (h.qualityNotice!.activeSelf) seen = t;
        }
        Assert.InRange(seen, PictureQualityWatch.SettleSeconds + PictureQualityWatch.MeasureSeconds - 0.2, 4);
        Assert.True(host.IsVisible("QualityNotice"));
        Assert.Equal(PictureQualityWatch.Notice, h.qualityNotice!.transform.Find("Text")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        int shown = 1;
        bool was = true;
        for (double t = 0; t < 10; t += 1 / 15.0)
        {
            host.Frame(1 / 15.0);
            bool now = h.qualityNotice.activeSelf;
            if (now && !was) shown++;
            was = now;
        }
        Assert.False(h.qualityNotice.activeSelf, "it goes after a few seconds");
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        Assert.Equal(2, h.qualityWatch.lowerings);
        Assert.Equal(1, shown);
    }

    [Theory]
    [InlineData(true, false)]  // the player chose level 2: kept, however slow
    [InlineData(false, true)]  // no window draws the frames (a headless run): nothing to measure
    public void The_players_choice_and_a_run_without_a_window_keep_the_quality(bool chosen, bool noWindow)
    {
        using var host = Host();
        if (chosen) PictureQuality.Choose(2);
        var h = Play(host, 66.7, window: !noWindow);
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        Assert.Equal(0, h.qualityWatch.lowerings);
        Assert.Equal(-1, Prefs.GetInt(PrefKeys.pictureQualityAuto, -1));
        Assert.False(h.qualityNotice!.activeSelf);
        Assert.DoesNotContain(QualityLines(host), l => l.Contains("too slow"));
    }
}
