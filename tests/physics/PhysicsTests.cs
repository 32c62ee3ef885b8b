/*
 * Drives the engine's physics through a HeadlessHost and checks triggers, casts, kinematic and
 * dynamic bodies, forces, stepping and repeatability. A scenario creates the host first, builds
 * objects with Scene or Car, advances frames, and then reads poses, cast results or the TriggerLog
 * lists. The static Scene helpers and TriggerLog also serve the phantom body tests. RunPile and
 * SlideABox each own a whole host, so that two complete runs can be compared number by number.
 * Expected values come from hand calculation with simple sizes, and tolerances allow for stepping.
 */
using System.Numerics;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.Physics;

/// <summary>Remembers every trigger entry it hears of.</summary>
class TriggerLog : Behaviour
{
    /// <summary>
    /// Keeps arrival order and duplicates, so the count is the number of entries and a repeated
    /// event shows up as an extra element.
    /// </summary>
    public readonly List<Collider> entered = new();
    protected internal override void OnTriggerEnter(Collider other) => entered.Add(other);
}

/// <summary>
/// Builders that place objects in the current engine world, so callers create their HeadlessHost
/// before using them.
/// </summary>
static class Scene
{
    /// <summary>A flat static ground of two triangles, 200 m square, top at y = 0.</summary>
    public static MeshCollider Ground(float size = 100f)
    {
        var go = new GameObject("ground");
        var mc = go.AddComponent<MeshCollider>();
        // size is half the edge: the default 100 reaches from -100 to 100. Both triangles run
        // through the corners in the same sense, with the cross product of their edges pointing to
        // +Y; keep that order when changing the corners.
        mc.SetMesh(new[] { new Vector3(-size, 0, -size), new Vector3(-size, 0, size), new Vector3(size, 0, size), new Vector3(size, 0, -size) },
                   new[] { 0, 1, 2, 0, 2, 3 });
        return mc;
    }

    /// <summary>
    /// Builds a dynamic box centred on the given point, with size as full edge lengths. Gravity is
    /// left on, so a box that should float needs useGravity or isKinematic set by the caller before
    /// time advances.
    /// </summary>
    public static (RigidBody rb, BoxCollider box) Box(string name, Vector3 at, Vector3 size, float mass = 1f)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var rb = go.AddComponent<RigidBody>();
        rb.mass = mass;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return (rb, box);
    }
}

/// <summary>
/// Classes of one xunit collection do not run in parallel with each other. That matters here
/// because the tests work through static state such as Time.timeScale and the static Physics
/// queries.
/// </summary>
[Collection("engine")]
public class PhysicsTests
{
    /// <summary>A "car": body on the root, its collider on a tagged child, a listener on both.</summary>
    static (RigidBody rb, BoxCollider chassis, TriggerLog rootLog, TriggerLog chassisLog) Car(Vector3 at)
    {
        var root = new GameObject("car");
        root.transform.position = at;
        var rb = root.AddComponent<RigidBody>();
        // Without gravity the car needs no ground and moves in a straight line at the velocity a
        // test gives it.
        rb.useGravity = false;
        rb.mass = 1000f;
        var rootLog = root.AddComponent<TriggerLog>();
        // The collider sits below the body's object, so a trigger event has to reach both the
        // collider's own object and the body's root. The two logs tell these apart.
        var child = new GameObject("chassis", root.transform) { tag = "Car" };
        var chassis = child.AddComponent<BoxCollider>();
        chassis.size = new Vector3(2, 1, 4);
        var chassisLog = child.AddComponent<TriggerLog>();
        return (rb, chassis, rootLog, chassisLog);
    }

