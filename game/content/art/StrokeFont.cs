/*
 * Turns a line of text into a texture by way of a distance field. The glyph table is built once,
 * when the class is first initialised, from small helpers that list points, make arcs and join
 * them into polylines. Render places those polylines side by side as pixel segments, records for
 * each pixel the distance to the nearest segment, then compares that one field with several widths
 * to paint shadow, outline, fill and shine. Apart from the glyph table no state is kept between
 * calls. Text with a character outside the table makes Render throw, so CanDraw is the test to
 * make first.
 */
using System.Numerics;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Content.Art;

/// <summary>
/// The game's own bold display lettering for the big pictures (countdown, stunt messages): capital letters,
/// digits and a few signs drawn as thick round strokes on a grid ten units tall, then filled with a gradient,
/// outlined and given a drop shadow.
/// </summary>
public static class StrokeFont
{
    /// <summary>One glyph: its strokes (polylines in grid units, y down, 0 at the cap line, 10 at the baseline) and width.</summary>
    sealed record Glyph(float width, Vector2[][] strokes);

    /// <summary>
    /// Keys are capitals, digits and signs, so each lookup must first pass the character through
    /// ToUpperInvariant, as CanDraw and Render do.
    /// </summary>
    static readonly Dictionary<char, Glyph> glyphs = MakeGlyphs();

    /// <summary>Whether every character of the text can be drawn.</summary>
    public static bool CanDraw(string text) => text.All(c => glyphs.ContainsKey(char.ToUpperInvariant(c)));

    /// <summary>How the lettering looks.</summary>
    public sealed record Style
    {
        public Color top = new(1f, 0.97f, 0.55f);
        public Color middle = new(1f, 0.78f, 0.12f);
        public Color bottom = new(0.95f, 0.42f, 0.05f);
        public Color outline = new(0.12f, 0.05f, 0.2f);
        public Color shadow = new(0f, 0f, 0f, 0.45f);
        /// <summary>Stroke half-width and outline width, in grid units.</summary>
        public float weight = 1.3f, outlineWidth = 0.85f;
        /// <summary>Gap between glyphs, grid units.</summary>
        public float spacing = 1.6f;
    }

