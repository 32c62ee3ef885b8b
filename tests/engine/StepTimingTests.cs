using System.Numerics;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.Engine;

/// <summary>
/// A behaviour switched on before a physics step acts in that step, however the frames split the steps: a lift
/// switched on by a trigger entry (between two steps of a frame) and one switched on by an earlier fixed update of
/// the same step (as a replay's command is given). The flight is the same, step by step, on any frames; so is the
/// swing of a solid door panel, whose clip follows the physics steps.
/// </summary>
[Collection("engine")]
public sealed class StepTimingTests
{
    sealed class LiftOnEntry : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => GetComponent<ConstantForce>()!.enabled = true;
    }

    sealed class LiftAtStep : Behaviour
    {
        public long at;
        protected override void FixedUpdate()
        {
            if (GameEngine.Current.Clock.fixedStepCount == at) GetComponent<ConstantForce>()!.enabled = true;
        }
    }

    /// <summary>The body's state at the start of each physics step, by step.</summary>
    sealed class StepLog : Behaviour
    {
        public readonly List<(Vector3 position, Vector3 velocity)> states = new();
        protected override void FixedUpdate()
        {
            var rb = GetComponent<RigidBody>()!;
            states.Add((rb.position, rb.velocity));
        }
    }

    const int Steps = 60, LiftStep = 23;

    /// <summary>A weightless box glides at 10 m/s through a trigger zone; its lift (off from the start, as a car's is)
    /// goes on at the zone or at <see cref="LiftStep"/>.</summary>
    static List<(Vector3 position, Vector3 velocity)> Fly(double[] frames, bool byTrigger)
    {
        using var host = new HeadlessHost();
        var zone = new GameObject("zone");
        zone.transform.position = new Vector3(0, 0, 3);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.size = new Vector3(4, 4, 1);
        trigger.isTrigger = true;

        var go = new GameObject("box");
        var rb = go.AddComponent<RigidBody>();
        rb.useGravity = false;
        rb.mass = 2f;
        go.AddComponent<BoxCollider>().size = Vector3.One;
        var lift = go.AddComponent<ConstantForce>();
        lift.force = new Vector3(0, 4f, 0);
        lift.enabled = false;
        if (byTrigger) go.AddComponent<LiftOnEntry>();
        else go.AddComponent<LiftAtStep>().at = LiftStep;
        var log = go.AddComponent<StepLog>();
        rb.velocity = new Vector3(0, 0, 10);
        for (int i = 0; log.states.Count < Steps; i++) host.Frame(frames[i % frames.Length]);
        return log.states.Take(Steps).ToList();
    }

    sealed class OpenOnEntry : Behaviour
    {
        public Animation door = null!;
        protected internal override void OnTriggerEnter(Collider other) => door.enabled = true;
    }

    /// <summary>The panel's turn at the start of each physics step.</summary>
    sealed class PanelLog : Behaviour
    {
        public Transform panel = null!;
        public readonly List<Quaternion> turns = new();
        protected override void FixedUpdate() => turns.Add(panel.localRotation);
    }

    /// <summary>The box glides through the zone, which opens a door: its solid panel swings up by a clip that
    /// follows the physics steps.</summary>
    static List<Quaternion> OpenDoor(double[] frames)
    {
        using var host = new HeadlessHost();
        var zone = new GameObject("zone");
        zone.transform.position = new Vector3(0, 0, 3);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.size = new Vector3(4, 4, 1);
        trigger.isTrigger = true;

        var door = new GameObject("door");
        door.transform.position = new Vector3(0, 0, 30);
        var panel = new GameObject("Panel", door.transform);
        panel.AddComponent<BoxCollider>().size = new Vector3(6, 4, 0.4f);
        var anim = door.AddComponent<Animation>();
        anim.clip = new AnimationClip("open") { wrapMode = WrapMode.Once }
            .AddRotationKey(0f, Vector3.Zero, "Panel").AddRotationKey(1.2f, new Vector3(-100f, 0, 0), "Panel");
        anim.animatePhysics = true;
        anim.enabled = false;

        var go = new GameObject("box");
        var rb = go.AddComponent<RigidBody>();
        rb.useGravity = false;
        go.AddComponent<BoxCollider>().size = Vector3.One;
        go.AddComponent<OpenOnEntry>().door = anim;
        var log = go.AddComponent<PanelLog>();
        log.panel = panel.transform;
        rb.velocity = new Vector3(0, 0, 10);
        for (int i = 0; log.turns.Count < Steps; i++) host.Frame(frames[i % frames.Length]);
        return log.turns.Take(Steps).ToList();
    }

    [Theory]
    [InlineData("4 steps a frame")]
    [InlineData("uneven")]
    public void A_door_opened_by_a_zone_swings_step_by_step_alike_on_any_frames(string frames)
    {
        var even = OpenDoor(new[] { 0.01 });
        var other = OpenDoor(Frames[frames]);
        Assert.True(even[^1] != Quaternion.Identity, "the door opened");
        for (int k = 0; k < Steps; k++)
            Assert.True(even[k] == other[k], $"step {k}: the panel turned {other[k]} on {frames} frames, {even[k]} on one step a frame");
    }

    public static TheoryData<string, bool> Cases() => new()
    {
        { "4 steps a frame", true }, { "4 steps a frame", false },
        { "uneven", true }, { "uneven", false },
    };

    static readonly Dictionary<string, double[]> Frames = new()
    {
        ["4 steps a frame"] = new[] { 0.04 },
        ["uneven"] = new[] { 0.031, 0.004, 0.012, 0.027, 0.016, 0.022, 0.009 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_lift_switched_on_before_a_step_acts_in_it_on_any_frames(string frames, bool byTrigger)
    {
        var even = Fly(new[] { 0.01 }, byTrigger);
        var other = Fly(Frames[frames], byTrigger);
        // The lift acted: the box rose.
        Assert.True(even[^1].velocity.Y > 0.5f, $"the box rose at {even[^1].velocity.Y} m/s");
        if (!byTrigger)
        {
            // Switched on in step LiftStep's fixed updates, it pushes in that very step.
            Assert.Equal(0f, even[LiftStep].velocity.Y);
            Assert.True(even[LiftStep + 1].velocity.Y > 0f, "the lift pushed in the step it was switched on in");
        }
        for (int k = 0; k < Steps; k++)
            Assert.True(even[k] == other[k], $"step {k}: {other[k]} on {frames} frames, {even[k]} on one step a frame");
    }
}