    [Theory]
    [InlineData(false)] // a static trigger box the car drives into
    [InlineData(true)]  // a trigger on a kinematic body
    public void Trigger_entry_reaches_both_sides_once_per_entry(bool kinematicTrigger)
    {
        using var host = new HeadlessHost();
        var zone = new GameObject("zone") { tag = "Checkpoint" };
        // The zone is 2 m deep, so it spans z = 9 to 11. The chassis reaches 2 m ahead of the root
        // and first touches it when the car is at z = 7.
        zone.transform.position = new Vector3(0, 0, 10);
        if (kinematicTrigger) zone.AddComponent<RigidBody>().isKinematic = true;
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.size = new Vector3(6, 4, 2);
        trigger.isTrigger = true;
        var zoneLog = zone.AddComponent<TriggerLog>();

        var car = Car(Vector3.Zero);
        car.rb.velocity = new Vector3(0, 0, 10);

        // Drive into the zone and stop inside it.
        host.RunUntil(() => car.rb.position.Z >= 10f, 5);
        car.rb.velocity = Vector3.Zero;
        host.AdvanceGame(1.0);
        // At 10 m/s the 0.3 m tolerance is 0.03 s of travel, room for overshooting z = 10 before
        // the stop. A solid contact would have held the car near z = 7.
        Assert.Equal(10f, car.rb.position.Z, 0.3f); // passed through without a push
        // A full second spent inside must not add entries: only the start of the overlap counts.
        Assert.Single(zoneLog.entered);
        Assert.Same(car.chassis, zoneLog.entered[0]);
        Assert.Equal("Car", zoneLog.entered[0].gameObject.tag);
        Assert.Single(car.rootLog.entered);
        Assert.Same(trigger, car.rootLog.entered[0]);
        Assert.Equal("Checkpoint", car.rootLog.entered[0].gameObject.tag);
        Assert.Single(car.chassisLog.entered);

        // Leave, then come back: a second entry.
        car.rb.velocity = new Vector3(0, 0, 10);
        // The tail is 2 m behind the root, so the car is clear of the zone beyond z = 13. Waiting
        // until 16 makes the overlap really end, without which the return would not be a new
        // entry.
        host.RunUntil(() => car.rb.position.Z > 16f, 5);
        Assert.Single(zoneLog.entered);
        car.rb.velocity = new Vector3(0, 0, -10);
        host.RunUntil(() => car.rb.position.Z < 10f, 5);
        Assert.Equal(2, zoneLog.entered.Count);
        Assert.Equal(2, car.rootLog.entered.Count);
    }

