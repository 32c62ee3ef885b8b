using System.Collections;
using Stuntway.Game.Audio;
using Stuntway.Game.State;
using Stuntway.Game.Track;
using Stuntway.Platform.Ads;
using Stuntway.Platform.Analytics;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Gameplay;

/// <summary>
/// The controller of one played level: the one face that the scene builder wires and that buttons, zones and tests
/// call. It holds the scene's references; the level's state lives in <see cref="session"/> and its parts in the
/// components below (clock, opening, offers, nitrous, recovery, pause, results), to which every entry point forwards.
/// </summary>
public sealed class GamePlayScript_Handler : Behaviour
{
    /// <summary>The live controller of the running engine, set when it is created; null without an engine or a
    /// level. Kept in the engine (<see cref="Live"/>), so it never outlives it.</summary>
    public static GamePlayScript_Handler? gph
    {
        get => GameEngine.TryCurrent?.LocalIfMade<Live>()?.handler;
        set => GameEngine.Current.Local<Live>().handler = value;
    }

    /// <summary>The level controller of one engine.</summary>
    public sealed class Live { public GamePlayScript_Handler? handler; }

    /// <summary>The time scale of a frozen game (paused, behind a result).</summary>
    public const float FrozenTimeScale = LevelSession.FrozenTimeScale;
    public const float HurrySeconds = LevelClock.HurrySeconds;
    public const float PauseFreezeDelay = PauseMenu.FreezeDelay;
    /// <summary>Real seconds a stunt message stays up.</summary>
    public const float StuntMessageSeconds = 6f;
    public const int MenuScene = 1;
    public const float LowFarClip = LevelOpening.LowFarClip, HighFarClip = LevelOpening.HighFarClip;
    public const float CountdownStep = LevelOpening.CountdownStep;
    public const float ExtraTimeReward = LevelOffers.ExtraTimeReward;
    public const int NitrousReward = NitrousTank.NitrousReward;
    public const float NitrousStrength = NitrousTank.NitrousStrength, NitrousSeconds = NitrousTank.NitrousSeconds;
    public const int LevelReward = LevelResults.LevelReward;
    public const float CountUpSeconds = LevelResults.CountUpSeconds, DoubleCountUpSeconds = LevelResults.DoubleCountUpSeconds;
    public const float DoubleCoinsThaw = LevelResults.DoubleCoinsThaw;
    public const int CoinSoundEvery = LevelResults.CoinSoundEvery, RatingLevel = LevelResults.RatingLevel;
    public const float StarsDelay = LevelResults.StarsDelay, ResultAdDelay = LevelResults.ResultAdDelay, ResultFreezeDelay = LevelResults.ResultFreezeDelay;
    public const float RecoveryFadeOutSeconds = CarRecovery.FadeOutSeconds, RecoveryFadeInSeconds = CarRecovery.FadeInSeconds;

    // ---- Course, car and camera (wired by the scene builder) ----

    /// <summary>Course roots of mode 0 (Racing), by level number; element 0 is not played.</summary>
    public GameObject?[] stuntLevels = Array.Empty<GameObject?>();
    /// <summary>Course roots of mode 1 (DoduZoro), by level number; element 0 is not played.</summary>
    public GameObject?[] racingLevels = Array.Empty<GameObject?>();
    /// <summary>The record of the activated course; null when the level has no course.</summary>
    public LevelArchitechture? currentArchitecture;
    /// <summary>The cars, by car number; each carries the car controller.</summary>
    public GameObject[] buses = Array.Empty<GameObject>();
    /// <summary>Start pose of the car on the one course that uses it (mode 1, level 3).</summary>
    public GameObject? spawnPos;
    /// <summary>The chase camera rig. Child 0 is the rain effect; the drawing camera sits on another child (see <see cref="RigCamera"/>).</summary>
    public GameObject? mainCamera;
    public int selectedLevel_Prefs;
    public bool isCutSceneSkipped;
    /// <summary>Body material of each car, by car number.</summary>
    public Material[] CarMaterials = Array.Empty<Material>();
    /// <summary>Body colours of car 0 to car 6, picked from by <see cref="Set_RandomTexture"/>.</summary>
    public Color[] Car1_Color = Array.Empty<Color>(), Car2_Color = Array.Empty<Color>(), Car3_Color = Array.Empty<Color>(),
        Car4_Color = Array.Empty<Color>(), Car5_Color = Array.Empty<Color>(), Car6_Color = Array.Empty<Color>(), Car7_Color = Array.Empty<Color>();

