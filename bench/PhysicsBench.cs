using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Bench;

/// <summary>
/// Physics figures: our layer against bare Jitter2 stepping the same bodies in the same run, and the cost of a
/// course-sized world (static road pieces as triangle meshes, pickup triggers, one car-sized body).
/// </summary>
public sealed class PhysicsBench : IBench
{
    public string Name => "physics";
    public string Description => "our physics layer against bare Jitter2, and a course-sized world per step";
    bool IBench.Run(TextWriter output) => Run(output);

    const int Pieces = 300;
    const float Dt = 0.01f;

    public static bool Run(TextWriter o)
    {
        o.WriteLine("physics: fixed step 0.01 s, single-threaded, deterministic solver");
        // Layer against bare Jitter2: alternate rounds of each so drift in the machine hits both alike.
        var ours = new List<double>(); var bare = new List<double>();
        for (int round = 0; round < 11; round++)
        {
            bare.Add(BareSteps(2000));
            ours.Add(OurSteps(2000));
        }
        double b = Median(bare), u = Median(ours);
        o.WriteLine($"  same world ({Pieces} static boxes + 1 car-sized body), microseconds per step (median of 11 rounds of 2000 steps, alternating):");
        o.WriteLine($"    bare Jitter2      {b,8:0.0}");
        o.WriteLine($"    our layer         {u,8:0.0}");
        o.WriteLine($"    ratio             {u / b,8:0.000}  (goal: within 1.15)");
        o.WriteLine($"    managed bytes allocated per step: bare {bareBytes:0.0}, ours {ourBytes:0.0}");
        o.WriteLine($"    the body ends at {bareEnd:0.000} bare and {ourEnd:0.000} through our layer (the same work)");

        foreach (bool ccd in new[] { false, true })
        {
            var (course, alloc, tris) = CourseWorld(3000, ccd);
            o.WriteLine($"  course-sized world ({Pieces} road pieces as meshes, {tris} triangles, 40 trigger pickups, one car-sized body at 30 m/s{(ccd ? ", continuous collision on" : "")}):");
            o.WriteLine($"    per step          {course,8:0.0} microseconds (median of 3000 steps)");
            o.WriteLine($"    managed bytes allocated per step {alloc:0.0}");
        }
        return true;
    }

    static double bareBytes, ourBytes;
    static Vector3 bareEnd, ourEnd;

    static double Median(List<double> xs) { var s = xs.OrderBy(x => x).ToList(); return s[s.Count / 2]; }

    static Vector3 PiecePosition(int i) => new((i % 20) * 12f - 120f, (i / 20) * 0.3f, (i / 20) * 14f);

