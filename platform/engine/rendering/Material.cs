using System.Numerics;

namespace Stuntway.Platform.Engine;

/// <summary>How a material is drawn.</summary>
public enum MaterialKind
{
    /// <summary>The lit shader: sun, hemisphere ambient, fog.</summary>
    Lit,
    /// <summary>Colour times texture, no light (glows, markers); fog still applies.</summary>
    Unlit,
    /// <summary>A sky: a vertical gradient of three colours, optionally times a panorama texture.</summary>
    Sky,
}

/// <summary>
/// How a surface looks: main colour, main texture with offset and scale per texture property (such as
/// "_MainTex"), emission, and further named colours. <c>new Material(other)</c> makes an independent copy.
/// </summary>
public sealed class Material
{
    public const string MainTex = "_MainTex";
    public const string ColorProperty = "_Color";
    public const string EmissionProperty = "_EmissionColor";

    readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, TextureSlot> textures = new(StringComparer.Ordinal);
    TextureSlot main;

    public string name;
    public MaterialKind kind = MaterialKind.Lit;
    /// <summary>Main colour; its alpha below 1 draws the surface see-through (after opaque ones).</summary>
    public Color color = Color.white;
    /// <summary>Light the surface gives off by itself (added after lighting).</summary>
    public Color emission = Color.black;
    /// <summary>Draw both sides of each triangle (foliage cards, flags).</summary>
    public bool doubleSided;
    /// <summary>Drawing order among see-through materials; higher draws later.</summary>
    public int renderQueue;

    public Material(string name = "material") { this.name = name; }

    public Material(Color color, Texture2D? texture = null, string name = "material") : this(name)
    {
        this.color = color;
        mainTexture = texture;
    }

    /// <summary>A copy: later changes to either leave the other alone (textures themselves are shared).</summary>
    public Material(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        name = other.name;
        kind = other.kind;
        color = other.color;
        emission = other.emission;
        doubleSided = other.doubleSided;
        renderQueue = other.renderQueue;
        main = other.main;
        foreach (var (k, v) in other.colors) colors[k] = v;
        foreach (var (k, v) in other.textures) textures[k] = v;
    }

    /// <summary>A sky material: <paramref name="top"/> overhead, <paramref name="horizon"/> at eye level,
    /// <paramref name="bottom"/> below.</summary>
    public static Material Sky(Color top, Color horizon, Color bottom, Texture2D? panorama = null)
    {
        var m = new Material("sky") { kind = MaterialKind.Sky, color = Color.white, mainTexture = panorama };
        m.SetColor("_TopColor", top);
        m.SetColor("_HorizonColor", horizon);
        m.SetColor("_BottomColor", bottom);
        return m;
    }

    public Texture2D? mainTexture { get => main.texture; set => main.texture = value; }
    public Vector2 mainTextureOffset { get => main.offset; set => main.offset = value; }
    public Vector2 mainTextureScale { get => main.scale; set => main.scale = value; }

    public bool isTransparent => color.a < 0.999f && kind != MaterialKind.Sky;

    // ---- Properties by name ----

    public void SetTextureOffset(string property, Vector2 offset)
    {
        if (property == MainTex) { main.offset = offset; return; }
        var s = Slot(property); s.offset = offset; textures[property] = s;
    }

    public Vector2 GetTextureOffset(string property) => property == MainTex ? main.offset : textures.TryGetValue(property, out var s) ? s.offset : Vector2.Zero;

    public void SetTextureScale(string property, Vector2 scale)
    {
        if (property == MainTex) { main.scale = scale; return; }
        var s = Slot(property); s.scale = scale; textures[property] = s;
    }

    public Vector2 GetTextureScale(string property) => property == MainTex ? main.scale : textures.TryGetValue(property, out var s) ? s.scale : Vector2.One;

    public void SetTexture(string property, Texture2D? texture)
    {
        if (property == MainTex) { main.texture = texture; return; }
        var s = Slot(property); s.texture = texture; textures[property] = s;
    }

    public Texture2D? GetTexture(string property) => property == MainTex ? main.texture : textures.TryGetValue(property, out var s) ? s.texture : null;

    public bool HasProperty(string property)
        => property is MainTex or ColorProperty or EmissionProperty || colors.ContainsKey(property) || textures.ContainsKey(property);

    public void SetColor(string property, Color value)
    {
        switch (property)
        {
            case ColorProperty: color = value; break;
            case EmissionProperty: emission = value; break;
            default: colors[property] = value; break;
        }
    }

    public Color GetColor(string property) => property switch
    {
        ColorProperty => color,
        EmissionProperty => emission,
        _ => colors.TryGetValue(property, out var c) ? c : Color.black,
    };

    TextureSlot Slot(string property) => textures.TryGetValue(property, out var s) ? s : new TextureSlot();

    struct TextureSlot
    {
        public Texture2D? texture;
        public Vector2 offset;
        Vector2? _scale;
        public Vector2 scale { readonly get => _scale ?? Vector2.One; set => _scale = value; }
    }

    public override string ToString() => $"Material '{name}'";
}
