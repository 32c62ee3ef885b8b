/*
 * Checks how a run that cannot go ahead ends, by its exit code, its error text and the files left
 * in the data folder. AppFailureTests calls Program.Run inside the test process with string
 * writers, which is enough for headless runs. AppFailureWindowTests starts the built app as a
 * child process through RunApp, because a bad display can end the whole process, and also tests
 * DisplayCheck directly. The lock tests take InstanceLock themselves to play the first copy of the
 * game.
 */
using System.Diagnostics;
using Stuntway.App;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Platform.Desktop;
using Stuntway.Platform.Engine;
using Stuntway.Tests.Desktop;

namespace Stuntway.Tests.Services;

/// <summary>The app ends with a clear line and the documented exit code when a run cannot go ahead: a course that
/// is missing or does not load, a display that cannot be opened, a data folder another copy of the game holds.</summary>
[Collection("engine")]
public class AppFailureTests
{
    /// <summary>
    /// The tuple is evaluated from left to right, so the run is over before the writers are read.
    /// The override is static and is cleared even when the run throws; left set, it would carry
    /// over into the next test.
    /// </summary>
    static (int code, string stdout, string stderr) RunInProcess(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        try { return (Program.Run(args, output, errors), output.ToString(), errors.ToString()); }
        finally { DataFolder.Override = null; }
    }

    [Fact]
    public void Headless_run_of_a_level_without_a_course_fails_with_code_1()
    {
        using var dir = new TempFolder();
        var (code, stdout, stderr) = RunInProcess("--headless", "--seconds", "1", "--mode", "1", "--level", "42", "--data", dir.Path);
        Assert.Equal(ExitCode.Failed, code);
        Assert.Equal("", stdout);
        Assert.Contains("stuntway: --mode 1 --level 42: DoduZoro level 42 has no course that loads", stderr);
    }

    [Fact]
    public void Headless_run_of_a_level_whose_course_does_not_load_fails_with_code_1_and_names_the_fault()
    {
        using var dir = new TempFolder();
        using var courses = new TempFolder();
        File.Copy(Path.Combine(AppContext.BaseDirectory, "courses", "racing-01.json"), courses.File("racing-01.json"));
        // Well-formed JSON with a piece kind the loader does not know, so the fault lies in the
        // course's content and not in its syntax.
        File.WriteAllText(courses.File("dodu-02.json"), "{ \"mode\": 1, \"level\": 2, \"pieces\": [ { \"kind\": \"loop\" } ] }");
        try
        {
            // The course folder is set for the whole process. Passing null in the finally block
            // undoes it before the temporary folder is disposed, as the using declarations end
            // later.
            CourseLibrary.UseFolder(courses.Path);
            var (code, _, stderr) = RunInProcess("--headless", "--seconds", "1", "--mode", "1", "--level", "2", "--data", dir.Path);
            Assert.Equal(ExitCode.Failed, code);
            Assert.Contains("DoduZoro level 2 has no course that loads", stderr);
            Assert.Contains("dodu-02.json", stderr);
            Assert.Contains("unknown piece kind \"loop\"", stderr);
            // The course that loads still plays.
            var ok = RunInProcess("--headless", "--seconds", "1", "--mode", "0", "--level", "1", "--data", dir.Path);
            Assert.Equal(ExitCode.Ok, ok.code);
        }
        finally { CourseLibrary.UseFolder(null); }
    }

