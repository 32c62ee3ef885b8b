using System.Numerics;
using Stuntway.Game.Timers;
using Stuntway.Game.Track;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Content;

/// <summary>
/// "STARTS IN 16" over the skip button of the opening fly-over: a countdown label of the fly-over's own length in
/// game seconds. When the fly-over runs out the level starts by itself; skipping hides the button and the count with it.
/// </summary>
internal static class CutSceneCountdown
{
    /// <summary>Game seconds of the four-shot fly-over (3 + 5 + 3 + 5).</summary>
    public const float FourShotSeconds = 16f;

    public static TimeScript? Add(GameObject? skipButton, LevelArchitechture? course)
    {
        if (skipButton == null || course == null || !course.containsCutScene) return null;
        float seconds = course.isFirstLevel ? FourShotSeconds : course.delay;
        var strip = new GameObject("StartsIn", skipButton.transform);
        WidgetRect.Of(strip).Place(new Vector2(0.5f, 0f), new Vector2(200, 34), new Vector2(0, -40));
        var caption = WidgetFactory.Label(strip.transform, "Caption", "STARTS IN", 22f, TextAnchor.MiddleRight, new Color(0.9f, 0.93f, 1f),
            new Vector2(0f, 0.5f), new Vector2(130, 34));
        caption.outline = true;
        var count = WidgetFactory.Label(strip.transform, "Count", "", 26f, TextAnchor.MiddleLeft, Color.white,
            new Vector2(1f, 0.5f), new Vector2(62, 34));
        count.bold = true;
        count.outline = true;
        var timer = count.gameObject.AddComponent<TimeScript>();
        timer.TimerText = count;
        timer.TimerVal = MathF.Ceiling(seconds);
        return timer;
    }
}
