using System.Collections;
using System.Globalization;
using Stuntway.Game.Audio;
using Stuntway.Game.State;
using Stuntway.Game.Track;
using Stuntway.Platform.Ads;
using Stuntway.Platform.Analytics;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Gameplay;

/// <summary>Level start-up: reading the hand-over, the course, lighting, quality, the opening and the countdown,
/// and the driving buttons.</summary>
public sealed partial class GamePlayScript_Handler
{
    public const float LowFarClip = 350f, HighFarClip = 500f;
    public const float CountdownStep = 1.5f;

    /// <summary>The controller's statics start afresh with every new engine (see <see cref="GameStatics"/>).</summary>
    internal static void ResetStatics()
    {
        gph = null;
        reviveTarget = null;
    }

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The mode's name in analytics events, or null for a mode without one.</summary>
    static string? ModeSuffix(int mode) => mode switch { 0 => "_Racing", 1 => "_DoduZoro", _ => null };

    /// <summary>
    /// The camera of the chase rig whose view distance the quality step sets. The rig's first child is the rain
    /// effect, which is off on every dry course; the camera therefore sits on a child of its own, so that switching
    /// the rain off never switches the view off.
    /// </summary>
    public Camera? RigCamera => mainCamera?.GetComponentInChildren<Camera>(includeInactive: true);

    GameObject? PlayerCar => GameConstant.vehicleNo >= 0 && GameConstant.vehicleNo < buses.Length ? buses[GameConstant.vehicleNo] : null;

    // ---- Creation ----

    protected override void Awake()
    {
        gph = this;

        var sound = SoundManager_Script._instance;
        if (sound != null)
        {
            sound.playMusic_Sound(sound.gpSound, 0.5f);
            if (sound.listener is { } l) l.enabled = false;
            sound.musicSource.loop = true;
        }

        selectedLevel_Prefs = Prefs.GetInt(PrefKeys.Selected_level, PrefKeys.Selected_levelDefault);

        if (ModeSuffix(GameConstant.selectedMode) is { } suffix)
            AnalyticsService.logEvent("User_Started_" + Number(selectedLevel_Prefs) + suffix);

        Log.Info("Hide Banner and Log Screen Event Call Sent");
        AdService.showBanner();
        AdService.hideNativeAd(0);
        Log.Info(Number(selectedLevel_Prefs));

        Time.timeScale = 1f;

        var courses = GameConstant.selectedMode == 0 ? stuntLevels : GameConstant.selectedMode == 1 ? racingLevels : null;
        if (courses != null && selectedLevel_Prefs >= 0 && selectedLevel_Prefs < courses.Length && courses[selectedLevel_Prefs] is { } root)
        {
            root.SetActive(true);
            currentArchitecture = root.GetComponent<LevelArchitechture>();
        }

        GameConstant.vehicleNo = Prefs.GetInt(PrefKeys.selectedCar, PrefKeys.selectedCarDefault);
        Log.Info("GameConstant.vehicleNo gameplay" + Number(GameConstant.vehicleNo));

        // A restart of the level just played goes straight to the countdown: no loading cover.
        if (!Timetrial.LevelTimeTrial.IsQuickRestart) StartCoroutine(loadScreenDisplay());

        LightingModified();

        // The player's chosen quality wins; without one the device's memory picks it. The cheap level has the short view.
        int quality = PictureQuality.ForDevice(Device.systemMemorySize);
        QualitySettings.SetQualityLevel(quality, false);
        if (RigCamera is { } cam) cam.farClipPlane = quality == 0 ? LowFarClip : HighFarClip;
        Log.Info($"Picture quality {Number(quality)}, {(PictureQuality.Chosen.HasValue ? "the player's choice" : "by the device's memory")}");

        GameConstant.respawnCount = 1;
        GameConstant.nosCount = 0;
    }

    IEnumerator loadScreenDisplay()
    {
        loadingScreenObject?.SetActive(true);
        yield return Wait.GameSeconds(2f);
        loadingScreenObject?.SetActive(false);
    }

