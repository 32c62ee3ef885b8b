using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Stuntway.Platform.Engine;

/// <summary>
/// Runs the physics engine's course-building and stepping code once on a throwaway world of its own (a mesh road,
/// a static box, a sliding body, rays), so that the first course a player loads meets code the runtime has
/// already compiled, and compiled again optimised, instead of its slow first form. It touches nothing of any game
/// engine, so it can run on a worker thread while the window opens.
/// </summary>
public static class PhysicsWarmUp
{
    public static void Run()
    {
        using var world = PhysicsSettings.NewWorld();
        // A road of 40 x 40 quads, as a course's mesh colliders are made.
        const int N = 40;
        var vertices = new JVector[(N + 1) * (N + 1)];
        for (int z = 0; z <= N; z++) for (int x = 0; x <= N; x++) vertices[z * (N + 1) + x] = new JVector(x * 2f - N, 0f, z * 2f - N);
        var indices = new int[N * N * 6];
        for (int z = 0, k = 0; z < N; z++)
            for (int x = 0; x < N; x++)
            {
                int a = z * (N + 1) + x, b = a + 1, c = a + N + 1, d = c + 1;
                indices[k++] = a; indices[k++] = c; indices[k++] = b;
                indices[k++] = b; indices[k++] = c; indices[k++] = d;
            }
        for (int pass = 0; pass < 2; pass++)
        {
            var road = world.CreateRigidBody();
            road.MotionType = MotionType.Static;
            road.AddShapes(TriangleShape.CreateAllShapes(new TriangleMesh(vertices, indices, true)), MassInertiaUpdateMode.Preserve);
            var block = world.CreateRigidBody();
            block.MotionType = MotionType.Static;
            block.AddShape(new BoxShape(4f, 4f, 4f));
            block.Position = new JVector(10f, 2f, 10f);
            var car = world.CreateRigidBody();
            car.AddShape(new BoxShape(1.8f, 0.8f, 4f));
            car.Position = new JVector(0f, 1f, -30f);
            car.Velocity = new JVector(0.5f, 0f, 20f);
            car.EnableCcd = pass == 1;
            for (int i = 0; i < 120; i++)
            {
                world.Step(0.01f, false);
                world.DynamicTree.RayCast(car.Position + new JVector(0f, 2f, 0f), new JVector(0f, -1f, 0f), 5f, null, null, out _, out _, out _);
            }
            world.Remove(car);
            world.Remove(block);
            world.Remove(road);
        }
    }
}
