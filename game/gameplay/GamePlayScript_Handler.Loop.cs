using System.Collections;
using System.Globalization;
using Stuntway.Game.Audio;
using Stuntway.Game.State;
using Stuntway.Platform.Ads;
using Stuntway.Platform.Analytics;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Gameplay;

/// <summary>The in-play loop: the level clock, result requests, stunt messages, pause and the scene exits.</summary>
public sealed partial class GamePlayScript_Handler
{
    /// <summary>Below this many seconds left the clock turns red and the ticker shows.</summary>
    public const float HurrySeconds = 10f;
    /// <summary>The time scale of a frozen game (paused, behind a result): slowed almost to a stop, never 0.</summary>
    public const float FrozenTimeScale = 0.00001f;
    /// <summary>Game seconds between the pause press and the freeze (the pause interstitial shows meanwhile).</summary>
    public const float PauseFreezeDelay = 0.5f;
    /// <summary>Real seconds a stunt message stays up.</summary>
    public const float StuntMessageSeconds = 6f;
    public const int MenuScene = 1;

    /// <summary>The pending or finished pause routine; resume ends it so it cannot freeze time after the dialog closed.</summary>
    Routine? pauseRoutine;
    /// <summary>Set once the pause routine has frozen time; cleared by resume.</summary>
    bool pauseFrozen;

    /// <summary>True while the pause dialog is open. A slow-motion ramp should leave the time scale alone meanwhile.</summary>
    public bool IsPaused => pause_dailoug != null && pause_dailoug.activeSelf;

    // ---- Per-frame step ----

    protected override void Update()
    {
        // Once a result is shown the back key has nothing left to pause: the result screens own the time scale.
        if (Input.backKeyDown && !level_complete_or_fail_event) pause_game_play();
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
        if (!IsGameStarted) return;
        if (totalTime >= 0f)
        {
            totalTime -= Time.deltaTime;
            if (TimeText != null)
            {
                // The text is made again only when the shown second changes: a new string every frame is garbage.
                int shown = ShownClock(totalTime);
                if (shown != clockShown) { clockShown = shown; TimeText.text = ClockText(shown, totalTime); }
                if (totalTime < HurrySeconds) TimeText.color = Color.red;
            }
            if (totalTime < HurrySeconds) timeTicker?.SetActive(true);
        }
        else
        {
            var offer = gph?.WatchVideoDialogue_Time ?? WatchVideoDialogue_Time;
            offer?.SetActive(true);
            timeTicker?.SetActive(false);
            IsGameStarted = false;
        }
    }

    /// <summary>While paused, the freeze holds against anything that ramps the time scale back up (a stunt's slow motion).</summary>
    protected override void LateUpdate()
    {
        if (pauseFrozen && IsPaused) Time.timeScale = FrozenTimeScale;
    }

    /// <summary>The clock text: whole minutes, " : ", then the seconds (a leading 0 below 10). 65.7 gives "1 : 05".</summary>
    int clockShown = int.MinValue;
    static int ShownClock(float time) => (int)(time / 60f) * 60 + (int)(time % 60f);

    /// <summary>The clock's texts for its first ten minutes, made once: a new string every second is garbage too.</summary>
    static readonly string[] ClockTexts = Enumerable.Range(0, 600).Select(static s => ToMinuteSeconds(s)).ToArray();

    static string ClockText(int shown, float time) => shown >= 0 && shown < ClockTexts.Length ? ClockTexts[shown] : ToMinuteSeconds(time);

