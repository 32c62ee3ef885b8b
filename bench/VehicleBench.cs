/*
 * Times a headless world without the car and then with it in each round, and reports the
 * difference between the two medians as the car's share. Run repeats the pair and prints the
 * figures. Measure builds a new host on each call, warms it up, then times a fixed number of
 * steps.
 */
using System.Diagnostics;
using System.Numerics;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using Stuntway.Platform.Vehicle;

namespace Stuntway.Bench;

/// <summary>
/// One car's cost per physics step on a course-sized world: whole frames of one fixed step each (the car's four
/// wheel rays, tyres and engine, its sounds, the chase camera and the physics step) against the same world without
/// the car.
/// </summary>
public sealed class VehicleBench : IBench
{
    public string Name => "vehicle";
    public string Description => "one car's cost per physics step on a course-sized world (300 road pieces, 40 pickups)";

    const int Pieces = 300, Steps = 3000;

    public bool Run(TextWriter output)
    {
        var o = output;
        var with = new List<double>(); var without = new List<double>();
        // Overwritten by each round's run with the car, so the figures printed are the last
        // round's, not medians.
        double bytes = 0, travelled = 0;
        for (int round = 0; round < 5; round++)
        {
            without.Add(Measure(false, out _, out _));
            with.Add(Measure(true, out bytes, out travelled));
        }
        double w = Median(with), n = Median(without);
        o.WriteLine($"  {Pieces} road pieces as meshes, 40 trigger pickups; frames of one 0.01 s physics step; median of 5 rounds of {Steps} steps");
        o.WriteLine($"    world without a car   {n,8:0.0} microseconds per step");
        o.WriteLine($"    world with the car    {w,8:0.0} microseconds per step (the car drove {travelled:0} m)");
        o.WriteLine($"    the car's share       {w - n,8:0.0} microseconds per step");
        o.WriteLine($"    managed bytes allocated per step with the car {bytes:0.0}");
        // Passes on distance, not on speed: a car that hardly moved would not have given a driving
        // cost.
        return travelled > 100;
    }

    /// <summary>
    /// Sorts a copy and takes the middle, index 2 of 5; an even count gives the upper middle, and
    /// an empty list throws.
    /// </summary>
    static double Median(List<double> xs) { var s = xs.OrderBy(x => x).ToList(); return s[s.Count / 2]; }

    static double Measure(bool withCar, out double bytesPerStep, out double travelled)
    {
        using var host = new HeadlessHost();
        CarController? car = null;
        host.Engine.BuildDeferred(() =>
        {
            PhysicsBench.AddCourseWorld(Pieces);
            if (withCar)
            {
                car = CarBuilder.Build(new CarDescription(), new Vector3(0, 0.1f, 0), Quaternion.Identity);
                car.inputOverride = new DriveInput { throttle = 0.7f };
                var rig = new GameObject("camera rig").AddComponent<ChaseCamera>();
                rig.setPlayerCar(car);
            }
        });
        for (int i = 0; i < 1500; i++) host.Frame(0.01); // past the physics buffers' one-time growth
        // Read after the 15 simulated seconds of warm-up, so the distance covers only the timed
        // steps, in a straight line from here.
        var start = car?.transform.position ?? Vector3.Zero;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Steps; i++) host.Frame(0.01);
        // Total milliseconds to microseconds per step: 30 ms over 3000 steps is 10.
        double us = sw.Elapsed.TotalMilliseconds * 1000.0 / Steps;
        // Counts this thread's allocations only.
        bytesPerStep = (GC.GetAllocatedBytesForCurrentThread() - a0) / (double)Steps;
        travelled = car != null ? Vector3.Distance(start, car.transform.position) : 0;
        return us;
    }
}
