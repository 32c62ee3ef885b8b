using Stuntway.Game.State;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Vehicle;

namespace Stuntway.Game.Settings;

/// <summary>
/// The settings a player changes on the settings screen, read from the preferences (each under its own key in
/// <see cref="PrefKeys"/>; a file without one gets the default) and put into force where they act: the bindings and
/// the pad's feel in the engine's input, the master volume and the focus muting in its audio, the window's frame cap,
/// size, full screen and frame-time graph in its <see cref="WindowSettings"/> (which the desktop host applies), the
/// field of view and the first view on the chase camera, the speed's units on the speedometer. <see cref="Install"/>
/// puts the stored ones into force when an engine starts; the screen applies each change at once.
/// </summary>
public static class GameSettings
{
    /// <summary>The frame caps offered, in order: 30, 60, 120 a second, no cap, vertical sync.</summary>
    public static readonly int[] FrameCaps = { 30, 60, 120, WindowSettings.Unlimited, WindowSettings.VerticalSync };
    /// <summary>The window sizes offered (a tall one among them).</summary>
    public static readonly (int width, int height)[] WindowSizes = { (1280, 720), (1600, 900), (1920, 1080), (720, 1280) };
    public const float MinFieldOfView = 50f, MaxFieldOfView = 90f;
    public const float MinSteerSensitivity = 0.5f, MaxSteerSensitivity = 2f;
    public const float MaxDeadZone = 0.5f;
    /// <summary>The chase camera's views a level can start in (<see cref="PrefKeys.defaultCamera"/> is an index).</summary>
    public static readonly CameraMode[] StartViews = { CameraMode.ThirdPerson, CameraMode.Bumper, CameraMode.Far, CameraMode.Orbit };
    /// <summary>km/h to mph.</summary>
    public const float MphPerKmh = 0.621371f;

    // ---- Values, from the current engine's preferences ----

    public static bool On(string key, int defaultValue) => Prefs.GetInt(key, defaultValue) != 0;
    static float Clamped(string key, float defaultValue, float lo, float hi)
    {
        float v = Prefs.GetFloat(key, defaultValue);
        return float.IsFinite(v) ? Math.Clamp(v, lo, hi) : defaultValue;
    }

    public static float FieldOfView => Clamped(PrefKeys.fieldOfView, PrefKeys.fieldOfViewDefault, MinFieldOfView, MaxFieldOfView);
    public static bool Mph => Prefs.GetInt(PrefKeys.speedUnits, PrefKeys.speedUnitsDefault) == 1;
    public static CameraMode StartView => StartViews[Math.Clamp(Prefs.GetInt(PrefKeys.defaultCamera, PrefKeys.defaultCameraDefault), 0, StartViews.Length - 1)];
    public static float MasterVolume => Clamped(PrefKeys.masterVolume, PrefKeys.masterVolumeDefault, 0f, 1f);
    public static float SteerSensitivity => Clamped(PrefKeys.padSteerSensitivity, PrefKeys.padSteerSensitivityDefault, MinSteerSensitivity, MaxSteerSensitivity);
    /// <summary>The stick's dead zone in force: the player's, else the input table's own (<see cref="DrivingActions.StickDeadZone"/>).</summary>
    public static float DeadZone => Prefs.HasKey(PrefKeys.padDeadZone) ? Clamped(PrefKeys.padDeadZone, PrefKeys.padDeadZoneDefault, 0f, MaxDeadZone) : DrivingActions.StickDeadZone;
    /// <summary>The frame cap kept (one of <see cref="FrameCaps"/>; anything else counts as the default).</summary>
    public static int FrameCap
    {
        get
        {
            int v = Prefs.GetInt(PrefKeys.frameCap, PrefKeys.frameCapDefault);
            return Array.IndexOf(FrameCaps, v) >= 0 ? v : PrefKeys.frameCapDefault;
        }
    }

    /// <summary>The window's kept size and full screen, for opening the window (null size parts when none is kept).</summary>
    public static (int width, int height, bool fullScreen) KeptWindow()
        => (Prefs.GetInt(PrefKeys.windowWidth, PrefKeys.windowSizeDefault), Prefs.GetInt(PrefKeys.windowHeight, PrefKeys.windowSizeDefault),
            On(PrefKeys.fullScreen, PrefKeys.fullScreenDefault));

    // ---- Putting them into force ----

    sealed class Installed { public bool done; }

    /// <summary>Puts the stored settings into force in a new engine (once): the bindings, the pad, the audio and the
    /// window; from then on what the player changes at the window (F11, F3, its size) is kept too.</summary>
    public static void Install(GameEngine engine)
    {
        var mark = engine.Local<Installed>();
        if (mark.done) return;
        mark.done = true;
        // (The engine is the current one: there is one at a time.)
        Bindings.Load(engine);
        ApplyPad(engine);
        ApplyAudio(engine);
        var w = WindowSettings.For(engine);
        w.frameCap = FrameCap;
        w.fullScreen = On(PrefKeys.fullScreen, PrefKeys.fullScreenDefault);
        w.frameGraph = On(PrefKeys.frameGraph, PrefKeys.frameGraphDefault);
        var (ww, wh, _) = KeptWindow();
        if (ww > 0 && wh > 0) w.ReportWindowSize(ww, wh);
        // Subscribed after loading, so a file without these keys is not given them at start.
        w.Changed += () => KeepWindow(engine, w);
    }

    static void KeepWindow(GameEngine engine, WindowSettings w)
    {
        var p = engine.Prefs;
        SetIfChanged(p, PrefKeys.frameCap, w.frameCap, PrefKeys.frameCapDefault);
        SetIfChanged(p, PrefKeys.fullScreen, w.fullScreen ? 1 : 0, PrefKeys.fullScreenDefault);
        SetIfChanged(p, PrefKeys.frameGraph, w.frameGraph ? 1 : 0, PrefKeys.frameGraphDefault);
        if (w.windowWidth > 0 && w.windowHeight > 0)
        {
            SetIfChanged(p, PrefKeys.windowWidth, w.windowWidth, PrefKeys.windowSizeDefault);
            SetIfChanged(p, PrefKeys.windowHeight, w.windowHeight, PrefKeys.windowSizeDefault);
        }
    }

    static void SetIfChanged(IPrefsStore p, string key, int value, int defaultValue)
    {
        if (p.GetInt(key, defaultValue) != value || (!p.HasKey(key) && value != defaultValue)) p.SetInt(key, value);
    }

    /// <summary>The pad's steering sensitivity and dead zone, and the inverted look, into the engine's input.</summary>
    public static void ApplyPad(GameEngine engine)
    {
        var input = engine.Input;
        input.padSteerSensitivity = SteerSensitivity;
        input.padDeadZone = Prefs.HasKey(PrefKeys.padDeadZone) ? DeadZone : -1f;
        Bindings.ApplyInvertedLook(input.bindings, On(PrefKeys.invertCamera, PrefKeys.invertCameraDefault));
    }

    /// <summary>The master volume and the muting while the window has no focus, into the engine's audio.</summary>
    public static void ApplyAudio(GameEngine engine)
    {
        var a = AudioSystem.For(engine);
        a.masterVolume = MasterVolume;
        a.muteUnfocused = On(PrefKeys.muteUnfocused, PrefKeys.muteUnfocusedDefault);
    }
}
