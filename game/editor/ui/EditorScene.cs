using System.Numerics;
using Stuntway.Game.Content;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Editor.Ui;

/// <summary>
/// The course editor scene (build index 3): the course under edit built in 3D by the game's course builder, the
/// editor's camera and sun, and the canvas of panels round the view (<see cref="CourseEditor"/>). What it edits
/// and where the camera stood are kept in <see cref="EditorState"/>, so the scene can be left for a drive and
/// built again as it was.
/// </summary>
public static class EditorScene
{
    public const int BuildIndex = 3;

    public static void Register(GameEngine engine)
    {
        engine.Scenes.Register(BuildIndex, _ => Build());
        DriveNow.Install(engine);
    }

    /// <summary>A course to start from: a start, one straight with the finish on it and room to stop after it,
    /// and a fall zone under everything.</summary>
    public static CourseData Empty() => new()
    {
        name = "MY COURSE",
        mode = 0,
        level = 1,
        pieces = { new PieceData { kind = PieceKind.Straight, length = 400f } },
        objects =
        {
            new ObjectData { kind = "start", at = new Placement { piece = 0, along = 0.04f } },
            new ObjectData { kind = "finish", at = new Placement { piece = 0, along = 0.6f } },
            new ObjectData { kind = "fall" },
        },
    };

    /// <summary>Opens the editor on a copy of <paramref name="course"/> (an empty course when null), with a fresh
    /// history, selection and camera.</summary>
    public static void Open(GameEngine engine, CourseData? course)
    {
        var s = EditorState.Of(engine);
        s.doc = CourseDocument.FromCourse(course ?? Empty());
        s.storedAs = null;
        s.clipboard = null;
        s.selection = Selection.Piece(0);
        s.camera = new CameraPose();
        s.driving = false;
        s.car = Prefs.GetInt(PrefKeys.selectedCar, PrefKeys.selectedCarDefault);
        var path = new CoursePath(s.doc.Course);
        s.camera.target = path.PieceCount > 0 ? path.Sample(0, 0.5f).position : s.doc.Course.origin;
        s.camera.yaw = s.doc.Course.heading + 30f;
        engine.Scenes.LoadScene(BuildIndex);
    }

    /// <summary>A CREATE button in the MY COURSES toolbar: a new course in the editor.</summary>
    public static void AddCreateButton(GameObject myCourses)
    {
        var toolbar = FindChild(myCourses.transform, MyCoursesScreen.ToolbarName) ?? myCourses.transform;
        var b = MenuKit.IconButton(toolbar, "CreateCourseButton", "CREATE", MenuKit.Menu.flag, MenuKit.Orange, new Vector2(1f, 1f), new Vector2(240, 72),
            new Vector2(-30, MenuKit.BottomRow), pivot: new Vector2(1f, 0f), fontSize: 28f);
        b.onClick.AddListener(() => { Stuntway.Game.Frontend.Menus_Script_Handler.Click(); Open(GameEngine.Current, null); });
    }

    static Transform? FindChild(Transform t, string name)
    {
        for (int i = 0; i < t.childCount; i++) if (t.GetChild(i).gameObject.name == name) return t.GetChild(i);
        return null;
    }

    public static void Build()
    {
        LevelSession.TimeAtOne();
        Stuntway.Platform.Ads.AdService.hideBanner();
        var engine = GameEngine.Current;
        var state = EditorState.Of(engine);
        state.doc ??= CourseDocument.FromCourse(Empty());
        if (state.driving) { DriveNow.Ended(engine, state); Log.Info("Back in the editor from the drive"); }
        var c = state.doc.Course;
        Log.Info($"Course editor opened: \"{c.name}\", {c.pieces.Count} pieces, {c.objects.Count} objects");

        var root = new GameObject("Course Editor");
        var view = new GameObject("Editor View").AddComponent<EditorView>();

        var camObject = new GameObject("Editor Camera") { tag = GameTags.MainCamera };
        var cam = camObject.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 3000f;
        var ec = camObject.AddComponent<EditorCamera>();
        ec.cam = cam;
        ec.pose = state.camera;
        ec.Apply();

        var editor = root.AddComponent<CourseEditor>();
        editor.view = view;
        editor.cameraRig = ec;
        editor.state = state;
        editor.BuildPanels();
    }
}
