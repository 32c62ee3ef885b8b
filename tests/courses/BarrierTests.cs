/*
 * Sends a car at full throttle and without steering into the first curve of mode 0, level 1, and
 * requires it to stay up on the road. Course and car are built in a headless host, the car gets
 * its speed directly, and height and tilt are read after each frame.
 */
using System.Numerics;
using Stuntway.Game.Content.Cars;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using Stuntway.Platform.Vehicle;

namespace Stuntway.Tests.Courses;

/// <summary>The barriers on the bends of level 1: a newcomer who does not turn in time is held on the road.</summary>
[Collection("engine")]
public class BarrierTests
{
    [Theory]
    [InlineData(0, 25f)]
    [InlineData(0, 40f)]
    [InlineData(6, 40f)]
    [InlineData(2, 30f)]
    public void A_car_that_drives_straight_into_the_first_bend_of_racing_level_one_stays_on_the_road(int carNo, float speed)
    {
        using var host = new HeadlessHost();
        var data = CourseLibrary.Get(0, 1)!;
        int bend = data.pieces.FindIndex(p => p.kind == PieceKind.Curve);
        Assert.True(data.pieces[bend].rails, "the first bend has barriers");
        var built = CourseBuilder.Build(data);
        // Starts 30 percent of the way along the piece before the bend, so the bend must not be
        // piece 0: its index minus one would be -1.
        var from = built.path.Sample(bend - 1, 0.3f);
        var car = CarBuilder.Build(CarLineup.Cars[carNo].description, from.position + Vector3.UnitY * 0.3f, Mathf.LookRotation(from.forward, Vector3.UnitY), "Car");
        host.AdvanceGame(0.2);
        car.body.velocity = from.forward * speed;
        // The worst values of 300 frames are kept, so a brief dip or roll fails even if the car
        // recovers. The dot product is 1 upright and 0 on the side; 0.8 is a tilt of about 37
        // degrees.
        float lowest = float.MaxValue, leastUp = 1f;
        for (int i = 0; i < 60 * 5; i++)
        {
            car.inputOverride = new DriveInput { throttle = 1f }; // no steering at all
            host.Frame();
            lowest = Math.Min(lowest, car.transform.position.Y - from.position.Y);
            leastUp = Math.Min(leastUp, Vector3.Dot(car.transform.up, Vector3.UnitY));
        }
        Assert.True(lowest > -2f, $"did not fall off (lowest {lowest} m below the road)");
        Assert.True(leastUp > 0.8f, $"did not roll against the barrier (least uprightness {leastUp})");
    }
}