    /// <summary>Bare Jitter2: the world and bodies the layer makes, stepped directly.</summary>
    static double BareSteps(int steps)
    {
        // The world our layer makes, from the same settings.
        using var world = PhysicsSettings.NewWorld();
        for (int i = 0; i < Pieces; i++)
        {
            var s = world.CreateRigidBody();
            s.MotionType = MotionType.Static;
            s.AddShape(new BoxShape(12, 0.5f, 14));
            s.Position = PiecePosition(i);
            s.Friction = 0.5f; // the colliders' default
        }
        var car = world.CreateRigidBody();
        car.AddShape(new BoxShape(2, 1, 4));
        car.SetMassInertia(1200);
        car.DeactivationTime = TimeSpan.FromDays(3650);
        car.Friction = 0.5f;
        car.Position = new Vector3(0, 0.8f, 0);
        car.Damping = (1f - MathF.Exp(-0.02f * Dt), 1f - MathF.Exp(-0.05f * Dt));
        for (int i = 0; i < 1500; i++) StepBare(world, car, i); // Jitter2 sizes its buffers in the first thousand steps (about 35 KB, once)
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) StepBare(world, car, i);
        var us = sw.Elapsed.TotalMilliseconds * 1000.0 / steps;
        bareBytes = (GC.GetAllocatedBytesForCurrentThread() - a0) / (double)steps;
        bareEnd = car.Position;
        return us;
    }

    static void StepBare(World world, Jitter2.Dynamics.RigidBody car, int i)
    {
        // The same push the layer's ConstantForce gives: a velocity change before the step.
        car.Velocity += new JVector(0, 0, 6000f * Dt / 1200f);
        world.Step(Dt, false);
    }

    static double OurSteps(int steps)
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < Pieces; i++)
        {
            var go = new GameObject($"piece{i}");
            go.transform.position = PiecePosition(i);
            go.AddComponent<BoxCollider>().size = new Vector3(12, 0.5f, 14);
        }
        var car = MakeCar();
        var physics = host.Engine.Physics;
        for (int i = 0; i < 1500; i++) StepOurs(physics, car);
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) StepOurs(physics, car);
        var us = sw.Elapsed.TotalMilliseconds * 1000.0 / steps;
        ourBytes = (GC.GetAllocatedBytesForCurrentThread() - a0) / (double)steps;
        ourEnd = car.position;
        return us;
    }

    static Stuntway.Platform.Engine.RigidBody MakeCar()
    {
        var go = new GameObject("car");
        go.transform.position = new Vector3(0, 0.8f, 0);
        var rb = go.AddComponent<Stuntway.Platform.Engine.RigidBody>();
        rb.mass = 1200;
        go.AddComponent<BoxCollider>().size = new Vector3(2, 1, 4);
        return rb;
    }

    static void StepOurs(PhysicsWorld physics, Stuntway.Platform.Engine.RigidBody car)
    {
        car.AddForce(new Vector3(0, 0, 6000f));
        physics.Step(Dt);
        physics.DeliverTriggers();
    }

    /// <summary>A course: road pieces made of triangles (a deck with kerbs), pickups and a car driving over them.</summary>
    static (double usPerStep, double bytesPerStep, int triangles) CourseWorld(int steps, bool ccd)
    {
        using var host = new HeadlessHost();
        AddCourseWorld(Pieces);
        int tris = 0;
        var car = MakeCar();
        car.enableCcd = ccd;
        car.velocity = new Vector3(0, 0, 30f);
        var physics = host.Engine.Physics;
        physics.Sync();
        foreach (var c in host.Engine.FindObjectsOfType<MeshCollider>()) tris += c.triangleCount;
        var times = new double[steps];
        for (int i = 0; i < 1500; i++) { car.AddForce(new Vector3(0, 0, (30f - car.velocity.Z) * 2000f)); physics.Step(Dt); physics.DeliverTriggers(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            physics.Step(Dt);
            physics.DeliverTriggers();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000.0;
            // Back onto the road when it bounced off (separate pieces have seams a sliding box can catch on).
            if (car.position.Y < 0.2f || MathF.Abs(car.position.X) > 4f)
            {
                car.position = new Vector3(0, 0.55f, car.position.Z);
                car.rotation = Quaternion.Identity;
                car.velocity = new Vector3(0, 0, 30f);
                car.angularVelocity = Vector3.Zero;
            }
            // Hold about 30 m/s, as a car on the course would.
            car.AddForce(new Vector3(0, 0, (30f - car.velocity.Z) * 2000f));
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        Array.Sort(times);
        return (times[steps / 2], (after - before) / (double)steps, tris);
    }

    /// <summary>A flat deck split into strips, with a low kerb on each side.</summary>
    /// <summary>A course-sized world: <paramref name="pieces"/> road meshes end to end along +Z and 40 trigger pickups over them.</summary>
    internal static void AddCourseWorld(int pieces)
    {
        var (verts, idx) = RoadPiece(12, 14, 6);
        for (int i = 0; i < pieces; i++)
        {
            var go = new GameObject($"road{i}");
            go.transform.position = new Vector3(0, 0, i * 14f);
            go.AddComponent<MeshCollider>().SetMesh(verts, idx);
        }
        for (int i = 0; i < 40; i++)
        {
            var p = new GameObject($"pickup{i}");
            p.transform.position = new Vector3((i % 3 - 1) * 3f, 1f, 20f + i * 25f);
            var s = p.AddComponent<SphereCollider>();
            s.isTrigger = true;
            s.radius = 0.8f;
        }
    }

    internal static (Vector3[] v, int[] i) RoadPiece(float width, float length, int strips)
    {
        var v = new List<Vector3>(); var idx = new List<int>();
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            int n = v.Count; v.AddRange(new[] { a, b, c, d });
            idx.AddRange(new[] { n, n + 1, n + 2, n, n + 2, n + 3 });
        }
        float hw = width / 2, hl = length / 2;
        for (int s = 0; s < strips; s++)
        {
            float x0 = -hw + width * s / strips, x1 = -hw + width * (s + 1) / strips;
            Quad(new(x0, 0, -hl), new(x0, 0, hl), new(x1, 0, hl), new(x1, 0, -hl));
        }
        foreach (var side in new[] { -1f, 1f })
        {
            float x = side * hw;
            Quad(new(x, 0, -hl), new(x, 0.3f, -hl), new(x, 0.3f, hl), new(x, 0, hl));
        }
        return (v.ToArray(), idx.ToArray());
    }
}
