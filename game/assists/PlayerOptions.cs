using Stuntway.Game.State;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Vehicle;

namespace Stuntway.Game.Assists;

/// <summary>
/// The driving assists and accessibility settings as the game uses them, read from the preferences (the settings
/// screen writes them there; nothing else does). They are read when a level or a screen starts
/// (<see cref="Refresh"/>) and again once a frame while something watches them (<see cref="OptionsWatch"/>):
/// a changed value raises <see cref="Changed"/> and is put into effect at once. Kept per engine.
/// </summary>
public sealed class PlayerOptions
{
    /// <summary>The options of an engine, read now.</summary>
    public static PlayerOptions Of(GameEngine engine)
    {
        var o = engine.Local<PlayerOptions>();
        o.engine ??= engine;
        o.Refresh();
        return o;
    }

    /// <summary>The options of the running engine (the defaults without one).</summary>
    public static PlayerOptions Current => GameEngine.TryCurrent is { } e ? Of(e) : new PlayerOptions();

    GameEngine? engine;
    long readFrame = -1;
    // The engine's parts the options were last put into: they are written again only after a change of an option,
    // or when one of them is new (the preferences store raises no event, so the options are read once a frame).
    WidgetSystem? appliedWidgets;
    RenderWorld? appliedWorld;
    bool appliedOnce;

    public bool steeringAssist { get; private set; }
    public bool brakeAssist { get; private set; }
    public bool colorBlindPalette { get; private set; }
    /// <summary>The interface's text size in percent: 100, 125 or 150 (a stored value between is taken to the nearest).</summary>
    public int textScale { get; private set; } = PrefKeys.textScaleDefault;
    public bool reduceMotion { get; private set; }
    public bool highContrastHud { get; private set; }
    public bool holdToToggle { get; private set; }

    /// <summary>The palette of colours that carry a meaning, as the settings choose it.</summary>
    public Palette palette => colorBlindPalette ? Palette.ColorBlindSafe : Palette.Standard;

    /// <summary>Raised after any option changed (read again and put into effect).</summary>
    public event Action<PlayerOptions>? Changed;

    /// <summary>The text sizes the interface offers, in percent.</summary>
    public static readonly int[] TextScales = { 100, 125, 150 };

    /// <summary>Reads the preferences again (once a frame at most); a change is put into effect and raises <see cref="Changed"/>.</summary>
    public void Refresh()
    {
        if (engine == null) return;
        long frame = engine.Clock.frameCount;
        if (frame == readFrame) return;
        readFrame = frame;
        var p = engine.Prefs;
        bool steer = p.GetInt(PrefKeys.steeringAssist, PrefKeys.steeringAssistDefault) == 1;
        bool brake = p.GetInt(PrefKeys.brakeAssist, PrefKeys.brakeAssistDefault) == 1;
        bool cb = p.GetInt(PrefKeys.colorBlindPalette, PrefKeys.colorBlindPaletteDefault) == 1;
        int text = NearestScale(p.GetInt(PrefKeys.textScale, PrefKeys.textScaleDefault));
        bool calm = p.GetInt(PrefKeys.reduceMotion, PrefKeys.reduceMotionDefault) == 1;
        bool contrast = p.GetInt(PrefKeys.highContrastHud, PrefKeys.highContrastHudDefault) == 1;
        bool toggle = p.GetInt(PrefKeys.holdToToggle, PrefKeys.holdToToggleDefault) == 1;
        bool changed = steer != steeringAssist || brake != brakeAssist || cb != colorBlindPalette || text != textScale
                       || calm != reduceMotion || contrast != highContrastHud || toggle != holdToToggle;
        steeringAssist = steer; brakeAssist = brake; colorBlindPalette = cb; textScale = text;
        reduceMotion = calm; highContrastHud = contrast; holdToToggle = toggle;
        if (changed || !appliedOnce || engine.GetService<WidgetSystem>() != appliedWidgets || engine.GetService<RenderWorld>() != appliedWorld)
            Apply();
        if (changed) Changed?.Invoke(this);
    }

    /// <summary>The nearest of the offered text sizes (100 for anything unreadable).</summary>
    public static int NearestScale(int percent)
    {
        int best = TextScales[0];
        foreach (var s in TextScales) if (Math.Abs(s - percent) < Math.Abs(best - percent)) best = s;
        return best;
    }

    /// <summary>What the engine and the vehicle layers keep of the options: the text size and focus outline of the
    /// interface, the view's shake, the held actions.</summary>
    void Apply()
    {
        if (engine == null) return;
        appliedOnce = true;
        appliedWidgets = engine.GetService<WidgetSystem>();
        appliedWorld = engine.GetService<RenderWorld>();
        if (appliedWidgets is { } ws)
        {
            ws.textScale = textScale / 100f;
            ws.focusColor = palette.focus;
        }
        if (appliedWorld is { } world && world.shake.enabled == reduceMotion) world.shake.enabled = !reduceMotion;
        var toggles = HeldToggles.Of(engine);
        if (toggles.enabled != holdToToggle) toggles.enabled = holdToToggle;
    }
}

/// <summary>Reads the options once a frame while it is in a scene, so a change made in the settings takes effect in
/// the same frame wherever the player is (a level, a menu).</summary>
public sealed class OptionsWatch : Behaviour
{
    protected override void Awake() => PlayerOptions.Of(gameObject.engine);
    protected override void Update() => PlayerOptions.Of(gameObject.engine);
}
