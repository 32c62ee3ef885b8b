using Stuntway.Platform.Engine;

namespace Stuntway.Game.Content;

/// <summary>
/// Gives the keyboard and gamepad focus to a dialog's main button a moment after the dialog opens (so a key held for
/// driving does not press it by accident), and again whenever the dialog has no focus and the button can take it
/// as soon as nothing covers it. Arrows and the d-pad then move between the dialog's buttons, Enter, Space or
/// the pad's A press them; the mouse presses them as a touch.
/// </summary>
public sealed class DialogFocus : Behaviour
{
    /// <summary>The button that takes the focus when the dialog opens.</summary>
    public Selectable? first;
    /// <summary>Real seconds between opening and taking the focus.</summary>
    public float delay = 0.35f;

    double openedAt;
    bool wanted;

    protected override void OnEnable()
    {
        openedAt = Time.realtimeSinceStartup;
        wanted = true;
    }

    protected override void Update()
    {
        if (!wanted || first == null || Time.realtimeSinceStartup - openedAt < delay) return;
        // Refused while something covers the button (an advert, a dialog opened over this one): tried again next frame.
        if (first.system.SetFocus(first)) wanted = false;
    }
}
