using System.Numerics;
using Stuntway.Game.Content.Art;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Timetrial;

/// <summary>The time trial's pictures, drawn once on first use. The medal is white and grey, so an image's colour
/// makes it gold, silver or bronze.</summary>
public static class TimeTrialArt
{
    static Sprite? medal;
    static readonly object gate = new();

    public static Sprite Medal { get { lock (gate) return medal ??= DrawMedal(); } }

    static Sprite DrawMedal()
    {
        var p = new Painter(96, 96);
        // Ribbon, then the disc with a rim and a star.
        p.Paint(Painter.Polygon(new(30, 4), new(46, 4), new(58, 40), new(42, 40)), new Color(0.62f, 0.62f, 0.66f, 1f));
        p.Paint(Painter.Polygon(new(50, 4), new(66, 4), new(54, 40), new(38, 40)), new Color(0.78f, 0.78f, 0.82f, 1f));
        p.Paint(Painter.Circle(48, 62, 30), new Color(0.6f, 0.6f, 0.62f, 1f));
        p.Paint(Painter.Circle(48, 60, 30), Painter.Vertical(30, 90, Color.white, new Color(0.92f, 0.92f, 0.92f), new Color(0.75f, 0.75f, 0.75f)));
        p.Paint(Painter.Ring(48, 60, 23, 2f), new Color(0.7f, 0.7f, 0.7f, 0.9f));
        var star = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = (-90f + i * 36f) * MathF.PI / 180f, r = i % 2 == 0 ? 17f : 7.5f;
            star[i] = new Vector2(48 + r * MathF.Cos(a), 61 + r * MathF.Sin(a));
        }
        p.Paint(Painter.Polygon(star), new Color(1f, 1f, 1f, 1f));
        return new Sprite(p.ToTexture("medal"), "medal");
    }
}
