using System.Globalization;
using Stuntway.Game.Audio;
using Stuntway.Game.State;
using Stuntway.Platform.Ads;
using Stuntway.Platform.Analytics;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Tweening;

namespace Stuntway.Game.Gameplay;

/// <summary>
/// The level result: the complete and fail sequences, the coin payment with its count-up, the rating offer after
/// level 4, the double-coins offer, and the result routine (interstitial, then time frozen behind the dialog through
/// the session's result request). The shown balance is a bindable value the coins text reads.
/// </summary>
public sealed class LevelResults
{
    /// <summary>Coins every won level pays, whatever its number.</summary>
    public const int LevelReward = 2000;
    /// <summary>Game seconds of the result count-up, and of the double-coins count-up.</summary>
    public const float CountUpSeconds = 1.3f, DoubleCountUpSeconds = 1.2f;
    /// <summary>Game seconds at time scale 1 after the double-coins payment before time freezes again.</summary>
    public const float DoubleCoinsThaw = 2f;
    /// <summary>The coin sound plays on every this-many-th tick of a count-up.</summary>
    public const int CoinSoundEvery = 7;
    /// <summary>The level whose first win offers the rating dialog.</summary>
    public const int RatingLevel = 4;
    /// <summary>Real seconds from the complete screen to the result routine.</summary>
    public const float StarsDelay = 2f;
    /// <summary>Real seconds of the result routine: to the interstitial, then to the freeze.</summary>
    public const float ResultAdDelay = 3f, ResultFreezeDelay = 2f;

    readonly GamePlayScript_Handler h;
    readonly LevelSession session;

    /// <summary>"complete" or "fail" once a result is shown; null while the level runs.</summary>
    public string? levelResult { get; private set; }
    /// <summary>The balance the complete screen shows, counting up.</summary>
    public readonly Bindable<int> shownCoins = new(0);

    bool completeHandled, doublePaid;
    /// <summary>The win is paid and its unlock set (the time trial keeps its new best with them, in the same save).</summary>
    public event Action? WinPaid;
    /// <summary>The balance the payment stored; the double-coins offer adds to it.</summary>
    int paidBalance;
    int ticks;
    /// <summary>The count-up of the shown balance, and the result routines, all made with the level (each payment and
    /// result begins them again).</summary>
    readonly IntTween countUp;
    readonly RoutineSet<ThenFreeze> freezes;
    readonly RoutineSet<ResultRoutine> failResults;
    readonly RoutineSet<Thaw> thaws;

    public LevelResults(GamePlayScript_Handler h, LevelSession session)
    {
        this.h = h;
        this.session = session;
        countUp = new IntTween(Tick);
        freezes = new(h, () => new ThenFreeze(this, StarsDelay));
        failResults = new(h, () => new ResultRoutine(this), 1);
        thaws = new(h, () => new Thaw(this), 1);
    }

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The analytics events of this level's result, made with the level (see <see cref="Prepare"/>).</summary>
    string? completedEvent, failedEvent;
    int eventsLevel = -1, eventsMode = -1;

    /// <summary>Called as the level loads (its number read): makes room in the preferences for the keys the result
    /// stores and makes the result's analytics event names, so the finish makes neither.</summary>
    public void Prepare()
    {
        var prefs = GameEngine.Current.Prefs;
        prefs.Reserve(PrefKeys.LevelStatus(GameConstant.selectedMode, h.selectedLevel_Prefs));
        prefs.Reserve(PrefKeys.LevelWon(GameConstant.selectedMode, h.selectedLevel_Prefs));
        prefs.Reserve(PrefKeys.rateDialoug_show);
        prefs.Reserve(PrefKeys.totalCoins_Earned);
        EventNames();
    }

