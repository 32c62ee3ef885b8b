using System.Collections;
using System.Globalization;
using Stuntway.Game.State;
using Stuntway.Platform.Ads;
using Stuntway.Platform.Analytics;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Tweening;

namespace Stuntway.Game.Gameplay;

/// <summary>
/// Rewarded offers in play: a revive after a fall, 40 extra seconds when the clock runs out, three nitrous charges,
/// and a second 2000 coins on the complete screen. A watch button records the reward and asks for a video; the
/// video-watched event pays the request that is pending, once.
/// </summary>
public sealed partial class GamePlayScript_Handler
{
    public const float ExtraTimeReward = 40f;
    public const int NitrousReward = 3;
    /// <summary>Game seconds of the double-coins count-up.</summary>
    public const float DoubleCountUpSeconds = 1.2f;
    /// <summary>Game seconds at time scale 1 after the double-coins payment before time freezes again.</summary>
    public const float DoubleCoinsThaw = 2f;

    /// <summary>The fall zone the revive offer goes through; the fall zone that starts last registers itself.</summary>
    public static IReviveTarget? reviveTarget;

    /// <summary>The double-coins watch button on the complete screen; it goes once the second payment is made.</summary>
    public GameObject? doubleCoinsButton;

    /// <summary>A watch button was pressed and its video has not paid yet.</summary>
    bool rewardPending;
    bool doublePaid;
    /// <summary>The car held still while the nitrous offer is open (and through a countdown its decline replays).</summary>
    RigidBody? heldCar;

    /// <summary>Revives paid in this level (the time trial records each one).</summary>
    public int revivesPaid { get; private set; }
    /// <summary>Nitrous offers opened, bought by a watched video and declined in this level, and extra time bought
    /// (the time trial records each one).</summary>
    public int nitrousOffersOpened { get; private set; }
    public int nitrousBought { get; private set; }
    public int nitrousDeclined { get; private set; }
    public int extraTimeBought { get; private set; }

    /// <summary>True while a watch button's video has not yet paid (or been given up by a result).</summary>
    public bool IsRewardPending => rewardPending;

    protected override void OnEnable() => AdService.rewardedVideoShown += RewardedVideoComplete1;
    protected override void OnDisable() => AdService.rewardedVideoShown -= RewardedVideoComplete1;

    // ---- Opening ----

    /// <summary>
    /// Opens the revive offer after a fall: stops the level clock and shows <see cref="WatchVideoDialogue_Revive"/>.
    /// Once a result has been shown, or the finish has been reached (the win is a few seconds away), the offer does
    /// not open. The fall zone calls this (it holds the car itself).
    /// </summary>
    public void OpenReviveOffer()
    {
        if (level_complete_or_fail_event || finishReached) return;
        IsGameStarted = false;
        WatchVideoDialogue_Revive?.SetActive(true);
    }

    /// <summary>
    /// The "+" beside the nitrous counter: offers three charges for a video. While the offer is open the clock stands
    /// and the car is held; it opens only while driving (clock running, no other offer, no result, not paused).
    /// </summary>
    public void OpenNitrousOffer()
    {
        if (level_complete_or_fail_event || !IsGameStarted || IsPaused || WatchVideoDialogue_Nos == null) return;
        if (IsOpen(WatchVideoDialogue_Nos) || IsOpen(WatchVideoDialogue_Revive) || IsOpen(WatchVideoDialogue_Time)) return;
        Click();
        nitrousOffersOpened++;
        IsGameStarted = false;
        HoldCar();
        WatchVideoDialogue_Nos.SetActive(true);
    }

    void HoldCar()
    {
        var body = PlayerCar?.GetComponent<RigidBody>();
        if (body == null || body.isKinematic) return;
        body.isKinematic = true;
        heldCar = body;
    }

    void ReleaseHeldCar()
    {
        if (heldCar != null) heldCar.isKinematic = false;
        heldCar = null;
    }

    // ---- Watch buttons ----

    void RequestVideo(RewardType reward, string analyticsEvent)
    {
        Click();
        Videoreward = reward;
        rewardPending = true;
        AdService.showRewardedVideo();
        AnalyticsService.logEvent(analyticsEvent);
    }

    public void WatchVideo_Revive_Clicked() => RequestVideo(RewardType.Revive, "WatchVideo_Revive_Clicked");
    public void WatchVideo_Time_Clicked() => RequestVideo(RewardType.Time, "Watch_Video_Time");
    public void WatchVideo_Nos_Clicked() => RequestVideo(RewardType.Nos, "WatchVideo_Nos_Clicked");

    public void WatchVideo_2x_Clicked()
    {
        if (doublePaid) return;
        Time.timeScale = 1f;
        RequestVideo(RewardType.Reward_2x, "WatchVideo_2x_Clicked");
    }