    /// <summary>Applies the course's sky, fog and ambient light, and switches the rain on where it rains.</summary>
    public void LightingModified()
    {
        var a = currentArchitecture;
        if (a == null) return;
        if (a.skyBox != null) RenderSettings.skybox = a.skyBox;
        RenderSettings.fogColor = a.fog_Color;
        RenderSettings.ambientSkyColor = a.skycolor;
        RenderSettings.ambientEquatorColor = a.equatorcolr;
        RenderSettings.ambientGroundColor = a.groundcolor;
        // The course's fog density was set when its geometry was made; the fog itself is switched on here.
        RenderSettings.fog = RenderSettings.fogDensity > 0f;
        if (a.isRain && mainCamera != null && mainCamera.transform.childCount > 0)
            mainCamera.transform.GetChild(0).gameObject.SetActive(true);
    }

    // ---- First run ----

    protected override void Start()
    {
        var a = currentArchitecture;
        if (a == null)
        {
            // No course for this level: say so and offer the way back instead of an empty world.
            Log.Warning($"No course for mode {GameConstant.selectedMode} level {selectedLevel_Prefs}");
            loadingScreenObject?.SetActive(false);
            courseMissingDialog?.SetActive(true);
            return;
        }
        if (Timetrial.LevelTimeTrial.IsQuickRestart)
        {
            // A restart of the level just played: no opening fly-over and no wait, the countdown starts now.
            isCutSceneSkipped = true;
            IntializeBus();
        }
        else if (a.containsCutScene) StartCoroutine(CutSceneThenStart(a));
        else
        {
            Log.Info("No cut scene: placing the car in 1 second");
            Invoke(nameof(IntializeBus), 1f);
        }
        a.directional_light?.SetActive(true);
    }

    /// <summary>The course's cut scene; when the player lets it run out, the level starts as if skip had been pressed.</summary>
    IEnumerator CutSceneThenStart(LevelArchitechture a)
    {
        yield return a.cutSceneInitilized();
        if (!isCutSceneSkipped) SkipButtonClicked();
    }

    /// <summary>Skip button of the cut scene: the level starts now.</summary>
    public void SkipButtonClicked()
    {
        isCutSceneSkipped = true;
        IntializeBus();
        currentArchitecture?.cutscene?.SetActive(false);
        skipbutton?.SetActive(false);
    }

    /// <summary>Places and activates the car and runs the countdown.</summary>
    public void IntializeBus()
    {
        var car = PlayerCar;
        if (car == null)
        {
            Log.Warning($"No car number {GameConstant.vehicleNo} in this scene");
            return;
        }
        if (GameConstant.selectedMode == 1 && selectedLevel_Prefs == 3 && spawnPos != null)
        {
            car.transform.position = spawnPos.transform.position;
            car.transform.localEulerAngles = spawnPos.transform.localEulerAngles;
        }
        car.SetActive(true);
        mainCamera?.SetActive(true);
        VehicleKit.setPlayerCar(mainCamera, car);
        WatchNitrous(car);
        WatchStuck(car);
        StartCoroutine(ReadyOneTwoThreeGo());
    }

    /// <summary>Ready, steady, go: four pictures 1.5 real seconds apart, whatever the time scale; the clock starts at the end.</summary>
    public IEnumerator ReadyOneTwoThreeGo()
    {
        Log.Info("skip button pressed");
        VehicleKit.setCameraMode(mainCamera, VehicleKit.Cinematic);
        SoundManager_Script._instance?.CountDownEffect();
        ShowCountdown(0);
        ready?.gameObject.SetActive(true);
        yield return Wait.RealSeconds(CountdownStep);
        ShowCountdown(1);
        yield return Wait.RealSeconds(CountdownStep);
        ShowCountdown(2);
        VehicleKit.setCameraMode(mainCamera, VehicleKit.ThirdPerson);
        yield return Wait.RealSeconds(CountdownStep);
        ShowCountdown(3);
        yield return Wait.RealSeconds(CountdownStep);
        ready?.gameObject.SetActive(false);
        VehicleKit.setCameraMode(mainCamera, VehicleKit.ThirdPerson);
        controls?.SetActive(true);
        // "GO!": the level clock starts now (not through the opening and the countdown), and a car held by the
        // nitrous offer goes.
        ReleaseHeldCar();
        StartClockAtGo();
    }

