using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using Stuntway.App;
using Stuntway.Game.Content.Art;
using Stuntway.Game.Timetrial;
using Stuntway.Platform.Engine;

namespace Stuntway.Tests.Services;

/// <summary>The game's version (tag and commit) is one for the whole build and reaches every place a player or a
/// report reads it: --version, the headless summary, the log's first line and the run files.</summary>
[Collection("engine")]
public class VersionTests
{
    [Fact]
    public void Every_assembly_of_the_game_carries_the_same_release_and_commit()
    {
        var assemblies = new[]
        {
            typeof(BuildVersion).Assembly, typeof(RunMaking).Assembly, typeof(Program).Assembly,
            typeof(Stuntway.Platform.Desktop.DesktopHost).Assembly, typeof(Stuntway.Platform.Headless.HeadlessHost).Assembly,
        };
        foreach (var a in assemblies)
            Assert.Equal(BuildVersion.Text, a.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);
        Assert.Matches(new Regex(@"^\d+\.\d+\.\d+\+([0-9a-f]{7,}|nogit)$"), BuildVersion.Text);
        Assert.Equal(BuildVersion.Text.Split('+')[0], BuildVersion.Release);
        // The run files name it before the build's code ids.
        Assert.StartsWith(BuildVersion.Text + "/", RunMaking.GameVersion);
    }

    [Fact]
    public void Version_option_prints_the_version_alone_and_starts_nothing()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(ExitCode.Ok, Program.Run(new[] { "--version" }, output, errors));
        Assert.Equal($"stuntway {BuildVersion.Text}{Environment.NewLine}", output.ToString());
        Assert.Equal("", errors.ToString());
        Assert.Contains("--version", Arguments.HelpText);
    }

    [Fact]
    public void Headless_summary_and_the_log_begin_with_the_version()
    {
        using var dir = new TempFolder();
        var output = new StringWriter();
        try { Assert.Equal(ExitCode.Ok, Program.Run(new[] { "--headless", "--seconds", "0.5", "--data", dir.Path }, output, new StringWriter())); }
        finally { DataFolder.Override = null; }

        var line = output.ToString().Trim();
        // Written as it reads (the '+' not escaped), so a script or a person finds it in the line.
        Assert.Contains($"\"version\":\"{BuildVersion.Text}\"", line);
        using var json = JsonDocument.Parse(line);
        Assert.Equal(BuildVersion.Text, json.RootElement.GetProperty("version").GetString());
        var first = File.ReadLines(dir.File("stuntway.log")).First();
        Assert.Contains($"Stuntway {BuildVersion.Text} on ", first);
    }

    [Theory]
    [InlineData(16)]
    [InlineData(64)]
    [InlineData(256)]
    public void Game_icon_is_a_rounded_tile_of_many_colours_at_every_size(int size)
    {
        var rgba = GameIcon.Rgba(size);
        Assert.Equal(size * size * 4, rgba.Length);
        byte Alpha(int x, int y) => rgba[(y * size + x) * 4 + 3];
        // The corners stay clear (the tile's corners are rounded), the middle is solid.
        foreach (var (x, y) in new[] { (0, 0), (size - 1, 0), (0, size - 1), (size - 1, size - 1) })
            Assert.Equal(0, Alpha(x, y));
        Assert.Equal(255, Alpha(size / 2, size / 2));
        var colours = new HashSet<int>();
        for (int i = 0; i < size * size; i++)
            if (rgba[i * 4 + 3] == 255) colours.Add(rgba[i * 4] << 16 | rgba[i * 4 + 1] << 8 | rgba[i * 4 + 2]);
        Assert.True(colours.Count >= Math.Min(40, size), $"the icon at {size} px has {colours.Count} solid colours");
    }
}
