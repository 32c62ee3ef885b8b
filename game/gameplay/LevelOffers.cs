using Stuntway.Platform.Ads;
using Stuntway.Platform.Analytics;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Gameplay;

/// <summary>What a requested rewarded video pays.</summary>
public enum RewardType { Nos = 0, Time = 1, Revive = 2, Reward_2x = 3 }

/// <summary>
/// Rewarded offers in play: a revive after a fall, 40 extra seconds when the clock runs out, three nitrous charges,
/// and a second 2000 coins on the complete screen. A watch button records the reward and asks for a video; the
/// video-watched event pays the request that is pending, once. Opening, buying and declining go through the
/// session's commands, so a recorded run keeps them.
/// </summary>
public sealed class LevelOffers
{
    public const float ExtraTimeReward = 40f;

    readonly GamePlayScript_Handler h;
    readonly LevelSession session;

    /// <summary>The fall zone the revive offer goes through; the fall zone that starts last registers itself.</summary>
    public IReviveTarget? reviveTarget;

    /// <summary>A watch button was pressed and its video has not paid yet.</summary>
    public bool rewardPending;
    public RewardType videoReward = RewardType.Nos;

    public int revivesPaid { get; private set; }
    public int nitrousOffersOpened { get; private set; }
    public int nitrousBought { get; private set; }
    public int nitrousDeclined { get; private set; }
    public int extraTimeBought { get; private set; }

    public LevelOffers(GamePlayScript_Handler h, LevelSession session)
    {
        this.h = h;
        this.session = session;
        session.Handle(LevelCommandKind.NitrousOffered, c => OpenNitrous() ? c : null);
        session.Handle(LevelCommandKind.NitrousBought, c => { BuyNitrous(); return c; });
        session.Handle(LevelCommandKind.NitrousDeclined, c => { DeclineNitrous(); return c; });
        session.Handle(LevelCommandKind.ExtraTimeBought, c => { BuyTime(); return c; });
        session.Handle(LevelCommandKind.Revived, PayRevive);
        session.ResultShown += _ => EndAll();
    }

    // ---- Opening ----

    /// <summary>The revive offer after a fall; once a result has been shown, or the finish has been reached (the
    /// win is a few seconds away), it does not open.</summary>
    public void OpenRevive()
    {
        if (session.resultShown || session.finishReached) return;
        session.OfferOpens(OfferKind.Revive);
        // Practice: back at the last checkpoint at once, for nothing.
        if (PracticeMode.On) { session.Issue(LevelCommandKind.Revived); return; }
        h.WatchVideoDialogue_Revive?.SetActive(true);
    }

    /// <summary>The "+" beside the nitrous counter: opens only while driving (clock running, no other offer, no
    /// result, not paused).</summary>
    bool OpenNitrous()
    {
        var dialog = h.WatchVideoDialogue_Nos;
        if (session.resultShown || !session.clockRuns || session.paused || dialog == null || session.openOffers != OfferKind.None) return false;
        GamePlayScript_Handler.Click();
        nitrousOffersOpened++;
        session.OfferOpens(OfferKind.Nitrous);
        dialog.SetActive(true);
        return true;
    }

    // ---- Watch buttons and payment ----

    public void RequestVideo(RewardType reward, string analyticsEvent)
    {
        GamePlayScript_Handler.Click();
        videoReward = reward;
        rewardPending = true;
        AdService.showRewardedVideo();
        AnalyticsService.logEvent(analyticsEvent);
    }

    /// <summary>A video was watched to the end: pays the pending request, once. After a result only the double
    /// coins of the complete screen can be pending.</summary>
    public void VideoWatched()
    {
        if (!rewardPending) return;
        rewardPending = false;
        switch (videoReward)
        {
            case RewardType.Nos: session.Issue(LevelCommandKind.NitrousBought); break;
            case RewardType.Time: session.Issue(LevelCommandKind.ExtraTimeBought); break;
            case RewardType.Revive: session.Issue(LevelCommandKind.Revived); break;
            case RewardType.Reward_2x: h.results.DoubleCoins(); break;
        }
    }

    void BuyNitrous()
    {
        nitrousBought++;
        h.WatchVideoDialogue_Nos?.SetActive(false);
        h.nitrous.Refill();
        session.OfferPaid(OfferKind.Nitrous);
    }

    void BuyTime()
    {
        extraTimeBought++;
        h.WatchVideoDialogue_Time?.SetActive(false);
        session.OfferPaid(OfferKind.Time);
        h.clock.Add(ExtraTimeReward);
    }

    /// <summary>The car goes back to the last checkpoint and the level clock runs again; the pose it went to is kept
    /// in the command.</summary>
    LevelCommand? PayRevive(LevelCommand c)
    {
        revivesPaid++;
        if (reviveTarget != null) reviveTarget.revive();
        else
        {
            Log.Warning("Revive watched but no fall zone is registered: closing the offer");
            h.WatchVideoDialogue_Revive?.SetActive(false);
        }
        session.OfferPaid(OfferKind.Revive);
        return session.Car?.GetComponent<RigidBody>() is { } body
            ? c with { pose = new CarState(body.position, body.rotation, body.velocity, body.angularVelocity) }
            : c;
    }

    // ---- Declining ----

    /// <summary>No revive: the fall zone closes the revive and extra-time offers and the level is lost.</summary>
    public void DeclineRevive()
    {
        GamePlayScript_Handler.Click();
        rewardPending = false;
        if (reviveTarget != null) reviveTarget.SkipReward();
        else
        {
            h.WatchVideoDialogue_Revive?.SetActive(false);
            h.WatchVideoDialogue_Time?.SetActive(false);
            h.level_fail_dailoug();
        }
    }

    /// <summary>No extra time: the offer closes and the next frame fails the level.</summary>
    public void DeclineTime()
    {
        GamePlayScript_Handler.Click();
        rewardPending = false;
        h.WatchVideoDialogue_Time?.SetActive(false);
        session.OfferCloses(OfferKind.Time);
        h.level_fail_test = true;
    }

    /// <summary>No nitrous: the offer closes and the countdown runs again; the car goes at "GO!".</summary>
    void DeclineNitrous()
    {
        GamePlayScript_Handler.Click();
        nitrousDeclined++;
        rewardPending = false;
        h.WatchVideoDialogue_Nos?.SetActive(false);
        session.OfferCloses(OfferKind.Nitrous);
        h.opening.RunCountdown();
    }

    /// <summary>A result ends the offers: they close and a video asked for them pays nothing.</summary>
    void EndAll()
    {
        h.WatchVideoDialogue_Revive?.SetActive(false);
        h.WatchVideoDialogue_Time?.SetActive(false);
        h.WatchVideoDialogue_Nos?.SetActive(false);
        rewardPending = false;
    }
}
