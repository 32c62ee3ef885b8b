using System.Numerics;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Timetrial;

/// <summary>The time trial's mark on a level button of the level list: the medal of the course's best time in the
/// top-left corner and the best time in the top-right, when the course was ever finished. Nothing in it takes presses.</summary>
public static class LevelBadge
{
    public static void AddTo(Transform button, int mode, int level, float size)
    {
        var text = TimeTrialRecords.BestTimeText(mode, level);
        if (text.Length == 0) return;
        var medal = TimeTrialRecords.MedalOf(mode, level);
        if (medal != Medal.None)
        {
            var icon = WidgetFactory.Image(button, "Medal", TimeTrialArt.Medal, new Vector2(0f, 0f), new Vector2(size * 0.3f, size * 0.3f), new Vector2(5, 5));
            icon.color = TimeTrialRecords.MedalColor(medal);
            icon.raycastTarget = false;
        }
        var best = WidgetFactory.Label(button, "Best time", text, MathF.Max(13f, size * 0.12f), TextAnchor.MiddleRight, new Color(1f, 0.93f, 0.6f),
            new Vector2(1f, 0f), new Vector2(size * 0.66f, size * 0.2f), new Vector2(-6, 6));
        best.bold = true;
        best.outline = true;
        best.raycastTarget = false;
    }
}
