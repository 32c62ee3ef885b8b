using Stuntway.Platform.Engine;

namespace Stuntway.Game.Content.CourseKit;

/// <summary>Pictures the courses are painted with, made from code once for each course shelf.</summary>
public static class CourseTextures
{
    /// <summary>What this class has made, kept by the course shelf of the running engine (never changed once made).</summary>
    internal sealed class Kept
    {
        public Texture2D? asphalt, grass, concrete, checker, stripes, water, chevrons;
    }

    static Kept K => CourseLibrary.Shelf.Keep<Kept>();


    static uint Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        return h ^ (h >> 16);
    }

    static float Noise(int x, int y, int seed) => (Hash(x, y, seed) & 0xFFFF) / 65535f;

    /// <summary>Asphalt with white edge lines and a dashed centre line; U runs across the road, V along it.</summary>
    public static Texture2D Asphalt => K.asphalt ??= MakeAsphalt();
    public static Texture2D Grass => K.grass ??= MakeSpeckled("grass", 128, new Color(0.92f, 1f, 0.9f), 0.16f, 3);
    public static Texture2D Concrete => K.concrete ??= MakeSpeckled("concrete", 64, Color.white, 0.1f, 5);
    /// <summary>Black and white squares for finish banners.</summary>
    public static Texture2D Checker => K.checker ??= MakeChecker();
    /// <summary>Diagonal warning stripes for ramps and kickers.</summary>
    public static Texture2D Stripes => K.stripes ??= MakeStripes();

    /// <summary>Falling water: pale streaks of foam in blue, seamless both ways, so a scroll along V shows it pouring.</summary>
    public static Texture2D Water => K.water ??= MakeWater();
    /// <summary>Glowing chevrons pointing along V on a dark panel, seamless both ways (scrolling strips and belts).</summary>
    public static Texture2D Chevrons => K.chevrons ??= MakeChevrons();

    static Texture2D MakeWater()
    {
        const int w = 64, h = 128;
        var t = new Texture2D(w, h, "water");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Streaks: each column has its own foam pattern stretched along the fall, wrapping at the top.
                float col = Noise(x / 3, 0, 7);
                float along = Noise(x / 3, (y + (int)(col * h)) % h / 12, 8) * 0.6f + Noise(x, y / 4 % (h / 4), 9) * 0.4f;
                float foam = Math.Clamp((along - 0.45f) * 2.2f, 0f, 1f);
                var deep = new Color(0.18f, 0.42f, 0.72f);
                var white = new Color(0.9f, 0.96f, 1f);
                t.SetPixel(x, y, Color.Lerp(deep, white, foam * (0.6f + 0.4f * col)));
            }
        t.Apply();
        return t;
    }

    static Texture2D MakeChevrons()
    {
        const int w = 64, h = 64;
        var t = new Texture2D(w, h, "chevrons");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // A "V" pointing along +V: distance of the pixel from the chevron's two arms.
                float cx = MathF.Abs(x - (w - 1) / 2f);
                float d = ((y - cx * 0.8f) % 32 + 32) % 32;
                bool lit = d < 10f && cx < w * 0.42f;
                var c = lit ? new Color(0.35f, 1f, 0.95f) * (0.8f + 0.2f * Noise(x, y, 11)) : new Color(0.06f, 0.08f, 0.14f);
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    static Texture2D MakeAsphalt()
    {
        const int w = 128, h = 256;
        var t = new Texture2D(w, h, "asphalt");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float n = 0.78f + 0.22f * Noise(x, y, 1) * Noise(x / 2, y / 2, 2);
                var c = new Color(n, n, n * 1.02f);
                bool edge = x is >= 5 and < 9 || x is >= w - 9 and < w - 5;
                bool centre = x >= w / 2 - 2 && x < w / 2 + 2 && (y % 64) < 34;
                if (edge || centre) c = new Color(2.6f, 2.6f, 2.5f) * (0.9f + 0.1f * Noise(x, y, 3));
                t.SetPixel(x, y, c * 0.5f);
            }
        t.Apply();
        return t;
    }

    static Texture2D MakeSpeckled(string name, int size, Color tint, float amount, int seed)
    {
        var t = new Texture2D(size, size, name);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float n = 1f - amount + amount * (0.6f * Noise(x, y, seed) + 0.4f * Noise(x / 4, y / 4, seed + 1));
                t.SetPixel(x, y, new Color(tint.r * n, tint.g * n, tint.b * n));
            }
        t.Apply();
        return t;
    }

    static Texture2D MakeChecker()
    {
        var t = new Texture2D(64, 16, "checker") { filter = TextureFilter.Point };
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 64; x++)
                t.SetPixel(x, y, ((x / 8) + (y / 8)) % 2 == 0 ? new Color(0.95f, 0.95f, 0.95f) : new Color(0.08f, 0.08f, 0.08f));
        t.Apply();
        return t;
    }

    static Texture2D MakeStripes()
    {
        var t = new Texture2D(64, 64, "stripes");
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                t.SetPixel(x, y, ((x + y) / 16) % 2 == 0 ? new Color(1f, 0.78f, 0.1f) : new Color(0.12f, 0.12f, 0.12f));
        t.Apply();
        return t;
    }
}