    void ShowCountdown(int i)
    {
        if (ready == null || i >= countDown.Length) return;
        ready.sprite = countDown[i];
        ready.SetNativeSize();
    }

    // ---- Driving buttons ----

    static void Click() => SoundManager_Script._instance?.buttonClickSound();

    public void ArrowsControlsActive()
    {
        VehicleKit.setControls(VekCanvas, VehicleKit.Arrows);
        arrowButton?.SetActive(false);
        steeringButton?.SetActive(false);
        tiltButton?.SetActive(true);
    }

    public void TiltControlsActive()
    {
        Click();
        VehicleKit.setControls(VekCanvas, VehicleKit.Tilt);
        tiltButton?.SetActive(false);
        arrowButton?.SetActive(false);
        steeringButton?.SetActive(true);
    }

    public void SteeringControlsActive()
    {
        Click();
        VehicleKit.setControls(VekCanvas, VehicleKit.SteeringWheel);
        steeringButton?.SetActive(false);
        tiltButton?.SetActive(false);
        arrowButton?.SetActive(true);
    }

    public void StartEngine()
    {
        VehicleKit.SetCanControl(PlayerCar, true);
        Log.Info("Engine started");
        SoundManager_Script._instance?.CarStartSound();
        engineButton?.SetActive(false);
        controls?.SetActive(true);
    }

    public void ResetCarButton() => VehicleKit.resetCar(PlayerCar);

    public void changeCamera() => VehicleKit.nextCameraMode(mainCamera);

    public void TutorialOFF()
    {
        tutorialimage?.SetActive(false);
        Time.timeScale = 1f;
    }

    /// <summary>Gives the car a random body colour from its table (three or more each).</summary>
    public void Set_RandomTexture()
    {
        int c = Rng.Range(0, 3);
        int v = GameConstant.vehicleNo;
        var table = v switch
        {
            0 => Car1_Color, 1 => Car2_Color, 2 => Car3_Color, 3 => Car4_Color, 4 => Car5_Color, 5 => Car6_Color, 6 => Car7_Color,
            _ => null,
        };
        if (table == null || v >= CarMaterials.Length || c >= table.Length) return;
        CarMaterials[v].color = table[c];
    }

    public void Ok_dailoug_pressed()
    {
        Click();
        StartCoroutine(disable_game_play_buttons_on_start(2f));
    }

    public void Ok_dailoug_pressedSec() => Click();

    public void openSecondaryObjective(int objective) { }

    IEnumerator disable_game_play_buttons_on_start(float seconds)
    {
        yield return Wait.GameSeconds(seconds);
        show_all_game_play_buttons();
    }

    /// <summary>Shows the three in-play buttons.</summary>
    public void show_all_game_play_buttons()
    {
        gp_1?.SetActive(true);
        gp_2?.SetActive(true);
        gp_3?.SetActive(true);
    }

    /// <summary>Hides the three in-play buttons.</summary>
    public void hide_all_game_play_buttons()
    {
        gp_1?.SetActive(false);
        gp_2?.SetActive(false);
        gp_3?.SetActive(false);
    }

    /// <summary>The way back from a level without a course: the menu when the game has one, else the game ends.</summary>
    public void BackFromMissingCourse()
    {
        Click();
        Time.timeScale = 1f;
        if (GameEngine.Current.Scenes.IsRegistered(1)) Scenes.LoadScene(1);
        else Device.Quit();
    }
}
