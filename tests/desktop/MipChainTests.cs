/*
 * Compares textures prepared by GpuCache and FontSet with references made through raylib, in a
 * real window because both need a GL context. The first test uploads one noise picture twice,
 * draws each smaller level of both textures side by side through DrawLevel, and compares the
 * pixels read back from the screen. The second loads the same font file directly with raylib and
 * compares glyph metrics, atlas rectangles and atlas pixels. Each test opens its own window and
 * closes it in a finally block.
 */
using Raylib_cs;
using Stuntway.Platform.Desktop;
using ETexture = Stuntway.Platform.Engine.Texture2D;

namespace Stuntway.Tests.Desktop;

/// <summary>What the window's start makes off the driver, and off the window's thread, is what the driver and raylib
/// make themselves: a texture's smaller copies, and the interface font drawn on a worker thread.</summary>
[Collection("engine")]
public sealed class MipChainTests
{
    const int MinFilter = 0x2801, MagFilter = 0x2800, NearestMipmapNearest = 0x2700, Nearest = 0x2600;

    /// <summary>Draws level <paramref name="level"/> of the texture at one texel a pixel at (x, y).</summary>
    static void DrawLevel(Texture2D t, int level, int x, int y)
    {
        // This filter reads one mip level without blending between levels or texels. The whole
        // texture is squeezed into the size of the wanted level, which makes GL choose that level:
        // 128x64 drawn at 16x8 is shrunk 8 times, so level 3 is read.
        Rlgl.TextureParameters(t.Id, MinFilter, NearestMipmapNearest);
        Rlgl.TextureParameters(t.Id, MagFilter, Nearest);
        // Max keeps a side from reaching zero: at level 7 a height of 64 shifts to 0, but the
        // level is 1 texel high.
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(x, y, Math.Max(1, t.Width >> level), Math.Max(1, t.Height >> level)),
            System.Numerics.Vector2.Zero, 0, Color.White);
    }

    [WindowedFact]
    public void Every_smaller_copy_of_a_texture_made_on_the_cpu_matches_the_drivers_own()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(400, 200, "mip chain");
        try
        {
            // Noise: detail at every scale, in a picture twice as wide as high (its last levels are 2x1 and 1x1).
            const int w = 128, h = 64;
            var picture = new ETexture(w, h, "noise");
            // The fixed seed gives the same noise on each run with the same runtime.
            new Random(7).NextBytes(picture.pixels);
            // Every fourth byte is alpha; making it opaque keeps blending with the black
            // background from changing the colours compared.
            for (int i = 3; i < picture.pixels.Length; i += 4) picture.pixels[i] = 255;
            var cpu = GpuCache.UploadTexture(picture);
            picture.filter = Stuntway.Platform.Engine.TextureFilter.Point; // uploaded alone, then the driver makes the copies
            var driver = GpuCache.UploadTexture(picture);
            // Proves that the Point upload carried no smaller copies, so the levels compared below
            // come from GenTextureMipmaps.
            Assert.Equal(1, driver.Mipmaps);
            Raylib.GenTextureMipmaps(ref driver);
            Assert.Equal(driver.Mipmaps, cpu.Mipmaps);

            // Each level below the one before, the driver's on the left, the cpu's on the right.
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            // Levels are stacked downwards with 2 empty rows after each. Their heights, 32 down to
            // 1 and 1 again, end at row 78 of 200, and the widest is 64, so the right column at
            // 200 stays clear.
            int y = 0;
            for (int level = 1; level < cpu.Mipmaps; level++)
            {
                DrawLevel(driver, level, 0, y);
                DrawLevel(cpu, level, 200, y);
                y += Math.Max(1, h >> level) + 2;
            }
            // Raylib queues draws; without this flush the read-back could miss the last of them.
            // The screen is read before EndDrawing swaps the buffers.
            Rlgl.DrawRenderBatchActive();
            var screen = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            try
            {
                int differ = 0, worst = 0, lit = 0;
                // Walks the same layout as the drawing loop, so both must advance y alike.
                y = 0;
                for (int level = 1; level < cpu.Mipmaps; level++)
                {
                    int lw = Math.Max(1, w >> level), lh = Math.Max(1, h >> level);
                    for (int j = 0; j < lh; j++)
                        for (int i = 0; i < lw; i++)
                        {
                            var a = Raylib.GetImageColor(screen, i, y + j);
                            var b = Raylib.GetImageColor(screen, 200 + i, y + j);
                            int d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                            worst = Math.Max(worst, d);
                            // One step of difference per channel is allowed for rounding.
                            if (d > 1) differ++;
                            if (a.R + a.G + a.B > 0) lit++;
                        }
                    y += lh + 2;
                }
                // Two black areas would also match; the seven levels hold 2731 texels, so over
                // 1000 lit ones show that the drawing happened.
                Assert.True(lit > 1000, $"only {lit} pixels of the driver's levels were drawn");
                Assert.True(differ == 0, $"{differ} texels differ by more than 1 (worst {worst})");
            }
            finally { Raylib.UnloadImage(screen); }
            Raylib.UnloadTexture(driver);
            Raylib.UnloadTexture(cpu);
        }
        finally { Raylib.CloseWindow(); }
    }

    [WindowedFact]
    public void The_interface_font_drawn_on_a_worker_thread_is_the_font_raylib_loads_itself()
    {
        FontSet.Prepare(null);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 200, "fonts");
        try
        {
            // Disposed on leaving the try block, before the finally closes the window and its GL
            // context.
            using var set = new FontSet(null, null);
            if (set.regularName == "built-in") return; // no system font on this machine: nothing was drawn
            var codepoints = FontSet.Codepoints();
            // regularName serves as the path of the font file here. Size and codepoints must equal
            // those of the set, or the atlas layouts would differ.
            var own = Raylib.LoadFontEx(set.regularName, FontSet.BaseSize, codepoints, codepoints.Length);
            try
            {
                var ours = set.regular;
                Assert.Equal((own.GlyphCount, own.GlyphPadding, own.BaseSize), (ours.GlyphCount, ours.GlyphPadding, ours.BaseSize));
                foreach (int cp in codepoints)
                {
                    Assert.Equal(Raylib.GetGlyphAtlasRec(own, cp), Raylib.GetGlyphAtlasRec(ours, cp));
                    GlyphInfo g = Raylib.GetGlyphInfo(own, cp), o = Raylib.GetGlyphInfo(ours, cp);
                    Assert.Equal((g.Value, g.OffsetX, g.OffsetY, g.AdvanceX), (o.Value, o.OffsetX, o.OffsetY, o.AdvanceX));
                }
                // The reference supplies only the atlas size; the expected level count is computed
                // from it, not read from its own mipmaps.
                Assert.Equal(MipChain.Levels(own.Texture.Width, own.Texture.Height), ours.Texture.Mipmaps);
                // Reads the full-size level back from the GPU, so the smaller copies are not
                // compared here.
                var a = Raylib.LoadImageFromTexture(own.Texture);
                var b = Raylib.LoadImageFromTexture(ours.Texture);
                try
                {
                    Assert.Equal((a.Width, a.Height, a.Format), (b.Width, b.Height, b.Format));
                    int differ = 0;
                    for (int y = 0; y < a.Height; y += 1)
                        for (int x = 0; x < a.Width; x += 1)
                            if (!Raylib.GetImageColor(a, x, y).Equals(Raylib.GetImageColor(b, x, y))) differ++;
                    // No tolerance here, unlike the mip levels: the two atlases must match
                    // exactly, alpha included.
                    Assert.Equal(0, differ);
                }
                finally { Raylib.UnloadImage(a); Raylib.UnloadImage(b); }
            }
            finally { Raylib.UnloadFont(own); }
        }
        finally { Raylib.CloseWindow(); }
    }
}
