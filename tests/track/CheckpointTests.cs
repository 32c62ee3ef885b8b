/*
 * Puts a car through checkpoints and falls on the fixture's test course and checks where it comes
 * back, when it is released and what a declined offer does. Most tests follow one path: Host,
 * Driving, perhaps Enter on a checkpoint, Fall, and then Revive or a direct call on the zone. The
 * respawn point is kept both in each CheckPoint_Respawn and as a static current one, and gcp names
 * the zone that caught the car. That static state is why the tests share a collection and why the
 * order of the calls matters.
 */
using System.Numerics;
using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using Stuntway.Game.Track;
using Stuntway.Platform.Ads;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using static Stuntway.Tests.Track.TrackFixture;

namespace Stuntway.Tests.Track;

/// <summary>Checkpoints, fall zones and the revive, on the Zone Strip.</summary>
[Collection("engine")]
public sealed class CheckpointTests : IDisposable
{
    readonly TrackFixture fixture = new();
    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Rewarded ads report themselves as watched by default, so a test can take up a revive without
    /// scripting the ad first.
    /// </summary>
    static HeadlessHost Host()
    {
        var host = Stuntway.Tests.Gameplay.GameplayFixture.Host();
        host.Ads.defaultOutcome = RewardedOutcome.Watched;
        return host;
    }

    /// <summary>
    /// Searches anew on each call and does not return zones that are switched off, so a test that
    /// disables one must fetch its reference beforehand.
    /// </summary>
    static List<CheckPoint_Respawn> FallZones() => EngineObject.FindObjectsOfType<CheckPoint_Respawn>();

    [Fact]
    public void A_fall_holds_the_car_stops_the_clock_and_opens_the_revive_offer()
    {
        using var host = Host();
        var h = Driving(host);
        var body = Car(h).GetComponent<RigidBody>()!;
        Fall(host, h);
        Assert.True(body.isKinematic);
        Assert.Equal(Vector3.Zero, body.velocity);
        Assert.False(h.IsGameStarted);
        // The position must match exactly after two game seconds: a held car may not sink, slide
        // or go on falling.
        var held = Car(h).transform.position;
        host.AdvanceGame(2);
        Assert.Equal(held, Car(h).transform.position);
        // The offer revives through the handler's target, so this has to be the very zone that
        // caught the car.
        Assert.Same(CheckPoint_Respawn.gcp, GamePlayScript_Handler.reviveTarget);
    }

    [Fact]
    public void Falling_before_any_checkpoint_revives_at_the_start_point_facing_along_the_road()
    {
        using var host = Host();
        var h = Driving(host);
        var start = GameObject.FindWithTag(GameTags.StartPoint)!;
        Assert.Same(start, CheckPoint_Respawn.CurrentRespawnPoint);
        Fall(host, h);
        Revive(host, h);
        var car = Car(h).transform;
        Assert.True(Vector3.Distance(start.transform.position, car.position) < 1f, $"revived at {car.position}");
        // The road runs along +Z here, and 0.99 allows the car to face about 8 degrees off it.
        Assert.True(Vector3.Dot(car.forward, Vector3.UnitZ) > 0.99f);
        Assert.False(Car(h).GetComponent<RigidBody>()!.isKinematic);
        Assert.True(h.IsGameStarted, "the level clock runs again");
        Assert.Null(h.latestNos);
    }

    [Fact]
    public void Checkpoints_A_B_A_leave_A_in_every_active_fall_zone_and_show_the_banner_for_2_game_seconds()
    {
        using var host = Host();
        var h = Driving(host);
        var cps = Tagged(h, GameTags.Checkpoint);
        Assert.All(cps, c => Assert.NotNull(c.GetComponent<GetCheckPoint>()));
        // A, B, then A again shows that the last checkpoint touched wins, even when it lies
        // earlier on the course.
        Enter(host, h, cps[0]);
        Assert.True(h.positionSavedText!.activeSelf);
        Enter(host, h, cps[1]);
        Enter(host, h, cps[0]);
        Assert.Equal(2, FallZones().Count);
        Assert.All(FallZones(), z => Assert.Same(cps[0], z.Respawn_Pos));
        Assert.Same(cps[0], CheckPoint_Respawn.CurrentRespawnPoint);

        // 1.8 and then 2.1 seconds in all bracket the banner's two seconds, so a banner that
        // closes too early or too late is caught.
        host.AdvanceGame(1.8);
        Assert.True(h.positionSavedText.activeSelf);
        host.AdvanceGame(0.3);
        Assert.False(h.positionSavedText.activeSelf);
    }

    [Fact]
    public void A_fall_zone_switched_off_while_a_checkpoint_is_passed_keeps_its_older_point()
    {
        using var host = Host();
        var h = Driving(host);
        var zones = FallZones();
        // The two zones differ in where they stand: only the small one lies beyond X = 100. Single
        // throws if the course ever has another number of them on either side.
        var small = zones.Single(z => z.transform.position.X > 100f);
        var big = zones.Single(z => z != small);
        var start = GameObject.FindWithTag(GameTags.StartPoint);
        small.gameObject.SetActive(false);
        Enter(host, h, Tagged(h, GameTags.Checkpoint)[1]);
        small.gameObject.SetActive(true);
        // A checkpoint writes its point into the zones active at that moment, and switching a zone
        // on later does not bring it up to date.
        Assert.Same(start, small.Respawn_Pos);
        Assert.Same(Tagged(h, GameTags.Checkpoint)[1], big.Respawn_Pos);
    }

