/*
 * Puts the autopilot on shipped and made-up courses and checks which buttons it presses, how it
 * feeds the car and what a lost run reports. The first two tests start a level through
 * StartWithAutopilot and step the host themselves. The jump test needs no engine: it parses a
 * course from JSON, takes the planned speeds from CourseRoute and flies each one as a point. The
 * last two go through CourseTrial, which hands a lost run back as a result with a failure text.
 */
using System.Numerics;
using Stuntway.Game.AutoDrive;
using Stuntway.Game.Content;
using Stuntway.Game.Content.Cars;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using Stuntway.Platform.Vehicle;

namespace Stuntway.Tests.Courses;

/// <summary>The autopilot on real levels: it gets the level going with the scene's own buttons, drives with the player's
/// input, and a course it cannot win is reported with its name and how far the car got.</summary>
[Collection("engine")]
public sealed class AutopilotTests
{
    /// <summary>
    /// The caller owns the host and has to dispose it. The autopilot is installed before the level
    /// starts, so it is there from the level's first frame.
    /// </summary>
    static (HeadlessHost host, Autopilot pilot) StartWithAutopilot(int mode, int level)
    {
        var host = new HeadlessHost(new HeadlessOptions { memoryMB = 8192 });
        GameScenes.Install(host.Engine);
        var pilot = Autopilot.Install(host.Engine);
        GameScenes.StartLevel(host.Engine, mode, level, 0);
        return (host, pilot);
    }

    [Fact]
    public void It_skips_the_opening_presses_START_and_drives_with_the_players_gamepad()
    {
        var (host, pilot) = StartWithAutopilot(0, 2); // Pinewood Bends opens with a fly-over
        using (host)
        {
            var car = GamePlayScript_Handler.gph!.buses[0].GetComponent<CarController>()!;
            host.RunUntil(() => pilot.drivingSince != null, maxRealSeconds: 20);
            // Compares the whole list in order, so a repeated press or a press of another button
            // fails as well.
            Assert.Equal(new[] { "SkipButton", "EngineButton" }, pilot.pressed);
            Assert.True(car.canControl);
            host.AdvanceGame(12);
            // Nothing bypasses the player's input: the car reads the pedals and the wheel from the devices.
            Assert.Null(car.inputOverride);
            Assert.True(host.Engine.Input.gamepadConnected);
            // The throttle the car reads must equal the trigger of the gamepad, which shows that
            // the autopilot works the device and not the car.
            Assert.Equal(host.Engine.Input.GetAxis(GamepadAxis.RightTrigger), car.input.throttle, 3);
            // furthest is an index into the route's points, not a distance, so the metres are
            // looked up through it.
            Assert.True(pilot.route!.points[pilot.furthest].distance > 150f, $"only got to {pilot.route.Describe(pilot.furthest)}");
            Assert.Equal(0, pilot.falls);
        }
    }

    [Fact]
    public void A_button_under_a_dialog_is_not_pressed_until_the_dialog_goes()
    {
        var (host, pilot) = StartWithAutopilot(0, 3); // no opening: the car is placed after a second
        using (host)
        {
            var h = GamePlayScript_Handler.gph!;
            // Waits until the button is on show. Before that, a missing press would say nothing
            // about the dialog.
            host.RunUntil(() => h.engineButton!.activeInHierarchy, maxRealSeconds: 20);
            h.pause_dailoug!.SetActive(true); // covers the whole screen
            // Three seconds under the dialog against one second without it: the press comes within
            // that one second, so its absence here is due to the dialog.
            host.AdvanceReal(3);
            Assert.DoesNotContain("EngineButton", pilot.pressed);
            Assert.False(VehicleKit.CanControl(h.buses[0]));
            h.pause_dailoug.SetActive(false);
            host.AdvanceReal(1);
            Assert.Contains("EngineButton", pilot.pressed);
            Assert.True(VehicleKit.CanControl(h.buses[0]));
        }
    }

