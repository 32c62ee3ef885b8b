/*
 * Tells a quick restart, which goes straight to the countdown, from a full start with loading
 * cover and fly-over. Each test drives Racing level 1 to "GO!" through StartRacingOne, then starts
 * it again by key, by pad or by way of another scene. GamePlayScript_Handler.gph is static and
 * gets a new object when the level starts again, so comparing it with the handler held from before
 * shows whether a restart took place. LevelTimeTrial.IsQuickRestart tells which kind of start it
 * was.
 */
using System.Diagnostics;
using Stuntway.Game.Content;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Timetrial;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using Xunit.Abstractions;
using static Stuntway.Tests.Timetrial.TimeTrialFixture;

namespace Stuntway.Tests.Timetrial;

[Collection("engine")]
public sealed class RestartTests : IDisposable
{
    readonly TimeTrialFixture fixture = new();
    readonly ITestOutputHelper output;
    public RestartTests(ITestOutputHelper output) => this.output = output;
    public void Dispose() => fixture.Dispose();

    /// <summary>Racing level 1 opens with its fly-over; starts it and lets it run to "GO!".</summary>
    static GamePlayScript_Handler StartRacingOne(HeadlessHost host)
    {
        GameScenes.StartLevel(host.Engine, 0, 1, 0);
        var h = GamePlayScript_Handler.gph!;
        // The level must have a fly-over, or the checks that a restart skips it would pass for no
        // reason.
        Assert.True(h.currentArchitecture!.containsCutScene);
        Assert.False(LevelTimeTrial.IsQuickRestart);
        host.Frame();
        Assert.True(h.loadingScreenObject!.activeSelf, "a first start shows the loading cover");
        host.RunUntil(() => TimeTrialRun.current!.goGiven, 60);
        return h;
    }

    [Fact]
    public void Backspace_on_the_fail_screen_restarts_straight_into_the_countdown_without_cover_or_fly_over()
    {
        using var host = Host();
        // This reference to the first handler is what the wait below compares with to recognise
        // the restart.
        var h = StartRacingOne(host);
        // The level is lost, as the track asks for it (a declined revive): the fail screen comes up.
        h.level_fail_test = true;
        host.Frame();
        Assert.True(h.level_fail!.activeSelf);
        host.AdvanceReal(1);

        double pressedAt = host.RealTime;
        var wall = Stopwatch.StartNew();
        host.Input.Tap(Key.Backspace);
        // Both conditions are needed: the old handler could satisfy the countdown check by itself,
        // so a new one must be in place first.
        host.RunUntil(() => GamePlayScript_Handler.gph != h && GamePlayScript_Handler.gph!.ready!.gameObject.activeSelf, 2);
        wall.Stop();
        // The half-second limit is judged on the host's own clock, which does not depend on the
        // speed of the machine; wall time is only printed.
        double seconds = host.RealTime - pressedAt;
        output.WriteLine($"restart to countdown: {seconds:0.000} s of game real time, {wall.Elapsed.TotalMilliseconds:0} ms of wall time");
        Assert.True(seconds < 0.5, $"the countdown came after {seconds} s");

        var again = GamePlayScript_Handler.gph!;
        Assert.True(LevelTimeTrial.IsQuickRestart);
        Assert.False(again.loadingScreenObject!.activeSelf);
        Assert.False(again.skipbutton!.activeSelf);
        Assert.False(again.currentArchitecture!.cutscene!.activeSelf);
        // Still showing the first picture means the countdown was caught at its beginning, not
        // part way through.
        Assert.Same(again.countDown[0], again.ready!.sprite);
        // The countdown is the whole countdown.
        host.RunUntil(() => TimeTrialRun.current!.goGiven, 10);
        // Measured from the key press, so the range covers the restart itself as well as the
        // countdown.
        Assert.InRange(host.RealTime - pressedAt, 6.0, 6.3);
    }

    [Fact]
    public void The_pads_Y_restarts_on_the_pause_screen_and_only_resets_the_car_while_driving()
    {
        using var host = Host();
        var h = StartRacingOne(host);
        Assert.True(host.ClickButton("EngineButton"));
        host.Input.TapPad(GamepadButton.North);
        host.Frame();
        // The same handler after the press means that the level was not started again.
        Assert.Same(h, GamePlayScript_Handler.gph);

        // The same button now meets the pause screen, and this time the handler has to be
        // replaced.
        h.pause_game_play();
        host.AdvanceReal(1);
        Assert.True(h.pause_dailoug!.activeSelf);
        host.Input.TapPad(GamepadButton.North);
        host.Frame();
        host.Frame();
        Assert.NotSame(h, GamePlayScript_Handler.gph);
        Assert.True(LevelTimeTrial.IsQuickRestart);
    }

    [Fact]
    public void Another_scene_between_two_starts_of_a_level_makes_the_second_a_full_start()
    {
        using var host = Host();
        StartRacingOne(host);
        // The menu between the two: the second start of Racing level 1 is a new start, not a restart.
        host.Load(1);
        host.Frame();
        GameScenes.StartLevel(host.Engine, 0, 1, 0);
        host.Frame();
        // Starting the same level twice is not enough for a quick restart: the scene loaded in
        // between makes this a full start.
        Assert.False(LevelTimeTrial.IsQuickRestart);
        Assert.True(GamePlayScript_Handler.gph!.loadingScreenObject!.activeSelf);
    }
}