    [Fact]
    public void A_second_run_on_a_held_data_folder_says_the_game_is_already_running()
    {
        using var dir = new TempFolder();
        using var elsewhere = new TempFolder();
        // The test takes the lock itself and holds it until the using block ends, so the runs
        // inside that block meet a folder already in use.
        Assert.Equal(InstanceLock.Outcome.Taken, InstanceLock.TryTake(dir.Path, out var first, out _));
        using (first)
        {
            File.WriteAllText(dir.File("stuntway.log"), "the first copy's log\n");
            // Same folder, same preferences: refused.
            var (code, _, stderr) = RunInProcess("--headless", "--seconds", "1", "--data", dir.Path);
            Assert.Equal(ExitCode.Failed, code);
            Assert.Contains("already running", stderr);
            Assert.Equal(InstanceLock.Outcome.HeldByAnother, InstanceLock.TryTake(dir.Path, out var second, out var problem));
            Assert.Null(second);
            Assert.Contains("already running", problem);

            // Preferences elsewhere: the run goes ahead and leaves the first copy's log alone.
            var other = RunInProcess("--headless", "--seconds", "1", "--data", dir.Path, "--prefs", elsewhere.File("prefs.json"));
            Assert.Equal(ExitCode.Ok, other.code);
            // Both checks are needed: the text shows that nothing was written to the held log, and
            // the missing previous file that it was not moved aside.
            Assert.Equal("the first copy's log\n", File.ReadAllText(dir.File("stuntway.log")));
            Assert.False(File.Exists(dir.File("stuntway.previous.log")));
        }
        // Released: the folder is free again.
        Assert.Equal(InstanceLock.Outcome.Taken, InstanceLock.TryTake(dir.Path, out var again, out _));
        // The lock is let go before the last run, which would otherwise be refused by the test's
        // own hold.
        again!.Dispose();
        Assert.Equal(ExitCode.Ok, RunInProcess("--headless", "--seconds", "1", "--data", dir.Path).code);
    }
}

/// <summary>The same failures of the app run in a process of its own (a window, a display it cannot open), and the
/// display check itself. Each run has a data folder of its own, so these run beside the other tests.</summary>
[Collection(AppWindowCollection.Name)]
public class AppFailureWindowTests
{
    static string AppDll => Path.Combine(AppContext.BaseDirectory, "stuntway.dll");

    /// <summary>Runs the app in a process of its own (the window library ends the process on a bad display).</summary>
    internal static (int code, string stdout, string stderr) RunApp(IDictionary<string, string?> env, params string[] args)
    {
        // Redirecting the streams and editing the environment both need UseShellExecute to be
        // false.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env)
        {
            // The child starts from a copy of this process's environment. Null takes a variable
            // out of it, which differs from setting it to an empty string; names not given are
            // inherited.
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        // Both streams are read while the app runs. If reading waited for the exit, a full pipe
        // would block the app and the wait would time out.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the app did not end within a minute");
        return (p.ExitCode, output.Result, errors.Result);
    }

    [WindowedFact]
    public void Window_that_showed_the_not_available_dialog_ends_with_code_1()
    {
        using var dir = new TempFolder();
        // The empty dictionary leaves the display settings of the test machine in force. The app
        // closes by itself after the screenshot, and its exit code still has to tell of the
        // missing course.
        var (code, _, stderr) = RunApp(new Dictionary<string, string?>(), "--mode", "1", "--level", "42", "--data", dir.Path,
            "--screenshot", dir.File("missing.png"), "--after", "1.5");
        Assert.Equal(ExitCode.Failed, code);
        Assert.Contains("DoduZoro level 42 has no course that loads", stderr);
        Assert.True(File.Exists(dir.File("missing.png")), "the window with its dialog was shown");
    }

    /// <summary>
    /// Columns are DISPLAY, WAYLAND_DISPLAY, whether a window can open, and part of the reason. An
    /// empty string counts as unset, and a Wayland display alone is refused, while an X display
    /// that opens is enough with or without it.
    /// </summary>
    public static TheoryData<string?, string?, bool, string> Displays() => new()
    {
        { null, null, false, "DISPLAY and WAYLAND_DISPLAY are unset" },
        { "", "", false, "DISPLAY and WAYLAND_DISPLAY are unset" },
        { null, "wayland-0", false, "Wayland session without X" },
        { ":7", null, true, "" },
        { ":7", "wayland-0", true, "" }, // XWayland
        { "garbage", null, false, "DISPLAY=garbage cannot be opened" },
    };

    [LinuxTheory("only Linux needs an X display for the window")]
    [MemberData(nameof(Displays))]
    public void Window_needs_a_display_that_really_opens(string? display, string? wayland, bool available, string reason)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        var opened = new List<string>();
        // Takes the place of opening a real X display: null means success and a text is the reason
        // for failure. It records each name so the test can see what was tried.
        string? Open(string d) { opened.Add(d); return d == ":7" ? null : "cannot be opened"; }
        Assert.Equal(available, DisplayCheck.Available(k => env.GetValueOrDefault(k), Open, out var why));
        if (available) Assert.Equal("", why);
        else Assert.Contains(reason, why);
        // A set DISPLAY has to be tried exactly once, under its own name, even when Wayland is
        // present too.
        if (!string.IsNullOrEmpty(display)) Assert.Equal(new[] { display }, opened);
    }

