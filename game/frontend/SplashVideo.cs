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
/// </summary>
public sealed class SplashCard : Behaviour
{
    /// <summary>Real seconds the card shows before it fades (the fade takes <see cref="FadeSeconds"/> more).</summary>
    public const float Length = 2.2f, FadeSeconds = 0.4f;

    public Transform? title;
    public Graphic? subtitle;
    public GameObject? stripe;

    float age;
    bool skipped;
    readonly List<(Graphic g, float a)> graphics = new();

    /// <summary>Real seconds since the card appeared.</summary>
    public float shownFor => age;

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        foreach (var g in gameObject.GetComponentsInChildren<Graphic>(true)) graphics.Add((g, g.color.a));
    }

    protected override void Update()
    {
        age += Time.unscaledDeltaTime;
        if (!skipped && age > 0.25f && AnyPress()) { skipped = true; age = Math.Max(age, Length); }

        // The title: drops from 1.6 times its size to its own with a small overshoot in the first half second.
        if (title != null)
        {
            float t = Math.Clamp(age / 0.55f, 0f, 1f);
            float k = 1f + 0.6f * (1f - Stuntway.Platform.Tweening.Easing.Apply(Stuntway.Platform.Tweening.Ease.OutBack, t));
            title.localScale = new System.Numerics.Vector3(k, k, 1f);
        }
        float sub = Math.Clamp((age - 0.7f) / 0.5f, 0f, 1f);
        float fade = 1f - Math.Clamp((age - Length) / FadeSeconds, 0f, 1f);
        foreach (var (g, a) in graphics)
        {
            if (g.destroyed) continue;
            float alpha = a * fade * (ReferenceEquals(g, subtitle) ? sub : 1f);
            g.color = new Color(g.color.r, g.color.g, g.color.b, alpha);
        }
        if (age >= Length + FadeSeconds) Destroy(gameObject);
    }

    static bool AnyPress()
    {
        return Input.touchCount > 0 || Input.Pressed(GameActions.SkipSplash);
    }
}