    // ---- Interface ----

    /// <summary>Skip button of the opening cut scene.</summary>
    public GameObject? skipbutton;
    public GameObject? loadingScreenObject;
    /// <summary>The ready-steady-go picture.</summary>
    public Image? ready;
    /// <summary>The four countdown pictures, shown in order.</summary>
    public Sprite[] countDown = Array.Empty<Sprite>();
    public GameObject? controls;
    public GameObject? VekCanvas;
    /// <summary>The scheme buttons of the on-screen controls, on the pause screen: the one of the scheme in use shows.</summary>
    public GameObject? arrowButton, tiltButton, steeringButton;
    /// <summary>The pause screen's button that opens the how-to-drive card.</summary>
    public Button? howToDriveButton;
    public GameObject? engineButton;
    public GameObject? tutorialimage;
    public GameObject? gp_1, gp_2, gp_3;
    public GameObject? pause_dailoug;
    public Text? TimeText;
    public GameObject? timeTicker;
    public GameObject? stuntUI;
    public Sprite[] stuntMsg = Array.Empty<Sprite>();
    public GameObject? level_fail;
    public GameObject? LevelCompleteCanvas;
    public GameObject? rate_us_dialoug;
    public Text? Coins;
    public GameObject? WatchVideoDialogue_Revive, WatchVideoDialogue_Nos, WatchVideoDialogue_Time;
    public Text? boostText;
    public GameObject? latestNos;
    public GameObject? boostButton, warningText, positionSavedText;
    /// <summary>Shown instead of the level when the chosen level has no course.</summary>
    public GameObject? courseMissingDialog;
    /// <summary>The double-coins watch button on the complete screen; it goes once the second payment is made.</summary>
    public GameObject? doubleCoinsButton;
    /// <summary>The line that says the picture quality was lowered for smoother frames.</summary>
    public GameObject? qualityNotice;
    /// <summary>The full-screen picture that darkens while a stuck car is put back.</summary>
    public Image? recoveryFade;

    // ---- The level's state and its parts ----

    public readonly LevelSession session;
    public readonly LevelClock clock;
    public readonly LevelOpening opening;
    public readonly LevelOffers offers;
    public readonly NitrousTank nitrous;
    public readonly CarRecovery recovery;
    public readonly PauseMenu pause;
    public readonly LevelResults results;
    public readonly PictureQualityWatch qualityWatch;
    public readonly DrivingHelp help;

    public GamePlayScript_Handler()
    {
        clock = new LevelClock(this);
        session = new LevelSession(() => clock.timeLeft);
        opening = new LevelOpening(this, session);
        offers = new LevelOffers(this, session);
        nitrous = new NitrousTank(this, session);
        recovery = new CarRecovery(this, session);
        pause = new PauseMenu(this, session);
        results = new LevelResults(this, session);
        qualityWatch = new PictureQualityWatch(this);
        help = new DrivingHelp(this, session);
        stuntMessages = new(this, () => new StuntMsg(this), 3);
        session.Handle(LevelCommandKind.ResetPressed, c => { VehicleKit.resetCar(session.Car); return session.Car != null ? c : null; });
        session.Handle(LevelCommandKind.CameraChanged, c => { VehicleKit.nextCameraMode(mainCamera); return c; });
        session.Handle(LevelCommandKind.Float, c => { VehicleKit.SetFloating(session.Car, true); return c; });
        session.Handle(LevelCommandKind.Land, c => { VehicleKit.SetFloating(session.Car, false); return c; });
    }

    // ---- Play state, read from the session and its parts ----

