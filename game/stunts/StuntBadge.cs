using System.Numerics;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Stunts;

/// <summary>The stunts' mark on a level button of the level list: the course's best stunt score, just under the level's
/// number, once a won run scored any. Nothing in it takes presses.</summary>
public static class StuntBadge
{
    public static void AddTo(Transform button, int mode, int level, float size)
    {
        int best = StuntRecords.Best(GameEngine.Current.Prefs, mode, level);
        if (best <= 0) return;
        var text = WidgetFactory.Label(button, "Best stunts", "STUNTS " + StuntRecords.Points(best), MathF.Max(13f, size * 0.11f), TextAnchor.MiddleCenter,
            new Color(1f, 0.62f, 0.25f), new Vector2(0.5f, 0.7f), new Vector2(size - 8, size * 0.16f));
        text.widgetRect.pivot = new Vector2(0.5f, 0.5f);
        text.bold = true;
        text.outline = true;
        text.raycastTarget = false;
    }
}
