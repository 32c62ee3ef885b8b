using Stuntway.Game.Content;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Frontend;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using Stuntway.Tests.Gameplay;
using static Stuntway.Tests.Frontend.MenuFixture;

namespace Stuntway.Tests.Frontend;

/// <summary>
/// Each mode's level list focuses from the level last played in that mode. The course set has levels 1 to 3 in both
/// modes (the menu fixture's set lacks level 2, where the two modes' focus cannot differ).
/// </summary>
[Collection("engine")]
public sealed class LastPlayedFocusTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("last-played-courses");

    public LastPlayedFocusTests()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "courses");
        foreach (var f in new[] { "racing-01.json", "dodu-01.json", "dodu-03.json" })
            File.Copy(Path.Combine(shipped, f), Path.Combine(dir.FullName, f));
        File.WriteAllText(Path.Combine(dir.FullName, "racing-03.json"), GameplayFixture.RacingThree);
        File.WriteAllText(Path.Combine(dir.FullName, "racing-02.json"), GameplayFixture.RacingThree.Replace("\"level\": 3", "\"level\": 2"));
        File.WriteAllText(Path.Combine(dir.FullName, "dodu-02.json"),
            File.ReadAllText(Path.Combine(shipped, "dodu-03.json")).Replace("\"level\": 3", "\"level\": 2"));
        CourseLibrary.UseFolder(dir.FullName);
    }

    public void Dispose()
    {
        CourseLibrary.UseFolder(null);
        try { dir.Delete(recursive: true); } catch (IOException) { }
    }

    static string FocusOf(HeadlessHost host, string modeButton)
    {
        var m = Open(host);
        Assert.True(host.ClickButton("PlayButton"));
        Assert.True(host.ClickButton(modeButton));
        host.Frame();
        Assert.True(Shown(modeButton == "RacingModeButton" ? m.level_selection_Bigner : m.level_selection_Amteur));
        return WidgetSystem.For(host.Engine).focused?.gameObject.name ?? "(none)";
    }

    [Fact]
    public void A_level_played_in_one_mode_does_not_move_the_other_modes_focus()
    {
        using var host = Host();
        Returning(0);
        // Every level of both modes open, as after winning them.
        for (int mode = 0; mode < 2; mode++) for (int i = 0; i < 3; i++) GameConstant.SetLevelStatus(mode, i);
        // DoduZoro level 1 chosen from its list, then Racing level 2 (the shared key now says 2).
        Open(host);
        Assert.True(host.ClickButton("PlayButton"));
        Assert.True(host.ClickButton("DoduZoroModeButton"));
        Assert.True(host.ClickButton("Level 1"));
        Open(host);
        Assert.True(host.ClickButton("PlayButton"));
        Assert.True(host.ClickButton("RacingModeButton"));
        Assert.True(host.ClickButton("Level 2"));
        Assert.Equal(2, Prefs.GetInt(PrefKeys.Selected_level));

        Assert.Equal("Level 2", FocusOf(host, "DoduZoroModeButton"));   // after DoduZoro's level 1, not after Racing's 2
        Assert.Equal("Level 3", FocusOf(host, "RacingModeButton"));
        // A level started by the quick start (no list) counts for its mode too.
        GameScenes.StartLevel(host.Engine, 1, 2, 0);
        Assert.Equal("Level 3", FocusOf(host, "DoduZoroModeButton"));
        Assert.Equal("Level 3", FocusOf(host, "RacingModeButton"));
    }

    /// <summary>Stored preferences (shared level, Racing's own, DoduZoro's own; 0 = absent) and the two lists' focus.</summary>
    public static TheoryData<int, int, int, string, string> StoredCases => new()
    {
        { 1, 0, 0, "Level 2", "Level 2" },   // written before each mode kept its own: the shared level for both
        { 2, 2, 0, "Level 3", "Level 1" },   // Racing played: DoduZoro, never played, starts at its first level
        { 2, 2, 1, "Level 3", "Level 2" },
        { 1, 0, 2, "Level 1", "Level 3" },
    };

    [Theory, MemberData(nameof(StoredCases))]
    public void The_lists_focus_from_the_stored_keys_and_an_older_file_with_only_the_shared_level_keeps_its_focus(
        int shared, int racing, int dodu, string racingFocus, string doduFocus)
    {
        using var host = Host();
        Returning(0);
        for (int mode = 0; mode < 2; mode++) for (int i = 0; i < 3; i++) GameConstant.SetLevelStatus(mode, i);
        Prefs.SetInt(PrefKeys.Selected_level, shared);
        if (racing > 0) Prefs.SetInt(PrefKeys.LastPlayedLevel(0), racing);
        if (dodu > 0) Prefs.SetInt(PrefKeys.LastPlayedLevel(1), dodu);
        Assert.Equal(racingFocus, FocusOf(host, "RacingModeButton"));
        Assert.Equal(doduFocus, FocusOf(host, "DoduZoroModeButton"));
    }
}
