/*
 * Steps a headless engine through game time and checks what the countdown writes, when it changes
 * colour and when it runs out. Make builds the objects and hands them over in a Rig, and the test
 * then takes the host into a using variable, so the engine is disposed when the test ends. The
 * timer sits on the holder, while the label sits under the badge, the object that expiry hides. A
 * test can therefore close the offer without touching what it observes.
 */
using Stuntway.Game.Timers;
using Stuntway.Platform.Ads;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.Timers;

/// <summary>The offer countdown on its own: a label under a parent object, the timer on an object of its own.</summary>
[Collection("engine")]
public sealed class RewardTimerTests
{
    sealed class Rig
    {
        public HeadlessHost host = null!;
        public GameObject holder = null!, badge = null!;
        public Text label = null!;
        public RewardTimer timer = null!;
        /// <summary>
        /// Counts the calls of onExpired, so a test can tell one expiry from a repeated one.
        /// </summary>
        public int expired;
    }

    /// <summary>
    /// The holder is inactive while the component is added and filled, so the timer first becomes
    /// active with its label, start value, mode and listener in place.
    /// </summary>
    static Rig Make(float start, bool mmss = false)
    {
        var r = new Rig { host = new HeadlessHost() };
        var canvas = WidgetFactory.Canvas("Canvas");
        r.badge = new GameObject("Badge", canvas.transform);
        r.label = WidgetFactory.Label(r.badge.transform, "TimerText", "?");
        r.holder = new GameObject("Offer");
        r.holder.SetActive(false);
        r.timer = r.holder.AddComponent<RewardTimer>();
        r.timer.TimerText = r.label;
        r.timer.TimerVal = start;
        r.timer.mm_ss = mmss;
        r.timer.onExpired.AddListener(() => r.expired++);
        r.holder.SetActive(true);
        return r;
    }

    [Fact]
    public void From_10_it_counts_down_each_game_second_red_from_5_blinking_and_runs_out_half_a_second_after_writing_0()
    {
        var r = Make(10);
        using var _ = r.host;
        // At half speed a frame of 1/60 s moves game time by 1/120 s, so the loop to 12 takes
        // about 1440 frames.
        r.host.TimeScale = 0.5f; // game seconds
        r.host.Frame();
        Assert.Equal("10", r.label.text);
        var seen = new List<string>();
        var blinks = new List<bool>();
        double wroteZeroAt = -1, expiredAt = -1;
        while (r.host.GameTime < 12)
        {
            r.host.Frame(1.0 / 60);
            // Stores a text only when it differs from the last one, so a skipped or repeated
            // number would break the expected list.
            if (seen.Count == 0 || seen[^1] != r.label.text)
            {
                seen.Add(r.label.text);
                bool red = r.label.color == new Color(1, 0, 0, 1);
                Assert.Equal(r.timer.TimerVal < 6, red);
                if (r.label.text == "0") wroteZeroAt = r.host.GameTime;
            }
            // Holds changes of state, the first state included: more than 15 entries means at
            // least 15 switches.
            if (blinks.Count == 0 || blinks[^1] != r.label.enabled) blinks.Add(r.label.enabled);
            if (expiredAt < 0 && !r.badge.activeSelf) expiredAt = r.host.GameTime;
        }
        Assert.Equal(new[] { "10", "9", "8", "7", "6", "5", "4", "3", "2", "1", "0" }, seen);
        Assert.True(r.timer.Stop);
        // Half a second plus one frame of game time (0.5 + 0.008) still fits under 0.51.
        Assert.InRange(expiredAt - wroteZeroAt, 0, 0.51);
        Assert.Equal(1, r.expired);
        Assert.True(blinks.Count > 15, "the label blinks throughout");
        Assert.True(r.label.gameObject.activeSelf, "blinking hides the drawing, not the object");
    }

    [Fact]
    public void A_start_of_0_shows_0_and_runs_out_at_the_first_check_before_any_tick()
    {
        var r = Make(0);
        using var _ = r.host;
        r.host.Frame();
        Assert.Equal("0", r.label.text);
        // Stops short of the half-second check; the next 0.1 passes it, yet stays well before the
        // first tick at one second.
        r.host.AdvanceGame(0.45);
        Assert.True(r.badge.activeSelf);
        r.host.AdvanceGame(0.1);
        Assert.False(r.badge.activeSelf);
        Assert.Equal(0f, r.timer.TimerVal);
        Assert.Equal(1, r.expired);
    }

    [Fact]
    public void An_offer_closed_after_4_ticks_goes_on_from_6_when_shown_again()
    {
        var r = Make(10);
        using var _ = r.host;
        r.host.AdvanceGame(4.2);
        Assert.Equal("6", r.label.text);
        r.holder.SetActive(false);
        // Longer than the 6 seconds left, so a count that ran on while the holder was inactive
        // would show.
        r.host.AdvanceGame(20);
        Assert.Equal(6f, r.timer.TimerVal);
        r.holder.SetActive(true);
        r.host.AdvanceGame(1.05);
        Assert.Equal("5", r.label.text);
    }

    [Fact]
    public void An_expired_timer_enabled_again_keeps_its_count_and_hides_the_label_parent_half_a_second_later()
    {
        var r = Make(1);
        using var _ = r.host;
        r.host.AdvanceGame(1.6);
        Assert.False(r.badge.activeSelf);
        r.holder.SetActive(false);
        // Expiry hid the badge, so it is shown by hand to make a second hiding visible.
        r.badge.SetActive(true);
        r.holder.SetActive(true);
        string text = r.label.text;
        r.host.AdvanceGame(0.45);
        Assert.True(r.badge.activeSelf);
        r.host.AdvanceGame(0.1);
        Assert.False(r.badge.activeSelf);
        r.host.AdvanceGame(3);
        Assert.Equal(0f, r.timer.TimerVal);
        Assert.Equal(text, r.label.text);
    }

    [Fact]
    public void A_start_of_6_is_white_until_the_first_tick_writes_5_in_red()
    {
        var r = Make(6);
        using var _ = r.host;
        // No tick has come at 0.9; the later 0.15 brings the total to 1.05, just past the first.
        r.host.AdvanceGame(0.9);
        Assert.Equal("6", r.label.text);
        Assert.NotEqual(new Color(1, 0, 0, 1), r.label.color);
        r.host.AdvanceGame(0.15);
        Assert.Equal("5", r.label.text);
        Assert.Equal(new Color(1, 0, 0, 1), r.label.color);
    }

    [Fact]
    public void Minutes_and_seconds_show_two_digits_each_after_the_first_plain_write()
    {
        var r = Make(76, mmss: true);
        using var _ = r.host;
        r.host.Frame();
        Assert.Equal("76", r.label.text); // the first write is plain, whatever the mode
        // One tick takes 76 to 75, which is 1 × 60 + 15.
        r.host.AdvanceGame(1.05);
        Assert.Equal("01:15", r.label.text);
        Assert.Equal(1f, r.timer.minutes);
        Assert.Equal(15f, r.timer.seconds);
    }

    [Fact]
    public void The_count_stands_while_an_advert_covers_the_screen()
    {
        var r = Make(3);
        using var _ = r.host;
        r.host.Ads.fullScreenAdShowing = true;
        r.host.AdvanceGame(10);
        Assert.Equal(3f, r.timer.TimerVal);
        Assert.True(r.badge.activeSelf);
        r.host.Ads.fullScreenAdShowing = false;
        // Three ticks and the half-second check need 3.5 seconds once the advert is gone.
        r.host.AdvanceGame(3.6);
        Assert.False(r.badge.activeSelf);
        Assert.Equal(1, r.expired);
    }
}
