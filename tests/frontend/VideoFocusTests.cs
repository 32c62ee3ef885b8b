using Stuntway.Platform.Ads;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using static Stuntway.Tests.Frontend.MenuFixture;

namespace Stuntway.Tests.Frontend;

/// <summary>A free-coins video played to its end by the house adverts (not at once: it runs its seconds on the real
/// clock, covering the menu), started with Enter from a FREE COINS button: when it closes, the coins are paid and
/// the keyboard focus is back on the button that started it, not on the screen's first button. The not-enough-coins
/// dialog closes as its FREE COINS starts the video: there the focus comes back to UNLOCK, the button that opened
/// the dialog, to try the car again with the new coins.</summary>
[Collection("engine")]
public sealed class VideoFocusTests : IDisposable
{
    readonly MenuFixture fixture = new();
    public void Dispose() => fixture.Dispose();

    [Theory]
    [InlineData("car screen", "VideoCoinsButton", "VideoCoinsButton")]
    [InlineData("not enough coins", "PoorVideoButton", "UnlockButton")]
    [InlineData("main menu", "FreeCoinsButton", "FreeCoinsButton")]
    public void After_the_video_the_focus_is_back_on_the_button_that_started_it(string screen, string buttonName, string focusAfter)
    {
        using var host = Host();
        var ads = new HouseAdService(new HouseAdSettings { rewardedVideoSeconds = 3f });
        host.Engine.SetService<IAdProvider>(ads);
        Returning(500);
        Open(host);
        if (screen != "main menu") ToVehicleSelection(host);
        if (screen == "not enough coins")
        {
            Assert.True(host.ClickButton("RightButton"));
            host.AdvanceReal(2.2);
            Assert.True(host.ClickButton("UnlockButton"));
            Assert.True(Shown(Vsh.insufficientCoins));
        }
        host.AdvanceReal(0.6);
        var widgets = WidgetSystem.For(host.Engine);
        var button = host.Engine.FindByNameIncludingInactive(buttonName)!.GetComponent<Button>()!;
        Assert.True(button.gameObject.activeInHierarchy);
        Assert.True(widgets.SetFocus(button));
        host.Frame();
        Assert.Equal(button, widgets.focused);

        int before = Balance;
        host.TapKey(Key.Enter);
        host.AdvanceReal(1.0);
        Assert.True(host.IsVisible("AdRewarded"), "the video plays over the menu");
        Assert.NotEqual(button, widgets.focused);
        host.AdvanceReal(3.0);
        Assert.False(host.IsVisible("AdRewarded"));
        Assert.True(Balance > before, "the video paid its coins");
        Assert.Equal(focusAfter, widgets.focused?.gameObject.name);
        // And it stays there, so Enter asks for another video (or tries the car again) rather than starting a drive.
        host.AdvanceReal(1.0);
        Assert.Equal(focusAfter, widgets.focused?.gameObject.name);
        if (screen == "not enough coins") Assert.False(Shown(Vsh.insufficientCoins));
    }
}
