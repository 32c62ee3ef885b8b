using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Stuntway.Game.AutoDrive;
using Stuntway.Game.Content;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Gameplay;
using Stuntway.Platform.Desktop;
using Stuntway.Platform.Engine;

namespace Stuntway.Bench;

/// <summary>
/// Every course played whole in a 1280x720 window, as the headless played level is (<see cref="PlayDrive"/>): the
/// game's autopilot at the wheel from the start, every zone live, the finish, its celebration and the result screen
/// included, the window as the game opens it (its settings followed, vsync asked for, 60 frames a second at most).
/// The figure is the managed bytes on all threads from the first frame after "GO!" to the settled result screen.
/// One fresh process per course; the machine's load average beside each row.
/// </summary>
public sealed class WindowPlayBench : IBench
{
    public string Name => "window-play";
    public string Description => "every course played whole in a 1280x720 window by the autopilot: managed bytes on all threads from GO to the settled result (needs a display)";

    public bool Run(TextWriter output)
    {
        if (!DisplayCheck.Available(out var why)) { output.WriteLine($"skipped: {why}"); return false; }
        var only = Environment.GetEnvironmentVariable("STUNTWAY_BENCH_COURSES")?.Split(',');
        output.WriteLine("window 1280x720, the game's window settings (vsync, 60 fps cap), Xvfb + llvmpipe; the autopilot plays the whole course, one fresh process per course");
        output.WriteLine("  bytes = managed bytes on all threads from the first frame after GO to the settled result; load = 1-minute load average at the row's start and end");
        output.WriteLine("  falls = the car's falls off the course (STUNTWAY_BENCH_FALL=S drops it into the fall zone after S s of driving); sound = whether the window played its sounds (without a sound device it runs silently, and the sound path is not measured)");
        output.WriteLine($"  {"course",-11}  {"bytes",9}  {"frames",6}  {"B/frame",7}  {"fps",5}  {"result",-10}  {"falls",5}  {"sound",5}  {"load",9}");
        bool ok = true;
        long total = 0;
        foreach (var c in DriveSession.Courses())
        {
            string name = DriveSession.Name(c);
            if (only != null && !only.Contains(name.Replace(" ", "", StringComparison.Ordinal))) continue;
            double load0 = WindowCoursesBench.LoadAverage();
            JsonElement? row = null;
            var (code, _, errors) = BenchProcess.Run(BenchProcess.Self,
                new[] { "--window-play-child", c.mode.ToString(CultureInfo.InvariantCulture), c.level.ToString(CultureInfo.InvariantCulture) },
                onLine: l => { if (l.StartsWith('{')) row = JsonDocument.Parse(l).RootElement.Clone(); });
            double load1 = WindowCoursesBench.LoadAverage();
            if (code != 0 || row is not JsonElement e) { output.WriteLine($"  {name,-11}  failed (exit {code}): {errors.Trim()}"); ok = false; continue; }
            long bytes = e.GetProperty("bytesAfterGo").GetInt64();
            int frames = e.GetProperty("framesAfterGo").GetInt32();
            total += bytes;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {name,-11}  {bytes,9}  {frames,6}  {(frames > 0 ? bytes / (double)frames : 0),7:0.0}  {e.GetProperty("fps").GetDouble(),5:0.0}  {e.GetProperty("result").GetString(),-10}  {e.GetProperty("falls").GetInt32(),5}  {(e.GetProperty("audio").GetBoolean() ? "yes" : "no"),5}  {load0,4:0.0}/{load1,4:0.0}"));
        }
        output.WriteLine($"  all courses: {total} B from GO to the settled result");
        return ok;
    }