    [Fact]
    public void Inactive_listeners_and_inactive_triggers_hear_nothing()
    {
        using var host = new HeadlessHost();
        var zone = new GameObject("zone");
        zone.transform.position = new Vector3(0, 0, 5);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(6, 4, 2);
        var zoneLog = zone.AddComponent<TriggerLog>();
        // Only the listener is off here; its trigger stays on, so the car must still hear of it.
        // The second zone is the reverse: listener on, collider off.
        zoneLog.enabled = false;
        var other = new GameObject("zone2");
        other.transform.position = new Vector3(0, 0, 12);
        var t2 = other.AddComponent<BoxCollider>();
        t2.isTrigger = true;
        var log2 = other.AddComponent<TriggerLog>();
        t2.enabled = false;

        var car = Car(Vector3.Zero);
        car.rb.velocity = new Vector3(0, 0, 10);
        // At z = 15 the tail is at 13, so the car has driven through both zones.
        host.RunUntil(() => car.rb.position.Z > 15f, 5);
        Assert.Empty(zoneLog.entered);
        Assert.Empty(log2.entered);
        Assert.Single(car.rootLog.entered); // only the enabled trigger counted
        Assert.Same(trigger, car.rootLog.entered[0]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the triangles of a generated rendering mesh
    public void Box_falls_and_rests_on_a_static_mesh(bool fromRenderMesh)
    {
        using var host = new HeadlessHost();
        if (fromRenderMesh) new GameObject("plane").AddComponent<MeshCollider>().SetMesh(MeshGen.Plane(40, 40, 4));
        else Scene.Ground();
        var (rb, _) = Scene.Box("box", new Vector3(0, 3, 0), Vector3.One);
        host.AdvanceGame(0.5);
        // Half a second of free fall is about 1.2 m, from 3 to about 1.8. The 2.5 m down to the
        // resting height take about 0.7 s, which leaves over two seconds to settle.
        Assert.True(rb.position.Y < 2.5f, "it falls");
        host.AdvanceGame(2.5);
        // The centre of a unit cube lying on y = 0 is half an edge up.
        Assert.Equal(0.5f, rb.position.Y, 0.03f);
        Assert.True(rb.velocity.Length() < 0.05f, $"at rest, speed {rb.velocity.Length()}");
        // A dot product of 0.999 allows a tilt of about 2.5 degrees, so a box left leaning on an
        // edge fails.
        Assert.True(Vector3.Dot(rb.transform.up, Vector3.UnitY) > 0.999f);
    }

    [Theory]
    [InlineData(true, true)]   // kinematic
    [InlineData(false, false)] // dynamic without gravity
    public void Body_without_gravity_pull_stays_put(bool kinematic, bool gravity)
    {
        using var host = new HeadlessHost();
        var (rb, _) = Scene.Box("floating", new Vector3(1, 5, 2), Vector3.One);
        // The kinematic case leaves gravity on, so isKinematic alone has to hold the body; the
        // other case relies on useGravity alone.
        rb.isKinematic = kinematic;
        rb.useGravity = gravity;
        host.AdvanceGame(2.0);
        // Compared exactly: even a tiny drift over the two seconds fails.
        Assert.Equal(new Vector3(1, 5, 2), rb.position);
    }

    [Fact]
    public void A_falling_body_made_kinematic_is_held_still_and_drops_from_rest_when_released()
    {
        using var host = new HeadlessHost();
        var (rb, _) = Scene.Box("car", new Vector3(0, 50, 0), Vector3.One);
        host.AdvanceGame(1.0);
        Assert.True(rb.velocity.Y < -9f);
        rb.isKinematic = true;
        // Read after the switch, so the exact comparison below covers the time in which the body
        // is kinematic.
        var held = rb.position;
        host.AdvanceGame(1.0);
        Assert.Equal(held, rb.position);
        // Teleported while kinematic; the X check at the end shows that the release keeps the new
        // place.
        rb.position = new Vector3(5, 20, 0);
        rb.isKinematic = false;
        host.AdvanceGame(0.1);
        // 0.1 s x 9.81 is about 0.98 m/s. Had the speed of the first fall survived, this would
        // read nearly -11.
        Assert.InRange(rb.velocity.Y, -1.2f, -0.8f); // from rest: about 0.1 s of gravity
        Assert.Equal(5f, rb.position.X, 1e-4f);
    }

    [Fact]
    public void Kinematic_body_moves_where_it_is_told_and_pushes_dynamic_ones()
    {
        using var host = new HeadlessHost();
        var (pusher, _) = Scene.Box("pusher", new Vector3(0, 1, 0), new Vector3(1, 2, 1));
        pusher.isKinematic = true;
        // The facing sides are at x = 0.5 and 1.5, so the pusher crosses a 1 m gap before it
        // touches.
        var (ball, _) = Scene.Box("ball", new Vector3(2, 1, 0), Vector3.One);
        ball.useGravity = false;
        host.AdvanceGame(1.0); // long enough for a standing kinematic body to doze off
        Assert.True(pusher.IsSleeping);
        Assert.False(ball.IsSleeping); // dynamic bodies stay awake
        // Added only after the pusher has been seen asleep, so its moves must also get a sleeping
        // kinematic body going again.
        var mover = pusher.gameObject.AddComponent<Mover>();
        mover.rb = pusher;
        host.AdvanceGame(1.0);
        // 3 m/s for one second. The pusher's face is then at 3.5, and the other box, which began
        // at x = 2, can only be beyond 3.4 by having been pushed.
        Assert.Equal(3f, pusher.position.X, 0.05f);
        Assert.True(ball.position.X > 3.4f, $"pushed ahead, at {ball.position.X}");
    }

    class Mover : Behaviour
    {
        public RigidBody rb = null!;
        /// <summary>
        /// Each step starts from the current position and scales with the step length, so the speed
        /// is 3 m/s at any fixed step.
        /// </summary>
        protected override void FixedUpdate() => rb.MovePosition(rb.position + new Vector3(3f * Time.fixedDeltaTime, 0, 0));
    }

    [Fact]
    public void Raycast_ignores_triggers_and_the_given_body()
    {
        using var host = new HeadlessHost();
        var ground = Scene.Ground();
        var zone = new GameObject("zone");
        zone.transform.position = new Vector3(0, 6, 0);
        var trig = zone.AddComponent<BoxCollider>();
        trig.isTrigger = true;
        trig.size = new Vector3(4, 1, 4);
        var (rb, box) = Scene.Box("box", new Vector3(0, 3, 0), new Vector3(2, 2, 2));
        rb.isKinematic = true;

        // No frame has run yet: casts have to see colliders that were only just created. From y =
        // 10 downwards lie the trigger (6.5 to 5.5), the box (4 to 2) and the ground (0).
        Assert.True(Stuntway.Platform.Engine.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 50f, out var hit));
        Assert.Same(box, hit.collider);
        Assert.Same(rb, hit.rigidbody);
        Assert.Equal(6f, hit.distance, 1e-3f);  // top of the box at y = 4
        Assert.Equal(4f, hit.point.Y, 1e-3f);
        Assert.Equal(1f, hit.normal.Y, 1e-3f);

        // With the box's body passed as the one to ignore, the ray goes on to the ground, 10 m
        // down. The ground has no body, hence the null rigidbody.
        Assert.True(Stuntway.Platform.Engine.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 50f, out hit, rb));
        Assert.Same(ground, hit.collider);
        Assert.Null(hit.rigidbody);
        Assert.Equal(10f, hit.distance, 1e-3f);

        // 5.5 m ends at y = 4.5, through the whole trigger but half a metre short of the box, so
        // any hit could only be the trigger.
        Assert.False(Stuntway.Platform.Engine.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 5.5f, out _), "the trigger is not hit");

