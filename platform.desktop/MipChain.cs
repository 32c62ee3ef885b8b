using Raylib_cs;

namespace Stuntway.Platform.Desktop;

/// <summary>
/// A picture's smaller copies, each half the size of the one before down to one pixel, every pixel the mean of the
/// four it stands for as the graphics driver takes it (the two side by side averaged, then the two such averages,
/// each rounded half up: the software renderer's own copies to the bit), laid out after the picture the way a
/// texture's levels are uploaded. Made on the CPU: the driver's own first making of them cost 60-90 ms of the frame that
/// asked for it (the software renderer builds its machinery for it then), and for the game's small textures and
/// the font pictures the CPU takes well under a millisecond to a few.
/// </summary>
internal static unsafe class MipChain
{
    /// <summary>How many levels a picture of this size has (the picture itself included).</summary>
    public static int Levels(int width, int height)
    {
        int levels = 1;
        while (width > 1 || height > 1) { width = Math.Max(1, width / 2); height = Math.Max(1, height / 2); levels++; }
        return levels;
    }

    /// <summary>The picture and all its smaller copies in one block from <see cref="Raylib.MemAlloc"/> (free it
    /// with <see cref="Raylib.MemFree"/>, or hand it to an image that owns it).</summary>
    public static byte* Make(byte* picture, int width, int height, int bytesPerPixel, out int levels)
    {
        levels = Levels(width, height);
        long total = 0;
        for (int w = width, h = height, l = 0; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += (long)w * h * bytesPerPixel;
        byte* chain = (byte*)Raylib.MemAlloc((uint)total);
        long first = (long)width * height * bytesPerPixel;
        Buffer.MemoryCopy(picture, chain, total, first);
        byte* src = chain;
        int sw = width, sh = height, bpp = bytesPerPixel;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            byte* dst = src + (long)sw * sh * bpp;
            for (int y = 0; y < dh; y++)
            {
                byte* row0 = src + (long)Math.Min(2 * y, sh - 1) * sw * bpp;
                byte* row1 = src + (long)Math.Min(2 * y + 1, sh - 1) * sw * bpp;
                byte* to = dst + (long)y * dw * bpp;
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1) * bpp, x1 = Math.Min(2 * x + 1, sw - 1) * bpp;
                    for (int c = 0; c < bpp; c++)
                        to[x * bpp + c] = (byte)((((row0[x0 + c] + row0[x1 + c] + 1) >> 1) + ((row1[x0 + c] + row1[x1 + c] + 1) >> 1) + 1) >> 1);
                }
            }
            src = dst; sw = dw; sh = dh;
        }
        return chain;
    }
}