    /// <summary>
    /// Draws <paramref name="text"/> (one line) with capitals <paramref name="capHeight"/> pixels tall into a new
    /// texture just large enough for it.
    /// </summary>
    public static Texture2D Render(string text, float capHeight, Style style, string name)
    {
        // Cap height runs between stroke centre lines, so the filled letter is taller by one
        // half-width at each end. With capHeight 100 and the default style, unit is 10, hw 13 and
        // the fill 126 pixels tall.
        float unit = capHeight / 10f;
        float hw = style.weight * unit, ow = style.outlineWidth * unit;
        var shadowOffset = new Vector2(0.35f, 0.55f) * unit * 1.4f;
        // Room on each side for half a stroke, the outline and the larger shadow shift, plus 3
        // spare pixels for soft edges. At capHeight 100 that is 13 + 8.5 + 7.7 + 3 = 32.2.
        float margin = hw + ow + MathF.Max(shadowOffset.X, shadowOffset.Y) + 3f;

        // Lay the glyphs out in pixels.
        var segments = new List<(Vector2 a, Vector2 b)>();
        float pen = 0f;
        bool first = true;
        foreach (var raw in text)
        {
            var ch = char.ToUpperInvariant(raw);
            if (!glyphs.TryGetValue(ch, out var g)) throw new ArgumentException($"no glyph for '{raw}'", nameof(text));
            // Glyph widths are measured between centre lines, so both neighbouring half-widths are
            // added to leave the style's spacing between the filled edges. By default the pen
            // moves 1.6 + 2.6 = 4.2 units.
            if (!first) pen += style.spacing + 2f * style.weight;
            first = false;
            foreach (var stroke in g.strokes)
            {
                // A single point yields no segment in the loop below, so it becomes one with equal
                // ends; the dots of '.', '!' and '?' depend on this.
                if (stroke.Length == 1) segments.Add((P(stroke[0]), P(stroke[0])));
                for (int i = 0; i + 1 < stroke.Length; i++) segments.Add((P(stroke[i]), P(stroke[i + 1])));
            }
            // Advance only after the strokes are placed: P captures the variable pen itself and
            // reads its value at the time of each call.
            pen += g.width;
            Vector2 P(Vector2 q) => new((pen + q.X) * unit + margin, q.Y * unit + margin);
        }
        // Empty text still gives a valid size, twice the margin across, and a picture with nothing
        // drawn on it.
        int w = (int)MathF.Ceiling(pen * unit + 2f * margin), h = (int)MathF.Ceiling(10f * unit + 2f * margin);

        // Distance from each pixel centre to the nearest stroke centre line, splatted segment by segment.
        var dist = new float[w * h];
        // Pixels that no segment comes near keep this value and so count as outside every layer.
        Array.Fill(dist, float.MaxValue);
        // Coverage ends half a pixel beyond the outline's outer edge, so a box grown by 2 pixels
        // more than that edge misses nothing visible.
        float reach = hw + ow + 2f;
        foreach (var (a, b) in segments)
        {
            int x0 = Math.Max(0, (int)(MathF.Min(a.X, b.X) - reach)), x1 = Math.Min(w - 1, (int)(MathF.Max(a.X, b.X) + reach) + 1);
            int y0 = Math.Max(0, (int)(MathF.Min(a.Y, b.Y) - reach)), y1 = Math.Min(h - 1, (int)(MathF.Max(a.Y, b.Y) + reach) + 1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float d = Painter.SegmentDistance(x + 0.5f, y + 0.5f, a, b);
                    ref float slot = ref dist[y * w + x];
                    // Keeping the minimum merges overlapping strokes into one shape, so crossings
                    // and joints are not blended twice.
                    if (d < slot) slot = d;
                }
        }

        // Shadow, outline, gradient fill and a soft shine on the upper half of each stroke, in one pass.
        var p = new Painter(w, h);
        // The gradient spans the filled edges, not the centre lines: 19.2 to 145.2 at capHeight
        // 100.
        float top = margin - hw, bottom = margin + 10f * unit + hw;
        // Whole pixels, because Sample reads a single pixel and does not interpolate.
        int sx = (int)MathF.Round(shadowOffset.X), sy = (int)MathF.Round(shadowOffset.Y);
        // The lift of 0.45 and the width of 0.55 add up to one half-width, so the shine on a
        // horizontal stroke reaches its upper edge and, rounding aside, goes no further.
        int shineLift = (int)MathF.Round(hw * 0.45f);
        float shineWidth = hw * 0.55f;
        var shine = new Color(1f, 1f, 1f, 0.28f);
        var fill = Painter.Vertical(top, bottom, style.top, style.middle, style.bottom);
        for (int y = 0; y < h; y++)
        {
            var fillColor = fill(0, y + 0.5f);
            for (int x = 0; x < w; x++)
            {
                float d = dist[y * w + x];
                // Reading the field up and to the left moves the shadow down and to the right, by
                // 5 and 8 pixels at capHeight 100.
                float ds = Sample(dist, w, h, x - sx, y - sy);
                if (d > hw + ow + 1f && ds > hw + ow + 1f) continue;
                // Layers go back to front, so this order matters. Coverage is 1 from half a pixel
                // inside an edge, 0.5 on it and 0 from half a pixel outside; for a fill edge at
                // 13, a distance of 13.25 gives 0.25.
                Cover(p, x, y, 0.5f - (ds - hw - ow), style.shadow);
                Cover(p, x, y, 0.5f - (d - hw - ow), style.outline);
                Cover(p, x, y, 0.5f - (d - hw), fillColor);
                // Looking below the pixel raises the highlight above the centre line. Only the top
                // 55% of the rows get it, rows 0 to 90 of 165.
                if (y < h * 0.55f) Cover(p, x, y, 0.5f - (Sample(dist, w, h, x, y + shineLift) - shineWidth), shine);
            }
        }
        return p.ToTexture(name);
    }

