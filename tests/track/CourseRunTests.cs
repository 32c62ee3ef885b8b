using System.Numerics;
using Stuntway.Game.AutoDrive;
using Stuntway.Game.Content;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Track;
using Stuntway.Platform.Ads;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using Stuntway.Tests.Gameplay;

namespace Stuntway.Tests.Track;

/// <summary>Every shipped course, with all its zones, doors, props and pickups doing what they are for: it can be
/// driven through its finish to the "complete" result, and a car that falls off is revived on the road, facing the
/// way on, and drives on.</summary>
[Collection("engine")]
public sealed class CourseRunTests
{
    public static IEnumerable<object[]> Courses()
    {
        foreach (var mode in new[] { 0, 1 })
            foreach (var level in CourseLibrary.Levels(mode)) yield return new object[] { mode, level };
    }

    [Theory]
    [MemberData(nameof(Courses))]
    public void A_driven_run_through_the_finish_ends_in_the_complete_result(int mode, int level)
    {
        // The autopilot's drive of the course, made once a run and shared with the whole-course check.
        var r = Stuntway.Tests.Courses.CourseDrives.Of(mode, level);
        Assert.True(r.levelResult == "complete", r.failure ?? $"{r.Label}: the result was \"{r.levelResult ?? "none"}\"; the car got to {r.reached}");
    }

    [Theory]
    [MemberData(nameof(Courses))]
    public void A_car_that_falls_off_beside_its_first_checkpoint_is_revived_there_on_the_road_facing_the_way_on_and_drives_on(int mode, int level)
    {
        using var host = GameplayFixture.Host();
        host.Ads.defaultOutcome = RewardedOutcome.Watched;
        var h = GameplayFixture.Start(host, mode, level);
        if (h.currentArchitecture!.containsCutScene) { host.AdvanceGame(2.1); Assert.True(host.ClickButton("SkipButton")); }
        host.RunUntil(() => h.engineButton!.activeInHierarchy, 20);
        Assert.True(host.ClickButton("EngineButton"));
        var car = GameplayFixture.Car(h);
        var body = car.GetComponent<RigidBody>()!;
        var info = h.currentArchitecture.GetComponent<CourseInfo>()!;
        var line = info.path.CentreLine(1f);

        // Through the first checkpoint, then off the road to the right of it.
        var cp = h.currentArchitecture.gameObject.GetComponentsInChildren<GetCheckPoint>().OrderBy(c => Along(line, c.transform.position)).First().gameObject;
        VehicleKit.PlaceOnGround(car, cp.transform.position, cp.transform.rotation);
        host.AdvanceGame(0.2);
        Assert.Same(cp, CheckPoint_Respawn.CurrentRespawnPoint);
        var road = line[Nearest(line, cp.transform.position)];
        // Off the edge on whichever side has nothing under it (no road below, no other part of the course).
        var drop = new[] { 30f, -30f, 60f, -60f }.Select(d => cp.transform.position + road.right * (MathF.Sign(d) * road.width / 2f + d))
            .First(p => !Stuntway.Platform.Engine.Physics.Raycast(p, -Vector3.UnitY, 400f, out var under, body) || under.collider.gameObject.name == "Ground");
        body.velocity = Vector3.Zero;
        body.position = drop;
        host.RunUntil(() => h.WatchVideoDialogue_Revive!.activeSelf, 15);

        Assert.True(host.ClickButton("ReviveWatchButton"));
        host.RunUntil(() => !h.WatchVideoDialogue_Revive!.activeSelf, 30);
        host.AdvanceGame(0.5);
        var at = car.transform.position;
        Assert.True(Vector3.Distance(at, cp.transform.position) < 1.5f, $"revived at {at}, the checkpoint is at {cp.transform.position}");
        Assert.True(OnRoad(body, at), "standing on the road: under the car is " + Under(body, at));
        var flatRoad = Vector3.Normalize(new Vector3(road.forward.X, 0, road.forward.Z));
        var flatCar = Vector3.Normalize(new Vector3(car.transform.forward.X, 0, car.transform.forward.Z));
        Assert.True(Vector3.Dot(flatRoad, flatCar) > 0.98f, "facing the way on");
        Assert.False(body.isKinematic);

        // And it drives on along the road.
        float from = Along(line, at);
        host.Input.Hold(Key.Up);
        host.AdvanceGame(3);
        host.Input.Release(Key.Up);
        float gone = Along(line, car.transform.position) - from;
        Assert.True(gone > 10f, $"drove {gone:0.0} m along the road");
        Assert.True(OnRoad(body, car.transform.position) || VehicleKit.Speed(car) > 5f, "still on the course");
    }

    static int Nearest(List<RoadFrame> line, Vector3 p)
    {
        int best = 0; float d = float.MaxValue;
        for (int i = 0; i < line.Count; i++)
        {
            float e = Vector3.DistanceSquared(line[i].position, p);
            if (e < d) { d = e; best = i; }
        }
        return best;
    }

    /// <summary>Metres along the centre line (1 m samples) of the point nearest to <paramref name="p"/>.</summary>
    static float Along(List<RoadFrame> line, Vector3 p) => Nearest(line, p);

    static string Under(RigidBody body, Vector3 at) =>
        Stuntway.Platform.Engine.Physics.Raycast(at + Vector3.UnitY * 1.5f, -Vector3.UnitY, 4f, out var hit, body) ? $"{hit.collider.gameObject.name} at {hit.point}" : "nothing";

    /// <summary>On the road, or on a solid part of the course laid over it (a block the course puts on the road).</summary>
    static bool OnRoad(RigidBody body, Vector3 at) =>
        Stuntway.Platform.Engine.Physics.Raycast(at + Vector3.UnitY * 1.5f, -Vector3.UnitY, 4f, out var hit, body) && hit.collider.gameObject.name is "Road" or "Block";
}
