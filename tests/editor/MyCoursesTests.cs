/*
 * Runs the menu and the game headless to follow a player's own course from the MY COURSES list to
 * its records. A test stores a course in a temporary data folder, clicks through the menu to the
 * gameplay scene, lets the autopilot win, and then reads the run, the records and the tile. The
 * course borrows the slot of mode 0, level 1, and its key is what separates its records from the
 * campaign's. The drop test feeds files to the input and reads the notice and the store.
 */
using Stuntway.Game.AutoDrive;
using Stuntway.Game.Content;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Editor;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using Stuntway.Game.Timetrial;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using Stuntway.Tests.Frontend;
using Stuntway.Tests.Services;
using static Stuntway.Tests.Frontend.MenuFixture;

namespace Stuntway.Tests.Editor;

/// <summary>
/// MY COURSES in the level selection: the player's courses listed with their proof and best time, one played
/// through the vehicle selection with the real level rules, its best time and ghost kept under its own key and
/// the campaign left as it was; and course files dropped onto the window taken in, or refused with the reason.
/// </summary>
[Collection("engine")]
public sealed class MyCoursesTests : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs; xUnit makes a new instance of the class for each
    /// test, so each has its own fixture and folder.
    /// </summary>
    readonly MenuFixture fixture = new();
    readonly TempFolder data = new();

    /// <summary>
    /// The override is static and therefore shared by the whole process. It must be set before
    /// ForDataFolder is called, and the collection keeps the tests that belong to it from running
    /// at the same time.
    /// </summary>
    public MyCoursesTests() => DataFolder.Override = data.Path;

    public void Dispose()
    {
        // The override goes first, so nothing is pointed at the folder once it has been deleted.
        DataFolder.Override = null;
        data.Dispose();
        fixture.Dispose();
    }

    /// <summary>
    /// Searches hidden labels too and returns the first with that name, or null. A test can
    /// therefore tell a label that is missing, such as the best time before a first run, from one
    /// that is only hidden.
    /// </summary>
    static Text? LabelUnder(GameObject go, string name)
    {
        foreach (var t in go.GetComponentsInChildren<Text>(includeInactive: true)) if (t.gameObject.name == name) return t;
        return null;
    }

    [Fact]
    public void A_course_of_my_courses_is_won_through_the_vehicle_selection_and_keeps_its_best_time_under_its_own_key()
    {
        var doc = CourseDocument.Starter("Back yard");
        // Proven (as a proof leaves it) with a generous reference time, so the win earns a medal.
        doc.SetProof(60f, 60f);
        doc.MarkProven();
        // Stored before the menu opens, so the course is there when the list is built.
        var stored = CourseStore.ForDataFolder().Save(doc, null, out var problem);
        Assert.True(stored != null, problem);

        using var host = Host();
        Returning(0);
        var m = Open(host);
        Assert.True(host.ClickButton("PlayButton"));
        Assert.True(host.ClickButton("MyCoursesButton"));
        Assert.True(Shown(m.level_selection_Mine));
        var tile = GameObject.Find("MyCourse " + stored!.id);
        Assert.NotNull(tile);
        Assert.Equal("Back yard", LabelUnder(tile!, "Course")!.text);
        Assert.Equal("PROVEN", LabelUnder(tile!, "Proven")!.text);
        Assert.Null(LabelUnder(tile!, "Best time"));

        Assert.True(host.ClickButton("MyCourse " + stored.id));
        Assert.True(Shown(m.vehicleSelection_Canvas));
        Assert.False(Shown(m.level_selection_Mine));
        host.AdvanceReal(0.2);
        Assert.True(host.ClickButton("SelectButton"));
        host.RunUntil(() => host.Engine.Scenes.activeSceneIndex == GameplayScene.BuildIndex, maxRealSeconds: 5);
        // Playing holds the chosen course, and while it does the library answers for mode 0, level
        // 1 with that course in place of the campaign's.
        Assert.Equal(stored.key, CourseLibrary.Playing?.key);
        Assert.Equal("Back yard", CourseLibrary.Get(0, 1)!.name);

        Autopilot.Install(host.Engine);
        var h = GamePlayScript_Handler.gph!;
        // At most 120 real seconds are allowed. If the limit passes without a result, the check on
        // the next line fails.
        host.RunUntil(() => h.levelResult != null, maxRealSeconds: 120);
        Assert.Equal("complete", h.levelResult);
        host.AdvanceGame(2);
        var run = TimeTrialRun.current!;
        Assert.True(run.finished);
        Assert.Equal(Medal.Gold, run.medal);
        // The key makes this a different slot from plain mode 0, level 1, although both numbers
        // are the same. The checks below read both slots to show that the win went into one only.
        var slot = new RecordSlot(0, 1, stored.key);
        Assert.Equal(run.finishHundredths, TimeTrialRecords.BestHundredths(slot));
        Assert.NotNull(RunFiles.LoadBest(host.Engine.Prefs, slot));
        // The campaign's level 1 has no best time, and its level 2 is still locked; the win paid as any win.
        Assert.Equal(0, TimeTrialRecords.BestHundredths(0, 1));
        Assert.Null(RunFiles.LoadBest(host.Engine.Prefs, 0, 1));
        Assert.False(GameConstant.GetLevelStatus(0, 1));
        Assert.False(Prefs.HasKey(PrefKeys.LevelWon(0, 1)));
        // The balance equals exactly one LevelReward, so the win was paid once and nothing was
        // added for it being the player's own course.
        Assert.Equal(LevelResults.LevelReward, Balance);

        // Back in the menu, the tile shows the best time and the medal; a campaign level is the campaign's again.
        Assert.True(host.ClickButton("NextButton"));
        host.Frame();
        // Lets the menu's loading cover pass before the next button is clicked.
        host.AdvanceGame(0.6);
        Assert.True(host.ClickButton("MyCoursesButton"));
        // Looked up again because the menu scene was loaded anew, and the earlier tile belonged to
        // the old one.
        tile = GameObject.Find("MyCourse " + stored.id)!;
        Assert.Equal(TimeTrialRecords.TimeText(run.finishHundredths), LabelUnder(tile, "Best time")!.text);
        Assert.NotNull(tile.transform.Find("Medal"));
        Assert.Null(CourseLibrary.Playing);
    }

    [Fact]
    public void A_course_not_proven_is_played_without_a_medal()
    {
        // Saved without SetProof or MarkProven. Its run counts as finished and its best time is
        // kept, but the medal stays None.
        var stored = CourseStore.ForDataFolder().Save(CourseDocument.Starter("Untried"), null, out _)!;
        Assert.False(stored.proven);
        using var host = Host();
        Returning(0);
        Open(host);
        Assert.True(host.ClickButton("PlayButton"));
        Assert.True(host.ClickButton("MyCoursesButton"));
        Assert.Equal("NOT PROVEN", LabelUnder(GameObject.Find("MyCourse " + stored.id)!, "Proven")!.text);
        Assert.True(host.ClickButton("MyCourse " + stored.id));
        host.AdvanceReal(0.2);
        Assert.True(host.ClickButton("SelectButton"));
        host.RunUntil(() => host.Engine.Scenes.activeSceneIndex == GameplayScene.BuildIndex, maxRealSeconds: 5);
        Autopilot.Install(host.Engine);
        host.RunUntil(() => GamePlayScript_Handler.gph!.levelResult != null, maxRealSeconds: 120);
        var run = TimeTrialRun.current!;
        Assert.True(run.finished);
        Assert.Equal(Medal.None, run.medal);
        Assert.True(TimeTrialRecords.BestHundredths(new RecordSlot(0, 1, stored.key)) > 0);
    }

    [Fact]
    public void A_dropped_file_is_taken_into_my_courses_or_refused_with_the_reason_on_screen()
    {
        using var outside = new TempFolder();
        var bad = outside.File("bad.json");
        // Turning the finish into a tree leaves valid JSON, so the refusal comes from the course
        // rules and not from the JSON reader.
        File.WriteAllText(bad, CourseDocument.Starter("Bad").Save().Replace("\"finish\"", "\"tree\""));
        var good = outside.File("good.json");
        File.WriteAllText(good, CourseDocument.Starter("Dropped in").Save());

        using var host = Host();
        Returning(0);
        var m = Open(host);
        Assert.True(host.ClickButton("PlayButton"));
        Assert.True(host.ClickButton("MyCoursesButton"));
        // This placeholder stands in the list while there are no courses to show.
        Assert.NotNull(GameObject.Find("NoCourses"));

        host.Input.DropFile(bad);
        host.Frame();
        var notice = GameObject.Find("CourseDropNotice");
        Assert.True(notice != null && notice.activeInHierarchy);
        var said = LabelUnder(notice!, "Text")!.text;
        Assert.Contains("Not added", said);
        Assert.Contains("needs a \"finish\"", said);
        Assert.Empty(CourseStore.ForDataFolder().List());

        host.Input.DropFile(good);
        // One frame is enough to take in the dropped file. The text below is read from the notice
        // object found earlier, so a second drop reuses it and replaces its message.
        host.Frame();
        Assert.Contains("Added \"Dropped in\" to MY COURSES", LabelUnder(notice!, "Text")!.text);
        var added = Assert.Single(CourseStore.ForDataFolder().List());
        // The tile is looked up one frame later, which gives the list time to show the new course.
        host.Frame();
        Assert.NotNull(GameObject.Find("MyCourse " + added.id));
        // The notice goes after a while.
        host.AdvanceReal(CourseDrops.NoticeSeconds + 0.5);
        Assert.False(notice!.activeInHierarchy);
        _ = m;
    }
}
