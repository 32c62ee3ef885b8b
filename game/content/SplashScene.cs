using System.Numerics;
using Stuntway.Game.Frontend;
using Stuntway.Platform.Engine;
using static Stuntway.Game.Content.MenuKit;

namespace Stuntway.Game.Content;

/// <summary>
/// The splash scene (build index 0), the scene the game opens with: the wallet and the sound manager, which live
/// for the whole run, the title card (which outlives the scene and plays over the menu as it opens) and
/// <see cref="SplashVideo"/>, which loads the menu on its first frame.
/// </summary>
public static class SplashScene
{
    public const int BuildIndex = 0;
    /// <summary>The title card's canvas order: above the house adverts' canvas (1000).</summary>
    public const int AboveAdverts = 1001;

    public static void Register(GameEngine engine) => engine.Scenes.Register(BuildIndex, _ => Build());

    public static void Build()
    {
        LongLivedObjects.Create();
        TitleCard();
        new GameObject("Splash").AddComponent<SplashVideo>();
    }

    static void TitleCard()
    {
        // Above the house adverts too: the menu asks for its banner while the card still plays.
        var canvas = WidgetFactory.Canvas("Title Card", AboveAdverts);
        canvas.navigation = false;
        var root = canvas.transform;
        var bg = WidgetFactory.Panel(root, "Backdrop", Color.white);
        bg.sprite = Menu.backdrop;
        bg.coverArea = true;
        var shade = WidgetFactory.Panel(root, "Shade", new Color(0.02f, 0.02f, 0.08f, 0.55f));
        shade.raycastTarget = false;
        var stripe = WidgetFactory.Panel(root, "Stripe", Orange);
        stripe.raycastTarget = false;
        stripe.widgetRect.anchorMin = new Vector2(0, 0.6f); stripe.widgetRect.anchorMax = new Vector2(1, 0.607f);
        stripe.widgetRect.sizeDelta = Vector2.Zero;

        var titleHolder = new GameObject("TitleHolder", root);
        WidgetRect.Of(titleHolder).Place(new Vector2(0.5f, 0.44f), new Vector2(1000, 200), pivotAt: new Vector2(0.5f, 0.5f));
        var title = WidgetFactory.Image(titleHolder.transform, "Title", Menu.title, new Vector2(0.5f, 0.5f), new Vector2(1000, 200));
        title.widgetRect.Stretch();
        title.preserveAspect = true;
        title.raycastTarget = false;

        var sub = Label(root, "Subtitle", "ARCADE STUNT DRIVING", 34f, TextAnchor.MiddleCenter, Pale, new Vector2(0.5f, 0.66f), new Vector2(900, 50), pivot: new Vector2(0.5f, 0.5f));
        Bold(sub);

        var card = canvas.gameObject.AddComponent<SplashCard>();
        card.title = titleHolder.transform;
        card.subtitle = sub;
        card.stripe = stripe.gameObject;
    }
}