    /// <summary>Makes the event names for the level being played (again when the level changed since).</summary>
    void EventNames()
    {
        if (eventsLevel == h.selectedLevel_Prefs && eventsMode == GameConstant.selectedMode) return;
        eventsLevel = h.selectedLevel_Prefs;
        eventsMode = GameConstant.selectedMode;
        var suffix = GamePlayScript_Handler.ModeSuffix(GameConstant.selectedMode);
        completedEvent = suffix == null ? null : "User_Completed_" + Number(h.selectedLevel_Prefs) + suffix;
        failedEvent = suffix == null ? null : "User_Failed_" + Number(h.selectedLevel_Prefs) + suffix;
    }

    // ---- Completion ----

    /// <summary>The level is won: stores the unlock, plays the jingle, then the complete screen (or, the first time
    /// level 4 is won, the rating dialog, whose two buttons go on to the complete screen).</summary>
    public void Complete()
    {
        if (session.resultShown) return;
        levelResult = "complete";
        session.ShowResult(won: true);
        h.timeTicker?.SetActive(false);
        h.controls?.SetActive(false);

        // Practice unlocks nothing and asks for no rating; a player's own course opens no level of the campaign (it
        // pays as any win does).
        bool practice = PracticeMode.On;
        if (!practice && Stuntway.Game.Content.CourseKit.CourseLibrary.Playing == null)
        {
            GameConstant.SetLevelStatus(GameConstant.selectedMode, h.selectedLevel_Prefs);
            Span<char> key = stackalloc char[PrefKeys.KeyChars];
            Prefs.SetInt(PrefKeys.Status(key, PrefKeys.LevelWonPrefix, GameConstant.selectedMode, h.selectedLevel_Prefs), 1);
        }
        Device.Vibrate();
        var sound = SoundManager_Script._instance;
        if (sound != null)
        {
            sound.gp_Sound_Stop();
            sound.levelFail_Or_CompleteSound(sound.levelComplete);
        }

        int level = Prefs.GetInt(PrefKeys.Selected_level, PrefKeys.Selected_levelDefault);
        if (practice || level != RatingLevel || Prefs.GetInt(PrefKeys.rateDialoug_show, PrefKeys.rateDialoug_showDefault) == 1)
        {
            h.rate_us_dialoug?.SetActive(false);
            ShowComplete();
        }
        else
        {
            Prefs.SetInt(PrefKeys.rateDialoug_show, 1);
            h.rate_us_dialoug?.SetActive(true);
        }

        EventNames();
        if (completedEvent != null) AnalyticsService.logEvent(completedEvent);
    }

    /// <summary>The complete screen and the payment. The 2000 coins are stored at once, so leaving during the
    /// count-up loses nothing; the count-up animates the shown balance over 1.3 game seconds. Runs once per level.</summary>
    public void ShowComplete()
    {
        if (completeHandled) return;
        completeHandled = true;
        h.LevelCompleteCanvas?.SetActive(true);
        if (SoundManager_Script._instance?.listener is { } l) l.enabled = false;
        HideCourse();

        var wallet = MyStoreHandler.myStoreInstance;
        int from = wallet?.getTotalCoins() ?? shownCoins.Value;
        // Practice pays nothing (and has no coins to double).
        if (PracticeMode.On)
        {
            shownCoins.Value = from;
            doublePaid = true;
            h.doubleCoinsButton?.SetActive(false);
        }
        else
        {
            Pay(from, CountUpSeconds);
            WinPaid?.Invoke();
        }
        freezes.Begin();
    }

    /// <summary>Stores <paramref name="from"/> + 2000 now and counts the shown balance up to it.</summary>
    void Pay(int from, float seconds)
    {
        countUp.Stop();
        paidBalance = MyStoreHandler.AddCoins(from, LevelReward);
        MyStoreHandler.myStoreInstance?.setTotalCoins(paidBalance);
        shownCoins.Value = from;
        countUp.Play(h.gameObject, from, paidBalance, seconds);
    }

    /// <summary>One tick of a count-up: the coin sound on every 7th tick and the shown balance.</summary>
    public void Tick(int coins)
    {
        ticks++;
        if (ticks % CoinSoundEvery == 0) SoundManager_Script._instance?.CoinAddupSound();
        shownCoins.Value = coins;
    }