    /// <summary>Seconds left on the level clock; the scene sets the course's time limit.</summary>
    public float totalTime { get => clock.timeLeft; set => clock.timeLeft = value; }
    /// <summary>Whether the level clock runs (the session decides).</summary>
    public bool IsGameStarted => session.clockRuns;
    /// <summary>Set once a result is shown.</summary>
    public bool level_complete_or_fail_event => session.resultShown;
    /// <summary>The finish line or the gravity finale is reached: the level is won in a few seconds, so a fall
    /// meanwhile opens no revive offer.</summary>
    public bool finishReached => session.finishReached;
    /// <summary>Result requests, answered in the next frame (the zones raise them).</summary>
    public bool level_complete_test, level_fail_test;
    public bool isNosActive => nitrous.pushing;
    public RewardType Videoreward { get => offers.videoReward; set => offers.videoReward = value; }
    public bool IsPaused => session.paused;
    public bool IsRewardPending => offers.rewardPending;
    public string? levelResult => results.levelResult;
    public int revivesPaid => offers.revivesPaid;
    public int nitrousOffersOpened => offers.nitrousOffersOpened;
    public int nitrousBought => offers.nitrousBought;
    public int nitrousDeclined => offers.nitrousDeclined;
    public int extraTimeBought => offers.extraTimeBought;
    public int recoveries => recovery.recoveries;

    /// <summary>The fall zone the revive offer goes through; the fall zone that starts last registers itself.</summary>
    public static IReviveTarget? reviveTarget
    {
        get => gph?.offers.reviveTarget;
        set { if (gph != null) gph.offers.reviveTarget = value; }
    }

    /// <summary>The camera of the chase rig whose view distance the quality step sets (the rig's first child is the
    /// rain effect, off on dry courses, so the camera sits on a child of its own).</summary>
    public Camera? RigCamera => mainCamera?.GetComponentInChildren<Camera>(includeInactive: true);

    internal GameObject? PlayerCar => GameConstant.vehicleNo >= 0 && GameConstant.vehicleNo < buses.Length ? buses[GameConstant.vehicleNo] : null;

    /// <summary>The mode's name in analytics events, or null for a mode without one.</summary>
    internal static string? ModeSuffix(int mode) => mode switch { 0 => "_Racing", 1 => "_DoduZoro", _ => null };

    internal static void Click() => SoundManager_Script._instance?.buttonClickSound();

    // ---- Frame ----

    protected override void Awake()
    {
        gph = this;
        session.Begin();
        if (TimeText != null) clock.text.Value = TimeText.text;
        clock.text.Bind(t => { if (TimeText != null) TimeText.text = t; });
        VehicleKit.OnCameraChangeRequested(mainCamera, changeCamera);
        // Room for any balance up front: the count-up on the complete screen is its first change, in play.
        Coins?.MakeRoom(16);
        results.shownCoins.Bind(v => Coins?.SetNumber(v));
        opening.Awake();
    }

    protected override void Start()
    {
        help.ShowScheme(DrivingScheme.Stored);
        opening.Start();
    }

    protected override void OnEnable() => AdService.rewardedVideoShown += RewardedVideoComplete1;
    protected override void OnDisable() => AdService.rewardedVideoShown -= RewardedVideoComplete1;
    protected override void OnDestroy()
    {
        session.End();
        if (GameEngine.TryCurrent?.LocalIfMade<Live>() is { } live && live.handler == this) live.handler = null;
    }

    /// <summary>The first step call of every physics step (the controller is switched on before the cars).</summary>
    protected override void FixedUpdate() => session.Step();

    protected override void Update()
    {
        // Once a result is shown the back key has nothing left to pause: the result screens own the time scale.
        // The how-to-drive card is the top screen while it shows: the back key closes it (back to the pause screen,
        // when that opened it) instead of pausing behind it.
        if (Input.backKeyDown && !session.resultShown)
        {
            if (tutorialimage is { activeSelf: true }) TutorialOFF();
            else pause_game_play();
        }
        if (level_complete_test)
        {
            level_complete_test = false;
            level_complete_dailoug();
        }
        if (level_fail_test)
        {
            level_fail_test = false;
            level_fail_dailoug();
        }
        clock.Tick(session);
        help.TakeWantedFocus();
        qualityWatch.Frame(Time.unscaledDeltaTime);
    }

