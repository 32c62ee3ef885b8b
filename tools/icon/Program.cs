/*
 * Renders the game's icon at several sizes and packs the results into a PNG, an ICO and an ICNS
 * file. Main makes the output folder and writes the three files in turn. The pixels come from
 * GameIcon.Rgba, pass through PngFile.Encode, and the two container writers then wrap the finished
 * PNG bytes in their own directories. Images are not shared between the files, so a size used in
 * more than one is drawn and encoded again.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Stuntway.Game.Content.Art;

namespace Stuntway.Tools.Icon;

/// <summary>Writes the game's icon as PNG, ICO (PNG entries) and ICNS (PNG entries) into the folder it is given.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: stuntway-icon OUT_DIR");
            return 2;
        }
        // An existing folder is accepted as it is, and icons already in it are overwritten.
        var dir = Directory.CreateDirectory(args[0]).FullName;
        File.WriteAllBytes(Path.Combine(dir, "stuntway.png"), Png(256));
        File.WriteAllBytes(Path.Combine(dir, "stuntway.ico"), Ico(16, 24, 32, 48, 64, 128, 256));
        File.WriteAllBytes(Path.Combine(dir, "stuntway.icns"), Icns(("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)));
        Console.WriteLine($"icons written to {dir}");
        return 0;
    }

    static byte[] Png(int size) => PngFile.Encode(GameIcon.Rgba(size), size, size);

    /// <summary>An ICO file: its directory, then one PNG a size (a size of 256 is written as 0).</summary>
    static byte[] Ico(params int[] sizes)
    {
        // Every image is encoded before anything is written, because the directory at the front
        // needs each PNG's length and offset.
        var images = sizes.Select(Png).ToArray();
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)sizes.Length);
        // Image data starts after the 6-byte header and one 16-byte entry a size: seven sizes give
        // 6 + 112 = 118. Each entry then moves the offset on by its image's length.
        int offset = 6 + 16 * sizes.Length;
        for (int i = 0; i < sizes.Length; i++)
        {
            byte side = (byte)(sizes[i] >= 256 ? 0 : sizes[i]);
            w.Write(side); w.Write(side); w.Write((byte)0); w.Write((byte)0);
            w.Write((ushort)1); w.Write((ushort)32);
            w.Write(images[i].Length); w.Write(offset);
            offset += images[i].Length;
        }
        foreach (var img in images) w.Write(img);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>An ICNS file: "icns" and its length, then entries of a four-letter type, their length and a PNG
    /// (lengths big-endian and counting their own eight-byte headers).</summary>
    static byte[] Icns(params (string type, int size)[] entries)
    {
        var images = entries.Select(e => (e.type, png: Png(e.size))).ToArray();
        int total = 8 + images.Sum(e => 8 + e.png.Length);
        var bytes = new byte[total];
        "icns"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), total);
        int at = 8;
        foreach (var (type, png) in images)
        {
            // The type must be four ASCII characters, since the length goes in right behind it at
            // a fixed distance of four.
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(bytes, at);
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(at + 4), 8 + png.Length);
            png.CopyTo(bytes, at + 8);
            at += 8 + png.Length;
        }
        return bytes;
    }
}

/// <summary>A plain PNG encoder: 8-bit RGBA, no filtering, one zlib stream.</summary>
public static class PngFile
{
    /// <summary>
    /// Expects rows packed without padding, four bytes a pixel, so rgba must hold at least width *
    /// height * 4 bytes.
    /// </summary>
    public static byte[] Encode(byte[] rgba, int width, int height)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; header[9] = 6; // 8 bits, RGBA
        Chunk(ms, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            // The compressor has to be disposed before raw is read: only then are its last block
            // and checksum written.
            using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
                for (int y = 0; y < height; y++)
                {
                    // Each row begins with its filter type, and 0 means the bytes follow
                    // unfiltered.
                    z.WriteByte(0);
                    z.Write(rgba, y * width * 4, width * 4);
                }
            Chunk(ms, "IDAT", raw.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers the type and the data.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc(typeBytes, data));
        s.Write(n);
    }

    static readonly uint[] Table = MakeTable();

    /// <summary>
    /// Precomputes the CRC-32 remainder of each byte value, using the bit-reversed polynomial, so
    /// Crc can take a byte a step.
    /// </summary>
    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    static uint Crc(byte[] type, byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in type) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        foreach (var b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