        var all = new List<RaycastHit>();
        // The count of two leaves out the trigger, and the checks below require nearest first.
        Assert.Equal(2, Stuntway.Platform.Engine.Physics.RaycastAll(new Vector3(0, 10, 0), -Vector3.UnitY, 50f, all));
        Assert.Same(box, all[0].collider);
        Assert.Same(ground, all[1].collider);

        Assert.True(Stuntway.Platform.Engine.Physics.SphereCast(new Vector3(0, 10, 0), 0.5f, -Vector3.UnitY, 50f, out hit, rb));
        Assert.Same(ground, hit.collider);
        // The distance is how far the sphere's centre travels: it stops one radius above the
        // ground, 10 - 0.5.
        Assert.Equal(9.5f, hit.distance, 0.02f);
    }

    [Fact]
    public void Deactivated_body_leaves_the_world_and_comes_back_when_activated()
    {
        using var host = new HeadlessHost();
        var (rb, box) = Scene.Box("box", new Vector3(0, 3, 0), new Vector3(2, 2, 2));
        rb.isKinematic = true;
        var (faller, _) = Scene.Box("faller", new Vector3(0, 6, 0), Vector3.One);
        // The ray runs level at y = 10, so it finds the box only after it has been lifted from y =
        // 3 to that height.
        bool Hit() => Stuntway.Platform.Engine.Physics.Raycast(new Vector3(0, 10, -5), Vector3.UnitZ, 10f, out var h) && h.collider == box;

        Assert.False(Hit());
        rb.gameObject.transform.position = new Vector3(0, 10, 0);
        // A pose written to the transform gets a frame to reach the body before the cast.
        host.Frame();
        Assert.True(Hit(), "moving the transform moved the body");
        rb.gameObject.SetActive(false);
        // No frame in between: deactivating takes the body out of casts at once, and activating
        // below puts it back just as directly. Destroying is checked only after a frame.
        Assert.False(Hit());
        host.AdvanceGame(2.0);
        Assert.True(faller.position.Y < 0f, "the faller went through where the box was");
        rb.gameObject.SetActive(true);
        Assert.True(Hit());
        EngineObject.Destroy(rb.gameObject);
        host.Frame();
        Assert.False(Hit());
    }

    [Theory]
    [InlineData(false)] // the collider's object deactivated (as the result screen hides the course)
    [InlineData(true)]  // the collider disabled
    public void Switched_off_static_colliders_are_passed_through_and_unseen_until_switched_on(bool disable)
    {
        using var host = new HeadlessHost();
        var ground = Scene.Ground();
        var zone = new GameObject("zone");
        zone.transform.position = new Vector3(0, 1, 0);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(4, 1, 4);
        var zoneLog = zone.AddComponent<TriggerLog>();
        host.Frame();
        void Switch(bool on)
        {
            // Switches the ground and the trigger together, either by component or by object, so
            // both routes must give the same results.
            if (disable) { ground.enabled = on; trigger.enabled = on; }
            else { ground.gameObject.SetActive(on); zone.SetActive(on); }
        }
        var all = new List<RaycastHit>();
        // The single | evaluates all three casts even after one has hit. False therefore means
        // that none saw anything, while true needs only one hit.
        bool Seen() => Stuntway.Platform.Engine.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 50f, out _)
                       | Stuntway.Platform.Engine.Physics.SphereCast(new Vector3(0, 10, 0), 0.5f, -Vector3.UnitY, 50f, out _)
                       | Stuntway.Platform.Engine.Physics.RaycastAll(new Vector3(0, 10, 0), -Vector3.UnitY, 50f, all) > 0;

        Switch(false);
        Assert.False(Seen(), "no cast sees a switched-off collider");
        var (rb, _) = Scene.Box("faller", new Vector3(0, 3, 0), Vector3.One);
        // 1.5 s of free fall is about 11 m, far below the -1 asked for.
        host.AdvanceGame(1.5);
        Assert.True(rb.position.Y < -1f, $"the box fell through where the ground was (y {rb.position.Y})");
        // A switched-off collider reports bounds of zero size.
        Assert.Equal(0f, ground.bounds.size.Length());
        // The first box is gone before the colliders return, so the one entry counted at the end
        // can only come from the second box.
        EngineObject.Destroy(rb.gameObject);
        host.Frame();

        Switch(true);
        Assert.True(Seen());
        var (rb2, _) = Scene.Box("lander", new Vector3(0, 3, 0), Vector3.One);
        host.AdvanceGame(2.5);
        Assert.Equal(0.5f, rb2.position.Y, 0.05f);
        // The zone spans y = 0.5 to 1.5, so the lander enters it on the way down and comes to rest
        // still overlapping it.
        Assert.Contains(rb2.GetComponent<BoxCollider>()!, zoneLog.entered);
        Assert.True(zoneLog.entered.Count == 1, "the switched-off trigger heard nothing of the first box");
    }

    [Fact]
    public void Child_collider_is_part_of_the_body_at_its_offset_and_scale()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("body");
        root.transform.position = new Vector3(0, 5, 0);
        root.transform.rotation = Mathf.Euler(0, 90, 0); // local +Z points to world +X
        var rb = root.AddComponent<RigidBody>();
        rb.isKinematic = true;
        var child = new GameObject("nose", root.transform);
        child.transform.localPosition = new Vector3(0, 0, 3);
        // The scale acts along the child's own Z, which the root's turn lays on world X: centre 3,
        // length 2, so the box spans x = 2 to 4. The ray from x = 10 meets the far end at 4.
        child.transform.localScale = new Vector3(1, 1, 2);
        var box = child.AddComponent<BoxCollider>();

        // The nose box is centred 3 m ahead (world +X) and is 2 m long along that axis.
        Assert.True(Stuntway.Platform.Engine.Physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitX, 20f, out var hit));
        Assert.Same(box, hit.collider);
        Assert.Same(rb, hit.rigidbody);
        Assert.Equal(4f, hit.point.X, 1e-3f);
        // The body is on the parent, yet both the hit and the collider must name it.
        Assert.Same(rb, box.attachedRigidbody);
        var b = box.bounds;
        Assert.Equal(2f, b.min.X, 0.05f);
        Assert.Equal(4f, b.max.X, 0.05f);
    }

    [Fact]
    public void A_collider_that_cannot_make_a_shape_is_reported_and_the_rest_runs_on()
    {
        using var host = new HeadlessHost();
        Scene.Ground();
        var bad = new GameObject("flat hull").AddComponent<ConvexHullCollider>();
        bad.points = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }; // three points make no solid
        var (rb, _) = Scene.Box("box", new Vector3(0, 3, 0), Vector3.One);
        host.AdvanceGame(2.0);
        // The failure must surface as an error entry naming the object, not as an exception; the
        // box landing on the ground then proves that the stepping went on.
        Assert.Contains(host.LogEntries, e => e.Level == LogLevel.Error && e.Message.StartsWith("ConvexHullCollider on 'flat hull' has no shape"));
        Assert.Equal(0.5f, rb.position.Y, 0.05f);
    }

    [Theory]
    [InlineData(0f, 1.0f)]
    [InlineData(1f, 0.3679f)] // e^-1 of the speed left after one second
    public void Drag_takes_the_given_fraction_per_second(float drag, float left)
    {
        using var host = new HeadlessHost();
        var (rb, _) = Scene.Box("coaster", Vector3.Zero, Vector3.One);
        rb.useGravity = false;
        rb.drag = drag;
        rb.velocity = new Vector3(10, 0, 0);
        host.Frame(0.001); // the body is made
        host.AdvanceGame(1.0);
        // With drag 1 the speed left is 10 / e = 3.68. The 0.12 tolerance takes in the extra
        // millisecond frame and the error of decaying in finite steps.
        Assert.Equal(10f * left, rb.velocity.X, 0.12f);
    }

    [Fact]
    public void Constant_force_and_torque_accelerate_by_force_over_mass()
    {
        using var host = new HeadlessHost();
        var (rb, _) = Scene.Box("rocket", Vector3.Zero, Vector3.One, mass: 4f);
        rb.useGravity = false;
        // Both drags are off so that the plain formulas hold: v = at = 2 m/s and x = at²/2 = 1 m
        // after one second.
        rb.drag = 0f;
        rb.angularDrag = 0f;
        var cf = rb.gameObject.AddComponent<ConstantForce>();
        cf.force = new Vector3(8, 0, 0);          // 2 m/s^2
        cf.relativeTorque = new Vector3(0, 0.5f, 0);
        host.AdvanceGame(1.0);
        Assert.Equal(2f, rb.velocity.X, 0.03f);
        Assert.Equal(1f, rb.position.X, 0.05f);
        // Unit box of 4 kg: I = m/6 = 2/3, so 0.5 N m gives 0.75 rad/s^2.
        Assert.Equal(0.75f, rb.angularVelocity.Y, 0.03f);
        cf.enabled = false;
        var v = rb.velocity;
        host.AdvanceGame(0.5);
        // With the force disabled and no drag the speed must stay as it was, neither growing nor
        // falling back.
        Assert.Equal(v.X, rb.velocity.X, 1e-3f);
    }

    /// <summary>A pile of boxes tumbling down a ramp; returns every body's final pose.</summary>
    static float[] RunPile(int frames)
    {
        using var host = new HeadlessHost();
        Scene.Ground();
        var ramp = new GameObject("ramp");
        // The ramp has a collider but no body, so it stands still while the pile slides on it.
        ramp.transform.rotation = Mathf.Euler(-20, 0, 0);
        ramp.AddComponent<BoxCollider>().size = new Vector3(6, 0.5f, 12);
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 12; i++)
        {
            // Each box starts 1.2 m above the one before, the last at y = 17.2. Offsets, turns and
            // masses (1 to 4.3 kg) differ so that the pile makes many irregular contacts, where
            // any dependence on order would show.
            var (rb, _) = Scene.Box($"b{i}", new Vector3((i % 3) * 1.1f - 1.1f, 4 + i * 1.2f, (i % 4) * 0.7f), new Vector3(1, 0.6f, 0.8f), 1 + i * 0.3f);
            rb.gameObject.transform.rotation = Mathf.Euler(i * 13, i * 29, i * 7);
            bodies.Add(rb);
        }
        var car = Scene.Box("car", new Vector3(0, 1, -15), new Vector3(2, 1, 4), 1200);
        // 9000 N on 1200 kg is up to 7.5 m/s², driving the car along +Z from z = -15 towards the
        // pile.
        car.rb.gameObject.AddComponent<ConstantForce>().force = new Vector3(0, 0, 9000);
        bodies.Add(car.rb);
        // Frames of about 16.7, 20.7 and 24.7 ms take turns, so the number of physics steps per
        // frame varies too. 300 frames make 6.2 s, 200 about 4.1 s.
        for (int f = 0; f < frames; f++) host.Frame(1.0 / 60 + (f % 3) * 0.004); // uneven frames
        var result = new List<float>();
        foreach (var b in bodies)
        {
            var p = b.position; var r = b.rotation;
            result.AddRange(new[] { p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W });
        }
        return result.ToArray();
    }

    [Fact]
    public void Same_inputs_give_bit_identical_positions()
    {
        var a = RunPile(300);
        var b = RunPile(300);
        Assert.True(a.Length > 0);
        // Compares the raw bits with no tolerance; even 0 and -0 would count as different.
        Assert.Equal(a.Select(BitConverter.SingleToInt32Bits), b.Select(BitConverter.SingleToInt32Bits));
        var c = RunPile(200);
        Assert.NotEqual(a, c); // they were really moving
    }

    [Fact]
    public void Time_scale_zero_takes_no_step_so_nothing_moves()
    {
        using var host = new HeadlessHost();
        Scene.Ground();
        var (rb, _) = Scene.Box("box", new Vector3(0, 3, 0), Vector3.One);
        rb.velocity = new Vector3(1, 0, 0);
        host.Frame();
        var p = rb.position;
        // The step count shows that no step ran at all, which unchanged positions alone would not
        // prove.
        long steps = host.Engine.Physics.StepCount;
        Time.timeScale = 0f;
        host.AdvanceReal(3.0);
        Assert.Equal(p, rb.position);
        Assert.Equal(steps, host.Engine.Physics.StepCount);
        Time.timeScale = 1f;
        host.AdvanceReal(0.5);
        Assert.NotEqual(p, rb.position);
    }

    [Fact]
    public void Interpolated_pose_lies_between_the_last_two_physics_states()
    {
        using var host = new HeadlessHost();
        var (rb, _) = Scene.Box("slider", Vector3.Zero, Vector3.One);
        rb.useGravity = false;
        rb.drag = 0f;
        rb.velocity = new Vector3(10, 0, 0);
        host.Frame(0.01);
        host.Frame(0.015); // one step, half a step left over
        float x = rb.position.X;
        // The step is 0.01 s, so 0.025 s in total is two steps and half of a third. At 10 m/s a
        // step covers 0.1 m, and the drawn pose, halfway between the last two states, trails the
        // newest by 0.05 m.
        Assert.Equal(0.5f, host.Engine.Clock.fixedAlpha, 1e-3f);
        Assert.Equal(x - 0.05f, rb.InterpolatedPosition.X, 1e-3f);
    }
}

