using System.Numerics;
using Stuntway.Game.Content;
using Stuntway.Game.Frontend;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using static Stuntway.Tests.Frontend.MenuFixture;

namespace Stuntway.Tests.Frontend;

/// <summary>The title card on the game's first start (whole) and on every later one (its short form, gone with the
/// menu's loading cover), driven frame by frame on the headless host's manual clock.</summary>
[Collection("engine")]
public sealed class TitleCardTests : IDisposable
{
    readonly MenuFixture fixture = new();
    public void Dispose() => fixture.Dispose();

    static SplashCard? Card(HeadlessHost host) => host.Engine.FindObjectOfType<SplashCard>();

    /// <summary>The app's normal start: the splash, which hands over to the menu on its first frame.</summary>
    static Menus_Script_Handler Start(HeadlessHost host)
    {
        host.Load(SplashScene.BuildIndex);
        host.Frame();
        return Menus_Script_Handler.msh!;
    }

    [Theory]
    [InlineData(false, 60)]
    [InlineData(true, 60)]   // a returning player's preferences from before the card was remembered
    [InlineData(false, 10)]  // slow frames: the clamped frame time moves the card and the cover alike
    public void The_first_start_plays_the_whole_card_and_a_later_start_a_short_one_gone_when_the_loading_cover_lifts(bool returning, int fps)
    {
        var prefs = new MemoryPrefsStore();
        using (var host = Host(prefs))
        {
            if (returning) Returning(800);
            var m = Start(host);
            Assert.True(Card(host)!.whole);
            host.AdvanceReal(SplashCard.Length, fps);
            Assert.False(m.loadingScreenObject!.activeSelf);
            Assert.NotNull(Card(host));
            Assert.False(prefs.HasKey(PrefKeys.titleCardSeen), "seen only once it has played to its end");
            host.AdvanceReal(SplashCard.FadeSeconds + 0.2, fps);
            Assert.Null(Card(host));
            Assert.Equal(1, prefs.GetInt(PrefKeys.titleCardSeen, 0));
        }
        using (var host = Host(prefs))
        {
            var m = Start(host);
            var card = Card(host)!;
            Assert.False(card.whole);
            var cover = m.loadingScreenObject!;
            host.Frame(1.0 / fps); // the menu's first frame puts up its loading cover
            Assert.True(cover.activeSelf);
            // The short card lies over the cover while it is up and is gone in the frame it lifts.
            while (cover.activeSelf)
            {
                Assert.False(card.destroyed, $"the short card went {card.shownFor:0.00} s in, before the loading cover");
                Assert.True(host.Engine.Clock.realTime < 2, "the loading cover did not lift");
                host.Frame(1.0 / fps);
            }
            Assert.Null(Card(host));
            Assert.InRange(card.shownFor, 0.45, 0.75);
            // The menu takes the keyboard at once: PLAY has the focus, Enter opens the mode selection.
            host.Frame(1.0 / fps);
            host.Frame(1.0 / fps);
            Assert.Equal("PlayButton", WidgetSystem.For(host.Engine).focused?.gameObject.name);
            host.TapKey(Key.Enter);
            Assert.True(m.mode_selection!.activeInHierarchy);
            Assert.Equal(0, host.Engine.Log.ErrorCount);
        }
    }

    public static TheoryData<string> Presses => new() { "Enter", "Space", "pad South", "pad Start", "click" };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_key_a_pad_button_or_a_click_cuts_the_whole_card_short_and_counts_as_seen(string press)
    {
        var prefs = new MemoryPrefsStore();
        using (var host = Host(prefs))
        {
            var m = Start(host);
            host.AdvanceReal(0.6);
            Assert.NotNull(Card(host));
            switch (press)
            {
                case "Enter": host.Input.Tap(Key.Enter); break;
                case "Space": host.Input.Tap(Key.Space); break;
                case "pad South": host.Input.TapPad(GamepadButton.South); break;
                case "pad Start": host.Input.TapPad(GamepadButton.Start); break;
                case "click":
                    // On PLAY, pressed and let go.
                    var play = new Vector2(640, 403);
                    host.Input.QueueTouches(new[] { new Touch { position = play, phase = TouchPhase.Began } }, new[] { new Touch { position = play, phase = TouchPhase.Ended } });
                    host.Frame();
                    break;
            }
            host.Frame();
            host.AdvanceReal(SplashCard.FadeSeconds + 0.05);
            Assert.Null(Card(host));
            // The press went to the card, not to the menu under it.
            Assert.True(m.main_menu_screen!.activeInHierarchy);
            Assert.False(m.mode_selection!.activeInHierarchy);
            Assert.Equal(1, prefs.GetInt(PrefKeys.titleCardSeen, 0));
        }
        using (var host = Host(prefs))
        {
            Start(host);
            Assert.False(Card(host)!.whole);
        }
    }
}
