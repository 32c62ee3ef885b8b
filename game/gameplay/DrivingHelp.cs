using Stuntway.Game.State;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Vehicle;

namespace Stuntway.Game.Gameplay;

/// <summary>
/// The pause screen's help for driving: the on-screen controls' scheme (the one button that names the scheme in use,
/// the choice kept for the next levels) and the how-to-drive card (shown by the course's zone until the level has
/// been won once, and from the pause screen at any time; time stands still behind it). A button that has just been
/// shown or uncovered gets the keyboard focus a few frames later, once it is laid out.
/// </summary>
public sealed class DrivingHelp
{
    readonly GamePlayScript_Handler h;
    readonly LevelSession session;
    Selectable? focusWanted;
    int focusTries;

    public DrivingHelp(GamePlayScript_Handler h, LevelSession session)
    {
        this.h = h;
        this.session = session;
    }

    // ---- Scheme ----

    /// <summary>The player picked a scheme: it is kept for the next levels too.</summary>
    public void ChooseScheme(ControlScheme scheme)
    {
        DrivingScheme.Store(scheme);
        ShowScheme(scheme);
    }

    /// <summary>Sets the on-screen controls' scheme and shows the one scheme button that names it; a keyboard or
    /// pad focus on the old button moves to the new one.</summary>
    public void ShowScheme(ControlScheme scheme)
    {
        VehicleKit.setControls(h.VekCanvas, scheme);
        var show = scheme == VehicleKit.Tilt ? h.steeringButton : scheme == VehicleKit.SteeringWheel ? h.arrowButton : h.tiltButton;
        bool hadFocus = false;
        foreach (var b in new[] { h.arrowButton, h.tiltButton, h.steeringButton })
            hadFocus |= b?.GetComponent<Button>() is { hasFocus: true };
        h.arrowButton?.SetActive(show == h.arrowButton);
        h.tiltButton?.SetActive(show == h.tiltButton);
        h.steeringButton?.SetActive(show == h.steeringButton);
        if (hadFocus && show?.GetComponent<Button>() is { } next) FocusSoon(next);
    }

    // ---- How to drive ----

    /// <summary>The course's how-to-drive zone: the card comes up until the player has won this level once.</summary>
    public void ShowTutorial()
    {
        Span<char> key = stackalloc char[PrefKeys.KeyChars];
        if (Prefs.GetInt(PrefKeys.Status(key, PrefKeys.LevelWonPrefix, GameConstant.selectedMode, h.selectedLevel_Prefs), PrefKeys.LevelWonDefault) == 1)
        {
            Log.Info("How-to-drive card not shown: this level has been won before");
            return;
        }
        ShowHowToDrive();
    }

    public void ShowHowToDrive()
    {
        h.tutorialimage?.SetActive(true);
        session.RequestTimeScale(TimeRequest.Tutorial, LevelSession.FrozenTimeScale);
    }

    public void CloseHowToDrive()
    {
        h.tutorialimage?.SetActive(false);
        session.ReleaseTimeScale(TimeRequest.Tutorial);
        // Opened from the pause screen: the keyboard focus goes back to the button that opened it.
        if (session.paused && h.howToDriveButton is { } b) FocusSoon(b);
    }

    // ---- Focus ----

    void FocusSoon(Selectable s)
    {
        focusWanted = s;
        focusTries = 0;
    }

    /// <summary>Every frame: the wanted focus is given once the button can take it, tried for a few frames.</summary>
    public void TakeWantedFocus()
    {
        if (focusWanted == null) return;
        if (focusWanted.system.SetFocus(focusWanted) || ++focusTries > 30) focusWanted = null;
    }
}