    [Theory]
    [InlineData(18f, 3.5f, 16f, -1f, 40f, -3.5f)]
    [InlineData(24f, 4f, 30f, -4f, 55f, -3f)]
    [InlineData(5f, 1.2f, 8f, -1.2f, 35f, 0f)]
    public void A_jump_taken_at_its_planned_speeds_lands_on_the_landing(float rampLength, float rampRise, float gap, float drop, float landing, float landingRise)
    {
        // Small values change the kinds of piece. In the third case the ramp of 5 is under 10 and
        // becomes a kicker, and a landing rise of 0 gives a plain straight with no rise written.
        var json = $$"""
        { "mode": 0, "level": 1,
          "pieces": [ { "kind": "straight", "length": 60 },
                      { "kind": "{{(rampLength < 10 ? "kicker" : "ramp")}}", "length": {{rampLength}}, "rise": {{rampRise}} },
                      { "kind": "gap", "length": {{gap}}, "drop": {{drop}} },
                      { "kind": "{{(landingRise < 0 ? "landing" : "straight")}}", "length": {{landing}}{{(landingRise < 0 ? $", \"rise\": {landingRise}" : "")}} },
                      { "kind": "straight", "length": 60 } ],
          "objects": [ { "kind": "start", "piece": 0, "along": 0 }, { "kind": "finish", "piece": 4, "along": 1 }, { "kind": "fall" } ] }
        """;
        var (course, errors) = CourseParser.Parse("jump.json", json.Replace(",", ", "));
        Assert.Empty(errors);
        var route = new CourseRoute(course!, new CoursePath(course!), CarLineup.Cars[0].description);
        var j = Assert.Single(route.jumps);
        Assert.True(j.minSpeed < j.bestSpeed && j.bestSpeed < j.maxSpeed, $"{j.minSpeed} {j.bestSpeed} {j.maxSpeed}");
        var lip = route.points[j.lip];
        var land = route.points[j.land];
        // Road left on the landing piece, from the planned landing point to the last route point
        // of that piece.
        float landingEnd = route.points.Last(p => p.piece == land.piece).distance - land.distance;
        // Fly each speed as a point (no drag) and see where it meets the road beyond the gap.
        float Touchdown(float v)
        {
            // Height is the route's own, while X counts from the lip, so the far edge of the gap
            // is at gapLength. 2000 steps of 0.005 s allow 10 s of flight.
            var p = new Vector2(0, lip.position.Y);
            var vel = new Vector2(MathF.Cos(j.launchAngle), MathF.Sin(j.launchAngle)) * v;
            for (int step = 0; step < 2000; step++)
            {
                vel.Y -= 9.81f * 0.005f;
                p += vel * 0.005f;
                // Over the gap there is no road to meet, so height is ignored until the far edge.
                // A point that arrives there already below the road returns a value close to 0,
                // which is why the last check counts anything under 0.5 as falling short.
                if (p.X < j.gapLength) continue;
                float along = land.distance + (p.X - j.gapLength);
                // The second condition ends the search at the piece after the landing, so a long
                // flight is compared with the height where that piece begins.
                var under = route.points.First(q => q.distance >= along || q.piece > land.piece);
                if (p.Y <= under.position.Y) return p.X - j.gapLength;
            }
            // NaN sorts below every number, so the range checks fail on a flight that never meets
            // the road.
            return float.NaN;
        }
        Assert.InRange(Touchdown(j.minSpeed), 0f, landingEnd);
        // The best speed needs room on both sides: on a landing of 40 m it must come down between
        // 2 m and about 28 m past the gap.
        Assert.InRange(Touchdown(j.bestSpeed), 2f, landingEnd * 0.7f);
        Assert.InRange(Touchdown(j.maxSpeed), 2f, landingEnd + 1f);
        Assert.True(Touchdown(j.minSpeed * 0.8f) < 0.5f || float.IsNaN(Touchdown(j.minSpeed * 0.8f)), "well below the least speed the car falls short");
    }

    [Fact]
    public void A_course_with_an_impossible_time_limit_fails_naming_the_course_and_where_the_car_got_to()
    {
        using var host = new HeadlessHost();
        var r = CourseTrial.Run(host.Engine, 0, 2, timeLimitOverride: 15f);
        Assert.False(r.finished);
        Assert.NotNull(r.failure);
        Assert.Contains("Racing 2 \"Pinewood Bends\" (racing-02.json)", r.failure);
        Assert.Matches(@"got to piece \d+ \(\w+\), \d+ m of \d+ m", r.failure);
        // The summary table has to carry the failure text whole, not a shortened form.
        Assert.Contains(r.failure!, CourseTrial.Table(new[] { r }));
    }

    [Fact]
    public void A_course_that_cannot_be_won_fails_naming_the_course_and_where_the_car_got_to()
    {
        var dir = Directory.CreateTempSubdirectory("unwinnable");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "chasm.json"), """
            { "name": "The Chasm", "mode": 1, "level": 1, "timeLimit": 40,
              "origin": [0, 10, 0],
              "pieces": [ { "kind": "straight", "length": 120 }, { "kind": "gap", "length": 150, "drop": 0 }, { "kind": "straight", "length": 80 } ],
              "objects": [ { "kind": "start", "piece": 0, "along": 0.05 }, { "kind": "finish", "piece": 2, "along": 0.5 }, { "kind": "fall" } ] }
            """);
            using var host = new HeadlessHost();
            // The file name holds neither mode nor level, so the shelf has to find this course by
            // the numbers inside the JSON.
            var r = CourseTrial.Run(host.Engine, 1, 1, courses: new CourseShelf(dir.FullName));
            Assert.False(r.finished);
            // The clock time belongs to a finish, so a lost run has none.
            Assert.Null(r.clockSeconds);
            Assert.Contains("DoduZoro 1 \"The Chasm\" (chasm.json)", r.failure);
            Assert.True(r.failure!.Contains("got to piece 0 (straight)"), r.failure);
            // The furthest point stays on piece 0, the run-up of 120 m, while the count of falls
            // shows that the car did go over the edge and did not just stop before it.
            Assert.True(r.falls >= 1);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