    static void Cover(Painter p, int x, int y, float cover, Color c)
    {
        if (cover <= 0f) return;
        p.Blend(x, y, c, cover > 1f ? 1f : cover);
    }

    static float Sample(float[] dist, int w, int h, float x, float y)
    {
        int ix = (int)x, iy = (int)y;
        // The unsigned casts turn negative indices into huge ones, so one comparison covers both
        // ends. Reads outside the picture, which the shifted samples make near its borders, count
        // as empty.
        if ((uint)ix >= (uint)w || (uint)iy >= (uint)h) return float.MaxValue;
        return dist[iy * w + ix];
    }

    // ---- The glyphs ----

    static Vector2 V(float x, float y) => new(x, y);
    /// <summary>
    /// Takes x and y in turn; two numbers make a one-point stroke, and an odd last number would be
    /// dropped.
    /// </summary>
    static Vector2[] L(params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return pts;
    }
    /// <summary>
    /// Angles in the table are degrees, with 0 at the right and 90 at the bottom because y points
    /// down. The direction from a0 to a1 matters inside Join: 'U' sweeps 180 to 0 to run from its
    /// left stem to its right.
    /// </summary>
    static Vector2[] Arc(float cx, float cy, float rx, float ry, float a0, float a1, int steps = 20)
        => Painter.ArcPoints(cx, cy, rx, ry, a0, a1, steps);
    /// <summary>
    /// The parts become a single polyline, so a straight stroke links the end of each part to the
    /// start of the next.
    /// </summary>
    static Vector2[] Join(params Vector2[][] parts) => parts.SelectMany(p => p).ToArray();
    /// <summary>
    /// With no strokes given, as for the space, the glyph only moves the pen.
    /// </summary>
    static Glyph G(float width, params Vector2[][] strokes) => new(width, strokes);

