using System.Security.Cryptography;
using System.Text;
using Raylib_cs;

namespace Palisade.Desktop.Graphics;

/// <summary>
/// One text face rasterised: each glyph's metrics and place, and the atlas of them all (grey and alpha,
/// two bytes a pixel), before any of it goes to the graphics card, with its smaller levels (made with
/// the face; the driver making them on the window's thread cost more than the rasterising under a
/// software renderer). It is kept on disk with them,
/// keyed by a hash of the font file's bytes, the size, the glyph set and the rasteriser's build; a
/// file that does not match its key or its checksum is rasterised again and written over.
/// </summary>
internal sealed class FontImage
{
    /// <summary>Glyphs are rasterised this tall and drawn smaller through the levels, so text stays crisp at every size.</summary>
    public const int BaseSize = 72;
    public const int GlyphPadding = 4;
    private static readonly byte[] Magic = Encoding.ASCII.GetBytes("PALFONT1");

    /// <summary>A glyph: its code point and raylib's metrics, and its rectangle in the atlas.</summary>
    public readonly record struct Glyph(int Value, int OffsetX, int OffsetY, int AdvanceX, float X, float Y, float W, float H);

    public Glyph[] Glyphs { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The atlas, grey then alpha for each pixel, rows top first.</summary>
    public byte[] Pixels { get; }

    /// <summary>The atlas's smaller levels (the second to the last, one after another), or null where not known (a file of an older build).</summary>
    public byte[]? Mips { get; private set; }

    /// <summary>Where this face was read from or written to, and its key; null without a cache folder.</summary>
    public string? CacheFile { get; private set; }
    public string? CacheKey { get; private set; }

    public FontImage(Glyph[] glyphs, int width, int height, byte[] pixels, byte[]? mips = null)
    {
        Glyphs = glyphs;
        Width = width;
        Height = height;
        Pixels = pixels;
        Mips = mips;
    }

    /// <summary>The bytes of every level but the first, as raylib sizes them (halved, never below 1).</summary>
    public static long MipBytes(int w, int h)
    {
        long total = 0;
        for (int i = 1; i < AtlasImage.Levels(w, h); i++) total += (long)Math.Max(1, w >> i) * Math.Max(1, h >> i) * 2;
        return total;
    }

    /// <summary>
    /// raylib's font loading, all but the upload: the glyphs rasterised at the base size and packed into
    /// one atlas, with the same padding and packing as its LoadFontEx. Null when the file is no font.
    /// </summary>
    public static unsafe FontImage? Rasterise(byte[] file, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, GlyphPadding, 0);
        try
        {
            if (atlas.Data == null || recs == null || atlas.Format != PixelFormat.UncompressedGrayAlpha) return null;
            var list = new Glyph[codepoints.Length];
            for (int i = 0; i < list.Length; i++)
            {
                var g = glyphs[i];
                var r = recs[i];
                list[i] = new Glyph(g.Value, g.OffsetX, g.OffsetY, g.AdvanceX, r.X, r.Y, r.Width, r.Height);
            }
            var pixels = new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2).ToArray();
            // the smaller levels made here, on the worker, as for the sprites: the driver made them on the window's thread
            return new FontImage(list, atlas.Width, atlas.Height, pixels, AtlasImage.SmallerLevels(atlas.Width, atlas.Height, pixels, channels: 2));
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            if (recs != null) Raylib.MemFree(recs);
            Raylib.UnloadImage(atlas);
        }
    }

    /// <summary>
    /// A hash of everything the pixels follow from: the font file's bytes, the size, the padding, the
    /// glyph set, and the build of the library that rasterises them (another rasteriser must not read
    /// an old file).
    /// </summary>
    public static string Key(byte[] file, int[] codepoints)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var head = new MemoryStream();
        var w = new BinaryWriter(head);
        w.Write(Magic);
        w.Write(BaseSize); w.Write(GlyphPadding); w.Write((int)FontType.Default);
        w.Write(typeof(Raylib).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        w.Write(codepoints.Length);
        foreach (var c in codepoints) w.Write(c);
        w.Write(file.Length);
        w.Flush();
        hash.AppendData(head.GetBuffer(), 0, (int)head.Length);
        hash.AppendData(file);
        return Convert.ToHexString(hash.GetHashAndReset()).ToLowerInvariant();
    }

    /// <summary>The cache file of a face; <paramref name="slot"/> is its part in the game (regular or bold), one file each.</summary>
    public static string FileFor(string folder, string slot, string key) => Path.Combine(folder, $"font-{slot}-{key[..16]}.bin");

    /// <summary>
    /// The face of the font file, read from the folder's file when that is whole and of the same key,
    /// else rasterised (and written there, in place of the slot's older face: another font or a new
    /// build would otherwise leave its file behind at every change). Null when the font cannot be read or is no font.
    /// </summary>
    /// <param name="shipped">The folder of caches made when the game was packaged (read, never written); null for none.</param>
    public static FontImage? LoadOrBuild(string fontPath, int[] codepoints, string? folder, Action<string>? log, out bool fromCache, string slot = "regular", Task<bool>? mayWrite = null, string? shipped = null)
    {
        fromCache = false;
        byte[] file;
        try { file = File.ReadAllBytes(fontPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"font {fontPath} could not be read: {e.Message}");
            return null;
        }
        if (folder == null) return Rasterise(file, codepoints);
        var key = Key(file, codepoints);
        var cacheFile = FileFor(folder, slot, key);
        // the package's own face of its own font file (the key holds the font's bytes), levels and all
        if (!File.Exists(cacheFile) && shipped != null && File.Exists(FileFor(shipped, slot, key)))
        {
            var ready = TryRead(FileFor(shipped, slot, key), key, out var shippedProblem);
            if (ready?.Mips != null)
            {
                fromCache = true;
                return ready;
            }
            log?.Invoke($"font cache {FileFor(shipped, slot, key)} shipped with the game not used ({shippedProblem ?? "without its smaller levels"})");
        }
        if (File.Exists(cacheFile))
        {
            var read = TryRead(cacheFile, key, out var problem);
            if (read != null)
            {
                fromCache = true;
                read.CacheFile = cacheFile;
                read.CacheKey = key;
                return read;
            }
            log?.Invoke($"font cache {cacheFile} not used ({problem}): rasterising {fontPath} again");
        }
        var built = Rasterise(file, codepoints);
        if (built == null) return null;
        // a start that was refused writes nothing (see AtlasImage.LoadOrBuild)
        if (mayWrite != null && !mayWrite.GetAwaiter().GetResult()) return built;
        built.CacheFile = cacheFile;
        built.CacheKey = key;
        try
        {
            Directory.CreateDirectory(folder);
            built.Write(cacheFile, key);
            AtlasImage.DropOthers(folder, $"font-{slot}-*.bin", cacheFile, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"font cache could not be written to {cacheFile}: {e.Message}");
        }
        return built;
    }

    /// <summary>Keeps the driver's levels in the cache file, for the next start.</summary>
    public void SaveMips(byte[] mips, Action<string>? log)
    {
        if (CacheFile == null || CacheKey == null || mips.Length != MipBytes(Width, Height)) return;
        Mips = mips;
        try { Write(CacheFile, CacheKey); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"font cache could not be written to {CacheFile}: {e.Message}");
        }
    }

    /// <summary>Written beside the final name and moved over it, so a reader never sees half a file.</summary>
    public void Write(string file, string key) => CacheFileBody.Write(file, Magic, key, w =>
    {
        w.Write(Glyphs.Length);
        foreach (var g in Glyphs)
        {
            w.Write(g.Value); w.Write(g.OffsetX); w.Write(g.OffsetY); w.Write(g.AdvanceX);
            w.Write(g.X); w.Write(g.Y); w.Write(g.W); w.Write(g.H);
        }
        w.Write(Width); w.Write(Height);
        w.Write(Pixels);
        w.Write(Mips != null);
        if (Mips != null) w.Write(Mips);
    });

    /// <summary>The file's face, or null with the reason: another key, a wrong checksum, cut short or malformed.</summary>
    public static FontImage? TryRead(string file, string key, out string? problem)
    {
        try
        {
            return CacheFileBody.Read(file, Magic, key, "not a font cache", "made from another font or glyph set", Parse, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    private static (FontImage?, string?) Parse(BinaryReader r)
    {
        int count = r.ReadInt32();
        if (count < 1 || count > 65_536) return (null, "malformed");
        var glyphs = new Glyph[count];
        for (int i = 0; i < count; i++)
            glyphs[i] = new Glyph(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        int width = r.ReadInt32(), height = r.ReadInt32();
        if (width < 1 || height < 1 || width > 8192 || height > 8192) return (null, "malformed");
        if (CacheFileBody.ReadBlock(r, width * height * 2) is not { } pixels) return (null, "cut short");
        byte[]? mips = null;
        if (r.ReadBoolean() && (mips = CacheFileBody.ReadBlock(r, (int)MipBytes(width, height))) == null) return (null, "cut short");
        foreach (var g in glyphs)
            if (!(g.X >= 0 && g.Y >= 0 && g.W >= 0 && g.H >= 0 && g.X + g.W <= width && g.Y + g.H <= height))
                return (null, "malformed");
        return (new FontImage(glyphs, width, height, pixels, mips), null);
    }
}
