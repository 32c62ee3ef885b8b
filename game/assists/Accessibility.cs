using Stuntway.Game.Gameplay;
using Stuntway.Game.Timetrial;
using Stuntway.Game.Track;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Vehicle;

namespace Stuntway.Game.Assists;

/// <summary>A colour of the palette (<see cref="Palette"/>) that a graphic carries: set when it is switched on and
/// again whenever the options change.</summary>
public sealed class PaletteColor : Behaviour
{
    public enum Role { Locked, Ahead, Behind, Hurry, HurryPlate }
    public Role role;

    public static PaletteColor On(Graphic g, Role role)
    {
        var p = g.gameObject.AddComponent<PaletteColor>();
        p.role = role;
        var o = PlayerOptions.Of(g.gameObject.engine);
        Painted.Add(p, o);
        p.Paint(o);
        return p;
    }

    /// <summary>Painted again as it shows, in case the palette changed while it was hidden.</summary>
    protected override void OnEnable() => Paint(PlayerOptions.Of(gameObject.engine));

    /// <summary>The palette-coloured graphics of one engine, painted again together when its options change: one
    /// listener for all of them, so a graphic first shown in play (the clock's hurry plate) makes nothing as it
    /// shows. Those destroyed are dropped as others are added (a graphic never shown is never told it goes).</summary>
    sealed class Painted
    {
        readonly List<PaletteColor> colors = new();
        bool listening;

        public static void Add(PaletteColor p, PlayerOptions o)
        {
            var painted = p.gameObject.engine.Local<Painted>();
            if (!painted.listening)
            {
                o.Changed += painted.Paint;
                painted.listening = true;
            }
            painted.colors.RemoveAll(static c => c.destroyed);
            painted.colors.Add(p);
        }

        void Paint(PlayerOptions o)
        {
            foreach (var c in colors)
                if (!c.destroyed && c.isActiveAndEnabled) c.Paint(o);
        }
    }

    void Paint(PlayerOptions o)
    {
        if (GetComponent<Graphic>() is not { } g) return;
        var p = o.palette;
        g.color = role switch { Role.Ahead => p.ahead, Role.Behind => p.behind, Role.Hurry => p.hurry, Role.HurryPlate => p.hurryPlate, _ => p.locked };
    }
}

/// <summary>
/// The high-contrast HUD on one HUD canvas: every plate behind a text is drawn opaque (the dark ones near black),
/// every text outlined in black, and pale texts white (yellow and meaning colours keep theirs). Switched on and off
/// with the option, and what it changed goes back as it was.
/// </summary>
public sealed class HudContrast : Behaviour
{
    /// <summary>The plate behind HUD texts in high contrast.</summary>
    public static readonly Color Plate = new(0.02f, 0.02f, 0.035f, 1f);

    readonly Dictionary<Image, Color> plates = new();
    readonly Dictionary<Text, (Color color, bool outline, Color outlineColor)> texts = new();
    public bool applied { get; private set; }

    protected override void OnEnable()
    {
        var o = PlayerOptions.Of(gameObject.engine);
        o.Changed += Follow;
        Follow(o);
    }

    protected override void OnDisable() => PlayerOptions.Of(gameObject.engine).Changed -= Follow;

    void Follow(PlayerOptions o) => Set(o.highContrastHud);

    public void Set(bool on)
    {
        if (on == applied) return;
        applied = on;
        if (!on)
        {
            foreach (var (img, c) in plates) if (!img.destroyed) img.color = c;
            foreach (var (t, was) in texts) if (!t.destroyed) { t.color = was.color; t.outline = was.outline; t.outlineColor = was.outlineColor; }
            plates.Clear();
            texts.Clear();
            return;
        }
        foreach (var img in gameObject.GetComponentsInChildren<Image>(includeInactive: true))
        {
            if (img.gameObject.GetComponentsInChildren<Text>(includeInactive: true).Count == 0) continue;
            plates[img] = img.color;
            img.color = Luminance(img.color) < 0.3f ? Plate : new Color(img.color.r, img.color.g, img.color.b, 1f);
        }
        foreach (var t in gameObject.GetComponentsInChildren<Text>(includeInactive: true))
        {
            texts[t] = (t.color, t.outline, t.outlineColor);
            t.outline = true;
            t.outlineColor = Color.black;
            if (Pale(t.color)) t.color = Color.white;
        }
    }

