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

    public FontSet(string? preferred, LogBook? log)
    {
        int[] codepoints = Codepoints();
        (regular, ownsRegular, regularName) = Load(preferred, Regular, codepoints, log);
        (bold, ownsBold, boldName) = Load(null, Bold, codepoints, null);
        if (!ownsBold && ownsRegular) { bold = regular; boldName = regularName; }
        Index(regular, advRegular, glyphRegular);
        Index(bold, advBold, glyphBold);
        log?.Write(LogLevel.Info, $"Interface font: {regularName}");
    }

    static (RFont, bool, string) Load(string? preferred, string[] candidates, int[] codepoints, LogBook? log)
    {
        if (!string.IsNullOrEmpty(preferred))
        {
            if (File.Exists(preferred) && TryLoad(preferred, codepoints, out var f)) return (f, true, preferred);
            log?.Write(LogLevel.Warning, $"Font '{preferred}' could not be loaded; looking for a system font");
        }
        foreach (var path in candidates)
            if (File.Exists(path) && TryLoad(path, codepoints, out var f)) return (f, true, path);
        return (Raylib.GetFontDefault(), false, "built-in");
    }

    static bool TryLoad(string path, int[] codepoints, out RFont font)
    {
        font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id) return false;
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Trilinear);
        return true;
    }

    static int[] Codepoints()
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
