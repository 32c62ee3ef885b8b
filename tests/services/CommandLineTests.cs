/*
 * Checks the command line at three depths: Arguments.Parse alone, Program.Run with its output
 * caught in memory, and the start information that BenchMode builds, which is inspected but not
 * started. Two tables feed the parser: a good line must give options equal to the expected ones, a
 * bad line no options and one exact message. Each line is a plain string that Split cuts into the
 * argument array. The class belongs to the "engine" collection, so xUnit does not run it in
 * parallel with other classes of that collection.
 */
using Stuntway.App;

namespace Stuntway.Tests.Services;

[Collection("engine")]
public class CommandLineTests
{
    /// <summary>
    /// Cuts at each space and knows no quotes, so a value in the tables cannot hold a space. The
    /// empty line is handled apart because "".Split(' ') gives one empty string, where no arguments
    /// are meant.
    /// </summary>
    static string[] Split(string line) => line.Length == 0 ? Array.Empty<string>() : line.Split(' ');

    /// <summary>
    /// A row sets just what should differ from a default LaunchOptions, so it also checks that the
    /// other options keep their defaults. Some values are derived: "DoduZoro" becomes mode 1
    /// despite its capitals, and --screenshot without --after gives a delay of 3, while an explicit
    /// 0 stays 0 and is not taken as absent.
    /// </summary>
    public static TheoryData<string, LaunchOptions> GoodLines() => new()
    {
        { "", new LaunchOptions() },
        { "--mode 0 --level 3", new LaunchOptions { Mode = 0, Level = 3 } },
        { "--mode DoduZoro --level 12 --car 2", new LaunchOptions { Mode = 1, Level = 12, Car = 2 } },
        { "--level 1 --mode racing", new LaunchOptions { Mode = 0, Level = 1 } },
        { "--prefs /tmp/p.json --data /tmp/d", new LaunchOptions { PrefsPath = "/tmp/p.json", DataDir = "/tmp/d" } },
        { "--screenshot shot.png", new LaunchOptions { ScreenshotPath = "shot.png", ScreenshotAfter = 3 } },
        { "--screenshot shot.png --after 0.5", new LaunchOptions { ScreenshotPath = "shot.png", ScreenshotAfter = 0.5 } },
        { "--screenshot shot.png --after 0", new LaunchOptions { ScreenshotPath = "shot.png", ScreenshotAfter = 0 } },
        { "--headless --seconds 30", new LaunchOptions { Headless = true, Seconds = 30 } },
        { "--seconds 2.5 --headless --mode 1 --level 4 --autopilot", new LaunchOptions { Headless = true, Seconds = 2.5, Mode = 1, Level = 4, Autopilot = true } },
        { "--mode 0 --level 1 --telemetry", new LaunchOptions { Mode = 0, Level = 1, Telemetry = true } },
        { "--bench frame-1000", new LaunchOptions { Bench = "frame-1000" } },
        { "--demo --quality 2 --fullscreen", new LaunchOptions { Demo = true, Quality = 2, Fullscreen = true } },
        { "--sandbox --quality 0", new LaunchOptions { Sandbox = true, Quality = 0 } },
        { "--help", new LaunchOptions { Help = true } },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Good_command_lines_give_their_options(string line, LaunchOptions expected)
    {
        var r = Arguments.Parse(Split(line));
        Assert.True(r.Ok, r.Error);
        // The two options objects are built separately, so this passes because LaunchOptions
        // compares by content and not by reference.
        Assert.Equal(expected, r.Options);
    }

    /// <summary>
    /// Some rows fix how a token is read. What follows an option is not its value if it starts with
    /// two dashes, so "--mode --level 1" complains about --mode; "-1" has one dash, is taken as the
    /// value and fails the range check. Others fix which complaint wins: --help does not hide an
    /// unknown option after it.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--help --bogus", "unknown option '--bogus'")]
    [InlineData("play", "unexpected argument 'play'")]
    [InlineData("--", "unexpected argument '--'")]
    [InlineData("--mode=0 --level=1", "unknown option '--mode=0'")]
    [InlineData("--mode", "--mode needs a value")]
    [InlineData("--mode --level 1", "--mode needs a value")]
    [InlineData("--mode 2 --level 1", "--mode must be 0 (racing) or 1 (doduzoro), not '2'")]
    [InlineData("--mode 0", "--mode and --level go together")]
    [InlineData("--level 3", "--mode and --level go together")]
    [InlineData("--mode 0 --level 0", "--level must be a whole number from 1 to 999, not '0'")]
    [InlineData("--mode 0 --level x", "--level must be a whole number from 1 to 999, not 'x'")]
    [InlineData("--mode 0 --level -1", "--level must be a whole number from 1 to 999, not '-1'")]
    [InlineData("--mode 0 --level 1 --car 1.5", "--car must be a whole number from 0 to 6, not '1.5'")]
    [InlineData("--mode 0 --level 1 --car 7", "--car must be a whole number from 0 to 6, not '7'")]
    [InlineData("--mode 0 --level 1 --car 99", "--car must be a whole number from 0 to 6, not '99'")]
    [InlineData("--car 1", "--car needs --mode and --level")]
    [InlineData("--mode 0 --level 1 --mode 1", "--mode is given more than once")]
    [InlineData("--quality 3", "--quality must be a whole number from 0 to 2, not '3'")]
    [InlineData("--headless", "--headless and --seconds go together")]
    [InlineData("--seconds 5", "--headless and --seconds go together")]
    [InlineData("--headless --seconds 0", "--seconds must be a number of seconds above 0, not '0'")]
    [InlineData("--headless --seconds -3", "--seconds must be a number of seconds above 0, not '-3'")]
    [InlineData("--headless --seconds NaN", "--seconds must be a number of seconds above 0, not 'NaN'")]
    [InlineData("--headless --seconds 1e9", "--seconds must be a number of seconds above 0, not '1e9'")]
    [InlineData("--after 2", "--after needs --screenshot")]
    [InlineData("--screenshot a.png --after soon", "--after must be a number of seconds, not 'soon'")]
    [InlineData("--headless --seconds 5 --screenshot a.png", "--screenshot needs a window; it cannot go with --headless")]
    [InlineData("--headless --seconds 5 --fullscreen", "--fullscreen needs a window; it cannot go with --headless")]
    [InlineData("--headless --seconds 5 --telemetry", "--telemetry needs a window; it cannot go with --headless (its summary has stdout)")]
    [InlineData("--headless --seconds 5 --demo", "--demo needs a window; it cannot go with --headless")]
    [InlineData("--headless --seconds 5 --sandbox", "--sandbox needs a window; it cannot go with --headless")]
    [InlineData("--demo --sandbox", "choose one of --demo, --sandbox, --bench and --mode/--level")]
    [InlineData("--bench x --mode 0 --level 1", "choose one of --demo, --sandbox, --bench and --mode/--level")]
    [InlineData("--bench x --headless --seconds 1", "--bench runs on its own; it cannot go with --headless, --screenshot or --autopilot")]
    [InlineData("--demo --autopilot", "--autopilot cannot go with --demo or --sandbox")]
    public void Bad_command_lines_are_refused_with_one_line_naming_the_problem(string line, string error)
    {
        var r = Arguments.Parse(Split(line));
        Assert.False(r.Ok);
        // A refusal carries no options at all, so a caller cannot go on with half-filled ones.
        Assert.Null(r.Options);
        Assert.Equal(error, r.Error);
    }

    [Theory]
    [InlineData("--bogus", ExitCode.BadOption)]
    [InlineData("--mode 0", ExitCode.BadOption)]
    [InlineData("--headless --seconds 1 --mode 0 --level 1 --car 7", ExitCode.BadOption)]
    public void App_prints_one_error_line_and_exits_non_zero(string line, int code)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(code, Program.Run(Split(line), output, errors));
        // Dropping empty entries keeps the newline that ends the message from counting as a second
        // line.
        var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("stuntway: ", lines[0]);
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void Help_lists_every_option_and_exits_zero()
    {
        // Asking for help counts as success: the text goes to the output writer and the code is
        // Ok, where an unknown option gives BadOption.
        var output = new StringWriter();
        Assert.Equal(ExitCode.Ok, Program.Run(new[] { "--help" }, output, new StringWriter()));
        foreach (var option in new[] { "--mode", "--level", "--car", "--prefs", "--data", "--quality", "--fullscreen", "--screenshot",
                     "--after", "--headless", "--seconds", "--autopilot", "--demo", "--sandbox", "--bench", "--help" })
            Assert.Contains(option, output.ToString());
    }

    [Fact]
    public void Bench_hands_over_to_the_bench_program_of_the_source_tree_in_a_release_build()
    {
        // The search starts at the folder of the test assembly, so the test must run from a build
        // that lies inside the source tree.
        var project = BenchMode.FindBenchProject(AppContext.BaseDirectory);
        Assert.NotNull(project);
        Assert.True(File.Exists(project));
        Assert.EndsWith(Path.Combine("bench", "bench.csproj"), project);
        var start = BenchMode.BenchCommand(project, "frame; rm -rf /");
        Assert.Equal("dotnet", start.FileName);
        Assert.False(start.UseShellExecute);
        // The name is one argument, never read by a shell.
        Assert.Equal(new[] { "run", "-c", "Release", "--project", project, "--", "--bench", "frame; rm -rf /" }, start.ArgumentList);
        // A search that finds nothing gives null and does not throw, so a caller has to test for
        // null before it builds a command.
        Assert.Null(BenchMode.FindBenchProject(Path.GetTempPath()));
    }
}
