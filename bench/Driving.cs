using System.Numerics;
using Stuntway.Game.Content;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using Stuntway.Platform.Vehicle;

namespace Stuntway.Bench;

/// <summary>
/// Drives the player's car along the course's centre line for the benchmarks, so that what is measured is a level
/// being played (the car on the road, its wheels, contacts and pickups), not a cut scene or a car standing still.
/// It steers towards a point ahead on the centre line and holds a speed; a car that fell or stuck is put back on
/// the road a little further on, as the game's checkpoints would.
/// </summary>
public sealed class PathFollower : Behaviour
{
    public CarController car = null!;
    public List<RoadFrame> line = null!;
    /// <summary>Speed to hold, metres a second.</summary>
    public float cruise = 24f;
    public int index;
    public int resets;
    public double travelled;
    Vector3 last;
    float slowFor;
    /// <summary>Random steering and throttle noise on top of the line (the soak drives this way).</summary>
    public Random? noise;

    protected override void Start() => last = car.transform.position;

    protected override void FixedUpdate()
    {
        var pos = car.transform.position;
        travelled += Vector3.Distance(pos, last);
        last = pos;
        // Nearest centre-line point, searched forward from the last one.
        int best = index; float bestD = float.MaxValue;
        for (int i = index; i < Math.Min(line.Count, index + 40); i++)
        {
            float d = Vector3.DistanceSquared(line[i].position, pos);
            if (d < bestD) { bestD = d; best = i; }
        }
        index = best;
        var here = line[index];
        bool fell = pos.Y < here.position.Y - 8f || bestD > 30f * 30f;
        slowFor = car.speed < 1.5f ? slowFor + Time.fixedDeltaTime : 0f;
        if (fell || slowFor > 3f || index >= line.Count - 3)
        {
            Reset(index >= line.Count - 3 ? 2 : Math.Min(line.Count - 3, index + 4));
            return;
        }
        float speed = car.speed;
        int ahead = Math.Min(line.Count - 1, index + 3 + (int)(speed * 0.35f));
        var to = line[ahead].position - pos;
        var fwd = car.transform.forward;
        var right = car.transform.right;
        float angle = MathF.Atan2(Vector3.Dot(to, right), Vector3.Dot(to, fwd));
        float steer = Math.Clamp(angle / 0.45f, -1f, 1f);
        float throttle = speed < cruise ? 1f : 0.2f;
        float brake = speed > cruise + 6f ? 0.5f : 0f;
        if (noise != null)
        {
            steer = Math.Clamp(steer + (float)(noise.NextDouble() - 0.5) * 0.6f, -1f, 1f);
            if (noise.NextDouble() < 0.02) brake = 1f;
        }
        car.inputOverride = new DriveInput { throttle = throttle, brake = brake, steer = car.isAirborne ? 0f : steer };
    }

    void Reset(int at)
    {
        resets++;
        index = at;
        var f = line[at];
        var body = car.body;
        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
        body.rotation = Mathf.LookRotation(f.forward, Vector3.UnitY);
        body.position = f.position + Vector3.UnitY * 0.8f;
        body.velocity = f.forward * 8f;
        last = body.position;
        slowFor = 0f;
    }
}

/// <summary>Starts a level as a player would (cut scene skipped, countdown run, engine started) and hands the car
/// to a <see cref="PathFollower"/>. The level is then kept from ending (see <see cref="KeepDriving"/>), so every
/// figure is of the car driving.</summary>
public static class DriveSession
{
    /// <summary>Every shipped course, by mode and level.</summary>
    public static List<(int mode, int level)> Courses()
    {
        var list = new List<(int, int)>();
        foreach (var mode in new[] { 0, 1 })
            foreach (var level in CourseLibrary.Levels(mode)) list.Add((mode, level));
        return list;
    }

    /// <summary>Zones that end the drive: the finish line and the gravity finale win the level (and crossing the line
    /// takes the wheel), a fail zone loses it, the tutorial freezes time until it is closed.</summary>
    static readonly string[] Ending = { GameTags.Levelcomplete, GameTags.LevelFail, GameTags.Gravity, GameTags.tutorial };

    /// <summary>Switches off the zones that would end or freeze the drive and gives the clock eight minutes more, so
    /// the car keeps driving laps for as long as a benchmark measures (the clock stays under ten minutes, as in
    /// play, where its texts are made once).</summary>
    public static void KeepDriving(GamePlayScript_Handler h)
    {
        foreach (var tag in Ending)
            foreach (var zone in GameObject.FindGameObjectsWithTag(tag)) zone.SetActive(false);
        h.AddTime(480f);
    }

    public static string Name((int mode, int level) c) => $"{(c.mode == 0 ? "Racing" : "DoduZoro")} {c.level}";

    /// <summary>Installs the game in a fresh host and starts the level; returns the follower once the car drives.</summary>
    public static PathFollower Start(HeadlessHost host, int mode, int level, bool install = true)
    {
        if (install) GameScenes.Install(host.Engine);
        GameScenes.StartLevel(host.Engine, mode, level, 0);
        return Drive(host);
    }

    /// <summary>Runs the level's start (skipping the cut scene, starting the engine) and attaches the follower.</summary>
    public static PathFollower Drive(HeadlessHost host) => Drive(host.Engine);

    /// <summary>The same for any engine (a window's before it runs): its frames are run here, without drawing. With
    /// <paramref name="thenDrive"/> the car then drives that many game seconds more, past what a level makes once in
    /// its first seconds of play (the physics engine's buffers grow to their size in its first thousand steps).</summary>
    public static PathFollower Drive(GameEngine engine, double thenDrive = 0)
    {
        void frame(double dt) => engine.Frame(dt);
        var h = GamePlayScript_Handler.gph ?? throw new InvalidOperationException("no gameplay controller");
        var a = h.currentArchitecture ?? throw new InvalidOperationException("the course did not load");
        bool skipped = false;
        GameObject? carObject = null;
        for (int i = 0; i < 60 * 30; i++)
        {
            frame(1.0 / 60.0);
            if (!skipped && a.containsCutScene && engine.Clock.gameTime > 2.1) { h.SkipButtonClicked(); skipped = true; }
            carObject = GameConstant.vehicleNo >= 0 && GameConstant.vehicleNo < h.buses.Length ? h.buses[GameConstant.vehicleNo] : null;
            if (carObject != null && carObject.activeInHierarchy && VehicleKit.CanControl(carObject)) break;
        }
        if (carObject == null || !carObject.activeInHierarchy) throw new InvalidOperationException("the car was never placed");
        if (!VehicleKit.CanControl(carObject)) h.StartEngine();
        KeepDriving(h);
        var info = a.GetComponent<CourseInfo>() ?? throw new InvalidOperationException("the course has no centre line");
        var follower = carObject.AddComponent<PathFollower>();
        follower.car = carObject.GetComponent<CarController>()!;
        follower.line = info.path.CentreLine(2f);
        // Start from the centre-line point nearest the car.
        var pos = carObject.transform.position;
        float best = float.MaxValue;
        for (int i = 0; i < follower.line.Count; i++)
        {
            float d = Vector3.DistanceSquared(follower.line[i].position, pos);
            if (d < best) { best = d; follower.index = i; }
        }
        for (double t = 0; t < thenDrive; t += 1.0 / 60.0) frame(1.0 / 60.0);
        return follower;
    }
}