    /// <summary>One course: the level in a window played by the autopilot to its settled result; prints one JSON line.
    /// STUNTWAY_ALLOC_PROBE=frames also lists, after the run, every frame from GO that allocated (on standard error).</summary>
    public static int ChildMain(int mode, int level)
    {
        bool probe = Environment.GetEnvironmentVariable("STUNTWAY_ALLOC_PROBE") == "frames";
        var course = CourseLibrary.Shelf.Get(mode, level) ?? throw new InvalidOperationException($"no course {mode}/{level}");
        using var engine = new GameEngine(new EngineOptions { logToConsole = false, installSystems = Stuntway.Platform.PlatformSystems.Install });
        engine.Device.systemMemoryMB = CourseTrial.DeviceMemoryMB;
        var services = PlayDrive.InstallDesktopServices(engine);
        using var host = new DesktopHost(new DesktopOptions { followWindowSettings = true, runSeconds = 600 });
        if (!host.Open(engine.Log, out var error)) { Console.Error.WriteLine(error); return 1; }
        GameScenes.Install(engine);
        var pilot = Autopilot.Install(engine);
        pilot.dropAfter = PlayDrive.FallAfter;
        pilot.throttleThroughFinish = true;
        GameScenes.StartLevel(engine, mode, level, 0);

        var clock = engine.Clock;
        double start = clock.gameTime, give = course.timeLimit + CourseTrial.FinishSequence + 2.0 + PlayDrive.Settle + (pilot.dropAfter != null ? PlayDrive.FallTime : 0);
        double resultAt = -1, finishAt = -1;
        int frame = 0, goFrame = -1, finishFrame = -1, resultFrame = -1;
        string? result = null;
        long goBytes = 0, endBytes = 0, last = 0;
        long goTicks = 0, endTicks = 0;
        // Room for every frame up front (the window may draw faster than the game's frame time): nothing of the
        // measurement grows inside the measured stretch.
        var perFrame = new long[(int)(give * 240) + 64];
        int measured = 0;
        bool done = false;
        host.FrameDrawn += () =>
        {
            if (done) return;
            frame++;
            long now = GC.GetTotalAllocatedBytes(true);
            if (goFrame >= 0 && measured < perFrame.Length) perFrame[measured++] = now - last;
            last = now;
            if (goFrame < 0 && GamePlayScript_Handler.gph is { IsGameStarted: true })
            {
                goFrame = frame; BenchMarks.Log.Mark("go");
                // The bytes are counted from here: the frames after this one.
                goBytes = last = GC.GetTotalAllocatedBytes(true);
                goTicks = Stopwatch.GetTimestamp();
            }
            if (finishFrame < 0 && pilot.finishedAt != null) { finishFrame = frame; finishAt = clock.gameTime; }
            if (resultFrame < 0 && GameScenes.LevelResult(engine) is string r) { result = r; resultFrame = frame; resultAt = clock.gameTime; }
            bool end = clock.gameTime - start >= give
                || (resultAt >= 0 && clock.gameTime - resultAt >= PlayDrive.Settle)
                || (resultAt < 0 && finishAt >= 0 && clock.gameTime - finishAt > CourseTrial.FinishSequence + PlayDrive.Settle)
                || engine.Scenes.activeSceneIndex != GameplayScene.BuildIndex
                || (pilot.falling && clock.gameTime - pilot.fellAt > CourseTrial.FallGiveUp);
            if (!end) return;
            endBytes = GC.GetTotalAllocatedBytes(true);
            endTicks = Stopwatch.GetTimestamp();
            BenchMarks.Log.Mark("settled");
            done = true;
            engine.Device.Quit();
        };
        host.Run(engine);
        try { services.Delete(true); } catch (IOException) { }
        if (goFrame < 0 || !done) { Console.Error.WriteLine($"the level did not reach GO and its end ({frame} frames)"); return 1; }
        if (probe)
            for (int i = 0; i < measured; i++)
                if (perFrame[i] > 0) Console.Error.WriteLine($"  frame {i + 1} after GO: {perFrame[i]} B");
        int framesAfterGo = frame - goFrame;
        double seconds = Stopwatch.GetElapsedTime(goTicks, endTicks).TotalSeconds;
        Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["bytesAfterGo"] = endBytes - goBytes,
            ["framesAfterGo"] = framesAfterGo,
            ["fps"] = Math.Round(framesAfterGo / Math.Max(1e-6, seconds), 1),
            ["go"] = goFrame, ["finish"] = finishFrame, ["resultFrame"] = resultFrame,
            ["result"] = result ?? "-", ["falls"] = pilot.falls, ["errors"] = engine.Log.ErrorCount,
            // Whether the sounds were played (a machine without a sound device runs the window silently).
            ["audio"] = host.Audio?.ready == true,
        }));
        return 0;
    }
}