    [LinuxTheory("only Linux needs an X display for the window")]
    [InlineData("garbage")]
    [InlineData(":abc")]
    [InlineData("localhost:0")]
    [InlineData(":987")]
    public void A_display_that_cannot_be_opened_is_found_by_opening_it(string display)
    {
        Assert.NotNull(DisplayCheck.TryOpenX(display));
    }

    [LinuxTheory("only Linux needs an X display for the window")]
    [InlineData("garbage", null)]
    [InlineData(":abc", null)]
    [InlineData("localhost:0", null)]
    [InlineData(null, "wayland-0")]
    public void App_with_a_display_it_cannot_open_says_so_and_exits_1_instead_of_crashing(string? display, string? wayland)
    {
        using var dir = new TempFolder();
        // A null DISPLAY is removed from the child's environment, so the Wayland row cannot pick
        // up the machine's own X display.
        var (code, _, stderr) = RunApp(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland },
            "--data", dir.Path, "--screenshot", dir.File("x.png"));
        Assert.Equal(ExitCode.Failed, code);
        // Exactly one line is allowed, so a stack trace or an extra message from the window
        // library fails the test.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("stuntway: ", line);
        Assert.Contains(wayland != null ? "Wayland" : "no display", line);
    }

    [WindowedFact]
    public void A_second_window_on_a_held_data_folder_shows_a_message_and_exits_1()
    {
        using var dir = new TempFolder();
        Assert.Equal(InstanceLock.Outcome.Taken, InstanceLock.TryTake(dir.Path, out var first, out _));
        using (first)
        {
            File.WriteAllText(dir.File("prefs.json"), "{\"format\":\"stuntway-prefs\",\"version\":1,\"values\":{\"coins\":{\"int\":900}}}");
            // Bytes are compared, so even a rewrite with the same coins but another layout would
            // be noticed.
            var before = File.ReadAllBytes(dir.File("prefs.json"));
            var (code, _, stderr) = RunApp(new Dictionary<string, string?>(), "--data", dir.Path, "--screenshot", dir.File("second.png"), "--after", "0.5");
            Assert.Equal(ExitCode.Failed, code);
            Assert.Contains("already running", stderr);
            Assert.True(File.Exists(dir.File("second.png")), "the message window was shown");
            Assert.Equal(before, File.ReadAllBytes(dir.File("prefs.json")));
        }
    }

    [WindowedFact]
    public void The_terminal_shows_only_the_games_own_lines_when_the_machine_has_no_sound_device()
    {
        using var dir = new TempFolder();
        var (code, stdout, stderr) = RunApp(new Dictionary<string, string?>(), "--data", dir.Path, "--screenshot", dir.File("x.png"), "--after", "0.5");
        Assert.Equal(ExitCode.Ok, code);
        var lines = (stdout + stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Every line is one of the game's log lines ("[  0.000] ..."); none from the sound or window libraries.
        Assert.All(lines, l => Assert.Matches(@"^\[\s*\d+\.\d{3}\]", l));
        // The count is checked only where the line occurs, since a machine with a sound device has
        // no reason to print it.
        if (lines.Any(l => l.Contains("no sound device"))) Assert.Single(lines, l => l.Contains("no sound device"));
    }
}
