using System.Collections;
using System.Globalization;
using Stuntway.Game.Audio;
using Stuntway.Game.State;
using Stuntway.Game.Track;
using Stuntway.Platform.Ads;
using Stuntway.Platform.Analytics;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Gameplay;

/// <summary>
/// The level's start: reading the hand-over, switching the chosen course on, its light and picture quality, the
/// loading cover, the opening cut scene, placing the car, and the ready-steady-go countdown whose "GO!" is a
/// <see cref="LevelCommandKind.Go"/> command; starting the engine is one too.
/// </summary>
public sealed class LevelOpening
{
    public const float LowFarClip = 350f, HighFarClip = 500f;
    public const float CountdownStep = 1.5f;
    /// <summary>Real seconds before "GO!" in which a press of the engine's keys or pad buttons starts the engine at
    /// "GO!", as if START had been pressed then (a player who presses a moment early is not ignored).</summary>
    public const float EarlyStartSeconds = 1f;

    readonly GamePlayScript_Handler h;
    readonly LevelSession session;

    public LevelOpening(GamePlayScript_Handler h, LevelSession session)
    {
        this.h = h;
        this.session = session;
        session.Handle(LevelCommandKind.Skip, c => { PlaceCar(); return c; });
        session.Handle(LevelCommandKind.Go, c => { session.Go(); return c; });
        session.Handle(LevelCommandKind.EngineStarted, c => StartEngine() ? c : null);
    }

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>At creation: music, analytics, the chosen course switched on, the car number, the loading cover,
    /// the course's light and the picture quality.</summary>
    public void Awake()
    {
        var sound = SoundManager_Script._instance;
        if (sound != null)
        {
            sound.playMusic_Sound(sound.gpSound, 0.5f);
            if (sound.listener is { } l) l.enabled = false;
            sound.musicSource.loop = true;
        }

        h.selectedLevel_Prefs = Prefs.GetInt(PrefKeys.Selected_level, PrefKeys.Selected_levelDefault);
        h.results.Prepare();

        if (GamePlayScript_Handler.ModeSuffix(GameConstant.selectedMode) is { } suffix)
            AnalyticsService.logEvent("User_Started_" + Number(h.selectedLevel_Prefs) + suffix);

        Log.Debug("Hide Banner and Log Screen Event Call Sent");
        AdService.showBanner();
        AdService.hideNativeAd(0);
        Log.Debug(Number(h.selectedLevel_Prefs));

        int level = h.selectedLevel_Prefs;
        var courses = GameConstant.selectedMode == 0 ? h.stuntLevels : GameConstant.selectedMode == 1 ? h.racingLevels : null;
        if (courses != null && level >= 0 && level < courses.Length && courses[level] is { } root)
        {
            root.SetActive(true);
            h.currentArchitecture = root.GetComponent<LevelArchitechture>();
        }

        GameConstant.vehicleNo = Prefs.GetInt(PrefKeys.selectedCar, PrefKeys.selectedCarDefault);
        Log.Debug("GameConstant.vehicleNo gameplay" + Number(GameConstant.vehicleNo));

        // A restart of the level just played goes straight to the countdown: no loading cover.
        if (!Timetrial.LevelTimeTrial.IsQuickRestart) h.StartCoroutine(LoadingCover());

        h.LightingModified();

        // The player's chosen quality wins; else the level the game lowered itself to before; else the device's
        // memory picks it. The cheap level has the short view.
        int quality = PictureQuality.ForDevice(Device.systemMemorySize);
        ApplyQuality(quality);
        Log.Info($"Picture quality {Number(quality)}, {(PictureQuality.Chosen.HasValue ? "the player's choice" : PictureQuality.Automatic.HasValue ? "lowered earlier for smooth frames" : "by the device's memory")}");

        GameConstant.respawnCount = 1;
        GameConstant.nosCount = 0;
        // The shared constants' own defaults (kept for when no level runs) were first set up in play, once the
        // runtime's optimised code for reading them checked for them: their class is set up now, under the loading
        // cover, instead.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(GameConstant).TypeHandle);
    }

    /// <summary>Sets the picture quality and the view distance that goes with it (the cheap level has the short view).</summary>
    public void ApplyQuality(int quality)
    {
        QualitySettings.SetQualityLevel(quality, false);
        if (h.RigCamera is { } cam) cam.farClipPlane = quality == 0 ? LowFarClip : HighFarClip;
    }

    IEnumerator LoadingCover()
    {
        h.loadingScreenObject?.SetActive(true);
        yield return Wait.GameSeconds(2f);
        h.loadingScreenObject?.SetActive(false);
    }