    /// <summary>The car is on the course: its nitrous, reset and camera requests and its being stuck come to the level.</summary>
    internal void WatchCar(GameObject car)
    {
        if (watchedCars.Add(car))
        {
            VehicleKit.OnNitrousRequested(car, UseNitrous);
            VehicleKit.OnResetRequested(car, ResetCarButton);
        }
        recovery.Watch(car);
    }

    readonly HashSet<GameObject> watchedCars = new();

    // ---- Start-up ----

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

    public void SkipButtonClicked() => opening.Skip();
    /// <summary>Places and activates the car and runs the countdown.</summary>
    public void IntializeBus() => session.Issue(LevelCommandKind.Skip);
    public IEnumerator ReadyOneTwoThreeGo() => opening.Countdown();
    public void StartEngine() => session.Issue(LevelCommandKind.EngineStarted);

    // ---- Driving buttons ----

    public void ArrowsControlsActive() => help.ChooseScheme(VehicleKit.Arrows);

    public void TiltControlsActive()
    {
        Click();
        help.ChooseScheme(VehicleKit.Tilt);
    }

    public void SteeringControlsActive()
    {
        Click();
        help.ChooseScheme(VehicleKit.SteeringWheel);
    }

    public void ResetCarButton() => session.Issue(LevelCommandKind.ResetPressed);
    public void changeCamera() => session.Issue(LevelCommandKind.CameraChanged);
    /// <summary>Spends a nitrous charge for a push when one is held, the car may be driven and no push is running.</summary>
    public void UseNitrous() => session.Issue(LevelCommandKind.Boost);

