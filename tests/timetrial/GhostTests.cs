/*
 * Checks when the ghost of the best run appears and that it repeats the recording without
 * affecting the player's run. ReplayTests.RecordRun first leaves a best run in a memory store, and
 * a new host on that same store then offers it as a ghost. The refusal tests change one thing
 * between those two steps, the course file or a field of the saved run, so the order of recording,
 * changing and starting matters.
 */
using Stuntway.Game.Content;
using Stuntway.Game.Timetrial;
using Stuntway.Platform.Engine;
using static Stuntway.Tests.Timetrial.TimeTrialFixture;

namespace Stuntway.Tests.Timetrial;

[Collection("engine")]
public sealed class GhostTests : IDisposable
{
    readonly TimeTrialFixture fixture = new();
    public void Dispose() => fixture.Dispose();

    /// <summary>Notes every collider that enters its object's trigger.</summary>
    sealed class TriggerProbe : Behaviour
    {
        /// <summary>
        /// Stays empty as long as nothing sets off the trigger of the object the probe is added to.
        /// </summary>
        public readonly List<Collider> entered = new();
        protected internal override void OnTriggerEnter(Collider other) => entered.Add(other);
    }

    [Fact]
    public void The_ghost_of_the_best_run_drives_it_exactly_through_the_standing_car_and_touches_no_zone()
    {
        var prefs = new MemoryPrefsStore();
        var best = ReplayTests.RecordRun(out _, prefs);

        using var host = Host(prefs);
        var run = StartToGo(host);
        var ghost = run.ghost;
        Assert.NotNull(ghost);
        Assert.True(ghost!.gameObject.activeInHierarchy);
        Assert.NotEqual("Player", ghost.gameObject.tag);
        Assert.True(ghost.car.body.phantom);
        var finishLine = host.Engine.FindByName("Finish line")!.AddComponent<TriggerProbe>();
        var checkpoint = run.checkpoints[0].AddComponent<TriggerProbe>();

        // The player's car stays at the start line, where the ghost starts too: the ghost drives out through it.
        host.RunUntil(() => ghost.stateAtFinish != null, 60);
        // Compared without tolerance: the ghost must end in exactly the last recorded state.
        Assert.Equal(best.samples[^1].state, ghost.stateAtFinish!.Value);
        // The right end state alone would not show that the ghost kept to the line on its way; no
        // corrections and zero drift do.
        Assert.Equal(0, ghost.corrections);
        Assert.Equal(0f, ghost.largestDrift);
        Assert.Empty(finishLine.entered);
        Assert.Empty(checkpoint.entered);
        // The ghost has reached its finish, but that must not end the run of the player, who has
        // not moved.
        Assert.False(run.finished);
        // The player's car was not pushed by the ghost leaving through it.
        Assert.True(run.car.body.velocity.Length() < 0.05f, $"the standing car moves at {run.car.body.velocity.Length()} m/s");
    }

    [Fact]
    public void A_ghost_made_on_another_version_of_the_course_file_is_refused_with_one_log_line()
    {
        var prefs = new MemoryPrefsStore();
        ReplayTests.RecordRun(out _, prefs);
        // Comes after the recording and before the new host, so the stored run belongs to the
        // earlier course file.
        fixture.ChangeCourse();

        using var host = Host(prefs);
        var run = StartToGo(host);
        Assert.Null(run.ghost);
        var lines = host.LogEntries.Where(e => e.Message.StartsWith("Ghost", StringComparison.Ordinal)).Select(e => e.Message).ToList();
        // Assert.Single returns the one element, so this checks both the number of log lines and
        // the wording.
        Assert.Equal("Ghost of racing-05.json is not used: it was made on another version of the course file racing-05.json", Assert.Single(lines));
        Assert.DoesNotContain(host.Engine.FindObjectsOfType<Stuntway.Platform.Vehicle.CarController>(), c => c.body.phantom);
    }

    [Theory]
    [InlineData("build")]
    [InlineData("car")]
    public void A_ghost_made_on_another_game_build_or_car_description_is_refused(string what)
    {
        var prefs = new MemoryPrefsStore();
        var best = ReplayTests.RecordRun(out _, prefs);
        // Each case alters one field and saves the run over the stored best, so the refusal has a
        // single cause.
        if (what == "build") best.gameVersion = "0.9/000000000000.000000000000";
        else best.carHash = "0000";
        RunFiles.SaveBest(prefs, best);

        using var host = Host(prefs);
        var run = StartToGo(host);
        Assert.Null(run.ghost);
        var line = Assert.Single(host.LogEntries, e => e.Message.StartsWith("Ghost of racing-05.json is not used", StringComparison.Ordinal));
        // The message names the part of gameVersion before the slash: "0.9/..." is reported as
        // "game build 0.9".
        Assert.Contains(what == "build" ? "game build 0.9" : "another car description", line.Message);
    }

    [Fact]
    public void The_ghost_setting_is_kept_and_the_G_key_brings_the_ghost_in_at_the_next_sample()
    {
        var prefs = new MemoryPrefsStore();
        ReplayTests.RecordRun(out _, prefs);
        using (var host = Host(prefs))
        {
            var run = StartToGo(host);
            Assert.True(run.ghost!.gameObject.activeSelf);
            host.TapKey(Key.G);
            Assert.False(run.ghost.gameObject.activeSelf);
            Assert.False(TimeTrialRecords.GhostEnabled);
        }
        // A second host on the same store shows that the setting outlives the first.
        using (var host = Host(prefs))
        {
            var run = StartToGo(host);
            // With the setting off the ghost is still created but inactive, so the key can bring
            // it in during the run.
            Assert.False(run.ghost!.gameObject.activeSelf);
            host.TapKey(Key.G);
            Assert.True(TimeTrialRecords.GhostEnabled);
            // The key changes the setting at once, while the object appears only later, hence the
            // wait.
            host.RunUntil(() => run.ghost.gameObject.activeSelf, 5);
            // It joined where the recorded car was at that sample, and keeps to the recorded line from there.
            host.AdvanceGame(3);
            Assert.Equal(0, run.ghost.corrections);
        }
    }
}
