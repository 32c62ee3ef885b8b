using System.Globalization;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Settings;

/// <summary>
/// The settings screen, on a canvas of its own above the menu or the pause screen: six pages (controls, display,
/// audio, gameplay, accessibility, progress) behind tabs, each with a "reset page" that puts its values back to the
/// defaults. Keys and the pad move the focus like on every screen; the back key closes it (or cancels what it is
/// waiting for). Each change is stored and applied at once (<see cref="GameSettings"/>, <see cref="Bindings"/>).
/// While a binding place waits for a key or pad button, every action is held back from its readers (the press goes
/// to the binding only), and while the screen is open the level's own keys behind it do nothing.
/// Built by <see cref="SettingsLayout.Build"/>.
/// </summary>
public sealed class SettingsScreen : Behaviour
{
    public static readonly string[] PageNames = { "CONTROLS", "DISPLAY", "AUDIO", "GAMEPLAY", "ACCESSIBILITY", "PROGRESS" };
    public const int Controls = 0, Display = 1, Audio = 2, Gameplay = 3, Accessibility = 4, Progress = 5;

    internal GameObject[] pages = Array.Empty<GameObject>();
    internal Button[] tabs = Array.Empty<Button>();
    internal readonly Action[] resets = new Action[PageNames.Length];
    internal readonly List<Action> refreshers = new();
    internal Text? status;
    /// <summary>The line saying where the screen is open, shown while the status line is empty.</summary>
    internal GameObject? where;
    /// <summary>The "reset page" button (hidden on the progress page, which has resets of its own).</summary>
    internal GameObject? resetButton;
    internal GameObject? capturePanel, clashPanel, confirmPanel;
    internal Text? captureText, clashText, confirmText;
    internal Button? clashFirst, confirmFirst;
    /// <summary>The audio page's sound and music sliders (the menu's sound manager moves them to the stored volumes).</summary>
    public Slider? soundSlider { get; internal set; }
    public Slider? musicSlider { get; internal set; }
    /// <summary>Called after the screen closed (the pause screen takes the focus back).</summary>
    public Action? closed;
    /// <summary>Whether the screen is over a level (the pause screen) rather than the menu.</summary>
    public bool inLevel;

    public int page { get; private set; }
    /// <summary>The action and place waiting for a key or pad button, or null.</summary>
    public InputAction? capturing { get; private set; }
    public BindSlot captureSlot { get; private set; }
    /// <summary>The clash being asked about, or null.</summary>
    public BindingClash? clash { get; private set; }
    /// <summary>The reset waiting for its confirmation: true all progress, false the best times only, null none.</summary>
    public bool? confirming { get; private set; }
    /// <summary>The path of the last backup made by a progress reset.</summary>
    public string? lastBackup { get; private set; }

    long captureFrom = -1, heldUntil = -1, closedAt = -1;

    InputState input => gameObject.engine.Input;
    long frame => gameObject.engine.Clock.frameCount;

    protected override void Awake()
    {
        input.refuses = Refuses;
        input.backTakenByScreen = BackTaken;
    }

    protected override void OnDestroy()
    {
        if (input.refuses == Refuses) input.refuses = null;
        if (input.backTakenByScreen == BackTaken) input.backTakenByScreen = null;
    }

    bool Refuses(InputAction a) => !destroyed && (capturing != null || frame <= heldUntil || (gameObject.activeInHierarchy && Array.IndexOf(UiActions.All, a) < 0));
    bool BackTaken() => !destroyed && (gameObject.activeInHierarchy || frame <= closedAt);

    protected override void OnEnable()
    {
        ShowPage(page);
        Refresh();
        if (GetComponent<Stuntway.Game.Content.DialogFocus>() is { } f && tabs.Length > page) f.first = tabs[page];
    }

    protected override void OnDisable()
    {
        capturing = null;
        clash = null;
        confirming = null;
        capturePanel?.SetActive(false);
        clashPanel?.SetActive(false);
        confirmPanel?.SetActive(false);
    }

    /// <summary>Opens the screen at a page.</summary>
    public void Open(int at = Controls)
    {
        page = Math.Clamp(at, 0, PageNames.Length - 1);
        gameObject.SetActive(true);
        ShowPage(page);
        if (tabs.Length > page) WidgetSystem.For(gameObject.engine).SetFocus(tabs[page]);
    }

    public void Close()
    {
        Click();
        closedAt = frame;
        gameObject.SetActive(false);
        closed?.Invoke();
    }

    public void ShowPage(int i)
    {
        page = Math.Clamp(i, 0, pages.Length == 0 ? 0 : pages.Length - 1);
        for (int k = 0; k < pages.Length; k++) pages[k].SetActive(k == page);
        resetButton?.SetActive(page != Progress);
        for (int k = 0; k < tabs.Length; k++) tabs[k].GetComponent<Image>()!.color = k == page ? SettingsLayout.Lit : SettingsLayout.Unlit;
        Say("");
    }

    /// <summary>The current page's values back to their defaults.</summary>
    public void ResetPage()
    {
        Click();
        resets[page]?.Invoke();
        Refresh();
        Say(PageNames[page] + " back to the defaults");
    }

    /// <summary>Shows every row's value as stored now.</summary>
    public void Refresh()
    {
        foreach (var r in refreshers) r();
    }

    internal void Say(string text)
    {
        if (status != null) status.text = text;
        where?.SetActive(text.Length == 0);
    }

    /// <summary>What the status line says now ("" when nothing was changed since the page opened).</summary>
    public string said => status?.text ?? "";

