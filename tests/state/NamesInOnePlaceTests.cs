using System.Text.RegularExpressions;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.State;

namespace Stuntway.Tests.State;

/// <summary>
/// Keys, pad buttons and tags are named in one place each (<c>GameActions</c> with the engine's and the vehicle
/// package's action tables, <c>GameTags</c>): a reader that names a key itself is out of reach of a rebinding, and a
/// tag spelled twice can drift from the course files.
/// </summary>
public sealed class NamesInOnePlaceTests
{
    /// <summary>Where keys and pad buttons may be named in the game: its table, and the autopilot, which is a
    /// device (it works the gamepad as a player would) rather than a reader.</summary>
    static readonly string[] InputTables = { "game/state/GameActions.cs", "game/autodrive/Autopilot.cs" };

    static IEnumerable<(string path, string code)> GameCode(params string[] allowed)
    {
        var root = RepoRoot();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "game"), "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            if (rel.Contains("/obj/") || rel.Contains("/bin/") || allowed.Contains(rel)) continue;
            // Comments may name a key or a tag; code may not.
            yield return (rel, Regex.Replace(File.ReadAllText(file), @"//[^\n]*", ""));
        }
    }

    [Fact]
    public void No_reader_in_the_game_names_a_key_or_pad_button_outside_the_table()
    {
        var offenders = GameCode(InputTables)
            .SelectMany(f => Regex.Matches(f.code, @"\b(Key|GamepadButton|GamepadAxis)\.[A-Z]\w*").Select(m => $"{f.path}: {m.Value}"))
            .ToList();
        Assert.True(offenders.Count == 0, "keys named outside the input table:\n" + string.Join("\n", offenders));
    }

    [Fact]
    public void No_tag_is_spelled_in_the_game_code_outside_the_tag_file()
    {
        var tag = @"(tag\s*(==|!=|=|is)\s*|CompareTag\(|WithTag\(|WithTags?\(|Tag\()""[^""]+""";
        // A switch over a tag: its cases spell zone tags (those that are not also the name of an object kind).
        var zoneCase = @"case\s+""(" + string.Join("|", GameTags.Zones.Except(CourseParser.ObjectKinds).Select(Regex.Escape)) + @")""";
        var offenders = GameCode("game/state/GameTags.cs")
            .SelectMany(f => Regex.Matches(f.code, tag + "|" + zoneCase).Select(m => $"{f.path}: {m.Value}"))
            .ToList();
        Assert.True(offenders.Count == 0, "tags spelled outside GameTags:\n" + string.Join("\n", offenders));
    }

    static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Stuntway.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}
