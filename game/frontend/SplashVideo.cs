using Stuntway.Game.State;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Frontend;

/// <summary>The splash scene's component (build index 0): loads the menu scene on its first frame. The title card
/// (<see cref="SplashCard"/>) that the splash scene shows outlives it and plays over the menu as it opens.</summary>
public sealed class SplashVideo : Behaviour
{
    protected override void Start() => Scenes.LoadScene(Menus_Script_Handler.BuildIndex);
}

/// <summary>
/// The game's animated title card: the title drops in with a bounce, the line under it
/// fades in, and after <see cref="Length"/> real seconds the card fades out and removes itself. It survives the
/// load of the menu, so the menu is already there, music playing, when the card clears. A click, a key or a pad
/// button cuts it short. It catches presses while it is shown, so nothing under it is pressed by accident.
/// The whole card plays until the preferences say it has been seen (<see cref="PrefKeys.titleCardSeen"/>, set
/// when it ends); every later start shows its short form: the card as it stands once the title has landed, over
/// the menu's own half-second loading cover, gone in the frame the cover lifts (or after
/// <see cref="ShortLength"/> real seconds and its fade, when no cover comes), so the menu takes input at once.
/// </summary>
public sealed class SplashCard : Behaviour
{
    /// <summary>Real seconds the card shows before it fades (the fade takes <see cref="FadeSeconds"/> more).</summary>
    public const float Length = 2.2f, FadeSeconds = 0.4f;

    /// <summary>Real seconds the short form shows before it fades: the menu's loading cover lasts as long.</summary>
    public const float ShortLength = 0.5f;

    /// <summary>Where the animation stands when the short form starts: the title landed, the line under it in.</summary>
    const float Landed = 1.2f;

    public Transform? title;
    public Graphic? subtitle;
    public GameObject? stripe;

    float shown, age, fadeAt;
    bool skipped, coverSeen, removed;
    readonly List<(Graphic g, float a)> graphics = new();

    /// <summary>Real seconds since the card appeared.</summary>
    public float shownFor => shown;

    /// <summary>True for the whole card (a first start), false for the short form.</summary>
    public bool whole { get; private set; }

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        foreach (var g in gameObject.GetComponentsInChildren<Graphic>(true)) graphics.Add((g, g.color.a));
        whole = Prefs.GetInt(PrefKeys.titleCardSeen, PrefKeys.titleCardSeenDefault) == 0;
        age = whole ? 0f : Landed;
        fadeAt = whole ? Length : Landed + ShortLength;
    }

    protected override void Update()
    {
        shown += Time.unscaledDeltaTime;
        age += Time.unscaledDeltaTime;
        if (!skipped && shown > 0.25f && AnyPress()) { skipped = true; age = Math.Max(age, fadeAt); }
        Pose();
        if (age >= fadeAt + FadeSeconds) Remove();
    }

    /// <summary>The short form goes with the menu's loading cover: in the frame it lifts (the cover's routine runs
    /// before the late updates, and the card is gone before that frame is drawn).</summary>
    protected override void LateUpdate()
    {
        if (whole || removed) return;
        var cover = Menus_Script_Handler.msh?.loadingScreenObject;
        if (cover == null) return;
        if (cover.activeSelf) coverSeen = true;
        else if (coverSeen) Remove();
    }

    /// <summary>The title's size and the graphics' opacity at the card's point in its animation.</summary>
    void Pose()
    {
        // The title: drops from 1.6 times its size to its own with a small overshoot in the first half second.
        if (title != null)
        {
            float t = Math.Clamp(age / 0.55f, 0f, 1f);
            float k = 1f + 0.6f * (1f - Stuntway.Platform.Tweening.Easing.Apply(Stuntway.Platform.Tweening.Ease.OutBack, t));
            title.localScale = new System.Numerics.Vector3(k, k, 1f);
        }
        float sub = Math.Clamp((age - 0.7f) / 0.5f, 0f, 1f);
        float fade = 1f - Math.Clamp((age - fadeAt) / FadeSeconds, 0f, 1f);
        foreach (var (g, a) in graphics)
        {
            if (g.destroyed) continue;
            float alpha = a * fade * (ReferenceEquals(g, subtitle) ? sub : 1f);
            g.color = new Color(g.color.r, g.color.g, g.color.b, alpha);
        }
    }

    void Remove()
    {
        if (removed) return;
        removed = true;
        if (whole) Prefs.SetInt(PrefKeys.titleCardSeen, 1);
        Destroy(gameObject);
    }

    static bool AnyPress()
    {
        return Input.touchCount > 0 || Input.Pressed(GameActions.SkipSplash);
    }
}
