using System.Numerics;
using Raylib_cs;
using Stuntway.Platform.Engine;
using EColor = Stuntway.Platform.Engine.Color;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;
using Image = Stuntway.Platform.Engine.Image;

namespace Stuntway.Platform.Desktop;

/// <summary>
/// A TTF font for the interface, found on the system (a given file first, then DejaVu Sans, then common Windows
/// and macOS fonts), else Raylib's built-in font. Measures text for word wrap without allocating.
/// </summary>
public sealed unsafe class FontSet : ITextMeasurer, IDisposable
{
    public const int BaseSize = 64;
    static readonly string[] Regular =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        @"C:\Windows\Fonts\segoeui.ttf", @"C:\Windows\Fonts\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf", "/Library/Fonts/Arial.ttf",
    };
    static readonly string[] Bold =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf", @"C:\Windows\Fonts\arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf", "/Library/Fonts/Arial Bold.ttf",
    };

    public RFont regular, bold;
    public string regularName = "built-in", boldName = "built-in";
    readonly bool ownsRegular, ownsBold;
    readonly float[] advRegular = new float[0x2700], advBold = new float[0x2700];
    readonly int[] glyphRegular = new int[0x2700], glyphBold = new int[0x2700];

    /// <summary>Loads the fonts: the glyph pictures <see cref="Prepare"/> started drawing for the same font, else
    /// drawn now; then uploaded as the fonts' textures (on the window's thread, after the window opened).</summary>
    public FontSet(string? preferred, LogBook? log)
    {
        var pictures = TakePrepared(preferred) ?? Draw(preferred);
        if (pictures.preferredFailed) log?.Write(LogLevel.Warning, $"Font '{preferred}' could not be loaded; looking for a system font");
        (regular, ownsRegular, regularName) = Upload(pictures.regular);
        (bold, ownsBold, boldName) = Upload(pictures.bold);
        if (!ownsBold && ownsRegular) { bold = regular; boldName = regularName; }
        Index(regular, advRegular, glyphRegular);
        Index(bold, advBold, glyphBold);
        log?.Write(LogLevel.Info, $"Interface font: {regularName}");
    }

    /// <summary>A font's glyphs drawn and packed into one picture, before any texture is made: the part of loading
    /// a font that needs no window, so it can run on a worker thread while the window opens.</summary>
    sealed class GlyphPicture
    {
        public required string path;
        public RFont font;
        public Raylib_cs.Image atlas;
    }

    /// <summary>The regular and bold glyph pictures of one choice of font (null for the built-in font).</summary>
    sealed record Pictures(string? preferred, GlyphPicture? regular, GlyphPicture? bold, bool preferredFailed);

    static Task<Pictures>? prepared;
    static readonly object preparedLock = new();

    /// <summary>Starts drawing the interface fonts' glyphs on a worker thread, so that opening the window only
    /// uploads them (drawing them and their smaller copies cost the window's thread a tenth of a second and more). The window uses them when it asks
    /// for the same font; calling this again does nothing more.</summary>
    public static void Prepare(string? preferred)
    {
        lock (preparedLock) prepared ??= Task.Run(() => Draw(preferred));
    }

    static Pictures? TakePrepared(string? preferred)
    {
        Task<Pictures>? task;
        lock (preparedLock) { task = prepared; prepared = null; }
        if (task == null) return null;
        var pictures = task.GetAwaiter().GetResult();
        if (pictures.preferred == preferred) return pictures;
        Release(pictures.regular);
        Release(pictures.bold);
        return null;
    }

    static Pictures Draw(string? preferred)
    {
        int[] codepoints = Codepoints();
        bool failed = false;
        GlyphPicture? regular = null;
        if (!string.IsNullOrEmpty(preferred))
        {
            if (File.Exists(preferred)) regular = TryDraw(preferred, codepoints);
            failed = regular == null;
        }
        regular ??= First(Regular, codepoints);
        return new Pictures(preferred, regular, First(Bold, codepoints), failed);
    }

    static GlyphPicture? First(string[] candidates, int[] codepoints)
    {
        foreach (var path in candidates)
            if (File.Exists(path) && TryDraw(path, codepoints) is { } picture) return picture;
        return null;
    }

    /// <summary>What raylib's font loading does before it makes the texture: the glyphs at <see cref="BaseSize"/>
    /// pixels, packed with their padding, each glyph's own picture cut from the packed one.</summary>
    static GlyphPicture? TryDraw(string path, int[] codepoints)
    {
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        var font = new RFont { BaseSize = BaseSize, GlyphCount = codepoints.Length };
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            font.Glyphs = Raylib.LoadFontData(data, file.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        if (font.Glyphs == null) return null;
        font.GlyphPadding = GlyphPadding;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, BaseSize, GlyphPadding, 0);
        font.Recs = recs;
        if (atlas.Data == null) { Raylib.UnloadFontData(font.Glyphs, font.GlyphCount); Raylib.MemFree(recs); return null; }
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        return new GlyphPicture { path = path, font = font, atlas = WithMipmaps(atlas) };
    }

    /// <summary>The picture with its smaller copies after it (<see cref="MipChain"/>), made here on the worker thread.</summary>
    static Raylib_cs.Image WithMipmaps(Raylib_cs.Image image)
    {
        int bpp = image.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        if (bpp == 0 || image.Mipmaps != 1) return image;
        byte* chain = MipChain.Make((byte*)image.Data, image.Width, image.Height, bpp, out int levels);
        Raylib.UnloadImage(image);
        image.Data = chain;
        image.Mipmaps = levels;
        return image;
    }

    /// <summary>raylib's padding around each glyph in the packed picture (the same as its own font loading).</summary>
    const int GlyphPadding = 4;

    /// <summary>Makes the font's texture from its glyph picture (the built-in font when there is none).</summary>
    static (RFont, bool, string) Upload(GlyphPicture? picture)
    {
        if (picture == null) return (Raylib.GetFontDefault(), false, "built-in");
        var font = picture.font;
        font.Texture = Raylib.LoadTextureFromImage(picture.atlas);
        Raylib.UnloadImage(picture.atlas);
        if (font.Texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            return (Raylib.GetFontDefault(), false, "built-in");
        }
        if (font.Texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Trilinear);
        return (font, true, picture.path);
    }

    /// <summary>Frees a glyph picture that is not used (drawn for another font than the window asked for).</summary>
    static void Release(GlyphPicture? picture)
    {
        if (picture == null) return;
        Raylib.UnloadImage(picture.atlas);
        Raylib.UnloadFontData(picture.font.Glyphs, picture.font.GlyphCount);
        Raylib.MemFree(picture.font.Recs);
    }

    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange(Punctuation);
        return list.ToArray();
    }

    /// <summary>Dashes, quotes, bullet, ellipsis, euro, arrows, stars, tick and cross.</summary>
    static readonly int[] Punctuation = { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715 };

    void Index(RFont f, float[] adv, int[] glyph)
    {
        Array.Fill(glyph, -1);
        for (int i = 0; i < f.GlyphCount; i++)
        {
            int cp = f.Glyphs[i].Value;
            if ((uint)cp >= (uint)adv.Length) continue;
            glyph[cp] = i;
            adv[cp] = f.Glyphs[i].AdvanceX != 0 ? f.Glyphs[i].AdvanceX : f.Recs[i].Width;
        }
        // Unknown characters draw as '?'.
        int q = glyph['?'];
        for (int c = 0; c < adv.Length; c++) if (glyph[c] < 0 && q >= 0) { glyph[c] = q; adv[c] = adv['?']; }
    }

    public RFont For(bool isBold) => isBold ? bold : regular;

    /// <summary>Spacing between characters at a size, in the same units.</summary>
    public float Spacing(float size, bool isBold) => For(isBold).BaseSize == BaseSize ? 0f : size / 10f;

    public float Advance(int codepoint, float size, bool isBold)
    {
        var f = For(isBold);
        var adv = isBold ? advBold : advRegular;
        float a = (uint)codepoint < (uint)adv.Length ? adv[codepoint] : adv['?'];
        return a * size / f.BaseSize;
    }

    public float Measure(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        float w = 0f, sp = Spacing(fontSize, bold);
        for (int i = 0; i < text.Length; i++) w += Advance(text[i], fontSize, bold) + sp;
        return text.Length > 0 ? w - sp : 0f;
    }

    public void Dispose()
    {
        if (ownsBold && bold.Texture.Id != regular.Texture.Id) Raylib.UnloadFont(bold);
        if (ownsRegular) Raylib.UnloadFont(regular);
    }
}
