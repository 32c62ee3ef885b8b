/*
 * Plays the made-for-stunts level in a headless engine with scripted keys, then checks the score,
 * HUD, telemetry, recording and stored preferences that come out. A test opens an engine with the
 * fixture's Host, then either calls Jump, which drives, does the trick and waits for the chain to
 * bank, or calls StartDriving and presses the remaining keys itself. The running level is reached
 * through statics such as StuntRun.current, TimeTrialRun.current and Handler, so a test that needs
 * several engines disposes one before it opens the next.
 */
using System.Numerics;
using Stuntway.Game.Content;
using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using Stuntway.Game.Stunts;
using Stuntway.Game.Timetrial;
using Stuntway.Platform.Engine;
using static Stuntway.Tests.Stunts.StuntFixture;

namespace Stuntway.Tests.Stunts;

/// <summary>
/// Stunts in a played level, driven by the keyboard: tricks off the big jump that land and one that bails, the
/// trick key changing nothing on the ground, the meter's charge through the session, a replay giving the same
/// stunts, and the best stunt score kept for the course and shown after a restart.
/// </summary>
[Collection("engine")]
public sealed class StuntPlayTests : IDisposable
{
    /// <summary>
    /// Built before the test body runs: its constructor writes the stunt strip into a temporary
    /// course folder and points CourseLibrary at it, so StartLevel can find level 6. Disposing it
    /// puts the library back and deletes the folder.
    /// </summary>
    readonly StuntFixture fixture = new();
    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Columns: game seconds the trick key is held, the key held with it in place of the
    /// accelerator, a second key if any, and the trick expected. With 0 seconds Jump skips the key
    /// change, so the accelerator stays down for the whole flight.
    /// </summary>
    public static TheoryData<double, Key, Key, StuntKind?> Tricks() => new()
    {
        { 0.0, Key.Up, Key.None, null },                        // no trick key: the car levels itself and lands
        { 0.9, Key.Up, Key.None, StuntKind.Flip },              // accelerator: over the nose
        { 0.8, Key.Down, Key.None, StuntKind.Flip },            // brake: over the tail
        { 0.8, Key.Right, Key.None, StuntKind.BarrelRoll },     // steering: about its length
        { 0.8, Key.Left, Key.Space, StuntKind.Spin },           // steering with the handbrake: flat
    };

    [Theory]
    [MemberData(nameof(Tricks))]
    public void A_trick_held_off_the_big_jump_lands_clean_and_scores_its_name(double seconds, Key with, Key also, StuntKind? trick)
    {
        using var host = Host();
        // Jump returns 2.6 game seconds after the flight ends, with the chain already banked, so
        // total and bestChain can be read without a further wait.
        var run = Jump(host, seconds, with, also);
        var s = run.score;
        Assert.Equal(0, s.bails);
        Assert.Equal(0, s.crashes);
        Assert.Equal(1, s.Count(StuntKind.Jump));
        Assert.Equal(1, s.Count(StuntKind.CleanLanding));
        // The tricks not asked for must count 0 as well. When trick is null no kind equals it, so
        // all three are expected to be 0.
        foreach (var kind in new[] { StuntKind.Flip, StuntKind.BarrelRoll, StuntKind.Spin })
            Assert.Equal(kind == trick ? 1 : 0, s.Count(kind));
        // The chain of the jump, its landing and the trick, times its length.
        int chain = trick == null ? 2 : 3;
        Assert.Equal(chain, s.bestChain);
        int sum = 0;
        // This sum works only because every landing belongs to the one chain: landings of 400, 150
        // and 1000 points in a chain of 3 would bank 1550 x 3 = 4650.
        for (int k = 0; k < run.landings; k++) sum += run.Recent(k).points;
        Assert.Equal(sum * chain, s.total);
        // Seen and heard: the last pop-up is the trick's, the counter shows the points, a stunt picture is up.
        var hud = run.hud!;
        // The row without a trick does not match the pattern, so its pop-up text is not checked.
        if (trick is StuntKind t) Assert.StartsWith(StuntRules.Name(t) + " +", hud.lastPopup, StringComparison.Ordinal);
        Assert.Equal(StuntRecords.Points(s.total), hud.totalText!.text);
        Assert.Equal(run.landings, hud.landedSounds);
        Assert.Equal(0, hud.bailSounds);
        Assert.True(Handler.stuntUI!.activeSelf, "a stunt picture shows");
        // The run's summary has the score and the stunts by kind.
        var json = Stuntway.Platform.Headless.RunSummary.Collect(host.Engine, 0).ToJson();
        // The comma after the number stops a total of 465 from matching the start of 4650.
        Assert.Contains($"\"stuntScore\":{s.total},", json, StringComparison.Ordinal);
        string key = StuntRules.Key(trick ?? StuntKind.CleanLanding);
        Assert.Contains($"\"{key}\":1", json, StringComparison.Ordinal);
        Assert.Contains("\"stunts\":{\"barrelRoll\":", json, StringComparison.Ordinal);
    }