    /// <summary>The course's how-to-drive zone: the card comes up until the player has won this level once.</summary>
    public void ShowTutorial() => help.ShowTutorial();
    /// <summary>The how-to-drive card (the pause screen's button, or the course's zone): time stands still behind it until OK.</summary>
    public void ShowHowToDrive() => help.ShowHowToDrive();
    public void TutorialOFF() => help.CloseHowToDrive();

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
        StartCoroutine(ShowButtonsAfter(2f));
    }

    public void Ok_dailoug_pressedSec() => Click();

    public void openSecondaryObjective(int objective) { }

    IEnumerator ShowButtonsAfter(float seconds)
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

    // ---- Clock, stunts and zones ----

    /// <summary>Adds <paramref name="extratime"/> seconds to the level clock: a time pickup (10) or the extra-time reward (40).</summary>
    public void AddTime(float extratime) => clock.Add(extratime);

    public static string ToMinuteSeconds(float time) => LevelClock.ToMinuteSeconds(time);

    /// <summary>Shows one of the five stunt messages for 6 real seconds.</summary>
    public void StuntCal() => stuntMessages.Begin();

    readonly RoutineSet<StuntMsg> stuntMessages;

    sealed class StuntMsg(GamePlayScript_Handler h) : RoutineSteps
    {
        readonly WaitInstruction shown = Wait.RealSeconds(StuntMessageSeconds);

        protected override object? Step(int step)
        {
            if (step > 0)
            {
                h.stuntUI!.SetActive(false);
                return End;
            }
            int a = Rng.Range(0, 5);
            var ui = h.stuntUI;
            if (ui == null) return End;
            ui.SetActive(true);
            if (ui.GetComponent<Image>() is { } img && a < h.stuntMsg.Length)
            {
                img.sprite = h.stuntMsg[a];
                img.SetNativeSize();
            }
            return shown;
        }
    }

    /// <summary>The car crossed the finish line (<paramref name="stopClock"/>) or began the gravity finale.</summary>
    public void ReachFinish(bool stopClock) => session.FinishReached(stopClock);

    /// <summary>The car fell into a fall zone: it is held, the clock stops and the revive offer opens.</summary>
    public void CarFell()
    {
        session.CarFell();
        offers.OpenRevive();
    }

    // ---- Pause and scene exits ----

    /// <summary>The pause button and the back key.</summary>
    public void pause_game_play() => pause.Open();
    public void resume_game_play() => pause.Close();

    /// <summary>Leaving the scene: the session lets go of the time scale, and the sound manager's listener is back.</summary>
    void Leave()
    {
        pause.EndFreeze();
        session.End();
        AdService.hideNativeAd(0);
        if (SoundManager_Script._instance?.listener is { } l) l.enabled = true;
    }

    /// <summary>Plays the level again from the start.</summary>
    public void restart_game_play()
    {
        Click();
        AnalyticsService.logEvent("Restrat_Clicked");
        Leave();
        Scenes.LoadScene(Scenes.activeSceneIndex);
    }

    /// <summary>Back to the main menu.</summary>
    public void home()
    {
        Click();
        GameConstant.screenNo = 0;
        AnalyticsService.logEvent("Return_Home");
        Leave();
        LoadMenu();
    }

    /// <summary>On to the mode selection, where the level just won has unlocked the next one.</summary>
    public void next_button_pressed()
    {
        var sound = SoundManager_Script._instance;
        if (sound != null)
        {
            sound.buttonClickSound();
            sound.Stop_levelFail_Or_CompleteSound();
        }
        AnalyticsService.logEvent("next_Button_Pressed");
        Leave();
        GameConstant.screenNo = 1;
        LoadMenu();
    }

    /// <summary>Loads the menu scene; a build without one says so and starts over from its first scene.</summary>
    static void LoadMenu()
    {
        if (GameEngine.Current.Scenes.IsRegistered(MenuScene)) Scenes.LoadScene(MenuScene);
        else
        {
            Log.Warning("This build has no menu scene: starting over from the first scene");
            Scenes.LoadScene(0);
        }
    }

    /// <summary>The way back from a level without a course: the menu when the game has one, else the game ends.</summary>
    public void BackFromMissingCourse()
    {
        Click();
        session.End();
        if (GameEngine.Current.Scenes.IsRegistered(MenuScene)) Scenes.LoadScene(MenuScene);
        else Device.Quit();
    }

    // ---- Offers ----

    /// <summary>Opens the revive offer after a fall (not once a result is shown or the finish is reached).</summary>
    public void OpenReviveOffer() => offers.OpenRevive();
    /// <summary>The "+" beside the nitrous counter: three charges for a video, while driving.</summary>
    public void OpenNitrousOffer() => session.Issue(LevelCommandKind.NitrousOffered);
    public void WatchVideo_Revive_Clicked() => offers.RequestVideo(RewardType.Revive, "WatchVideo_Revive_Clicked");
    public void WatchVideo_Time_Clicked() => offers.RequestVideo(RewardType.Time, "Watch_Video_Time");
    public void WatchVideo_Nos_Clicked() => offers.RequestVideo(RewardType.Nos, "WatchVideo_Nos_Clicked");
    public void WatchVideo_2x_Clicked() => results.AskDoubleCoins();
    /// <summary>A video was watched to the end: pays the pending request, once.</summary>
    public void RewardedVideoComplete1() => offers.VideoWatched();

    public void After_WatchVideoNos() => session.Issue(LevelCommandKind.NitrousBought);
    public void TimeReward() => session.Issue(LevelCommandKind.ExtraTimeBought);
    public void After_WatchVideo_2x() => results.DoubleCoins();
    public void WatchVideoSkiped() => offers.DeclineRevive();
    public void SkipButton_Time() => offers.DeclineTime();
    public void SkipButton_NosDuialgue() => session.Issue(LevelCommandKind.NitrousDeclined);

    // ---- Results ----

    public void level_complete_dailoug() => results.Complete();
    public void CompleteHandler() => results.ShowComplete();
    public void Calculete(int coins) => results.Tick(coins);
    public void level_fail_dailoug() => results.Fail();

    /// <summary>Opens the store's rating page.</summary>
    public void rateUSButton()
    {
        Click();
        Device.OpenURL(AdService.rateUsUrl);
    }

    public void not_now_rate() => results.RatingClosed();

    /// <summary>Where a stuck car goes: the last checkpoint passed, or the course's start point.</summary>
    public Transform? RecoveryPoint() => recovery.Point();
}