    public static string ToMinuteSeconds(float time)
    {
        int minutes = (int)(time / 60f);
        int seconds = (int)(time % 60f);
        return minutes.ToString(CultureInfo.InvariantCulture) + (seconds > 9 ? " : " : " : 0") + seconds.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Adds <paramref name="extratime"/> seconds to the level clock: a time pickup (10) or the extra-time reward (40).
    /// The text turns white and the ticker goes; below 10 s the next frame brings them back.</summary>
    public void AddTime(float extratime)
    {
        totalTime += extratime;
        if (TimeText != null) TimeText.color = Color.white;
        timeTicker?.SetActive(false);
    }

    /// <summary>Starts the level clock at "GO!" of the countdown, unless the level has ended or an offer holds it.</summary>
    void StartClockAtGo()
    {
        if (level_complete_or_fail_event || totalTime < 0f) return;
        if (IsOpen(WatchVideoDialogue_Revive) || IsOpen(WatchVideoDialogue_Time) || IsOpen(WatchVideoDialogue_Nos)) return;
        IsGameStarted = true;
    }

    static bool IsOpen(GameObject? dialog) => dialog != null && dialog.activeSelf;

    // ---- Stunt message ----

    /// <summary>Shows one of the five stunt messages for 6 real seconds.</summary>
    public void StuntCal() => StartCoroutine(StuntMsg());

    IEnumerator StuntMsg()
    {
        int a = Rng.Range(0, 5);
        if (stuntUI == null) yield break;
        stuntUI.SetActive(true);
        if (stuntUI.GetComponent<Image>() is { } img && a < stuntMsg.Length)
        {
            img.sprite = stuntMsg[a];
            img.SetNativeSize();
        }
        yield return Wait.RealSeconds(StuntMessageSeconds);
        stuntUI.SetActive(false);
    }

    // ---- Pause ----

    /// <summary>The pause button and the back key: stops the music, shows the pause dialog and freezes time half a game second later.</summary>
    public void pause_game_play()
    {
        var sound = SoundManager_Script._instance;
        if (sound != null)
        {
            sound.buttonClickSound();
            sound.gp_Sound_Stop();
        }
        timeTicker?.SetActive(false);
        AnalyticsService.logEvent("pause_game_play_Clicked");
        StopCoroutine(pauseRoutine);
        pauseRoutine = StartCoroutine(delayedTimeScaler_Pause());
        pause_dailoug?.SetActive(true);
    }

    IEnumerator delayedTimeScaler_Pause()
    {
        Log.Info("Interstitial Call Sent Now Show Ad = Pause Interstitial");
        AdService.showInterstitial(3);
        yield return Wait.GameSeconds(PauseFreezeDelay);
        Time.timeScale = FrozenTimeScale;
        pauseFrozen = true;
    }

    /// <summary>Resume: music back, in-play buttons back, time at 1, the dialog closed. A pause routine still waiting
    /// for its freeze is ended, so time cannot freeze later with the dialog closed.</summary>
    public void resume_game_play()
    {
        var sound = SoundManager_Script._instance;
        if (sound != null)
        {
            sound.buttonClickSound();
            sound.gp_Sound_Resume();
        }
        EndPause();
        show_all_game_play_buttons();
        Time.timeScale = 1f;
        AdService.hideNativeAd(0);
        pause_dailoug?.SetActive(false);
    }

    void EndPause()
    {
        StopCoroutine(pauseRoutine);
        pauseRoutine = null;
        pauseFrozen = false;
    }

    // ---- Scene exits ----

    /// <summary>Leaving the scene: the pause hold lets go, so the time scale written by the exit stands.</summary>
    void ListenerBack()
    {
        EndPause();
        if (SoundManager_Script._instance?.listener is { } l) l.enabled = true;
    }

    /// <summary>Plays the level again from the start.</summary>
    public void restart_game_play()
    {
        Click();
        AdService.hideNativeAd(0);
        Time.timeScale = 1f;
        AnalyticsService.logEvent("Restrat_Clicked");
        ListenerBack();
        Scenes.LoadScene(Scenes.activeSceneIndex);
    }

    /// <summary>Back to the main menu.</summary>
    public void home()
    {
        Click();
        Time.timeScale = 1f;
        GameConstant.screenNo = 0;
        AdService.hideNativeAd(0);
        AnalyticsService.logEvent("Return_Home");
        ListenerBack();
        LoadMenu();
    }

    /// <summary>On to the mode selection, where the level just won has unlocked the next one.</summary>
    public void next_button_pressed()
    {
        Time.timeScale = 1f;
        AdService.hideNativeAd(0);
        var sound = SoundManager_Script._instance;
        if (sound != null)
        {
            sound.buttonClickSound();
            sound.Stop_levelFail_Or_CompleteSound();
        }
        AnalyticsService.logEvent("next_Button_Pressed");
        ListenerBack();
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
}