/// <summary>
/// Runs the same two-second slide alone and beside PhysicsWarmUp on another thread, and requires
/// the same end position to the last bit.
/// </summary>
[Collection("engine")]
public class PhysicsWarmUpTests
{
    /// <summary>A box dropped on the ground and pushed along for two seconds; where it ends.</summary>
    static Vector3 SlideABox(Action? meanwhile)
    {
        using var host = new HeadlessHost();
        Scene.Ground();
        var (rb, _) = Scene.Box("box", new Vector3(0, 1.5f, 0), new Vector3(1, 1, 2), 50f);
        // Started once the scene stands, so the warm-up overlaps the stepping below; null gives
        // the undisturbed reference run.
        Task? other = meanwhile == null ? null : Task.Run(meanwhile);
        for (int i = 0; i < 120; i++)
        {
            // Given anew before each of the 120 frames, to keep the box sliding against friction.
            rb.AddForce(new Vector3(300f, 0, 120f));
            host.Frame(1.0 / 60.0);
        }
        // Waits before the host is disposed, and rethrows an exception from the warm-up so that
        // its failure fails the test.
        other?.Wait();
        return rb.position;
    }

    [Fact]
    public void The_start_up_physics_warm_up_on_another_thread_leaves_a_running_game_world_exactly_as_it_would_be()
    {
        var alone = SlideABox(null);
        // The warm-up, twice over, while the game's world steps: nothing of it may reach the game's world.
        var beside = SlideABox(() => { PhysicsWarmUp.Run(); PhysicsWarmUp.Run(); });
        // Guards the comparison: two boxes that never moved would be equal as well.
        Assert.True(alone.X > 0.2f, $"the box should have slid, it is at {alone}");
        Assert.Equal(alone, beside);
    }
}
