using System.Numerics;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Track;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using Stuntway.Platform.Vehicle;

namespace Stuntway.Tests.Track;

/// <summary>Breakable props: what breaks them, what does not, and how the pieces come to rest.</summary>
[Collection("engine")]
public sealed class PropTests
{
    static GameObject Ground()
    {
        var g = new GameObject("Ground");
        var box = g.AddComponent<BoxCollider>();
        box.size = new Vector3(400, 1, 400);
        box.center = new Vector3(0, -0.5f, 0);
        return g;
    }

    /// <summary>A stack of crates as the course builds it, standing on the ground at <paramref name="z"/>.</summary>
    static Distructable Stack(float z, int layers = 3)
    {
        var c = new CourseData
        {
            file = "props.json",
            pieces = { new PieceData { kind = PieceKind.Platform, length = 300, width = 30 } },
            objects =
            {
                new ObjectData { kind = "start", at = new Placement { piece = 0, along = 0.01f } },
                new ObjectData { kind = "breakable", value = layers, at = new Placement { position = new Vector3(0, 0, z) } },
            },
        };
        var built = CourseBuilder.Build(c);
        return built.root.GetComponentInChildren<Distructable>()!;
    }

    static CarController Car(Vector3 at) => CarBuilder.Build(Stuntway.Game.Content.Cars.CarLineup.Cars[0].description, at, Quaternion.Identity, "Test car");

    [Fact]
    public void A_car_driven_into_a_stack_sends_the_crates_flying_and_they_come_to_rest_asleep()
    {
        using var host = new HeadlessHost();
        var prop = Stack(60f);
        host.Frame();
        var start = prop.parts.Select(p => p!.transform.position).ToArray();
        var car = Car(new Vector3(0, 0.6f, 20f));
        car.body.velocity = new Vector3(0, 0, 22f);
        car.inputOverride = new DriveInput { throttle = 1f };
        host.AdvanceGame(0.4);
        Assert.All(prop.parts, p => Assert.True(p!.isKinematic, "not before the car reaches the stack"));
        host.RunUntil(() => !prop.parts[0]!.isKinematic, 5);
        Assert.All(prop.parts, p => Assert.False(p!.isKinematic));
        host.AdvanceGame(1.2);
        // Knocked apart: every crate has been disturbed, the ones in the car's way thrown metres.
        var moved = prop.parts.Select((p, i) => Vector3.Distance(p!.transform.position, start[i])).ToArray();
        var report = string.Join(", ", moved.Select(d => d.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(moved.All(d => d > 0.05f), "every crate moves: " + report);
        Assert.True(moved.Count(d => d > 3f) >= 3, "half the stack is thrown metres away: " + report);
        car.inputOverride = new DriveInput { brake = 1f };
        // Then they settle and sleep: the physics spends nothing on them any more.
        host.RunUntil(() => prop.parts.All(p => p!.IsSleeping), 15);
        var rest = prop.parts.Select(p => p!.transform.position).ToArray();
        car.gameObject.SetActive(false);
        host.AdvanceGame(2);
        Assert.All(prop.parts, p => Assert.True(p!.IsSleeping));
        Assert.Equal(rest, prop.parts.Select(p => p!.transform.position).ToArray());
    }

    [Fact]
    public void A_prop_without_children_a_loose_piece_of_another_prop_and_a_collider_under_a_car_break_nothing()
    {
        using var host = new HeadlessHost();
        Ground();
        // No children: an empty list, and a car inside its volume changes nothing (and throws nothing).
        var empty = new GameObject("Empty prop");
        empty.transform.position = new Vector3(-40, 0, 0);
        var box = empty.AddComponent<BoxCollider>();
        box.size = new Vector3(6, 4, 6); box.center = new Vector3(0, 2, 0); box.isTrigger = true;
        var bare = empty.AddComponent<Distructable>();
        Assert.Empty(bare.parts);

        var prop = Stack(0f);
        host.Frame();
        // A released crate of another stack dropped into this one's volume.
        var other = Stack(30f);
        host.Frame();
        var loose = other.parts[0]!;
        loose.isKinematic = false;
        loose.position = new Vector3(0, 3f, -5f);
        host.AdvanceGame(1);
        Assert.All(prop.parts, p => Assert.True(p!.isKinematic));

        // A car whose only collider inside the volume is on a child (a long pole out in front).
        var car = Car(new Vector3(0, 0.6f, -14f));
        var pole = new GameObject("Pole", car.transform);
        pole.transform.localPosition = new Vector3(0, 1f, 8f);
        pole.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.2f, 2f);
        host.AdvanceGame(1);
        Assert.All(prop.parts, p => Assert.True(p!.isKinematic));

        var emptyCar = Car(new Vector3(-40, 0.6f, 0));
        host.AdvanceGame(0.5);
        Assert.Equal(0, host.Engine.Log.ErrorCount);
        Assert.All(prop.parts, p => Assert.True(p!.isKinematic));
    }

    [Fact]
    public void Switching_a_broken_prop_off_and_on_rebuilds_its_list_but_does_not_freeze_it_again()
    {
        using var host = new HeadlessHost();
        var prop = Stack(40f, layers: 2);
        host.Frame();
        var car = Car(new Vector3(0, 0.6f, 40f));
        host.AdvanceGame(0.3);
        Assert.All(prop.parts, p => Assert.False(p!.isKinematic));
        var before = prop.parts;
        prop.gameObject.SetActive(false);
        prop.gameObject.SetActive(true);
        Assert.NotSame(before, prop.parts);
        Assert.Equal(3, prop.parts.Length);
        Assert.All(prop.parts, p => Assert.False(p!.isKinematic));
    }
}
