using System.Numerics;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Content.Art;

/// <summary>
/// The game's desktop icon, drawn by the painter at any size: a car leaping off an orange ramp against the menu's
/// night sky, on a rounded square. The window's icon is drawn at start-up; tools/icon draws the PNG, ICO and ICNS
/// files of the release archives from the same picture.
/// </summary>
public static class GameIcon
{
    /// <summary>The icon as straight-alpha RGBA bytes, rows from the top.</summary>
    public static byte[] Rgba(int size) => Draw(size).pixels;

    public static Texture2D Draw(int size)
    {
        var p = new Painter(size, size);
        float s = size / 256f;   // drawn on a 256-unit square
        Vector2 P(float x, float y) => new(x * s, y * s);

        var tile = Painter.RoundRect(8 * s, 8 * s, 248 * s, 248 * s, 52 * s);
        p.Paint(tile, Painter.Vertical(8 * s, 248 * s, new Color(0.16f, 0.1f, 0.36f), new Color(0.42f, 0.16f, 0.42f), new Color(0.92f, 0.42f, 0.16f)));
        // A low sun behind the ramp.
        p.Paint(Intersect(Painter.Circle(160 * s, 196 * s, 66 * s), tile), new Color(1f, 0.78f, 0.28f, 0.55f));
        // The ramp, lit along its edge.
        var ramp = Intersect(Painter.Polygon(P(0, 250), P(0, 204), P(132, 162), P(150, 250)), tile);
        p.Paint(ramp, Painter.Vertical(160 * s, 250 * s, new Color(1f, 0.6f, 0.12f), new Color(0.7f, 0.2f, 0.06f)));
        p.Paint(Intersect(Painter.Capsule(P(0, 204), P(132, 162), 4 * s), tile), new Color(1f, 0.95f, 0.7f));
        // Speed lines behind the car.
        var white = new Color(1f, 1f, 1f, 0.85f);
        p.Paint(Painter.Capsule(P(46, 120), P(92, 106), 5 * s), white);
        p.Paint(Painter.Capsule(P(60, 146), P(100, 134), 4 * s), white);
        // The car, nose up, in the air: body, cabin, window and two wheels, all on one tilted frame.
        float a = -0.36f, ca = MathF.Cos(a), sa = MathF.Sin(a);
        Vector2 C(float x, float y) => P(170 + x * ca - y * sa, 100 + x * sa + y * ca);
        var ink = new Color(0.08f, 0.03f, 0.16f);
        var body = Painter.Polygon(C(-62, -4), C(62, -4), C(62, 22), C(-62, 22));
        var cabin = Painter.Polygon(C(-34, -4), C(-18, -32), C(26, -32), C(42, -4));
        p.Paint(Painter.Grow(Painter.Union(body, cabin), 6 * s), ink);
        p.Paint(Painter.Union(body, cabin), Painter.Vertical(40 * s, 140 * s, new Color(1f, 0.3f, 0.22f), new Color(0.74f, 0.08f, 0.1f)));
        p.Paint(Painter.Polygon(C(-26, -8), C(-14, -26), C(20, -26), C(32, -8)), new Color(0.55f, 0.8f, 1f));
        foreach (var wx in new[] { -36f, 36f })
        {
            var w = C(wx, 24);
            p.Paint(Painter.Circle(w.X, w.Y, 18 * s), ink);
            p.Paint(Painter.Circle(w.X, w.Y, 8 * s), new Color(0.75f, 0.76f, 0.8f));
        }
        return p.ToTexture("game icon");
    }

    static Painter.Distance Intersect(Painter.Distance a, Painter.Distance b) => (x, y) => MathF.Max(a(x, y), b(x, y));
}