    [Fact]
    public void A_trick_held_too_long_comes_down_on_the_roof_a_bail_and_the_car_is_back_on_its_wheels()
    {
        using var host = Host();
        // Half a second longer than the 0.9 s that lands a flip with the same key, so the car
        // turns past level and meets the ground roof first.
        var run = Jump(host, 1.4, Key.Up);
        var s = run.score;
        Assert.Equal(1, s.bails);
        Assert.Equal(0, s.total);
        Assert.Equal(0, s.Count(StuntKind.Flip));
        Assert.Equal(1, run.hud!.bailSounds);
        Assert.StartsWith("BAILED!", run.hud.lastPopup, StringComparison.Ordinal);
        // Back on its wheels: it rights itself, or the recovery puts it back.
        host.Input.Release(Key.Up);
        // A dot product above 0.95 puts the car's up within about 18 degrees of vertical. Four
        // grounded wheels are asked for too, so passing through upright in the air does not count.
        host.RunUntil(() => run.car.groundedWheels == 4 && Vector3.Dot(run.car.transform.up, Vector3.UnitY) > 0.95f, 10);
        // Checked again because getting back on the wheels must not count as a second bail.
        Assert.Equal(1, s.bails);
    }

    [Fact]
    public void Putting_the_car_back_drops_the_chain_under_way()
    {
        using var host = Host();
        var run = StartDriving(host);
        host.Input.Hold(Key.Up);
        // Stops while the jump and its clean landing are still an open chain. Any long wait before
        // the R key would let them bank, and there would be nothing left to lose.
        host.RunUntil(() => run.score.chainLength >= 2, 30);
        host.TapKey(Key.R);
        host.Frame();
        Assert.Equal(0, run.score.chainLength);
        Assert.Equal("CHAIN LOST", run.hud!.lastPopup);
        // Runs past the moment the chain would have banked, so a total of 0 shows that it was
        // dropped and not merely still waiting.
        host.AdvanceGame(StuntRules.ChainSeconds + 0.5);
        Assert.Equal(0, run.score.total);
        Assert.Equal(0, run.score.bails);
    }

    [Fact]
    public void On_the_ground_the_trick_key_changes_nothing()
    {
        // Drives the same key script in a fresh engine each time, with the trick key as the only
        // difference, and returns where the car ends up.
        Vector3 Drive(bool trickKey)
        {
            using var host = Host();
            var run = StartDriving(host);
            host.Input.Hold(Key.Up);
            if (trickKey) host.Input.Hold(Key.T);
            host.AdvanceGame(0.6);
            host.Input.Hold(Key.Left);
            host.AdvanceGame(0.4);
            host.Input.Release(Key.Left);
            host.AdvanceGame(1.5);
            // Shows that the held key reached the car's input; without this, equal positions could
            // just mean that T was never read.
            Assert.Equal(trickKey, run.car.input.trick);
            return run.car.transform.position;
        }
        var plain = Drive(false);
        // Guards the comparison below, since two cars that never moved would also end in equal
        // positions.
        Assert.True(plain.Z > 20f, $"the car got going ({plain})");
        // Compared exactly, with no tolerance, so this also relies on two runs of the same keys
        // giving identical physics.
        Assert.Equal(plain, Drive(true));
    }

