using System.Numerics;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.Physics;

[Collection("engine")]
public class PhantomBodyTests
{
    [Fact]
    public void A_phantom_rests_on_static_ground_but_passes_through_bodies_and_triggers_and_other_rays()
    {
        using var host = new HeadlessHost();
        Scene.Ground();
        var (ghost, _) = Scene.Box("ghost", new Vector3(0, 3, 0), new Vector3(1, 1, 1), 10f);
        ghost.phantom = true;
        var ghostLog = ghost.gameObject.AddComponent<TriggerLog>();
        // A solid box lying across the ghost's way and a trigger it slides through.
        var (wall, _) = Scene.Box("wall", new Vector3(6, 1, 0), new Vector3(1, 2, 6), 50f);
        var zone = new GameObject("zone");
        zone.transform.position = new Vector3(9, 1, 0);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.size = new Vector3(1, 3, 6);
        trigger.isTrigger = true;
        var zoneLog = zone.AddComponent<TriggerLog>();

        host.AdvanceGame(2);
        Assert.InRange(ghost.transform.position.Y, 0.4f, 0.6f); // on the ground, as a solid box would be
        // Floating through at the wall's height (off the ground, so nothing slows it).
        ghost.useGravity = false;
        ghost.transform.position = new Vector3(0, 1, 0);
        ghost.velocity = new Vector3(8, 0, 0);
        host.AdvanceGame(1.6);
        Assert.True(ghost.transform.position.X > 10f, $"the phantom stopped at x = {ghost.transform.position.X}");
        Assert.InRange(wall.transform.position.X, 5.99f, 6.01f); // not pushed
        Assert.True(wall.velocity.Length() < 0.01f);
        Assert.Empty(zoneLog.entered);
        Assert.Empty(ghostLog.entered);

        // Rays of others pass through it; its own see the ground only.
        ghost.transform.position = new Vector3(-5, 0.5f, 0);
        wall.transform.position = new Vector3(-5, 1, 10);
        host.Frame();
        Assert.True(Stuntway.Platform.Engine.Physics.Raycast(new Vector3(-5, 5, 0), -Vector3.UnitY, 10f, out var hit));
        Assert.Null(hit.rigidbody);
        Assert.False(Stuntway.Platform.Engine.Physics.Raycast(new Vector3(-5, 1, 14), -Vector3.UnitZ, 10f, out _, ghost),
            "the phantom's own ray passes through the other body");
        Assert.True(Stuntway.Platform.Engine.Physics.Raycast(new Vector3(-5, 1, 14), -Vector3.UnitZ, 10f, out hit));
        Assert.Same(wall, hit.rigidbody);
    }
}
