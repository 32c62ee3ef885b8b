using System.Numerics;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.Physics;

/// <summary>A body whose object is switched off is parked (kept in the physics library, out of everything) and comes
/// back when the object is switched on again.</summary>
[Collection("engine")]
public class ParkedBodyTests
{
    static bool Down(Vector3 from, out RaycastHit hit) => Stuntway.Platform.Engine.Physics.Raycast(from, -Vector3.UnitY, 20f, out hit);

    [Fact]
    public void A_parked_body_is_out_of_casts_and_pairs_and_comes_back_at_its_pose_with_gravity_when_switched_on()
    {
        using var host = new HeadlessHost();
        Scene.Ground();
        var (crate, crateBox) = Scene.Box("crate", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), 25f);
        host.AdvanceGame(0.5);
        int libraryBodies = host.Engine.Physics.JitterWorld.RigidBodies.Count;
        Assert.True(Down(new Vector3(0, 5, 0), out var hit));
        Assert.Same(crateBox, hit.collider);

        crate.gameObject.SetActive(false);
        // Out of casts: the ray meets the ground under it; its collider belongs to no body while it is off.
        Assert.True(Down(new Vector3(0, 5, 0), out hit));
        Assert.NotSame(crateBox, hit.collider);
        Assert.InRange(hit.point.Y, -0.01f, 0.01f);
        Assert.Null(crateBox.attachedRigidbody);
        Assert.Null(crate.JitterBody);
        // Out of pairs: a box dropped where it stands falls through it to the ground.
        var (dropped, _) = Scene.Box("dropped", new Vector3(0, 3, 0), new Vector3(1, 1, 1), 25f);
        host.AdvanceGame(2);
        Assert.InRange(dropped.transform.position.Y, 0.4f, 0.6f);
        // Parked, not taken out of the library (that is what allocates in play).
        Assert.Equal(libraryBodies + 1, host.Engine.Physics.JitterWorld.RigidBodies.Count);

        // Back where its object was put while it was off, falling as a new body would, and meeting the ground.
        dropped.gameObject.SetActive(false);
        crate.transform.position = new Vector3(4, 3, 0);
        crate.gameObject.SetActive(true);
        Assert.NotNull(crate.JitterBody);
        Assert.Same(crate, crateBox.attachedRigidbody);
        host.AdvanceGame(0.2);
        Assert.InRange(crate.transform.position.X, 3.99f, 4.01f);
        Assert.True(crate.transform.position.Y < 2.95f, $"it should fall, it is at {crate.transform.position}");
        host.AdvanceGame(2);
        Assert.InRange(crate.transform.position.Y, 0.4f, 0.6f);
        Assert.True(Down(new Vector3(4, 5, 0), out hit));
        Assert.Same(crateBox, hit.collider);
    }

    [Fact]
    public void Parking_a_body_ends_its_contacts_so_nothing_rests_on_it()
    {
        using var host = new HeadlessHost();
        Scene.Ground();
        var (under, _) = Scene.Box("under", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), 50f);
        var (top, _) = Scene.Box("top", new Vector3(0, 1.5f, 0), new Vector3(1, 1, 1), 10f);
        host.AdvanceGame(1);
        Assert.InRange(top.transform.position.Y, 1.4f, 1.6f); // resting on the box under it

        under.gameObject.SetActive(false);
        host.AdvanceGame(1);
        Assert.InRange(top.transform.position.Y, 0.4f, 0.6f); // fell to the ground: no contact was left behind
    }

    [Fact]
    public void A_body_destroyed_while_parked_leaves_the_library()
    {
        using var host = new HeadlessHost();
        Scene.Ground();
        var (crate, _) = Scene.Box("crate", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), 25f);
        host.Frame();
        int libraryBodies = host.Engine.Physics.JitterWorld.RigidBodies.Count;
        crate.gameObject.SetActive(false);
        host.Frame();
        Assert.Equal(libraryBodies, host.Engine.Physics.JitterWorld.RigidBodies.Count);
        EngineObject.Destroy(crate.gameObject);
        host.Frame(); // destroyed at the end of this frame
        host.Frame();
        Assert.Equal(libraryBodies - 1, host.Engine.Physics.JitterWorld.RigidBodies.Count);
        Assert.True(Down(new Vector3(0, 5, 0), out var hit));
        Assert.InRange(hit.point.Y, -0.01f, 0.01f);
    }
}

/// <summary>The physics library's private pools and lists the engine grows before play.</summary>
[Collection("engine")]
public class PhysicsReserveTests
{
    [Fact]
    public void The_reserve_finds_everything_it_grows_in_the_pinned_physics_library()
    {
        // A library upgrade that renames or retypes any of these would silently bring allocation back into play.
        Assert.Empty(PhysicsReserve.Missing());
    }

    /// <summary>A car-sized body driven through a stack of crates that fly apart, settle and are switched off and on
    /// again; the bytes the frames allocated after the first contact.</summary>
    static long KnockOverAStack()
    {
        using var host = new HeadlessHost();
        Scene.Ground();
        var (car, _) = Scene.Box("car", new Vector3(0, 0.6f, -12), new Vector3(1.8f, 1.2f, 4f), 1200f);
        car.enableCcd = true;
        var prop = new GameObject("stack");
        for (int row = 0, n = 0; row < 4; row++)
            for (int i = 0; i < 4 - row; i++, n++)
            {
                var crate = new GameObject($"crate {n}", prop.transform);
                crate.transform.position = new Vector3((i - (4 - row - 1) / 2f) * 1.51f, 0.75f + row * 1.5f, 0);
                crate.AddComponent<BoxCollider>().size = new Vector3(1.5f, 1.5f, 1.5f);
                var body = crate.AddComponent<RigidBody>();
                body.mass = 25f;
                body.sleepWhenResting = true;
            }
        host.AdvanceGame(1); // the stack settles
        car.velocity = new Vector3(0, 0, 30);
        host.AdvanceGame(0.3); // up to the stack
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 240; i++)
        {
            if (i % 60 == 0) car.velocity = new Vector3(0, car.velocity.Y, 30);
            host.Frame(1.0 / 60.0);
        }
        prop.SetActive(false);
        host.AdvanceGame(0.2);
        prop.SetActive(true);
        host.AdvanceGame(0.5);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Knocking_a_stack_of_crates_apart_and_switching_it_off_and_on_allocates_nothing()
    {
        KnockOverAStack(); // the code's first run, and this thread's own search lists
        Assert.Equal(0, KnockOverAStack());
    }
}