    /// <summary>A second 2000 coins, once per level, stored at once on top of the first payment; the shown balance
    /// counts up over 1.2 game seconds at time scale 1, the result routine runs again, and time freezes 2 game
    /// seconds later.</summary>
    public void DoubleCoins()
    {
        if (doublePaid || !completeHandled) return;
        doublePaid = true;
        h.doubleCoinsButton?.SetActive(false);
        Pay(paidBalance, DoubleCountUpSeconds);
        freezes.Begin();
        thaws.Begin();
    }

    /// <summary>The double-coins watch button: time runs at 1 while its video plays.</summary>
    public void AskDoubleCoins()
    {
        if (doublePaid) return;
        session.RequestTimeScale(TimeRequest.Result, 1f);
        h.offers.RequestVideo(RewardType.Reward_2x, "WatchVideo_2x_Clicked");
    }

    /// <summary>Time at 1 for 2 game seconds, then frozen again.</summary>
    sealed class Thaw(LevelResults results) : RoutineSteps
    {
        readonly WaitInstruction thawed = Wait.GameSeconds(DoubleCoinsThaw);

        protected override object? Step(int step)
        {
            if (step == 0)
            {
                results.session.RequestTimeScale(TimeRequest.Result, 1f);
                return thawed;
            }
            results.session.RequestTimeScale(TimeRequest.Result, LevelSession.FrozenTimeScale);
            return End;
        }
    }

    /// <summary>The result routine after <paramref name="realDelay"/> real seconds.</summary>
    sealed class ThenFreeze(LevelResults results, float realDelay) : RoutineSteps
    {
        readonly WaitInstruction delay = Wait.RealSeconds(realDelay);
        readonly ResultRoutine then = new(results);

        protected override object? Step(int step) => step switch
        {
            0 => delay,
            1 => then,
            _ => End,
        };
    }

    // ---- Failure ----

    /// <summary>The level is lost: the fail jingle and dialog; nothing is stored or paid.</summary>
    public void Fail()
    {
        if (session.resultShown) return;
        levelResult = "fail";
        session.ShowResult(won: false);
        h.timeTicker?.SetActive(false);
        // The driving controls go, as they do for a win.
        h.controls?.SetActive(false);

        var sound = SoundManager_Script._instance;
        if (sound != null)
        {
            sound.gp_Sound_Stop();
            sound.levelFail_Or_CompleteSound(sound.levelFail);
        }
        Device.Vibrate();
        h.level_fail?.SetActive(true);
        HideCourse();
        EventNames();
        if (failedEvent != null) AnalyticsService.logEvent(failedEvent);
        if (sound?.listener is { } l) l.enabled = false;
        failResults.Begin();
    }

    /// <summary>The course goes from behind the result screen; the car is held where it is instead of falling into the void.</summary>
    void HideCourse()
    {
        h.currentArchitecture?.gameObject.SetActive(false);
        session.Hold(CarHold.Result);
    }

    /// <summary>Real seconds: the banner goes, an interstitial 3 s later, time frozen 2 s after that.</summary>
    sealed class ResultRoutine(LevelResults results) : RoutineSteps
    {
        readonly WaitInstruction toAd = Wait.RealSeconds(ResultAdDelay), toFreeze = Wait.RealSeconds(ResultFreezeDelay);

        protected override object? Step(int step)
        {
            switch (step)
            {
                case 0:
                    AdService.runFinished();
                    AdService.hideBanner();
                    return toAd;
                case 1:
                    AdService.showInterstitial(2);
                    return toFreeze;
                default:
                    results.session.RequestTimeScale(TimeRequest.Result, LevelSession.FrozenTimeScale);
                    return End;
            }
        }
    }

    // ---- Rating ----

    /// <summary>Closes the rating dialog and goes on to the complete screen and the payment (once).</summary>
    public void RatingClosed()
    {
        GamePlayScript_Handler.Click();
        h.rate_us_dialoug?.SetActive(false);
        if (levelResult == "complete") ShowComplete();
    }
}