    // ---- Payment ----

    /// <summary>A video was watched to the end: pays the pending request by <see cref="Videoreward"/>, once.
    /// After a result only the double coins of the complete screen can be pending.</summary>
    public void RewardedVideoComplete1()
    {
        if (!rewardPending) return;
        rewardPending = false;
        switch (Videoreward)
        {
            case RewardType.Nos: After_WatchVideoNos(); break;
            case RewardType.Time: TimeReward(); break;
            case RewardType.Revive: PayRevive(); break;
            case RewardType.Reward_2x: After_WatchVideo_2x(); break;
        }
    }

    /// <summary>Pays a revive as a watched video does, without asking for one (a replay pays a recorded revive so).</summary>
    public void PayReviveAsWatched() => PayAsWatched(RewardType.Revive);

    /// <summary>Pays <paramref name="reward"/> as a watched video does, without asking for one (a replay pays a
    /// recorded revive, nitrous or extra time so).</summary>
    public void PayAsWatched(RewardType reward)
    {
        Videoreward = reward;
        rewardPending = true;
        RewardedVideoComplete1();
    }

    /// <summary>Three nitrous charges (set, not added); the car drives on at once.</summary>
    public void After_WatchVideoNos()
    {
        nitrousBought++;
        WatchVideoDialogue_Nos?.SetActive(false);
        GameConstant.nosCount = NitrousReward;
        if (boostText != null) boostText.text = GameConstant.nosCount.ToString(CultureInfo.InvariantCulture);
        ReleaseHeldCar();
        StartClockAtGo();
    }

    /// <summary>40 more seconds on the clock, which runs again.</summary>
    public void TimeReward()
    {
        extraTimeBought++;
        var g = gph ?? this;
        g.WatchVideoDialogue_Time?.SetActive(false);
        g.IsGameStarted = true;
        g.timeTicker?.SetActive(false);
        g.AddTime(ExtraTimeReward);
    }

    /// <summary>The car goes back to the last checkpoint and the level clock runs again.</summary>
    void PayRevive()
    {
        revivesPaid++;
        if (reviveTarget != null) reviveTarget.revive();
        else
        {
            Log.Warning("Revive watched but no fall zone is registered: closing the offer");
            WatchVideoDialogue_Revive?.SetActive(false);
        }
        if (!level_complete_or_fail_event && totalTime >= 0f) IsGameStarted = true;
    }

    /// <summary>
    /// A second 2000 coins, once per level. The sum is stored at once, on top of the first payment (also when the first
    /// count-up is still running, which stops); the shown balance counts up over 1.2 game seconds at time scale 1, the
    /// result routine runs again, and time freezes 2 game seconds later.
    /// </summary>
    public void After_WatchVideo_2x()
    {
        if (doublePaid || !completeHandled) return;
        doublePaid = true;
        doubleCoinsButton?.SetActive(false);
        countUp?.Stop();
        int from = paidBalance;
        paidBalance = from + LevelReward;
        MyStoreHandler.myStoreInstance?.setTotalCoins(paidBalance);
        coins = from;
        if (Coins != null) Coins.text = Number(from);
        countUp = TweenKit.tweenInt(gameObject, from, paidBalance, DoubleCountUpSeconds, v => coins = v, Calculete);
        StartCoroutine(starsCalculate());
        StartCoroutine(adjustTimeScele());
    }

    IEnumerator adjustTimeScele()
    {
        Time.timeScale = 1f;
        yield return Wait.GameSeconds(DoubleCoinsThaw);
        Time.timeScale = FrozenTimeScale;
    }

    // ---- Decline buttons (and an offer whose countdown ran out) ----

    /// <summary>No revive: the fall zone closes the revive and extra-time offers and the level is lost.</summary>
    public void WatchVideoSkiped()
    {
        Click();
        rewardPending = false;
        if (reviveTarget != null) reviveTarget.SkipReward();
        else
        {
            WatchVideoDialogue_Revive?.SetActive(false);
            WatchVideoDialogue_Time?.SetActive(false);
            level_fail_dailoug();
        }
    }

    /// <summary>No extra time: the offer closes and the next frame fails the level.</summary>
    public void SkipButton_Time()
    {
        Click();
        rewardPending = false;
        WatchVideoDialogue_Time?.SetActive(false);
        level_fail_test = true;
    }

    /// <summary>No nitrous: the offer closes and the ready-steady-go countdown runs again; the car goes at "GO!".</summary>
    public void SkipButton_NosDuialgue()
    {
        Click();
        nitrousDeclined++;
        rewardPending = false;
        WatchVideoDialogue_Nos?.SetActive(false);
        StartCoroutine(ReadyOneTwoThreeGo());
    }
}
