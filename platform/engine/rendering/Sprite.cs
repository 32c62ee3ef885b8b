namespace Stuntway.Platform.Engine;

/// <summary>A rectangle of a texture shown by interface images. One texture pixel is one canvas unit at native size.</summary>
public sealed class Sprite
{
    public string name;
    public Texture2D texture { get; }
    /// <summary>Pixel rectangle in the texture (x, y from the top-left, width, height).</summary>
    public (int x, int y, int width, int height) rect { get; }
    /// <summary>Border widths in pixels (left, top, right, bottom) kept unscaled when the sprite is stretched (9-slice).</summary>
    public (int left, int top, int right, int bottom) border;

    public Sprite(Texture2D texture, string? name = null) : this(texture, (0, 0, texture.width, texture.height), name) { }

    public Sprite(Texture2D texture, (int x, int y, int width, int height) rect, string? name = null)
    {
        this.texture = texture;
        this.rect = rect;
        this.name = name ?? texture.name;
    }

    public float width => rect.width;
    public float height => rect.height;
}