    internal static void Click() => Stuntway.Game.Audio.SoundManager_Script._instance?.buttonClickSound();

    // ---- Rebinding ----

    /// <summary>Waits for the key (or pad button) to put in the place; Escape cancels.</summary>
    public void BeginCapture(InputAction action, BindSlot slot)
    {
        Click();
        capturing = action;
        captureSlot = slot;
        captureFrom = frame;
        if (captureText != null)
            captureText.text = slot == BindSlot.Pad
                ? $"Press a pad button for {Bindings.NameOf(action)}\n(ESC cancels)"
                : $"Press a key for {Bindings.NameOf(action)}\n(ESC cancels)";
        capturePanel?.SetActive(true);
        WidgetSystem.For(gameObject.engine).navigationEnabled = false;
    }

    public void CancelCapture()
    {
        EndCapture();
        Say("Nothing changed");
    }

    void EndCapture()
    {
        capturing = null;
        heldUntil = frame;
        capturePanel?.SetActive(false);
        WidgetSystem.For(gameObject.engine).navigationEnabled = true;
    }

    protected override void Update()
    {
        if (capturing != null) { Capture(); return; }
        // The screen's own back key (the readers behind it do not see it while it is open).
        if (frame <= heldUntil || !input.bindings[UiActions.Back].Pressed(input) || input.backTakenByOverlay?.Invoke() == true) return;
        heldUntil = frame;
        if (clash != null) { AnswerClash(null); return; }
        if (confirming != null) { CancelReset(); return; }
        Close();
    }

    void Capture()
    {
        if (frame <= captureFrom) return;   // the press that opened the wait
        var action = capturing!;
        if (input.GetKeyDown(Rebinding.CancelKey)) { CancelCapture(); return; }
        if (captureSlot == BindSlot.Pad)
        {
            if (Rebinding.PadButtonDown(input) is GamepadButton b) { EndCapture(); Put(action, BindSlot.Pad, null, b); }
            return;
        }
        if (Rebinding.KeyDown(input) is not Key k) return;
        if (!Rebinding.Bindable(k)) { Say($"{InputNames.Of(k)} is kept for the window: press another key"); return; }
        EndCapture();
        Put(action, captureSlot, k, null);
    }

    /// <summary>Puts a key or pad button in a place, or asks about the clash it makes.</summary>
    public void Put(InputAction action, BindSlot slot, Key? key, GamepadButton? button)
    {
        var map = input.bindings;
        var c = Bindings.ClashOf(map, action, slot, key, button);
        if (c != null)
        {
            clash = c;
            if (clashText != null)
            {
                var old = slot == BindSlot.Pad ? string.Join(", ", map[action].Buttons.ToArray().Select(InputNames.Of)) : string.Join(", ", Bindings.KeysAt(map[action], slot).Select(InputNames.Of));
                clashText.text = $"{c.What} is already {Bindings.NameOf(c.other)}.\n"
                    + (old.Length > 0 ? $"SWAP: {Bindings.NameOf(c.other)} gets {old} instead.   " : "")
                    + $"CLEAR: {Bindings.NameOf(c.other)} loses {c.What}.";
            }
            clashPanel?.SetActive(true);
            if (clashFirst != null) WidgetSystem.For(gameObject.engine).SetFocus(clashFirst);
            return;
        }
        if (button is GamepadButton pressed) Bindings.SetButton(map, action, pressed);
        else if (key is Key k) Bindings.SetKey(map, action, slot, k);
        else return;
        Bindings.Store(gameObject.engine);
        Refresh();
        Say($"{Bindings.NameOf(action)}: {(button is GamepadButton p ? "pad " + InputNames.Of(p) : InputNames.Of(key!.Value))}");
    }

    /// <summary>The clash's answer: swap (true), clear (false) or cancel (null).</summary>
    public void AnswerClash(bool? swap)
    {
        Click();
        var c = clash;
        clash = null;
        clashPanel?.SetActive(false);
        if (c == null) return;
        if (swap is bool s)
        {
            Bindings.Resolve(input.bindings, c, s);
            Bindings.Store(gameObject.engine);
            Say(s ? $"Swapped with {Bindings.NameOf(c.other)}" : $"{c.What} taken from {Bindings.NameOf(c.other)}");
        }
        else Say("Nothing changed");
        Refresh();
        FocusTab();
    }

    void FocusTab() { if (tabs.Length > page) WidgetSystem.For(gameObject.engine).SetFocus(tabs[page]); }

    // ---- Progress ----

    /// <summary>Asks to confirm a reset, naming what it loses.</summary>
    public void AskReset(bool all)
    {
        Click();
        confirming = all;
        if (confirmText != null) confirmText.text = ProgressReset.Describe(gameObject.engine, all);
        confirmPanel?.SetActive(true);
        if (confirmFirst != null) WidgetSystem.For(gameObject.engine).SetFocus(confirmFirst);
    }

    public void CancelReset()
    {
        Click();
        confirming = null;
        confirmPanel?.SetActive(false);
        FocusTab();
    }

    public void ConfirmReset()
    {
        if (confirming is not bool all) return;
        Click();
        confirming = null;
        confirmPanel?.SetActive(false);
        lastBackup = ProgressReset.Run(gameObject.engine, all, out var said);
        Say(said);
        Stuntway.Game.Frontend.Menus_Script_Handler.msh?.updateAllCoins();
        Refresh();
        FocusTab();
    }

    internal static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
}
