using System.Numerics;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Content.Art;

/// <summary>
/// A small anti-aliased vector painter for the interface pictures made at start-up. Shapes are given as signed
/// distance functions in pixels (negative inside); each paint blends a colour over what is there, with the
/// coverage of a one-pixel soft edge.
/// </summary>
public sealed class Painter
{
    public readonly int width, height;
    // Premultiplied RGBA, row 0 at the top.
    readonly float[] px;

    public Painter(int width, int height)
    {
        this.width = width;
        this.height = height;
        px = new float[width * height * 4];
    }

    public delegate float Distance(float x, float y);
    public delegate Color Shade(float x, float y);

    /// <summary>Paints where <paramref name="sd"/> is below zero, within the box (x0, y0)-(x1, y1).</summary>
    public void Paint(float x0, float y0, float x1, float y1, Distance sd, Shade shade)
    {
        int ix0 = Math.Max(0, (int)MathF.Floor(x0) - 1), iy0 = Math.Max(0, (int)MathF.Floor(y0) - 1);
        int ix1 = Math.Min(width - 1, (int)MathF.Ceiling(x1) + 1), iy1 = Math.Min(height - 1, (int)MathF.Ceiling(y1) + 1);
        for (int y = iy0; y <= iy1; y++)
            for (int x = ix0; x <= ix1; x++)
            {
                float fx = x + 0.5f, fy = y + 0.5f;
                float cover = Math.Clamp(0.5f - sd(fx, fy), 0f, 1f);
                if (cover <= 0f) continue;
                Blend(x, y, shade(fx, fy), cover);
            }
    }

    public void Paint(float x0, float y0, float x1, float y1, Distance sd, Color color) => Paint(x0, y0, x1, y1, sd, (_, _) => color);

    /// <summary>Paints over the whole picture.</summary>
    public void Paint(Distance sd, Color color) => Paint(0, 0, width, height, sd, (_, _) => color);
    public void Paint(Distance sd, Shade shade) => Paint(0, 0, width, height, sd, shade);

    /// <summary>Blends a colour over one pixel with the given coverage.</summary>
    public void Blend(int x, int y, Color c, float cover)
    {
        int i = (y * width + x) * 4;
        float a = c.a * cover;
        float k = 1f - a;
        px[i] = c.r * a + px[i] * k;
        px[i + 1] = c.g * a + px[i + 1] * k;
        px[i + 2] = c.b * a + px[i + 2] * k;
        px[i + 3] = a + px[i + 3] * k;
    }

    /// <summary>The picture as a texture (straight alpha).</summary>
    public Texture2D ToTexture(string name)
    {
        var t = new Texture2D(width, height, name) { wrap = TextureWrap.Clamp };
        var bytes = t.pixels;
        for (int i = 0; i < width * height; i++)
        {
            float a = px[i * 4 + 3];
            float inv = a > 1e-5f ? 1f / a : 0f;
            bytes[i * 4] = ToByte(px[i * 4] * inv);
            bytes[i * 4 + 1] = ToByte(px[i * 4 + 1] * inv);
            bytes[i * 4 + 2] = ToByte(px[i * 4 + 2] * inv);
            bytes[i * 4 + 3] = ToByte(a);
        }
        t.Apply();
        return t;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // ---- Distance functions (pixels) ----

    public static Distance Circle(float cx, float cy, float r) => (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    public static Distance Ring(float cx, float cy, float r, float halfThickness)
        => (x, y) => MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - halfThickness;

    /// <summary>A rounded rectangle from (x0, y0) to (x1, y1) with corner radius <paramref name="radius"/>.</summary>
    public static Distance RoundRect(float x0, float y0, float x1, float y1, float radius)
    {
        float cx = (x0 + x1) / 2f, cy = (y0 + y1) / 2f, hx = (x1 - x0) / 2f - radius, hy = (y1 - y0) / 2f - radius;
        return (x, y) =>
        {
            float qx = MathF.Abs(x - cx) - hx, qy = MathF.Abs(y - cy) - hy;
            float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
        };
    }

    /// <summary>A thick line with round ends.</summary>
    public static Distance Capsule(Vector2 a, Vector2 b, float halfWidth) => (x, y) => SegmentDistance(x, y, a, b) - halfWidth;

    /// <summary>Thick round-jointed strokes along a polyline.</summary>
    public static Distance Polyline(float halfWidth, params Vector2[] pts) => (x, y) =>
    {
        float d = float.MaxValue;
        for (int i = 0; i + 1 < pts.Length; i++) d = MathF.Min(d, SegmentDistance(x, y, pts[i], pts[i + 1]));
        return d - halfWidth;
    };

    /// <summary>A filled polygon (any simple outline).</summary>
    public static Distance Polygon(params Vector2[] v) => (x, y) =>
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            d = MathF.Min(d, SegmentDistance(x, y, v[j], v[i]));
            if ((v[i].Y > y) != (v[j].Y > y) && x < (v[j].X - v[i].X) * (y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return inside ? -d : d;
    };

    /// <summary>An arc of a ring from angle <paramref name="a0"/> to <paramref name="a1"/> (degrees, clockwise on screen from +x).</summary>
    public static Distance Arc(float cx, float cy, float r, float halfWidth, float a0, float a1, int steps = 48)
        => Polyline(halfWidth, ArcPoints(cx, cy, r, r, a0, a1, steps));

    public static Vector2[] ArcPoints(float cx, float cy, float rx, float ry, float a0, float a1, int steps)
    {
        var pts = new Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float a = (a0 + (a1 - a0) * i / steps) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }
        return pts;
    }

    public static Distance Union(params Distance[] parts) => (x, y) =>
    {
        float d = float.MaxValue;
        foreach (var p in parts) d = MathF.Min(d, p(x, y));
        return d;
    };

    public static Distance Subtract(Distance a, Distance b) => (x, y) => MathF.Max(a(x, y), -b(x, y));

    public static Distance Offset(Distance a, float dx, float dy) => (x, y) => a(x - dx, y - dy);

    public static Distance Grow(Distance a, float by) => (x, y) => a(x, y) - by;

    public static float SegmentDistance(float x, float y, Vector2 a, Vector2 b)
    {
        float abx = b.X - a.X, aby = b.Y - a.Y, apx = x - a.X, apy = y - a.Y;
        float len2 = abx * abx + aby * aby;
        float t = len2 > 1e-9f ? Math.Clamp((apx * abx + apy * aby) / len2, 0f, 1f) : 0f;
        float dx = apx - abx * t, dy = apy - aby * t;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>A vertical gradient through the given colours, evenly spaced from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static Shade Vertical(float top, float bottom, params Color[] stops) => (_, y) =>
    {
        float t = Math.Clamp((y - top) / Math.Max(1e-3f, bottom - top), 0f, 1f) * (stops.Length - 1);
        int i = Math.Min((int)t, stops.Length - 2);
        return Color.Lerp(stops[i], stops[i + 1], t - i);
    };

    /// <summary>The ten corners of a five-pointed star centred on (cx, cy), its first point straight up.</summary>
    public static Vector2[] StarPoints(float cx, float cy, float outer, float inner)
    {
        var star = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = (-90f + i * 36f) * MathF.PI / 180f, r = i % 2 == 0 ? outer : inner;
            star[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return star;
    }

    /// <summary>A 96 x 96 icon drawn by <paramref name="draw"/>.</summary>
    public static Sprite Icon(string name, Action<Painter> draw)
    {
        var p = new Painter(96, 96);
        draw(p);
        return new Sprite(p.ToTexture("icon " + name), name);
    }
}
