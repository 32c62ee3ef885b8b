using System.Globalization;
using Stuntway.Game.Content;
using Stuntway.Game.Content.Cars;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Editor.Ui;

/// <summary>
/// Drives the course under edit with the real level rules (its clock, zones and checkpoints; the chosen car): the
/// course is written as a file and played from a shelf of its own, as a player's course is, from the start or from
/// the selected piece. No offer asks for a video: a fall revives at once, the nitrous and extra-time offers are
/// declined. Escape, or HOME from the level's screens, comes back to the editor as it was.
/// </summary>
public static class DriveNow
{
    /// <summary>Watches the scene loads of <paramref name="engine"/> for the drives started from the editor.</summary>
    public static void Install(GameEngine engine) => engine.SceneLoaded += index => Loaded(engine, index);

    /// <summary>The course to drive: the one under edit, with the start moved to the selected piece when one past
    /// the first is selected, and no opening cut scene.</summary>
    public static CourseData Course(CourseData edited, Selection from)
    {
        var c = CourseDocument.Clone(edited);
        c.record = c.record with { cutScene = CutSceneKind.None, shots = new List<ShotData>() };
        int start = c.objects.FindIndex(o => o.kind == "start");
        if (from.kind == SelectionKind.Piece && from.index > 0 && from.index < c.pieces.Count && start >= 0)
            c.objects[start] = c.objects[start] with { at = new Placement { piece = from.index, along = 0.05f } };
        return c;
    }

    /// <summary>Starts the drive; returns the reason when the course cannot be played as it stands.</summary>
    public static string? Start(GameEngine engine, EditorState state)
    {
        var course = Course(state.doc!.Course, state.selection);
        var folder = Path.Combine(Path.GetTempPath(), "stuntway-drive-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        foreach (var old in Directory.GetFiles(folder, "*.json")) File.Delete(old);
        course.file = "drive.json";
        if (!SafeFile.TryWriteAtomic(Path.Combine(folder, course.file), CourseWriter.Bytes(course), out var problem)) return problem;
        var shelf = new CourseShelf(folder);
        var played = shelf.Get(course.mode, course.level);
        if (played == null) return shelf.Faults.Count > 0 ? shelf.Faults[0].message : "the course does not load";

        state.driving = true;
        state.menuLevel = (GameConstant.selectedMode, Prefs.GetInt(PrefKeys.Selected_level, PrefKeys.Selected_levelDefault));
        CourseLibrary.Play(engine, new CourseLibrary.PlayerCourse(shelf, played, CourseKey.Of(played), false));
        LongLivedObjects.Create();
        int car = Math.Clamp(state.car, 0, CarLineup.Count - 1);
        GameConstant.selectedMode = played.mode;
        Prefs.SetInt(PrefKeys.Selected_level, played.level);
        Prefs.SetInt(PrefKeys.selectedCar, car);
        GameConstant.vehicleNo = car;
        Log.Info($"Drive from the editor: \"{played.name}\" from piece {played.objects.First(o => o.kind == "start").at.piece ?? 0} with car {car}");
        engine.Scenes.LoadScene(GameplayScene.BuildIndex);
        return null;
    }

    /// <summary>Back in the editor: the campaign's courses and the menu's choice of level as they were.</summary>
    public static void Ended(GameEngine engine, EditorState state)
    {
        state.driving = false;
        CourseLibrary.Play(engine, null);
        if (state.menuLevel is (int mode, int level))
        {
            GameConstant.selectedMode = mode;
            Prefs.SetInt(PrefKeys.Selected_level, level);
            state.menuLevel = null;
        }
    }

    static void Loaded(GameEngine engine, int index)
    {
        var state = engine.LocalIfMade<EditorState>();
        if (state is not { driving: true }) return;
        if (index == GameplayScene.BuildIndex) new GameObject("Drive Now").AddComponent<DriveNowWatch>();
        // HOME from the pause, fail or complete screen: back to the editor rather than the menu.
        else if (index == MenuScene.BuildIndex) engine.Scenes.LoadScene(EditorScene.BuildIndex);
    }
}

/// <summary>In a drive from the editor: Escape goes back to the editor; offers are answered without a video.</summary>
public sealed class DriveNowWatch : Behaviour
{
    protected override void Update()
    {
        if (Input.backKeyDown)
        {
            gameObject.engine.Scenes.LoadScene(EditorScene.BuildIndex);
            return;
        }
        var h = GamePlayScript_Handler.gph;
        if (h == null) return;
        if (h.WatchVideoDialogue_Revive is { activeSelf: true }) h.session.Issue(LevelCommandKind.Revived);
        if (h.WatchVideoDialogue_Nos is { activeSelf: true }) h.session.Issue(LevelCommandKind.NitrousDeclined);
        if (h.WatchVideoDialogue_Time is { activeSelf: true } && !h.WatchVideoDialogue_Revive!.activeSelf) h.offers.DeclineTime();
    }
}
