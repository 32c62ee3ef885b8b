using Stuntway.Game.Track;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Gameplay;

/// <summary>What a requested rewarded video pays.</summary>
public enum RewardType { Nos = 0, Time = 1, Revive = 2, Reward_2x = 3 }

/// <summary>The controller's scene references and play state; the gameplay scene builder wires them.</summary>
public sealed partial class GamePlayScript_Handler
{
    // ---- Course, car and camera ----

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

    public GameObject? loadingScreenObject;
    /// <summary>The ready-steady-go picture.</summary>
    public Image? ready;
    /// <summary>The four countdown pictures, shown in order.</summary>
    public Sprite[] countDown = Array.Empty<Sprite>();
    public GameObject? controls;
    public GameObject? VekCanvas;
    public GameObject? arrowButton, tiltButton, steeringButton;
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

    // ---- Play state ----

    /// <summary>Seconds left on the level clock; the scene sets the course's time limit.</summary>
    public float totalTime;
    /// <summary>The level clock runs while this is set.</summary>
    public bool IsGameStarted;
    public bool level_complete_or_fail_event;
    /// <summary>Set once the car has crossed the finish line or begun the gravity finale: the level is won in a few
    /// seconds, so a fall meanwhile opens no revive offer.</summary>
    public bool finishReached;
    public bool level_complete_test, level_fail_test;
    public bool isNosActive;
    public RewardType Videoreward;
#pragma warning disable CS0414, CS0169 // used by the result count-up
    int coins;
    int delay;
#pragma warning restore CS0414, CS0169
}
