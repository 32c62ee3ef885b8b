/*
 * Paints the widget system's draw items in array order, so later ones cover earlier ones. Draw
 * refreshes the widgets, adjusts each item's colour and place for the Selectable it belongs to,
 * then hands it to the image or text path. Layout stays in canvas units, and the scale factor k
 * turns it into window pixels just before the Raylib calls. Textures come from a cache whose frame
 * counter Draw advances, and one font set serves both measuring and drawing.
 */
using System.Numerics;
using Raylib_cs;
using Stuntway.Platform.Engine;
using EColor = Stuntway.Platform.Engine.Color;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;
using Image = Stuntway.Platform.Engine.Image;

namespace Stuntway.Platform.Desktop;

/// <summary>
/// Draws the widget canvas over the 3D view: images (9-sliced when their sprite has borders, filled for bars), texts
/// with the interface font, and the looks of buttons and sliders (hover and pressed tints, a pressed button sinks a
/// little, the focused one is outlined, an unresponsive one is drawn grey and faint).
/// </summary>
public sealed class WidgetRenderer : IDisposable
{
    readonly GpuCache textures = new();
    public FontSet fonts { get; }

    public WidgetRenderer(string? fontPath, LogBook? log) { fonts = new FontSet(fontPath, log); }

    public void Draw(WidgetSystem ws)
    {
        textures.frame++;
        // Set before Refresh, so that text measured there uses the same fonts that draw it.
        ws.textMeasurer = fonts;
        ws.Refresh();
        float k = ws.scaleFactor;
        var items = ws.drawItems;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            if (!it.canvas.drawn) continue;
            var g = it.graphic;
            // Looked up through the parents, so a label inside a button greys and sinks along with
            // it.
            var owner = g.GetComponentInParent<Selectable>();
            var color = g.drawColor;
            var r = it.rect;
            if (owner != null)
            {
                // Starts from the plain colour instead of drawColor, so the grey look replaces the
                // state's tint.
                if (!owner.IsInteractable()) color = Greyed(g.color);
                else if (owner.state == SelectionState.Pressed) r.y += 2f;
            }
            // Taken after the pressed shift, so the focus ring sinks with its button.
            var px = new Rectangle(r.x * k, r.y * k, r.width * k, r.height * k);
            if (g is Image img) DrawImage(img, r, k, color);
            else if (g is Text t) DrawText(t, r, k, color);
            // Only the target graphic gets the ring; otherwise a button's label would be outlined
            // as well.
            if (owner != null && owner.hasFocus && ReferenceEquals(owner.targetGraphic, g))
            {
                var ring = new Rectangle(px.X - 4 * k, px.Y - 4 * k, px.Width + 8 * k, px.Height + 8 * k);
                // Raylib takes roundness as a share of the shorter side, with 1 a full half
                // circle. At k = 1 a ring 72 high gives 36 / 72 = 0.5, an 18 pixel radius; the
                // inner Max avoids dividing by zero.
                float roundness = Math.Clamp(36f * k / MathF.Max(1f, MathF.Min(ring.Width, ring.Height)), 0f, 1f);
                Raylib.DrawRectangleRoundedLinesEx(ring, roundness, 8, MathF.Max(2f, 3f * k), Rl(ws.focusColor));
            }
        }
        // True once in 256 draws, which spreads out the cost of sweeping the cache.
        if ((textures.frame & 255) == 0) textures.Sweep(600);
    }

    /// <summary>The unresponsive look: the colour's grey value, dimmed, at half opacity.</summary>
    static EColor Greyed(EColor c)
    {
        // The weights add up to 1, so white becomes 0.85 and black 0.1: neither extreme survives.
        float l = (0.3f * c.r + 0.59f * c.g + 0.11f * c.b) * 0.75f + 0.1f;
        return new EColor(l, l, l, c.a * 0.55f);
    }

    static RColor Rl(EColor c) => new(B(c.r), B(c.g), B(c.b), B(c.a));
    /// <summary>
    /// Adding 0.5 rounds to the nearest step (0.5 gives 128), and the clamp stops out-of-range
    /// colours from wrapping.
    /// </summary>
    static byte B(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    void DrawImage(Image img, in Rect r, float k, EColor color)
    {
        img.GetDrawArea(r, out var area, out float u0, out float v0, out float u1, out float v1);
        var dst = new Rectangle(area.x * k, area.y * k, area.width * k, area.height * k);
        // An empty area, such as a bar filled to zero, draws nothing.
        if (dst.Width <= 0 || dst.Height <= 0) return;
        var sprite = img.sprite;
        if (sprite == null) { Raylib.DrawRectangleRec(dst, Rl(color)); return; }
        var tex = textures.Get(sprite.texture);
        var sr = sprite.rect;
        var b = sprite.border;
        // Slicing uses the whole sprite and ignores the u and v range, so only Simple images take
        // this path.
        if (img.type == ImageType.Simple && (b.left | b.top | b.right | b.bottom) != 0)
        {
            DrawNineSlice(tex, sr, b.left, b.top, b.right, b.bottom, dst, k, Rl(color));
            return;
        }
        // Turns fractions into texels within the sprite's part of the texture: x 64, width 32 and
        // u from 0 to 0.5 read 16 texels from 64.
        var src = new Rectangle(sr.x + u0 * sr.width, sr.y + v0 * sr.height, (u1 - u0) * sr.width, (v1 - v0) * sr.height);
        Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, Rl(color));
    }

    /// <summary>
    /// A 9-sliced picture whose corners scale with the canvas (a border of n picture pixels is n canvas units),
    /// so a panel keeps its rounded shape at every window size; corners that would overlap in a small rectangle
    /// shrink together, keeping their proportions.
    /// </summary>
    static void DrawNineSlice(Raylib_cs.Texture2D tex, (int x, int y, int width, int height) sr, float left, float top, float right, float bottom, Rectangle dst, float k, RColor tint)
    {
        float l = left * k, t = top * k, r = right * k, bt = bottom * k;
        // Borders of 20 + 20 in a width of 20 give 0.5. The smaller fit shrinks both directions,
        // which keeps the corners' proportions.
        float fitX = l + r > dst.Width ? dst.Width / (l + r) : 1f, fitY = t + bt > dst.Height ? dst.Height / (t + bt) : 1f;
        float fit = Math.Min(fitX, fitY);
        l *= fit; r *= fit; t *= fit; bt *= fit;
        // Source edges stay in unscaled texels; only the destination edges below carry k and the
        // fit.
        ReadOnlySpan<float> sx = stackalloc float[] { sr.x, sr.x + left, sr.x + sr.width - right, sr.x + sr.width };
        ReadOnlySpan<float> sy = stackalloc float[] { sr.y, sr.y + top, sr.y + sr.height - bottom, sr.y + sr.height };
        ReadOnlySpan<float> dx = stackalloc float[] { dst.X, dst.X + l, dst.X + dst.Width - r, dst.X + dst.Width };
        ReadOnlySpan<float> dy = stackalloc float[] { dst.Y, dst.Y + t, dst.Y + dst.Height - bt, dst.Y + dst.Height };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                float w = dx[i + 1] - dx[i], h = dy[j + 1] - dy[j];
                // A missing border leaves an empty cell. Skipping source spans that are not
                // positive matters because Raylib mirrors a picture with a negative source size.
                if (w <= 0f || h <= 0f || sx[i + 1] <= sx[i] || sy[j + 1] <= sy[j]) continue;
                Raylib.DrawTexturePro(tex, new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]), new Rectangle(dx[i], dy[j], w, h), Vector2.Zero, 0f, tint);
            }
    }

    void DrawText(Text t, in Rect r, float k, EColor color)
    {
        if (t.chars.Length == 0) return;
        float size = t.DrawnSize(r.width, r.height, fonts), lineH = size * t.lineSpacing;
        // Lines straight from the text's characters: a text that changes every frame makes no strings here.
        int count = t.LayOut(r.width, size, fonts);
        // The last line adds its size without a gap: 3 lines of size 20 spaced 24 apart take 68.
        float total = count == 0 ? 0 : (count - 1) * lineH + size;
        int a = (int)t.alignment;
        // Alignment counts row by row through a 3 by 3 grid: 5 is the middle row, right column.
        int col = a % 3, row = a / 3;
        float y = row == 0 ? r.y : row == 1 ? r.y + (r.height - total) * 0.5f : r.yMax - total;
        for (int i = 0; i < count; i++, y += lineH)
        {
            var line = t.Line(i);
            float w = fonts.Measure(line, size, t.bold);
            float x = col == 0 ? r.x : col == 1 ? r.x + (r.width - w) * 0.5f : r.xMax - w;
            // Shadow first, then outline, then the face, so each covers the one before. Both take
            // the text's alpha and fade with it.
            if (t.shadow) DrawLine(line, (x + t.shadowOffset.X) * k, (y + t.shadowOffset.Y) * k, size * k, t.bold, t.shadowColor * new EColor(1, 1, 1, color.a));
            if (t.outline)
            {
                float o = MathF.Max(1f, size * k * 0.06f);
                var oc = t.outlineColor; oc.a *= color.a;
                // Eight copies, 45 degrees apart, form the outline; its width is 6% of the pixel
                // size and at least one pixel.
                for (int d = 0; d < 8; d++)
                {
                    float ang = d * MathF.PI / 4f;
                    DrawLine(line, x * k + MathF.Cos(ang) * o, y * k + MathF.Sin(ang) * o, size * k, t.bold, oc);
                }
            }
            DrawLine(line, x * k, y * k, size * k, t.bold, color);
        }
    }

    void DrawLine(ReadOnlySpan<char> line, float x, float y, float px, bool bold, EColor c)
    {
        var font = fonts.For(bold);
        var rc = Rl(c);
        float sp = fonts.Spacing(px, bold);
        for (int i = 0; i < line.Length; i++)
        {
            int cp = line[i];
            // Only the drawn position is rounded to whole pixels; x keeps its fraction, so
            // rounding errors do not add up along the line.
            if (cp != ' ') Raylib.DrawTextCodepoint(font, cp, new Vector2(MathF.Round(x), MathF.Round(y)), px, rc);
            x += fonts.Advance(cp, px, bold) + sp;
        }
    }

    public void Dispose() { textures.Dispose(); fonts.Dispose(); }
}
