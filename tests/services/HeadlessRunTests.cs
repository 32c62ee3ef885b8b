/*
 * Plays the game with no window and checks the JSON summary that comes out, by two routes. Two
 * tests call Program.Run with command-line arguments, a TempFolder as the data folder and a
 * StringWriter that catches the summary. The third builds a HeadlessHost itself, registers summary
 * sources on its engine and calls RunSummary.Collect directly. The class sits in the "engine"
 * collection, whose tests xUnit does not run in parallel with one another, because Log and
 * DataFolder.Override are static and shared.
 */
using System.Numerics;
using System.Text.Json;
using Stuntway.App;
using Stuntway.Platform;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.Services;

[Collection("engine")]
public class HeadlessRunTests
{
    [Fact]
    public void Headless_run_prints_one_json_line_and_writes_the_log_and_prefs_into_the_data_folder()
    {
        using var dir = new TempFolder();
        // Stands for the log of an earlier session; the last assertion expects its text under the
        // previous log's name, not lost when the new log starts.
        File.WriteAllText(dir.File("stuntway.log"), "last run\n");
        var output = new StringWriter();
        var errors = new StringWriter();
        // The override is static, so the finally block clears it even when an assertion throws;
        // otherwise later tests would see a deleted folder.
        try
        {
            int code = Program.Run(new[] { "--headless", "--seconds", "2.5", "--data", dir.Path }, output, errors);
            Assert.Equal(ExitCode.Ok, code);
        }
        finally { DataFolder.Override = null; }

        // Assert.Single fails on none as well as on two, so stray text on its own line in the
        // output breaks this test.
        var line = Assert.Single(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        using var json = JsonDocument.Parse(line);
        var root = json.RootElement;
        Assert.Equal(150, root.GetProperty("frames").GetInt64()); // 2.5 s at 60 frames a second
        Assert.Equal(2.5, root.GetProperty("gameSeconds").GetDouble(), 3);
        Assert.True(root.GetProperty("wallSeconds").GetDouble() < 2.5, "a headless run goes faster than real time");
        Assert.Equal(0, root.GetProperty("errors").GetInt32());
        // A normal start opens on the splash, which hands over to the menu at once: no car, no level.
        Assert.Equal(1, root.GetProperty("scene").GetInt32());
        // GetProperty throws on a missing name, so these fields have to be written as null and not
        // left out.
        foreach (var field in new[] { "carPosition", "carSpeed", "levelResult" })
            Assert.Equal(JsonValueKind.Null, root.GetProperty(field).ValueKind);
        // The wallet's balance of a fresh install: the menu's first-open grant.
        Assert.Equal(500, root.GetProperty("coins").GetInt32());

        Assert.True(File.Exists(dir.File("stuntway.log")));
        Assert.Equal("last run\n", File.ReadAllText(dir.File("stuntway.previous.log")));
    }

    [Fact]
    public void Headless_autopilot_run_drives_the_chosen_course_to_its_finish()
    {
        using var dir = new TempFolder();
        var output = new StringWriter();
        try
        {
            int code = Program.Run(new[] { "--headless", "--autopilot", "--mode", "0", "--level", "2", "--seconds", "60", "--data", dir.Path }, output, new StringWriter());
            Assert.Equal(ExitCode.Ok, code);
        }
        finally { DataFolder.Override = null; }
        using var json = JsonDocument.Parse(output.ToString().Trim());
        var root = json.RootElement;
        // The finish line's zone wins the level; the complete screen then hides the course (the car with it).
        Assert.Equal("complete", root.GetProperty("levelResult").GetString());
        // A null finish time would make GetDouble throw, so this also requires a number.
        Assert.True(root.GetProperty("finishTime").GetDouble() > 10, "the car crossed the finish line");
        Assert.Equal(0, root.GetProperty("errors").GetInt32());
    }

    [Fact]
    public void Summary_takes_the_engine_figures_and_what_the_game_sources_fill_in()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register(2, _ => new GameObject("course"));
        host.Load(2);
        RunSummarySources.Of(host.Engine).Add((s, _) => { s.carPosition = new Vector3(1.5f, 0.25f, -30f); s.carSpeed = 12.345f; });
        RunSummarySources.Of(host.Engine).Add((s, _) => { s.coins = 2500; s.levelResult = "complete"; });
        // A source that throws must neither escape from Collect nor undo the fields the other two
        // set.
        RunSummarySources.Of(host.Engine).Add((_, _) => throw new InvalidOperationException("broken source"));
        host.AdvanceReal(1);
        Log.Error("something went wrong");

        var s = RunSummary.Collect(host.Engine, wallSeconds: 0.01);
        using var json = JsonDocument.Parse(s.ToJson());
        var root = json.RootElement;
        Assert.Equal(2, root.GetProperty("scene").GetInt32());
        Assert.Equal(60, root.GetProperty("frames").GetInt64());
        // These three values are exact in binary and compare without a tolerance; 12.345f is not,
        // hence the three decimals below.
        Assert.Equal(new[] { 1.5, 0.25, -30.0 }, root.GetProperty("carPosition").EnumerateArray().Select(e => e.GetDouble()));
        Assert.Equal(12.345, root.GetProperty("carSpeed").GetDouble(), 3);
        Assert.Equal(2500, root.GetProperty("coins").GetInt32());
        Assert.Equal("complete", root.GetProperty("levelResult").GetString());
        // The logged error and the failing source both count.
        Assert.Equal(2, root.GetProperty("errors").GetInt32());
    }
}