    /// <summary>Before the first frame: the cut scene, or the car placed a second later, or at once on a quick restart.</summary>
    public void Start()
    {
        var a = h.currentArchitecture;
        if (a == null)
        {
            // No course for this level: say so and offer the way back instead of an empty world.
            Log.Warning($"No course for mode {GameConstant.selectedMode} level {h.selectedLevel_Prefs}");
            h.loadingScreenObject?.SetActive(false);
            h.courseMissingDialog?.SetActive(true);
            return;
        }
        if (Timetrial.LevelTimeTrial.IsQuickRestart)
        {
            // A restart of the level just played: no opening fly-over and no wait, the countdown starts now.
            h.isCutSceneSkipped = true;
            h.IntializeBus();
        }
        else if (a.containsCutScene) h.StartCoroutine(CutSceneThenStart(a));
        else
        {
            Log.Info("No cut scene: placing the car in 1 second");
            h.Invoke(nameof(GamePlayScript_Handler.IntializeBus), 1f);
        }
        a.directional_light?.SetActive(true);
    }

    /// <summary>The course's cut scene; when the player lets it run out, the level starts as if skip had been pressed.</summary>
    IEnumerator CutSceneThenStart(LevelArchitechture a)
    {
        yield return a.cutSceneInitilized();
        if (!h.isCutSceneSkipped) h.SkipButtonClicked();
    }

    /// <summary>Skip: the level starts now.</summary>
    public void Skip()
    {
        h.isCutSceneSkipped = true;
        session.Issue(LevelCommandKind.Skip);
        h.currentArchitecture?.cutscene?.SetActive(false);
        h.skipbutton?.SetActive(false);
    }

    /// <summary>Places and activates the car and runs the countdown.</summary>
    public void PlaceCar()
    {
        var car = h.PlayerCar;
        if (car == null)
        {
            Log.Warning($"No car number {GameConstant.vehicleNo} in this scene");
            return;
        }
        if (GameConstant.selectedMode == 1 && h.selectedLevel_Prefs == 3 && h.spawnPos != null)
        {
            car.transform.position = h.spawnPos.transform.position;
            car.transform.localEulerAngles = h.spawnPos.transform.localEulerAngles;
        }
        car.SetActive(true);
        session.SetCar(car);
        h.mainCamera?.SetActive(true);
        VehicleKit.setPlayerCar(h.mainCamera, car);
        h.WatchCar(car);
        RunCountdown();
    }

    public void RunCountdown() => h.StartCoroutine(Countdown());

    /// <summary>Ready, steady, go: four pictures 1.5 real seconds apart, whatever the time scale; "GO!" at the end.</summary>
    public IEnumerator Countdown()
    {
        Log.Debug("skip button pressed");
        session.CountdownBegins();
        h.qualityWatch.Begin();
        VehicleKit.setCameraMode(h.mainCamera, VehicleKit.Cinematic);
        SoundManager_Script._instance?.CountDownEffect();
        Show(0);
        h.ready?.gameObject.SetActive(true);
        yield return Wait.RealSeconds(CountdownStep);
        Show(1);
        yield return Wait.RealSeconds(CountdownStep);
        Show(2);
        VehicleKit.setCameraMode(h.mainCamera, Stuntway.Game.Settings.GameSettings.StartView);
        yield return Wait.RealSeconds(CountdownStep);
        Show(3);
        // The last step, frame by frame: a START press in its last second is kept for "GO!".
        var clock = GameEngine.Current.Clock;
        double go = clock.realTime + CountdownStep;
        bool startPressed = false;
        while (clock.realTime + 1e-6 < go)
        {
            yield return null;
            if (go - clock.realTime <= EarlyStartSeconds && Input.Pressed(GameActions.StartEngine)) startPressed = true;
        }
        h.ready?.gameObject.SetActive(false);
        VehicleKit.setCameraMode(h.mainCamera, Stuntway.Game.Settings.GameSettings.StartView);
        h.controls?.SetActive(true);
        // "GO!": the level clock starts now (not through the opening and the countdown), and a car held by the
        // nitrous offer goes.
        session.Issue(LevelCommandKind.Go);
        if (startPressed && h.engineButton is { activeInHierarchy: true })
        {
            Log.Info("START pressed just before GO: the engine starts now");
            h.StartEngine();
        }
    }

    void Show(int i)
    {
        if (h.ready == null || i >= h.countDown.Length) return;
        h.ready.sprite = h.countDown[i];
        h.ready.SetNativeSize();
    }

    bool StartEngine()
    {
        session.SetWheel(true);
        Log.Info("Engine started");
        SoundManager_Script._instance?.CarStartSound();
        h.engineButton?.SetActive(false);
        h.controls?.SetActive(true);
        return true;
    }
}