    /// <summary>
    /// Width is the advance between outer centre lines, which is why 'I' has 0. A key entered twice
    /// would silently replace the earlier glyph, since index initialisers assign rather than add.
    /// </summary>
    static Dictionary<char, Glyph> MakeGlyphs() => new()
    {
        ['A'] = G(7, L(0, 10, 3.5f, 0, 7, 10), L(1.5f, 6.4f, 5.5f, 6.4f)),
        ['B'] = G(7, Join(L(0, 5, 0, 0, 4.2f, 0), Arc(4.2f, 2.5f, 2.5f, 2.5f, -90, 90), L(4.4f, 5, 0, 5, 0, 10, 4.4f, 10)),
                     Join(L(4.4f, 5), Arc(4.4f, 7.5f, 2.6f, 2.5f, -90, 90))),
        ['C'] = G(7, Arc(3.8f, 5, 3.6f, 5, -40, -320, 28)),
        ['D'] = G(7, Join(L(0, 0, 0, 10, 2.4f, 10), Arc(2.4f, 5, 4.6f, 5, 90, -90, 24), L(0, 0))),
        ['E'] = G(6, L(6, 0, 0, 0, 0, 10, 6, 10), L(0, 5, 4.8f, 5)),
        ['F'] = G(6, L(6, 0, 0, 0, 0, 10), L(0, 5, 4.8f, 5)),
        ['G'] = G(7.2f, Join(Arc(3.8f, 5, 3.6f, 5, -40, -360, 28), L(4.2f, 5))),
        ['H'] = G(7, L(0, 0, 0, 10), L(7, 0, 7, 10), L(0, 5, 7, 5)),
        ['I'] = G(0, L(0, 0, 0, 10)),
        ['J'] = G(6, Join(L(6, 0, 6, 7), Arc(3, 7, 3, 3, 0, 180, 14))),
        ['K'] = G(6.5f, L(0, 0, 0, 10), L(6.5f, 0, 0, 6.2f), L(2.3f, 4.1f, 6.5f, 10)),
        ['L'] = G(6, L(0, 0, 0, 10, 6, 10)),
        ['M'] = G(8.4f, L(0, 10, 0, 0, 4.2f, 6.5f, 8.4f, 0, 8.4f, 10)),
        ['N'] = G(7, L(0, 10, 0, 0, 7, 10, 7, 0)),
        ['O'] = G(7.6f, Arc(3.8f, 5, 3.8f, 5, 0, 360, 32)),
        ['P'] = G(6.8f, Join(L(0, 10, 0, 0, 4, 0), Arc(4, 2.75f, 2.8f, 2.75f, -90, 90), L(0, 5.5f))),
        ['Q'] = G(7.6f, Arc(3.8f, 5, 3.8f, 5, 0, 360, 32), L(4.6f, 7.2f, 7.6f, 10.2f)),
        ['R'] = G(6.9f, Join(L(0, 10, 0, 0, 4, 0), Arc(4, 2.75f, 2.8f, 2.75f, -90, 90), L(0, 5.5f)), L(3.6f, 5.5f, 6.9f, 10)),
        ['S'] = G(6.8f, Join(Arc(3.4f, 2.55f, 3.2f, 2.55f, -25, -270, 18), Arc(3.5f, 7.55f, 3.3f, 2.45f, -90, 155, 18))),
        ['T'] = G(7, L(0, 0, 7, 0), L(3.5f, 0, 3.5f, 10)),
        ['U'] = G(7, Join(L(0, 0, 0, 6.5f), Arc(3.5f, 6.5f, 3.5f, 3.5f, 180, 0, 16), L(7, 0))),
        ['V'] = G(7.4f, L(0, 0, 3.7f, 10, 7.4f, 0)),
        ['W'] = G(9.6f, L(0, 0, 2.3f, 10, 4.8f, 3, 7.3f, 10, 9.6f, 0)),
        ['X'] = G(7, L(0, 0, 7, 10), L(7, 0, 0, 10)),
        ['Y'] = G(7.2f, L(0, 0, 3.6f, 5.2f, 7.2f, 0), L(3.6f, 5.2f, 3.6f, 10)),
        ['Z'] = G(7, L(0, 0, 7, 0, 0, 10, 7, 10)),
        ['0'] = G(7, Arc(3.5f, 5, 3.5f, 5, 0, 360, 32)),
        ['1'] = G(4, L(0.2f, 2.4f, 3.4f, 0, 3.4f, 10)),
        ['2'] = G(7, Join(Arc(3.5f, 3.1f, 3.3f, 3.1f, -165, 28, 18), L(0, 10, 7, 10))),
        ['3'] = G(7, Arc(3.3f, 2.6f, 3.2f, 2.6f, -160, 90, 18), Arc(3.3f, 7.6f, 3.6f, 2.4f, -90, 160, 18), L(2.0f, 5.2f, 3.3f, 5.2f)),
        ['4'] = G(7, L(5.2f, 10, 5.2f, 0, 0, 7, 7, 7)),
        ['5'] = G(7, Join(L(6.5f, 0, 1.0f, 0, 0.7f, 4.8f), Arc(3.4f, 7.0f, 3.5f, 3.0f, -135, 150, 20))),
        ['6'] = G(7, Arc(6.6f, 7, 6.6f, 7, -96, -180, 14), Arc(3.5f, 7, 3.5f, 3, 0, 360, 28)),
        ['7'] = G(7, L(0, 0, 7, 0, 2.6f, 10)),
        ['8'] = G(7, Arc(3.5f, 2.6f, 3.0f, 2.6f, 0, 360, 24), Arc(3.5f, 7.5f, 3.5f, 2.5f, 0, 360, 24)),
        ['9'] = G(7, Arc(3.5f, 3, 3.5f, 3, 0, 360, 28), Arc(0.4f, 3, 6.6f, 7, 0, 84, 14)),
        ['!'] = G(0, L(0, 0, 0, 6.2f), L(0, 9.7f)),
        ['?'] = G(6, Join(Arc(3, 2.8f, 3, 2.8f, -170, 60, 16), L(3, 6.8f)), L(3, 9.7f)),
        ['.'] = G(0, L(0, 9.7f)),
        ['-'] = G(4, L(0, 5.5f, 4, 5.5f)),
        ['\''] = G(0, L(0, 0, 0, 3)),
        [' '] = G(2.2f),
    };
}