    static float Luminance(Color c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;
    /// <summary>A light colour without much hue (grey-blue captions), which white replaces.</summary>
    static bool Pale(Color c) => Luminance(c) > 0.55f && Math.Max(c.r, Math.Max(c.g, c.b)) - Math.Min(c.r, Math.Min(c.g, c.b)) < 0.3f;
}

/// <summary>
/// Reduce motion in a played level: the chase camera no longer widens its view with speed and nitrous and its
/// sweeping shots round the car at the finish go at a third of their pace, the course's confetti and sparks are
/// thinned to a quarter and stop turning, the scrolling light strips stand still and the gravity finale's glow is
/// toned down (the view's shake and the counters' flashes follow the option
/// themselves). Switched with the option; what it changed goes back as it was.
/// </summary>
public sealed class CalmLevel : Behaviour
{
    public GamePlayScript_Handler handler = null!;
    /// <summary>What is left of the emission of the course's confetti and sparks, and of the finale's glow.</summary>
    public const float EffectShare = 0.25f;
    /// <summary>How fast the finish's and the opening's camera sweeps go round the car.</summary>
    public const float SweepPace = 0.35f;

    readonly Dictionary<ParticleSystem, float> emission = new();
    readonly List<Behaviour> stopped = new();
    (float boost, float speed, float pace)? widening;
    public bool applied { get; private set; }

    protected override void Start()
    {
        var o = PlayerOptions.Of(gameObject.engine);
        o.Changed += Follow;
        Follow(o);
    }

    protected override void OnDestroy()
    {
        if (GameEngine.TryCurrent?.LocalIfMade<PlayerOptions>() is { } o) o.Changed -= Follow;
    }

    void Follow(PlayerOptions o) => Set(o.reduceMotion);

    public void Set(bool on)
    {
        if (on == applied) return;
        applied = on;
        var chase = handler.mainCamera?.GetComponent<ChaseCamera>();
        if (!on)
        {
            foreach (var (ps, rate) in emission) if (!ps.destroyed) ps.emissionRate = rate;
            foreach (var b in stopped) if (!b.destroyed) b.enabled = true;
            if (chase != null && widening is var (boost, speed, pace)) { chase.boostWidening = boost; chase.speedWidening = speed; chase.cinematicPace = pace; }
            emission.Clear(); stopped.Clear(); widening = null;
            return;
        }
        if (chase != null)
        {
            widening = (chase.boostWidening, chase.speedWidening, chase.cinematicPace);
            chase.boostWidening = 0f; chase.speedWidening = 0f;
            chase.cinematicPace = SweepPace;
        }
        if (handler.currentArchitecture?.gameObject is { } course)
        {
            foreach (var ps in course.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            {
                var fx = ps.transform.parent?.gameObject.name ?? "";
                if (fx is "Effect confetti" or "Effect sparks" || ps.gameObject.name == "Float Glow") Thin(ps);
            }
            foreach (var b in course.GetComponentsInChildren<Behaviour>(includeInactive: true))
                if (b is SciFiOffSet or TextureOffSet or randomParticleRotation && b.enabled) { b.enabled = false; stopped.Add(b); }
        }
        foreach (var ps in engineGlows()) Thin(ps);
    }

    void Thin(ParticleSystem ps)
    {
        if (emission.ContainsKey(ps)) return;
        emission[ps] = ps.emissionRate;
        ps.emissionRate *= EffectShare;
    }

    /// <summary>The gravity finale's glow, which lives on its own camera rig beside the course.</summary>
    IEnumerable<ParticleSystem> engineGlows()
    {
        var glow = gameObject.engine.FindByNameIncludingInactive("Float Glow");
        if (glow?.GetComponent<ParticleSystem>() is { } ps) yield return ps;
    }
}

/// <summary>The accessibility options in a played level: the HUD's contrast and the calm level (the palette, the
/// text size and the held actions are read where they are used).</summary>
public static class AccessibilityInPlay
{
    public static void AddTo(GamePlayScript_Handler h, TimeTrialRun? run)
    {
        h.gameObject.AddComponent<CalmLevel>().handler = h;
        if (h.timeTicker?.GetComponent<Image>() is { } ticker) PaletteColor.On(ticker, PaletteColor.Role.HurryPlate);
        if (h.TimeText?.canvas?.gameObject is { } hud) hud.AddComponent<HudContrast>();
        if (run?.hud?.gameObject is { } trial) trial.AddComponent<HudContrast>();
    }
}
