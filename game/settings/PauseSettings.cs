using System.Numerics;
using Stuntway.Game.Content;
using Stuntway.Game.Content.Art;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Settings;

/// <summary>
/// The settings from the pause screen: a gear button at the right of the pause card's header opens the settings
/// screen over the level (which stays paused); closing it gives the focus back to the gear.
/// </summary>
public static class PauseSettings
{
    public const string ButtonName = "PauseSettingsButton";

    /// <summary>Adds the gear to the pause dialog's header and builds the screen; returns the screen.</summary>
    public static SettingsScreen Add(GameObject pauseDialog)
    {
        var header = pauseDialog.transform.Find("Card")?.Find("Header") ?? pauseDialog.transform;
        var gear = MenuKit.RoundButton(header, ButtonName, MenuSprites.Get().gear, MenuKit.Blue, new Vector2(1f, 0.5f), 68, new Vector2(-48, 0));
        var screen = SettingsLayout.Build(inLevel: true);
        gear.onClick.AddListener(() => { SettingsScreen.Click(); screen.Open(); });
        var back = gear.gameObject.AddComponent<FocusBack>();
        back.button = gear;
        screen.closed = () => back.wanted = true;
        return screen;
    }

    /// <summary>Gives the focus back to the gear once the screen over it has gone (it is refused while covered).</summary>
    sealed class FocusBack : Behaviour
    {
        public Selectable? button;
        public bool wanted;

        protected override void LateUpdate()
        {
            if (!wanted || button == null) return;
            var ws = WidgetSystem.For(gameObject.engine);
            ws.Refresh();
            if (ws.SetFocus(button)) wanted = false;
        }
    }
}
