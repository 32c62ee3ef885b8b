using System.Numerics;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using Stuntway.Tests.Gameplay;

namespace Stuntway.Tests.Track;

/// <summary>
/// A long straight with one of each track object on it, 27 m or more apart, as Racing level 3 (no cut scene), beside
/// the shipped Racing level 1. Zone tests put the car down in a zone (the physics reports the entry) and back at the
/// start ("parking") between entries, so every entry is a new one.
/// </summary>
public sealed class TrackFixture : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("track-courses");

    /// <summary>The straight starts at z = 40 (after a 40 m platform) and runs 900 m north.</summary>
    public const float StraightStart = 40f, StraightLength = 900f;

    public static float Along(float z) => (z - StraightStart) / StraightLength;

    public const string ZoneStrip = """
    {
      "name": "Zone Strip", "mode": 0, "level": 3, "timeLimit": 300,
      "record": { "cutScene": "none", "rain": false, "fogDensity": 0.002 },
      "pieces": [ { "kind": "platform", "length": 40, "width": 20 }, { "kind": "straight", "length": 900 } ],
      "objects": [
        { "kind": "start", "piece": 1, "along": 0.02 },
        { "kind": "zone", "tag": "cameraadjust", "piece": 1, "along": 0.05 },
        { "kind": "zone", "tag": "cameraadjust", "piece": 1, "along": 0.08 },
        { "kind": "zone", "tag": "Stunt", "piece": 1, "along": 0.11 },
        { "kind": "zone", "tag": "Stunt", "piece": 1, "along": 0.14 },
        { "kind": "zone", "tag": "tutorial", "piece": 1, "along": 0.17 },
        { "kind": "zone", "tag": "LevelFail", "piece": 1, "along": 0.20 },
        { "kind": "nos", "piece": 1, "along": 0.23 },
        { "kind": "nos", "piece": 1, "along": 0.26 },
        { "kind": "nos", "piece": 1, "along": 0.29 },
        { "kind": "zone", "tag": "ColorChange", "piece": 1, "along": 0.32 },
        { "kind": "zone", "tag": "ColorChange", "piece": 1, "along": 0.35 },
        { "kind": "checkpoint", "piece": 1, "along": 0.40 },
        { "kind": "checkpoint", "piece": 1, "along": 0.45 },
        { "kind": "time", "piece": 1, "along": 0.50 },
        { "kind": "zone", "tag": "Gravity", "piece": 1, "along": 0.55 },
        { "kind": "door", "piece": 1, "along": 0.62 },
        { "kind": "zone", "tag": "boost", "piece": 1, "along": 0.66 },
        { "kind": "breakable", "piece": 1, "along": 0.72, "value": 3 },
        { "kind": "lookcamera", "piece": 1, "along": 0.30, "side": 14 },
        { "kind": "finish", "piece": 1, "along": 0.92 },
        { "kind": "fall" },
        { "kind": "fall", "position": [200, -20, 400], "size": [40, 10, 40] }
      ]
    }
    """;

    public TrackFixture()
    {
        File.Copy(Path.Combine(AppContext.BaseDirectory, "courses", "racing-01.json"), Path.Combine(dir.FullName, "racing-01.json"));
        File.WriteAllText(Path.Combine(dir.FullName, "racing-03.json"), ZoneStrip);
        CourseLibrary.UseFolder(dir.FullName);
    }

    /// <summary>The Zone Strip, at "GO!" with the engine started: the car can be driven.</summary>
    public static GamePlayScript_Handler Driving(HeadlessHost host, int car = 0)
    {
        var h = GameplayFixture.Start(host, 0, 3, car);
        host.RunUntil(() => h.engineButton!.activeInHierarchy, 20);
        Assert.True(host.ClickButton("EngineButton"));
        host.RunUntil(() => h.IsGameStarted && VehicleKit.CanControl(Car(h)), 5);
        return h;
    }

    public static GameObject Car(GamePlayScript_Handler h) => h.buses[GameConstant.vehicleNo];

    /// <summary>The course's objects of a tag (active or not), from the start towards the finish.</summary>
    public static List<GameObject> Tagged(GamePlayScript_Handler h, string tag) =>
        Walk(h.currentArchitecture!.transform).Select(t => t.gameObject).Where(g => g.tag == tag).OrderBy(g => g.transform.position.Z).ToList();

    static IEnumerable<Transform> Walk(Transform t)
    {
        yield return t;
        for (int i = 0; i < t.childCount; i++)
            foreach (var c in Walk(t.GetChild(i))) yield return c;
    }

    /// <summary>Puts the car at rest on the road at <paramref name="z"/>, facing along the road, and runs two frames.</summary>
    public static void PutCarAt(HeadlessHost host, GamePlayScript_Handler h, float z)
    {
        VehicleKit.PlaceOnGround(Car(h), new Vector3(0, 1f, z), Quaternion.Identity);
        host.Frame();
        host.Frame();
    }

    /// <summary>Back at the start, clear of every zone.</summary>
    public static void Park(HeadlessHost host, GamePlayScript_Handler h) => PutCarAt(host, h, StraightStart + 0.015f * StraightLength);

    /// <summary>Parks, then drives into the zone object (its trigger reports the entry within two frames at time scale 1).</summary>
    public static void Enter(HeadlessHost host, GamePlayScript_Handler h, GameObject zone)
    {
        Park(host, h);
        PutCarAt(host, h, zone.transform.position.Z);
    }

    /// <summary>The car drops into the fall zone beside the road.</summary>
    public static void Fall(HeadlessHost host, GamePlayScript_Handler h)
    {
        var body = Car(h).GetComponent<RigidBody>()!;
        body.velocity = Vector3.Zero;
        body.position = new Vector3(60f, -24f, 300f);
        host.RunUntil(() => h.WatchVideoDialogue_Revive!.activeSelf, 2);
    }

    /// <summary>Watches the revive video to its end.</summary>
    public static void Revive(HeadlessHost host, GamePlayScript_Handler h)
    {
        Assert.True(host.ClickButton("ReviveWatchButton"));
        host.RunUntil(() => !h.WatchVideoDialogue_Revive!.activeSelf, 30);
        host.AdvanceGame(0.3);
    }

    public void Dispose()
    {
        CourseLibrary.UseFolder(null);
        try { dir.Delete(recursive: true); } catch (IOException) { }
    }
}