    [Fact]
    public void Two_revives_log_the_counts_1_and_2_and_leave_3()
    {
        using var host = Host();
        var h = Driving(host);
        var cp = Tagged(h, GameTags.Checkpoint)[1];
        Enter(host, h, cp);
        Fall(host, h);
        Revive(host, h);
        Fall(host, h);
        Revive(host, h);
        var lines = host.LogEntries.Select(e => e.Message).ToList();
        // IndexOf gives -1 for a missing line, which the check below turns into a clear failure
        // before the lines in front of it are looked up.
        int first = lines.IndexOf("GameConstant.respawnCount1"), second = lines.IndexOf("GameConstant.respawnCount2");
        Assert.True(first > 0 && second > first, "both diagnostic lines, in order");
        // Before each count: the fall zone's name, the car's name and the respawn point.
        Assert.Equal("Fall zone", lines[first - 3]);
        Assert.Equal(Car(h).name, lines[first - 2]);
        Assert.StartsWith("Checkpoint (Checkpoint) at", lines[first - 1]);
        // The counter holds the number for the next revive: it is logged as 1, then as 2, and is
        // left at 3.
        Assert.Equal(3, GameConstant.respawnCount);
        Assert.True(Vector3.Distance(cp.transform.position, Car(h).transform.position) < 1f);
    }

    [Fact]
    public void The_release_after_a_revive_runs_on_the_car_so_a_fall_zone_switched_off_at_once_cannot_hold_it()
    {
        using var host = Host();
        var h = Driving(host);
        var body = Car(h).GetComponent<RigidBody>()!;
        Fall(host, h);
        var zone = CheckPoint_Respawn.gcp!;
        // Calls the zone directly, so the test can act inside the 0.1 second between the car being
        // placed and being let go.
        zone.revive();
        Assert.True(body.isKinematic, "still held for 0.1 game seconds");
        zone.gameObject.SetActive(false);
        host.AdvanceGame(0.2);
        Assert.False(body.isKinematic);
    }

    [Fact]
    public void The_release_waits_0_1_game_seconds_so_a_frozen_game_keeps_the_car_held()
    {
        using var host = Host();
        var h = Driving(host);
        var body = Car(h).GetComponent<RigidBody>()!;
        Fall(host, h);
        Time.timeScale = FinishLineHandler.FrozenTimeScale;
        CheckPoint_Respawn.gcp!.revive();
        // The wait is measured in game time, so three real seconds at the frozen scale do not use
        // it up. Once the scale is back at 1, 0.15 seconds are enough.
        host.AdvanceReal(3);
        Assert.True(body.isKinematic);
        Time.timeScale = 1f;
        host.AdvanceGame(0.15);
        Assert.False(body.isKinematic);
    }

    [Fact]
    public void A_revive_through_a_fall_zone_that_never_caught_the_car_places_the_player_car()
    {
        using var host = Host();
        var h = Driving(host);
        Fall(host, h);   // the big zone catches it
        // This zone has no fall of its own to go by, so the revive has to find the player's car by
        // another way than the collision.
        var other = FallZones().Single(z => z.transform.position.X > 100f);
        other.revive();
        host.AdvanceGame(0.2);
        var start = GameObject.FindWithTag(GameTags.StartPoint)!;
        Assert.True(Vector3.Distance(start.transform.position, Car(h).transform.position) < 1f);
        Assert.False(Car(h).GetComponent<RigidBody>()!.isKinematic);
    }

    [Fact]
    public void Declining_the_revive_closes_both_offers_and_loses_the_level()
    {
        using var host = Host();
        var h = Driving(host);
        Fall(host, h);
        Assert.True(host.ClickButton("ReviveSkipButton"));
        // The loss reaches the fail screen in the next frame, so this must come before level_fail
        // is read.
        host.Frame();
        Assert.False(h.WatchVideoDialogue_Revive!.activeSelf);
        Assert.Equal("fail", h.levelResult);
        Assert.True(h.level_fail!.activeSelf);
    }

    [Fact]
    public void Skipping_the_reward_closes_the_extra_time_offer_too()
    {
        using var host = Host();
        var h = Driving(host);
        Fall(host, h);
        // Opened by hand, so that both offers are showing and the closing of the second one can be
        // seen.
        h.WatchVideoDialogue_Time!.SetActive(true);
        CheckPoint_Respawn.gcp!.SkipReward();
        Assert.False(h.WatchVideoDialogue_Revive!.activeSelf);
        Assert.False(h.WatchVideoDialogue_Time.activeSelf);
        Assert.Equal("fail", h.levelResult);
    }
}
