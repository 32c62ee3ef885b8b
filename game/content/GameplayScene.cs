using System.Numerics;
using Stuntway.Game.Content.Cars;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Audio;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Content;

/// <summary>What the gameplay scene keeps about each course root besides its record: the course it was built from.</summary>
public sealed class CourseInfo : Component
{
    public CourseData data = null!;
    public CoursePath path = null!;
}

/// <summary>
/// The gameplay scene (build index 2): every course of both modes (switched off; the controller switches on the
/// chosen one), the seven cars (switched off, standing at the chosen course's start point), the chase camera rig,
/// the interface and the controller that runs the level.
/// </summary>
public static class GameplayScene
{
    public const int BuildIndex = 2;

    public static void Register(GameEngine engine) => engine.Scenes.Register(BuildIndex, Build);

    public static void Build(GameEngine engine)
    {
        int mode = GameConstant.selectedMode;
        int level = Prefs.GetInt(PrefKeys.Selected_level, PrefKeys.Selected_levelDefault);
        int carNo = Prefs.GetInt(PrefKeys.selectedCar, PrefKeys.selectedCarDefault);
        if (carNo < 0 || carNo >= CarLineup.Count)
        {
            // A stored number from an older build or an edited file: the free car, and the store mended.
            Log.Warning($"Car number {carNo} is not in the lineup of {CarLineup.Count} cars: driving car 0");
            carNo = 0;
            Prefs.SetInt(PrefKeys.selectedCar, 0);
            GameConstant.vehicleNo = 0;
        }

        var controllerObject = new GameObject("GamePlay Handler");
        var h = controllerObject.AddComponent<GamePlayScript_Handler>();
        // The level's listener: the sound manager's own is switched off while a level is played. It sits here
        // rather than on the chase camera so the music is heard during the opening cut scene too.
        controllerObject.AddComponent<AudioListener>();

        // Courses, indexed by level number; element 0 stays empty.
        CourseBuilder.Built? chosen = null;
        h.stuntLevels = BuildCourses(0, mode, level, ref chosen, h);
        h.racingLevels = BuildCourses(1, mode, level, ref chosen, h);

        // The seven cars, each with its own body material.
        h.CarMaterials = new Material[CarLineup.Count];
        h.buses = new GameObject[CarLineup.Count];
        var start = chosen?.startPoint.transform;
        for (int v = 0; v < CarLineup.Count; v++)
        {
            var model = CarLineup.Cars[v];
            var mat = new Material(model.colors[0], null, model.name + " paint");
            h.CarMaterials[v] = mat;
            var car = VehicleKit.BuildCar(model.description, mat, "Car " + v + " " + model.name,
                start?.position ?? Vector3.Zero, start?.rotation ?? Quaternion.Identity);
            // The car waits for its engine: the engine button after the countdown lets the player drive.
            VehicleKit.SetCanControl(car, false);
            Stuntway.Game.Track.FinishLineHandler.Fit(car);
            car.SetActive(false);
            h.buses[v] = car;
        }
        h.Car1_Color = CarLineup.Cars[0].colors; h.Car2_Color = CarLineup.Cars[1].colors; h.Car3_Color = CarLineup.Cars[2].colors;
        h.Car4_Color = CarLineup.Cars[3].colors; h.Car5_Color = CarLineup.Cars[4].colors; h.Car6_Color = CarLineup.Cars[5].colors;
        h.Car7_Color = CarLineup.Cars[6].colors;

        h.mainCamera = BuildCameraRig(start);

        HudFor(h, chosen, engine);
        CutSceneCountdown.Add(h.skipbutton, chosen?.record);

        h.totalTime = chosen?.root.GetComponent<CourseInfo>()?.data.timeLimit ?? 0f;
        h.Videoreward = RewardType.Nos;

        Stuntway.Game.Assists.AssistsInPlay.AddTo(h);
        var trial = Stuntway.Game.Timetrial.LevelTimeTrial.AddTo(h, chosen?.root, chosen?.root.GetComponent<CourseInfo>()?.data, mode, level, carNo, engine);
        if (chosen != null) Stuntway.Game.Stunts.StuntRun.AddTo(h, mode, level, carNo, engine);
        Stuntway.Game.Assists.AccessibilityInPlay.AddTo(h, trial);
    }

    static void HudFor(GamePlayScript_Handler h, CourseBuilder.Built? chosen, GameEngine engine)
    {
        var name = chosen?.root.GetComponent<CourseInfo>()?.data.name ?? "";
        float limit = chosen?.root.GetComponent<CourseInfo>()?.data.timeLimit ?? 0f;
        GameplayHud.Build(h, name.Length > 0 ? name : "Stuntway", limit, engine.Scenes.IsRegistered(1));
    }

    static GameObject?[] BuildCourses(int mode, int chosenMode, int chosenLevel, ref CourseBuilder.Built? chosen, GamePlayScript_Handler h)
    {
        var levels = CourseLibrary.Levels(mode);
        var roots = new GameObject?[(levels.Count == 0 ? 0 : levels[^1]) + 1];
        foreach (var level in levels)
        {
            var data = CourseLibrary.Get(mode, level)!;
            var built = CourseBuilder.Build(data);
            var info = built.root.AddComponent<CourseInfo>();
            info.data = data;
            info.path = built.path;
            // Switched off before anything on it wakes up: the controller switches on the course of the level.
            built.root.SetActive(false);
            roots[level] = built.root;
            if (mode == chosenMode && level == chosenLevel) chosen = built;
            if (mode == 1 && level == 3) h.spawnPos = built.spawn;
        }
        return roots;
    }

    /// <summary>
    /// The chase camera rig. Its first child is the rain (switched on by the controller on rainy courses); the
    /// drawing camera is the rig's second child, so the view never depends on the weather. The controller's
    /// quality step sets the far clip of that camera.
    /// </summary>
    static GameObject BuildCameraRig(Transform? start)
    {
        var rig = new GameObject("Main Camera Rig");
        if (start != null)
        {
            rig.transform.position = start.position - start.forward * 8f + Vector3.UnitY * 3f;
            rig.transform.rotation = start.rotation;
        }
        VehicleKit.MakeChaseCamera(rig);

        var rain = new GameObject("Rain", rig.transform);
        rain.transform.localPosition = new Vector3(0, 14f, 6f);
        rain.transform.localEulerAngles = new Vector3(90f, 0, 0);
        var ps = rain.AddComponent<ParticleSystem>();
        ps.shape = ParticleShape.Box;
        ps.boxSize = new Vector3(36f, 36f, 1f);
        ps.emissionRate = 900f;
        ps.maxParticles = 2400;
        ps.startLifetime = new FloatRange(0.9f, 1.3f);
        ps.startSpeed = new FloatRange(16f, 20f);
        ps.startSize = new FloatRange(0.03f, 0.05f);
        ps.startColor = new Color(0.75f, 0.82f, 0.95f, 0.55f);
        ps.endColor = new Color(0.75f, 0.82f, 0.95f, 0.35f);
        ps.look = ParticleLook.Stretched;
        ps.stretch = 0.06f;
        ps.simulationSpace = ParticleSpace.World;
        rain.SetActive(false);

        var camObject = new GameObject("Chase Camera", rig.transform) { tag = GameTags.MainCamera };
        var cam = camObject.AddComponent<Camera>();
        cam.fieldOfView = Stuntway.Game.Settings.GameSettings.FieldOfView;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = GamePlayScript_Handler.HighFarClip;

        rig.SetActive(false);
        return rig;
    }
}
