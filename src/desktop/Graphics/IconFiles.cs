/*
 * Draws one sprite recipe at several sizes and packs the results into icon files, all in memory
 * until the finished bytes are saved. Write picks the format; Ico and Icns call Png once per size,
 * and Png rasterises the recipe and passes the pixels to EncodePng. That encoder builds the file
 * out of chunks, each closed by a checksum from a table made once when the class is initialised.
 * PNG and .icns store their numbers big-endian and .ico little-endian, so the writing code differs
 * between them.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Palisade.Desktop.Graphics;

/// <summary>
/// Writes the program's icon as PNG, Windows .ico and macOS .icns from the game's own icon recipe.
/// Both containers hold PNG images (supported since Windows Vista and OS X 10.7), so one small PNG
/// encoder serves all three and packaging needs no image tools.
/// </summary>
internal static class IconFiles
{
    public static readonly int[] IcoSizes = { 16, 24, 32, 48, 64, 128, 256 };

    // icns types that hold PNG data, by pixel size
    public static readonly (string type, int size)[] IcnsTypes =
    {
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
    };

    /// <summary>Writes PATH in the format its extension names: .png (256 px), .ico or .icns.</summary>
    public static void Write(string path, SpriteRecipe recipe)
    {
        // The bytes are made before the disk is touched, so an unknown extension throws without
        // leaving a folder or a partial file. Lower-casing lets "ICON.PNG" through.
        byte[] bytes = Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".png" => Png(recipe, 256),
            ".ico" => Ico(recipe),
            ".icns" => Icns(recipe),
            _ => throw new ArgumentException($"icon file must end in .png, .ico or .icns, not '{Path.GetFileName(path)}'"),
        };
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, bytes);
    }

    public static byte[] Png(SpriteRecipe recipe, int size)
    {
        // The longer side decides the scale, which keeps the proportions: a 64 by 32 recipe at
        // size 256 is scaled by 4.
        var rgba = SpriteRasterizer.Rasterize(recipe, size / (float)Math.Max(recipe.Width, recipe.Height), out int w, out int h);
        return EncodePng(rgba, w, h);
    }

    public static byte[] Ico(SpriteRecipe recipe)
    {
        var images = IcoSizes.Select(s => Png(recipe, s)).ToArray();
        using var ms = new MemoryStream();
        var bw = new BinaryWriter(ms);
        bw.Write((ushort)0); bw.Write((ushort)1); bw.Write((ushort)images.Length); // reserved, type icon, count
        // Image data starts after the 6-byte header and one 16-byte entry per image, so with seven
        // sizes the first offset is 6 + 16 * 7 = 118. Each later offset adds the lengths before
        // it, so the images must be written in the same order as their entries.
        int offset = 6 + 16 * images.Length;
        for (int i = 0; i < images.Length; i++)
        {
            int s = IcoSizes[i];
            bw.Write((byte)(s >= 256 ? 0 : s)); bw.Write((byte)(s >= 256 ? 0 : s)); // 0 means 256
            bw.Write((byte)0); bw.Write((byte)0);                                      // no palette, reserved
            bw.Write((ushort)1); bw.Write((ushort)32);                                 // planes, bits per pixel
            bw.Write(images[i].Length); bw.Write(offset);
            offset += images[i].Length;
        }
        foreach (var img in images) bw.Write(img);
        bw.Flush();
        return ms.ToArray();
    }

    public static byte[] Icns(SpriteRecipe recipe)
    {
        var entries = IcnsTypes.Select(t => (t.type, data: Png(recipe, t.size))).ToArray();
        // Lengths here count their own 8-byte headers: images of 100 and 200 bytes give 8 + 108 +
        // 208 = 324.
        int total = 8 + entries.Sum(e => 8 + e.data.Length);
        var buf = new byte[total];
        "icns"u8.CopyTo(buf);
        BinaryPrimitives.WriteInt32BigEndian(buf.AsSpan(4), total);
        int at = 8;
        foreach (var (type, data) in entries)
        {
            for (int i = 0; i < 4; i++) buf[at + i] = (byte)type[i];
            BinaryPrimitives.WriteInt32BigEndian(buf.AsSpan(at + 4), 8 + data.Length);
            data.CopyTo(buf, at + 8);
            at += 8 + data.Length;
        }
        return buf;
    }

    /// <summary>8-bit RGBA, no interlace, every row unfiltered.</summary>
    public static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; ihdr[9] = 6; // bit depth, colour type RGBA
        Chunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            // Disposing the compressor writes its last block and checksum, so this must end before
            // raw is read; leaveOpen keeps raw usable afterwards.
            using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                for (int y = 0; y < height; y++)
                {
                    // Each row starts with its filter type, 0 for none.
                    z.WriteByte(0);
                    z.Write(rgba, y * width * 4, width * 4);
                }
            }
            Chunk(ms, "IDAT", raw.ToArray());
        }
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The checksum covers the type and the data but not the length, so it skips the first four
        // bytes and carries its running value from one call into the next.
        uint crc = Crc32(head[4..], 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Takes and returns the running value; the caller supplies the all-ones start and the final
    /// inversion.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
