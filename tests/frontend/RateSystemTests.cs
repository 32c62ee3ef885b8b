/*
 * Checks the star panel of the rating dialog, which comes up when a level is completed. Each test
 * lets LoopFixture put a car into a level, sets level_complete_test and runs the host until the
 * dialog is open. It then rates by button, by direct call or by keyboard and reads back the star
 * count, the star images and what follows.
 */
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using Stuntway.Tests.Gameplay;
using static Stuntway.Tests.Gameplay.GameplayFixture;

namespace Stuntway.Tests.Frontend;

/// <summary>The five-star panel of the rating dialog, in the gameplay scene.</summary>
[Collection("engine")]
public sealed class RateSystemTests : IDisposable
{
    readonly LoopFixture fixture = new();
    public void Dispose() => fixture.Dispose();

    static int[] Filled(RateSystem r)
    {
        // A star counts as filled when its image shows the ClickedStar sprite. The zero-based
        // positions are returned, not a number, so a rating of 3 must give 0, 1, 2 and a gap would
        // show.
        var t = r.Stars!.transform;
        return Enumerable.Range(0, 5).Where(i => t.GetChild(i).gameObject.GetComponent<Image>()!.sprite == r.ClickedStar).ToArray();
    }

    [Fact]
    public void Opening_shows_five_empty_stars_whatever_was_tapped_before_and_a_tap_fills_exactly_that_many()
    {
        using var host = Host();
        var h = LoopFixture.Driving(host, 0, 4);
        var rate = h.rate_us_dialoug!.GetComponent<RateSystem>()!;
        // Five stars are set before the dialog opens, so the 0 read afterwards must come from the
        // opening itself.
        rate.starCliked(5);
        h.level_complete_test = true;
        host.Frame();
        Assert.True(h.rate_us_dialoug.activeSelf);
        Assert.Equal(0, rate.starsRated);
        Assert.Empty(Filled(rate));

        Assert.True(host.ClickButton("StarButton5"));
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, Filled(rate));
        Assert.True(rate.SubmitButton!.activeSelf);
        Assert.True(host.ClickButton("StarButton3"));
        Assert.Equal(new[] { 0, 1, 2 }, Filled(rate));
        Assert.Equal(3, rate.starsRated);
        rate.starCliked(0);
        Assert.Empty(Filled(rate));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void Any_rating_submitted_thanks_the_player_and_goes_on_with_the_result(int stars)
    {
        using var host = Host();
        var h = LoopFixture.Driving(host, 0, 4);
        h.level_complete_test = true;
        host.Frame();
        var rate = h.rate_us_dialoug!.GetComponent<RateSystem>()!;
        Assert.False(rate.SubmitButton!.activeSelf); // shown by the first tap
        Assert.True(host.ClickButton("StarButton" + stars));
        Assert.True(host.ClickButton("RateSubmitButton"));
        Assert.True(rate.ThanksBox!.activeSelf);
        Assert.False(rate.RateUsBox!.activeSelf);
        Assert.True(h.LevelCompleteCanvas!.activeSelf);
        // The total is the same for one star and for five, so the rating does not touch the
        // payout.
        Assert.Equal(2000, MyStoreHandler.myStoreInstance!.getTotalCoins());
        Assert.Empty(host.OpenedUrls); // the panel itself opens nothing
    }

    [Fact]
    public void The_stars_take_the_keyboard_focus()
    {
        using var host = Host();
        var h = LoopFixture.Driving(host, 0, 4);
        h.level_complete_test = true;
        host.AdvanceReal(0.5);
        var ws = WidgetSystem.For(host.Engine);
        Assert.Equal("StarButton1", ws.focused?.gameObject.name);
        host.TapKey(Key.Right);
        host.TapKey(Key.Right);
        // The focus starts on star 1 and two steps right reach star 3, so Enter rates 3.
        host.TapKey(Key.Enter);
        var rate = h.rate_us_dialoug!.GetComponent<RateSystem>()!;
        Assert.Equal(3, rate.starsRated);
        host.TapKey(Key.Down);
        // Either button below the stars will do; what matters is that Down leaves the star row.
        Assert.Contains(ws.focused?.gameObject.name, new[] { "RateSubmitButton", "NotNowButton" });
    }
}
