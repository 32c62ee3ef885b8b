/*
 * Runs the whole program headless through its command line and checks the JSON report it prints.
 * The course is then built a second time in a separate host, so the reported car position is
 * compared with a spawn point taken from the course itself and not from a number written here.
 */
using System.Numerics;
using System.Text.Json;
using Stuntway.App;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using Stuntway.Tests.Services;

namespace Stuntway.Tests.Gameplay;

[Collection("engine")]
public class QuickStartTests
{
    [Fact]
    public void Headless_quick_start_of_DoduZoro_level_3_reports_the_car_at_the_spawn_point_and_no_errors()
    {
        using var dir = new TempFolder();
        var output = new StringWriter();
        var errors = new StringWriter();
        try
        {
            Assert.Equal(ExitCode.Ok, Program.Run("--headless --mode 1 --level 3 --seconds 10 --data".Split(' ').Append(dir.Path).ToArray(), output, errors));
        }
        finally { DataFolder.Override = null; }

        using var json = JsonDocument.Parse(output.ToString().Trim());
        var root = json.RootElement;
        Assert.Equal(2, root.GetProperty("scene").GetInt32());
        Assert.Equal(0, root.GetProperty("errors").GetInt32());
        var p = root.GetProperty("carPosition").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        var car = new Vector3(p[0], p[1], p[2]);

        // Where the course puts its spawn point.
        using var host = new HeadlessHost();
        var spawn = CourseBuilder.Build(CourseLibrary.Get(1, 3)!).spawn!.transform.position;
        // Height is left out here and checked on its own below, because the car drops from the
        // spawn point onto the platform.
        Assert.True(Vector2.Distance(new(car.X, car.Z), new(spawn.X, spawn.Z)) < 0.5f, $"car at {car}, spawn point at {spawn}");
        Assert.InRange(car.Y, spawn.Y - 1.5f, spawn.Y + 0.5f); // standing on the platform under it
        Assert.True(root.GetProperty("carSpeed").GetSingle() < 0.5f, "the car waits for its engine");
    }
}
