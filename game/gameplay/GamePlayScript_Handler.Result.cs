using System.Collections;
using System.Globalization;
using Stuntway.Game.Audio;
using Stuntway.Game.State;
using Stuntway.Platform.Ads;
using Stuntway.Platform.Analytics;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Tweening;

namespace Stuntway.Game.Gameplay;

/// <summary>The level result: the complete and fail sequences, the coin payment with its count-up, the rating offer
/// after level 4, and the result routine (interstitial, then time frozen behind the dialog).</summary>
public sealed partial class GamePlayScript_Handler
{
    /// <summary>Coins every won level pays, whatever its number.</summary>
    public const int LevelReward = 2000;
    /// <summary>Game seconds of the result count-up.</summary>
    public const float CountUpSeconds = 1.3f;
    /// <summary>The coin sound plays on every this-many-th tick of a count-up.</summary>
    public const int CoinSoundEvery = 7;
    /// <summary>The level whose first win offers the rating dialog.</summary>
    public const int RatingLevel = 4;
    /// <summary>Real seconds from the complete screen to the result routine.</summary>
    public const float StarsDelay = 2f;
    /// <summary>Real seconds of the result routine: to the interstitial, then to the freeze.</summary>
    public const float ResultAdDelay = 3f, ResultFreezeDelay = 2f;

    /// <summary>"complete" or "fail" once a result is shown; null while the level runs (the headless summary reports it).</summary>
    public string? levelResult { get; private set; }

    /// <summary>Set when the complete screen and its payment have run, so the rating dialog's two ways on run them once.</summary>
    bool completeHandled;
    /// <summary>The balance the payment stored; the double-coins offer adds to it.</summary>
    int paidBalance;
    Tween? countUp;

    // ---- Completion ----

    /// <summary>The level is won: stores the unlock, plays the jingle, then the complete screen (or, the first time
    /// level 4 is won, the rating dialog, whose two buttons go on to the complete screen).</summary>
    public void level_complete_dailoug()
    {
        if (level_complete_or_fail_event) return;
        level_complete_or_fail_event = true;
        levelResult = "complete";
        IsGameStarted = false;
        timeTicker?.SetActive(false);
        controls?.SetActive(false);
        EndOffersAndPause();

        GameConstant.SetLevelStatus(GameConstant.selectedMode, selectedLevel_Prefs);
        Device.Vibrate();
        var sound = SoundManager_Script._instance;
        if (sound != null)
        {
            sound.gp_Sound_Stop();
            sound.levelFail_Or_CompleteSound(sound.levelComplete);
        }

        int level = Prefs.GetInt(PrefKeys.Selected_level, PrefKeys.Selected_levelDefault);
        if (level != RatingLevel || Prefs.GetInt(PrefKeys.rateDialoug_show, PrefKeys.rateDialoug_showDefault) == 1)
        {
            rate_us_dialoug?.SetActive(false);
            CompleteHandler();
        }
        else
        {
            Prefs.SetInt(PrefKeys.rateDialoug_show, 1);
            rate_us_dialoug?.SetActive(true);
        }

        if (ModeSuffix(GameConstant.selectedMode) is { } suffix)
            AnalyticsService.logEvent("User_Completed_" + Number(selectedLevel_Prefs) + suffix);
    }

    /// <summary>
    /// The complete screen and the payment. The 2000 coins are stored at once, so leaving during the count-up
    /// loses nothing; the count-up animates the shown balance over 1.3 game seconds. Runs once per level.
    /// </summary>
    public void CompleteHandler()
    {
        if (completeHandled) return;
        completeHandled = true;
        LevelCompleteCanvas?.SetActive(true);
        if (SoundManager_Script._instance?.listener is { } l) l.enabled = false;
        HideCourse();

        var wallet = MyStoreHandler.myStoreInstance;
        if (wallet != null) coins = wallet.getTotalCoins();
        int from = coins;
        paidBalance = from + LevelReward;
        wallet?.setTotalCoins(paidBalance);
        if (Coins != null) Coins.text = Number(from);
        countUp = TweenKit.tweenInt(gameObject, from, paidBalance, CountUpSeconds, v => coins = v, Calculete);
        StartCoroutine(starsCalculate());
    }

