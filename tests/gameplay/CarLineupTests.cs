using System.Numerics;
using Stuntway.Game.Content.Cars;
using Stuntway.Game.Gameplay;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using Stuntway.Platform.Vehicle;

namespace Stuntway.Tests.Gameplay;

/// <summary>The seven cars drive differently: driven on the same flat ground with the same inputs.</summary>
[Collection("engine")]
public class CarLineupTests
{
    /// <summary>Speed (m/s) after <paramref name="seconds"/> of full throttle from rest, and the heading turned by
    /// then holding full right steer for two seconds (degrees).</summary>
    static (float speed, float turned) Drive(int carNo, float seconds)
    {
        using var host = new HeadlessHost();
        var ground = new GameObject("ground");
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vector3(4000, 2, 4000);
        box.center = new Vector3(0, -1, 0);
        var model = CarLineup.Cars[carNo];
        var car = VehicleKit.BuildCar(model.description, new Material(model.colors[0]), model.name, new Vector3(0, 0.3f, 0), Quaternion.Identity)
            .GetComponent<CarController>()!;
        host.AdvanceGame(1);
        car.inputOverride = new DriveInput { throttle = 1f };
        host.AdvanceGame(seconds);
        float speed = car.speed;
        var f0 = car.transform.forward;
        car.inputOverride = new DriveInput { throttle = 0.3f, steer = 1f };
        host.AdvanceGame(2);
        var f1 = car.transform.forward;
        float turned = MathF.Abs(MathF.Atan2(f1.X, f1.Z) - MathF.Atan2(f0.X, f0.Z)) * Mathf.Rad2Deg;
        return (speed, turned);
    }

    [Fact]
    public void The_light_roadster_pulls_away_faster_than_the_heavy_pickup_and_the_supercar_is_fastest()
    {
        var sprite = Drive(1, 3).speed;
        var hauler = Drive(5, 3).speed;
        Assert.True(sprite > hauler * 1.1f, $"Sprite {sprite:0.0} m/s against Hauler {hauler:0.0} m/s after 3 s");
        var rocket = Drive(6, 8).speed;
        Assert.True(rocket > Drive(0, 8).speed, "the Rocket outruns the Rookie");
    }

    [Fact]
    public void The_rally_car_holds_a_fast_turn_better_than_the_loose_drifter()
    {
        var gripper = Drive(3, 8);
        var drifter = Drive(4, 8);
        Assert.True(gripper.turned > drifter.turned * 1.2f, $"Gripper turned {gripper.turned:0} degrees, Drifter {drifter.turned:0}");
    }

    [Fact]
    public void The_seven_cars_differ_in_build_and_handling()
    {
        var d = CarLineup.Cars.Select(c => c.description).ToArray();
        Assert.Equal(7, d.Length);
        Assert.Equal(7, d.Select(x => (x.mass, x.power, x.grip, x.size)).Distinct().Count());
        Assert.All(CarLineup.Cars, c => Assert.True(c.colors.Distinct().Count() >= 3));
        // Body colour comes from the car's material, so the descriptions paint the body white.
        Assert.All(d, x => Assert.Equal(Color.white, x.bodyColor));
    }
}
