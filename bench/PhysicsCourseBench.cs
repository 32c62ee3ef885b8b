/*
 * Times one physics step of our engine layer and of bare Jitter2 on two worlds built from the same
 * numbers, and prints the ratio. Run makes the road triangles once and hands them to Bare and Ours
 * in turn; both build a world, define a local One that does a whole step, run it 200 times
 * unmeasured and then time the requested steps. The two share the constants, WheelMounts and
 * MoverAt but repeat the rest, so a change of force, layout or step order in one has to be made in
 * the other, or the ratio compares different work.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using ERigidBody = Stuntway.Platform.Engine.RigidBody;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Stuntway.Bench;

/// <summary>
/// Our physics layer against bare Jitter2 on a world like a course, doing the same work each step: a road of
/// triangle-mesh pieces with kerbs, twelve kinematic movers sliding beside it, forty trigger pickups over it, and a
/// car-sized body held up by four wheel rays (a spring force at each wheel), pushed along the road. Each side
/// runs its own world; rounds alternate (at least 15 pairs), and the ratio of each pair counts.
/// </summary>
public sealed class PhysicsCourseBench : IBench
{
    public string Name => "physics-course";
    public string Description => "our physics layer against bare Jitter2 on a course-like world (mesh road, kinematic movers, triggers, a car on four wheel rays)";

    const int Pieces = 200, Movers = 12, Pickups = 40, Steps = 1500, Pairs = 15;
    /// <summary>
    /// A wheel pushes with Spring * (Rest - hit distance) plus damping. A hit at 0.85 m gives 60000
    /// * 0.05 = 3000 N, so four such wheels carry 12000 N, close to the weight of 1200 kg at 9.81
    /// m/s².
    /// </summary>
    const float Dt = 0.01f, Mass = 1200f, Rest = 0.9f, Spring = 60000f, Damper = 5000f, Push = 5000f;
    static readonly Vector3[] WheelMounts = { new(-0.9f, -0.3f, 1.4f), new(0.9f, -0.3f, 1.4f), new(-0.9f, -0.3f, -1.4f), new(0.9f, -0.3f, -1.4f) };

    public bool Run(TextWriter output)
    {
        var (verts, idx) = PhysicsBench.RoadPiece(12, 14, 6);
        Bare(verts, idx, 300); Ours(verts, idx, 300); // warm both
        var ours = new double[Pairs]; var bare = new double[Pairs]; var ratio = new double[Pairs];
        double bareBytes = 0, ourBytes = 0, bareZ = 0, ourZ = 0;
        // Bytes and end positions are overwritten in each pass, so the printed ones belong to the
        // last pair; times and ratios are kept for every pair.
        for (int i = 0; i < Pairs; i++)
        {
            (bare[i], bareBytes, bareZ) = Bare(verts, idx, Steps);
            (ours[i], ourBytes, ourZ) = Ours(verts, idx, Steps);
            ratio[i] = ours[i] / bare[i];
        }
        output.WriteLine($"  {Pieces} road meshes ({Pieces * verts.Length / 2} triangles), {Movers} kinematic movers, {Pickups} trigger pickups, a {Mass} kg body on 4 wheel rays; " +
                         $"{Pairs} alternating pairs of {Steps} steps of {Dt} s");
        output.WriteLine($"    bare Jitter2   median {Figures.Percentile(bare, 0.5),6:0.0} microseconds per step, {bareBytes:0.0} managed bytes per step, body at z {bareZ:0.0} m");
        output.WriteLine($"    our layer      median {Figures.Percentile(ours, 0.5),6:0.0} microseconds per step, {ourBytes:0.0} managed bytes per step, body at z {ourZ:0.0} m");
        output.WriteLine($"    ratio ours/bare median {Figures.Percentile(ratio, 0.5):0.000}, quartiles {Figures.Percentile(ratio, 0.25):0.000}..{Figures.Percentile(ratio, 0.75):0.000}, " +
                         $"range {ratio.Min():0.000}..{ratio.Max():0.000} (goal: median within 1.15)");
        return true;
    }

    /// <summary>
    /// A pure function of mover and step, so both worlds follow the same path. Even movers swing 2
    /// m about x = -9 and odd ones about x = 9, with m as the phase; mover 0 at step 0 is at (-9,
    /// 1, 30).
    /// </summary>
    static Vector3 MoverAt(int m, int step) => new((m % 2 == 0 ? -9f : 9f) + 2f * MathF.Sin(step * Dt * 2f + m), 1f, 30f + m * 60f);

    // ---- Bare Jitter2 ----

    /// <summary>Trigger pairs are recorded and get no response, the rest go to the mesh-edge filter, as in our layer.</summary>
    sealed class BareTriggers(INarrowPhaseFilter? next) : INarrowPhaseFilter
    {
        public readonly HashSet<(JRigidBody, JRigidBody)> overlaps = new();
        public int entries;
        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pA, ref JVector pB, ref JVector normal, ref float penetration)
        {
            if (a.RigidBody.Tag is "trigger" || b.RigidBody.Tag is "trigger")
            {
                // Add returns false for a pair already in the set, so several shape contacts of
                // one pair count once between two clears.
                if (penetration >= 0f && overlaps.Add((a.RigidBody, b.RigidBody))) entries++;
                // False drops the contact, so the car passes through a pickup without being
                // pushed.
                return false;
            }
            return next == null || next.Filter(a, b, ref pA, ref pB, ref normal, ref penetration);
        }
    }

    static (double us, double bytes, double z) Bare(Vector3[] verts, int[] idx, int steps)
    {
        // The world our layer makes, from the same settings.
        using var world = PhysicsSettings.NewWorld();
        // The world's own filter is read before it is replaced, so that contacts without a trigger
        // still reach it through next.
        var triggers = new BareTriggers(world.NarrowPhaseFilter);
        world.NarrowPhaseFilter = triggers;
        var tris = new List<JTriangle>();
        for (int t = 0; t < idx.Length; t += 3) tris.Add(new JTriangle(verts[idx[t]], verts[idx[t + 1]], verts[idx[t + 2]]));
        var mesh = new TriangleMesh(tris);
        for (int i = 0; i < Pieces; i++)
        {
            var s = world.CreateRigidBody();
            s.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
            s.MotionType = MotionType.Static;
            s.Position = new JVector(0, 0, i * 14f);
            s.Friction = 0.5f;
        }
        var movers = new JRigidBody[Movers];
        for (int m = 0; m < Movers; m++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(2, 2, 2));
            b.MotionType = MotionType.Kinematic;
            b.Position = MoverAt(m, 0);
            movers[m] = b;
        }
        for (int p = 0; p < Pickups; p++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new SphereShape(0.8f));
            b.MotionType = MotionType.Static;
            b.Tag = "trigger";
            b.Position = new JVector((p % 3 - 1) * 3f, 1f, 20f + p * 25f);
        }
        var car = world.CreateRigidBody();
        car.AddShape(new BoxShape(1.8f, 0.8f, 4f));
        // Comes after AddShape, which works out mass and inertia from the shape and would replace
        // a mass set earlier.
        car.SetMassInertia(Mass);
        // Ten years without movement before sleep, so the car stays awake for the whole run.
        car.DeactivationTime = TimeSpan.FromDays(3650);
        car.Friction = 0.5f;
        car.Position = new JVector(0, 1.2f, 0);
        // Turns a decay rate per second into the fraction lost in one step: 1 - exp(-0.02 * 0.01)
        // is about 0.0002.
        car.Damping = (1f - MathF.Exp(-0.02f * Dt), 1f - MathF.Exp(-0.05f * Dt));
        // The mounts lie within the car's own box, so without this test a wheel ray could hit the
        // car. Pickups are passed over too, or they would act as ground.
        DynamicTree.RayCastFilterPre pre = proxy => proxy is RigidBodyShape s && s.RigidBody != car && s.RigidBody.Tag is not "trigger";
        int step = 0;
        void One()
        {
            var rot = (Quaternion)car.Orientation;
            var down = Vector3.Transform(-Vector3.UnitY, rot);
            foreach (var mount in WheelMounts)
            {
                var at = (Vector3)car.Position + Vector3.Transform(mount, rot);
                if (!world.DynamicTree.RayCast(at, down, Rest, pre, null, out _, out _, out var lambda)) continue;
                var pointVel = (Vector3)car.Velocity + Vector3.Cross(car.AngularVelocity, at - (Vector3)car.Position);
                // The two minus signs make damping add force while the wheel moves down: 0.05 m of
                // compression at 0.2 m/s downwards gives 3000 + 1000 = 4000 N. A negative sum is
                // dropped below, so a wheel never pulls the car to the road.
                float f = Spring * (Rest - lambda) - Damper * Vector3.Dot(pointVel, down) * -1f;
                if (f > 0) car.AddForce(-down * f, at);
            }
            car.AddForce(Vector3.Transform(Vector3.UnitZ, rot) * Push);
            // The velocity that covers the distance to the next target in one step. Starting from
            // the actual position keeps errors from adding up.
            for (int m = 0; m < Movers; m++) movers[m].Velocity = (MoverAt(m, step + 1) - (Vector3)movers[m].Position) / Dt;
            triggers.overlaps.Clear();
            // False keeps the step on this thread. The trigger filter's HashSet has no lock, and
            // the byte count covers the current thread alone.
            world.Step(Dt, false);
            step++;
            // Near the road's end (z over 2760) or after a fall, the car starts again at rest. The
            // step count runs on, so the movers keep their path.
            if (car.Position.Z > Pieces * 14f - 40f || car.Position.Y < -5f) { car.Position = new JVector(0, 1.2f, 0); car.Velocity = JVector.Zero; car.AngularVelocity = JVector.Zero; car.Orientation = JQuaternion.Identity; }
        }
        // Two simulated seconds let the car settle on its springs before the clock starts.
        for (int i = 0; i < 200; i++) One();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) One();
        double us = sw.Elapsed.TotalMilliseconds * 1000.0 / steps;
        return (us, (GC.GetAllocatedBytesForCurrentThread() - a0) / (double)steps, car.Position.Z);
    }

    // ---- Through our layer ----

    static (double us, double bytes, double z) Ours(Vector3[] verts, int[] idx, int steps)
    {
        using var host = new HeadlessHost(new HeadlessOptions { logToConsole = false });
        var movers = new ERigidBody[Movers];
        ERigidBody car = null!;
        // The callback fills movers and car, which the code below uses at once, so it has to have
        // run when BuildDeferred returns.
        host.Engine.BuildDeferred(() =>
        {
            for (int i = 0; i < Pieces; i++)
            {
                var go = new GameObject($"road{i}");
                go.transform.position = new Vector3(0, 0, i * 14f);
                go.AddComponent<MeshCollider>().SetMesh(verts, idx);
            }
            for (int m = 0; m < Movers; m++)
            {
                var go = new GameObject($"mover{m}");
                go.transform.position = MoverAt(m, 0);
                go.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
                var rb = go.AddComponent<ERigidBody>();
                rb.isKinematic = true;
                movers[m] = rb;
            }
            for (int p = 0; p < Pickups; p++)
            {
                var go = new GameObject($"pickup{p}");
                go.transform.position = new Vector3((p % 3 - 1) * 3f, 1f, 20f + p * 25f);
                var s = go.AddComponent<SphereCollider>();
                s.isTrigger = true;
                s.radius = 0.8f;
            }
            var c = new GameObject("car");
            c.transform.position = new Vector3(0, 1.2f, 0);
            c.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.8f, 4f);
            // Friction, damping and sleep are left to the component here, while Bare sets them by
            // hand; a change of the component's defaults has to be copied there.
            car = c.AddComponent<ERigidBody>();
            car.mass = Mass;
        });
        var physics = host.Engine.Physics;
        physics.Sync();
        int step = 0;
        void One()
        {
            var t = car.transform;
            var rot = t.rotation;
            var down = Vector3.Transform(-Vector3.UnitY, rot);
            foreach (var mount in WheelMounts)
            {
                var at = t.position + Vector3.Transform(mount, rot);
                if (!physics.Raycast(at, down, Rest, out var hit, car)) continue;
                var pointVel = car.velocity + Vector3.Cross(car.angularVelocity, at - t.position);
                float f = Spring * (Rest - hit.distance) - Damper * Vector3.Dot(pointVel, down) * -1f;
                if (f > 0) car.AddForceAtPosition(-down * f, at);
            }
            car.AddForce(Vector3.Transform(Vector3.UnitZ, rot) * Push);
            for (int m = 0; m < Movers; m++) movers[m].MovePosition(MoverAt(m, step + 1));
            // The bench steps physics itself instead of running engine frames, so it also has to
            // deliver the trigger events, after the step that found them.
            physics.Step(Dt);
            physics.DeliverTriggers();
            step++;
            if (t.position.Z > Pieces * 14f - 40f || t.position.Y < -5f)
            {
                car.position = new Vector3(0, 1.2f, 0); car.rotation = Quaternion.Identity;
                car.velocity = Vector3.Zero; car.angularVelocity = Vector3.Zero;
            }
        }
        for (int i = 0; i < 200; i++) One();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) One();
        double us = sw.Elapsed.TotalMilliseconds * 1000.0 / steps;
        return (us, (GC.GetAllocatedBytesForCurrentThread() - a0) / (double)steps, car.position.Z);
    }
}