    /// <summary>One tick of a count-up: the coin sound on every 7th tick and the shown balance. The wallet already
    /// holds the paid balance (stored when the payment began).</summary>
    public void Calculete(int coins)
    {
        delay++;
        if (delay % CoinSoundEvery == 0) SoundManager_Script._instance?.CoinAddupSound();
        if (Coins != null) Coins.text = coins.ToString(CultureInfo.InvariantCulture);
    }

    IEnumerator starsCalculate()
    {
        yield return Wait.RealSeconds(StarsDelay);
        yield return delayedTimeScaler_CompleteFail();
    }

    // ---- Failure ----

    /// <summary>The level is lost: the fail jingle and dialog; nothing is stored or paid.</summary>
    public void level_fail_dailoug()
    {
        if (level_complete_or_fail_event) return;
        IsGameStarted = false;
        timeTicker?.SetActive(false);
        level_complete_or_fail_event = true;
        levelResult = "fail";
        // The driving controls go, as they do for a win.
        controls?.SetActive(false);
        EndOffersAndPause();

        var sound = SoundManager_Script._instance;
        if (sound != null)
        {
            sound.gp_Sound_Stop();
            sound.levelFail_Or_CompleteSound(sound.levelFail);
        }
        Device.Vibrate();
        level_fail?.SetActive(true);
        HideCourse();
        if (ModeSuffix(GameConstant.selectedMode) is { } suffix)
            AnalyticsService.logEvent("User_Failed_" + Number(selectedLevel_Prefs) + suffix);
        if (sound?.listener is { } l) l.enabled = false;
        StartCoroutine(delayedTimeScaler_CompleteFail());
    }

    /// <summary>The course goes from behind the result screen; the car stays where it is instead of falling into the void.</summary>
    void HideCourse()
    {
        currentArchitecture?.gameObject.SetActive(false);
        if (PlayerCar?.GetComponent<RigidBody>() is { } body) body.isKinematic = true;
    }

    /// <summary>Real seconds: the banner goes, an interstitial 3 s later, time frozen 2 s after that.</summary>
    IEnumerator delayedTimeScaler_CompleteFail()
    {
        AdService.hideBanner();
        yield return Wait.RealSeconds(ResultAdDelay);
        AdService.showInterstitial(2);
        yield return Wait.RealSeconds(ResultFreezeDelay);
        Time.timeScale = FrozenTimeScale;
    }

    /// <summary>
    /// A result ends what was open in play: the revive, extra-time and nitrous offers close and a video asked for
    /// them pays nothing; an open pause dialog closes, with time back at 1 so the result screen counts up.
    /// </summary>
    void EndOffersAndPause()
    {
        WatchVideoDialogue_Revive?.SetActive(false);
        WatchVideoDialogue_Time?.SetActive(false);
        if (IsOpen(WatchVideoDialogue_Nos)) { WatchVideoDialogue_Nos!.SetActive(false); ReleaseHeldCar(); }
        rewardPending = false;
        if (IsPaused || pauseRoutine != null)
        {
            EndPause();
            pause_dailoug?.SetActive(false);
            Time.timeScale = 1f;
        }
    }

    // ---- Rating ----

    /// <summary>Opens the store's rating page.</summary>
    public void rateUSButton()
    {
        Click();
        Device.OpenURL(AdService.rateUsUrl);
    }

    /// <summary>Closes the rating dialog and goes on to the complete screen and the payment (once).</summary>
    public void not_now_rate()
    {
        Click();
        rate_us_dialoug?.SetActive(false);
        if (level_complete_or_fail_event && levelResult == "complete") CompleteHandler();
    }
}
