using System.Numerics;

namespace Stuntway.Platform.Engine;

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical }

/// <summary>A picture (or a plain coloured rectangle when it has no sprite).</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    /// <summary>Draws the picture as large as fits in the rectangle without distorting it, centred.</summary>
    public bool preserveAspect;
    /// <summary>Covers the whole rectangle without distorting the picture, centred: what sticks out is cut off
    /// (a backdrop that must keep its shapes round in any window).</summary>
    public bool coverArea;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0: fills from the left (horizontal) or the bottom (vertical); 1: from the right or the top.</summary>
    public int fillOrigin;
    float _fillAmount = 1f;
    /// <summary>For filled images: the part shown, 0 to 1 (a progress bar).</summary>
    public float fillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }

    /// <summary>Sizes the widget to the picture: one texture pixel is one canvas unit.</summary>
    public void SetNativeSize()
    {
        if (sprite == null) return;
        widgetRect.SetLayoutSize(new Vector2(sprite.width, sprite.height));
    }

    /// <summary>
    /// Where to draw within the widget's rectangle <paramref name="r"/>, and which part of the sprite (u, v from the
    /// sprite's top-left, 0 to 1). Applies the preserved aspect and the fill.
    /// </summary>
    public void GetDrawArea(in Rect r, out Rect area, out float u0, out float v0, out float u1, out float v1)
    {
        area = r; u0 = 0; v0 = 0; u1 = 1; v1 = 1;
        if (preserveAspect && sprite != null && sprite.width > 0 && sprite.height > 0 && r.width > 0 && r.height > 0)
        {
            float k = MathF.Min(r.width / sprite.width, r.height / sprite.height);
            float w = sprite.width * k, h = sprite.height * k;
            area = new Rect(r.x + (r.width - w) * 0.5f, r.y + (r.height - h) * 0.5f, w, h);
        }
        else if (coverArea && sprite != null && sprite.width > 0 && sprite.height > 0 && r.width > 0 && r.height > 0)
        {
            float k = MathF.Max(r.width / sprite.width, r.height / sprite.height);
            float cu = r.width / (sprite.width * k), cv = r.height / (sprite.height * k);
            u0 = (1 - cu) * 0.5f; u1 = 1 - u0;
            v0 = (1 - cv) * 0.5f; v1 = 1 - v0;
        }
        if (type != ImageType.Filled) return;
        float f = _fillAmount;
        if (fillMethod == FillMethod.Horizontal)
        {
            float w = area.width * f;
            if (fillOrigin == 0) { area.width = w; u1 = f; }
            else { area.x += area.width - w; area.width = w; u0 = 1 - f; }
        }
        else
        {
            float h = area.height * f;
            if (fillOrigin == 0) { area.y += area.height - h; area.height = h; v0 = 1 - f; }
            else { area.height = h; v1 = f; }
        }
    }
}