    [Fact]
    public void The_stunt_shot_says_which_trick_lands_from_here_and_the_telemetry_names_each_stunt()
    {
        using var host = Host();
        var output = new StringWriter();
        Stuntway.Game.AutoDrive.DriveTelemetry.Install(host.Engine, output);
        var run = StartDriving(host);
        var hud = run.hud!;
        // False both when there is no slow-motion request and when the requested speed is 1 or
        // more.
        bool Slow() => Handler.session.RequestOf(TimeRequest.SlowMotion) is float v && v < 1f;
        host.Input.Hold(Key.Up);
        host.RunUntil(Slow, 30);
        host.Frame();
        Assert.True(hud.hint!.activeSelf);
        Assert.Equal("STUNT JUMP! HOLD T IN THE AIR", hud.hintText!.text);
        host.RunUntil(() => run.car.isAirborne && run.car.transform.position.Y > 3f, 10);
        host.Frame();
        Assert.True(Slow());
        // Over two seconds in the air ahead: time for one flip, not for two.
        Assert.Equal("HOLD T + GAS: A FLIP LANDS", hud.hintText.text);
        host.RunUntil(() => !Slow(), 10);
        host.Frame();
        Assert.False(hud.hint.activeSelf);

        host.RunUntil(() => run.landings >= 2, 20);
        host.Frame();
        // Keeps only the stunt lines, in the order written, so the first two are the jump and its
        // landing whatever else the writer holds.
        var lines = output.ToString().Split('\n').Where(l => l.StartsWith("stunt=", StringComparison.Ordinal)).ToArray();
        Assert.StartsWith("stunt=BIG_AIR ", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("stunt=CLEAN_LANDING ", lines[1], StringComparison.Ordinal);
        Assert.Contains(" chain=2 ", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_full_meter_gives_a_nitrous_charge_through_the_session_and_the_run_keeps_it()
    {
        using var host = Host();
        var run = StartDriving(host);
        int before = GameConstant.nosCount;
        // Goes straight to the score, past the detector. A chain of one is multiplied by one, so
        // exactly a full meter and 500 over is banked: one charge, with 500 left in the meter.
        run.score.Stunt(StuntKind.Flip, 1, StuntRules.MeterPoints + 500);
        host.AdvanceGame(StuntRules.ChainSeconds + 0.2);
        Assert.Equal(before + 1, GameConstant.nosCount);
        Assert.Equal(500, run.score.meter);
        // The charge must also stand in the recorded run's events, and just once.
        Assert.Single(TimeTrialRun.current!.run.events, e => e.kind == LevelCommandKind.StuntCharge);
        Assert.Equal("+1 NITROUS", run.hud!.lastPopup);
    }

    [Fact]
    public void A_replay_does_the_same_stunts_for_the_same_points()
    {
        RunRecording recorded;
        StuntRun.Landing[] landings;
        int total;
        using (var host = Host())
        {
            var run = Jump(host, 0.9, Key.Up);
            host.RunUntil(() => TimeTrialRun.current!.finished, 30);
            host.Input.Release(Key.Up);
            // Copied out before the engine is disposed, to compare with the replay's landings.
            landings = Enumerable.Range(0, run.landings).Select(run.Recent).ToArray();
            total = run.score.total;
            // The recording goes through its byte form and back, so the replay sees only what
            // survives saving. A failed read throws with the reported problem.
            recorded = RunRecording.FromBytes(TimeTrialRun.current!.run.ToBytes(), out var problem) ?? throw new InvalidOperationException(problem);
        }
        // These two checks make sure the recording holds a trick; a replay that matched a run
        // without one would prove little.
        Assert.Contains(StuntKind.Flip, landings.Select(l => l.kind));
        Assert.Contains(recorded.steps, s => s.trick);

        using var again = Host();
        var replay = Stuntway.Tests.Timetrial.TimeTrialFixture.ReplayToFinish(again, recorded, fps: 37);
        var stunts = StuntRun.current!;
        Assert.Equal(-1, replay.replayLeftAtStep);
        // Compares the landings one by one and in order, not just their number.
        Assert.Equal(landings, Enumerable.Range(0, stunts.landings).Select(stunts.Recent).ToArray());
        Assert.Equal(total, stunts.score.total);
    }

    [Fact]
    public void The_best_stunt_score_is_kept_for_the_course_and_shown_after_a_restart()
    {
        // One store shared by the engines below, which is how the score outlives each of them.
        var prefs = new MemoryPrefsStore();
        int best;
        using (var host = Host(prefs))
        {
            var run = Jump(host, 0.9, Key.Up);
            host.RunUntil(() => Handler.LevelCompleteCanvas!.activeSelf, 40);
            host.Frame();
            best = run.score.total;
            Assert.True(best > 0);
            // The store started empty, so a score above zero is a new best.
            Assert.True(run.newBest);
            var hud = run.hud!;
            Assert.True(hud.resultPanel!.activeSelf);
            Assert.Equal(StuntRecords.Points(best), hud.resultScore!.text);
            Assert.Equal("BEST " + StuntRecords.Points(best), hud.resultBest!.text);
            Assert.StartsWith("BEST CHAIN x3", hud.resultChain!.text, StringComparison.Ordinal);
            Assert.True(hud.resultNew!.gameObject.activeSelf);
        }
        Assert.Equal(best, StuntRecords.Best(prefs, Mode, Level));
        Assert.Equal(3, StuntRecords.BestChain(prefs, Mode, Level));

        // A new engine on the same preferences: the level list shows it.
        using (var menu = Host(prefs))
        {
            menu.Load(MenuScene.BuildIndex);
            menu.Frame();
            var racing = menu.Engine.FindByNameIncludingInactive("LevelSelectionRacing")!;
            // Gives null if the level's row, its label or the label's text is missing, so the null
            // expected for level 1 means that no score is shown there.
            string? Best(int level) => racing.transform.Find("Level " + level)?.Find("Best stunts")?.gameObject.GetComponent<Text>()?.text;
            Assert.Equal("STUNTS " + StuntRecords.Points(best), Best(Level));
            Assert.Null(Best(1));
        }

        // And the level again, without a trick: less than the best, which stays.
        using (var host = Host(prefs))
        {
            // No trick this time, so the chain is two long and has no flip in it, which keeps the
            // total below the stored best.
            var run = Jump(host, 0, Key.Up);
            Assert.Equal(best, run.previousBest);
            host.RunUntil(() => Handler.LevelCompleteCanvas!.activeSelf, 40);
            host.Frame();
            Assert.True(run.score.total is > 0 and var t && t < best);
            Assert.False(run.newBest);
            Assert.Equal("BEST " + StuntRecords.Points(best), run.hud!.resultBest!.text);
            Assert.False(run.hud.resultNew!.gameObject.activeSelf);
        }
        Assert.Equal(best, StuntRecords.Best(prefs, Mode, Level));
    }
}
