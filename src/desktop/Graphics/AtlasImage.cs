using System.Security.Cryptography;
using System.Text;

namespace Palisade.Desktop.Graphics;

/// <summary>
/// The sprite atlas as pixels: every recipe rasterised and packed into pages, before any of it goes to
/// the graphics card. Rasterising is most of the window's start, so the result is kept on disk,
/// keyed by a hash of every recipe, the scale rule and the code that draws them; a file that does
/// not match its key or its checksum is built again and written over.
/// </summary>
internal sealed class AtlasImage
{
    public const string WhiteId = "__white";
    public const int PageSize = 2048;
    private const int Padding = 6;
    private static readonly byte[] Magic = Encoding.ASCII.GetBytes("PALATLS2");

    public sealed record Region(string Id, int Page, int X, int Y, int W, int H, float RecipeW, float RecipeH);

    public List<Region> Regions { get; } = new();
    public List<(int width, int height, byte[] rgba)> Pages { get; } = new();

    /// <summary>
    /// Each page's smaller levels (the second to the last, one after another) as the graphics driver
    /// made them at the first start, or null where they are not known yet: making them is most of what
    /// a start from the cache still costs, and uploading them as they were gives the same pixels.
    /// </summary>
    public List<byte[]?> Mips { get; } = new();

    /// <summary>Where this atlas was read from or written to, and its key; null without a cache folder.</summary>
    public string? CacheFile { get; private set; }
    public string? CacheKey { get; private set; }

    /// <summary>The number of levels down to 1x1, as the driver makes them.</summary>
    public static int Levels(int w, int h) => 1 + (int)Math.Floor(Math.Log2(Math.Max(w, h)));

    /// <summary>The bytes of every level but the first.</summary>
    public static long MipBytes(int w, int h)
    {
        long total = 0;
        for (int i = 1; i < Levels(w, h); i++) total += (long)Math.Max(1, w >> i) * Math.Max(1, h >> i) * 4;
        return total;
    }

    /// <summary>Keeps the driver's levels of every page in the cache file, for the next start.</summary>
    public void SaveMips(IReadOnlyList<byte[]> mips, Action<string>? log)
    {
        if (CacheFile == null || CacheKey == null || mips.Count != Pages.Count) return;
        Mips.Clear();
        Mips.AddRange(mips);
        try { Write(CacheFile, CacheKey); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"sprite cache could not be written to {CacheFile}: {e.Message}");
        }
    }

    /// <summary>Twice the recipe's size keeps detail when the camera shows it larger; mipmaps handle smaller.</summary>
    public static float ScaleOf(SpriteRecipe r) => MathF.Min(2f, 1024f / Math.Max(1, Math.Max(r.Width, r.Height)));

    public static AtlasImage Build(IReadOnlyList<SpriteRecipe> recipes)
    {
        var images = new (byte[] rgba, int w, int h)[recipes.Count + 1];
        // the largest first: started last, one of them would keep every other core waiting at the end
        var order = Enumerable.Range(0, recipes.Count).OrderByDescending(i => recipes[i].Width * recipes[i].Height * ScaleOf(recipes[i]) * ScaleOf(recipes[i])).ToArray();
        Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(order, loadBalance: true), i =>
        {
            var rgba = SpriteRasterizer.Rasterize(recipes[i], ScaleOf(recipes[i]), out int w, out int h);
            images[i] = (rgba, w, h);
        });
        var white = new byte[8 * 8 * 4];
        Array.Fill(white, (byte)255);
        images[^1] = (white, 8, 8);

        var sizes = images.Select(im => (im.w, im.h)).ToArray();
        var (slots, pageSizes) = AtlasPacker.Pack(sizes, PageSize, Padding);
        var atlas = new AtlasImage();
        foreach (var p in pageSizes) atlas.Pages.Add((p.width, p.height, new byte[p.width * p.height * 4]));
        for (int i = 0; i < images.Length; i++)
        {
            var s = slots[i];
            var (rgba, w, h) = images[i];
            var (pw, _, dst) = atlas.Pages[s.Page];
            for (int y = 0; y < h; y++)
                Buffer.BlockCopy(rgba, y * w * 4, dst, ((s.Y + y) * pw + s.X) * 4, w * 4);
            bool recipe = i < recipes.Count;
            atlas.Regions.Add(new Region(recipe ? recipes[i].Id : WhiteId, s.Page, s.X, s.Y, w, h,
                recipe ? recipes[i].Width : 8, recipe ? recipes[i].Height : 8));
        }
        // the smaller levels are made here, on the worker, beside the pages: asking the driver for them
        // on the window's thread, reading them back and writing the file a second time cost a first start
        // a few hundred ms under a software renderer
        var mips = new byte[atlas.Pages.Count][];
        Parallel.For(0, atlas.Pages.Count, p => mips[p] = SmallerLevels(atlas.Pages[p].width, atlas.Pages[p].height, atlas.Pages[p].rgba));
        atlas.Mips.AddRange(mips);
        return atlas;
    }

    /// <summary>
    /// The largest rectangle of the region whose texels are all wholly opaque, in the page's texels
    /// (x, y, width, height; empty when there is none, or the region is too large to be worth searching).
    /// What is drawn there covers whatever lies beneath, which lets a crowd's hidden pixels be skipped
    /// (SpriteBatch).
    /// </summary>
    public static (int x, int y, int w, int h) OpaqueInterior(byte[] rgba, int pageWidth, Region r)
    {
        if (r.W <= 0 || r.H <= 0 || r.W * r.H > 512 * 512) return default;
        // the largest rectangle under a histogram of opaque runs, row by row
        var heights = new int[r.W + 1];
        var stack = new int[r.W + 1];
        (int x, int y, int w, int h) best = default;
        for (int y = 0; y < r.H; y++)
        {
            int row = ((r.Y + y) * pageWidth + r.X) * 4 + 3;
            for (int x = 0; x < r.W; x++) heights[x] = rgba[row + x * 4] == 255 ? heights[x] + 1 : 0;
            int top = 0;
            for (int x = 0; x <= r.W; x++)
            {
                int h = x < r.W ? heights[x] : 0;
                while (top > 0 && heights[stack[top - 1]] >= h)
                {
                    int height = heights[stack[--top]];
                    int left = top > 0 ? stack[top - 1] + 1 : 0;
                    if (height * (x - left) > best.w * best.h) best = (r.X + left, r.Y + y - height + 1, x - left, height);
                }
                stack[top++] = x;
            }
        }
        return best;
    }

    /// <summary>
    /// Every level below the first, one after another, each the mean of the 2x2 block above it (the
    /// last row or column repeated where a level has an odd size), rounded to nearest; pixels of
    /// <paramref name="channels"/> bytes (4 for the sprites, 2 for a text face's grey and alpha).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static byte[] SmallerLevels(int width, int height, byte[] rgba, int channels = 4)
    {
        var all = new byte[MipBytes(width, height) / 4 * channels];
        var above = rgba.AsSpan();
        int aw = width, ah = height, at = 0;
        for (int level = 1; level < Levels(width, height); level++)
        {
            int lw = Math.Max(1, width >> level), lh = Math.Max(1, height >> level);
            var here = all.AsSpan(at, lw * lh * channels);
            for (int y = 0; y < lh; y++)
            {
                int y0 = Math.Min(2 * y, ah - 1), y1 = Math.Min(2 * y + 1, ah - 1);
                for (int x = 0; x < lw; x++)
                {
                    int x0 = Math.Min(2 * x, aw - 1), x1 = Math.Min(2 * x + 1, aw - 1);
                    int a = (y0 * aw + x0) * channels, b = (y0 * aw + x1) * channels, c = (y1 * aw + x0) * channels, d = (y1 * aw + x1) * channels, o = (y * lw + x) * channels;
                    for (int k = 0; k < channels; k++) here[o + k] = (byte)((above[a + k] + above[b + k] + above[c + k] + above[d + k] + 2) >> 2);
                }
            }
            above = here;
            aw = lw; ah = lh; at += here.Length;
        }
        return all;
    }

    /// <summary>
    /// A hash of everything the pixels follow from: each recipe's id, size and shapes (the palette is in
    /// their colours), the scale rule and page layout, and the builds of the code that defines shapes
    /// and rasterises them (a changed rasteriser must not read an old file).
    /// </summary>
    public static string Key(IReadOnlyList<SpriteRecipe> recipes)
    {
        // written out whole and hashed once: a hash call per field (tens of thousands) cost more than the hash
        var bytes = new MemoryStream();
        var w = new BinaryWriter(bytes);
        w.Write(PageSize); w.Write(Padding);
        w.Write(typeof(SpriteRasterizer).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        w.Write(typeof(Shape).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        w.Write(recipes.Count);
        foreach (var r in recipes)
        {
            w.Write(r.Id); w.Write(r.Width); w.Write(r.Height); w.Write(ScaleOf(r));
            w.Write(r.Shapes.Count);
            foreach (var s in r.Shapes)
            {
                w.Write((int)s.Kind); w.Write(s.X); w.Write(s.Y); w.Write(s.W); w.Write(s.H);
                w.Write(s.Radius); w.Write(s.Thickness); w.Write(s.OutlineWidth);
                w.Write(s.Fill.R); w.Write(s.Fill.G); w.Write(s.Fill.B); w.Write(s.Fill.A);
                w.Write(s.Outline.R); w.Write(s.Outline.G); w.Write(s.Outline.B); w.Write(s.Outline.A);
                w.Write(s.Points.Length);
                foreach (var p in s.Points) w.Write(p);
            }
        }
        w.Flush();
        return Convert.ToHexString(SHA256.HashData(bytes.GetBuffer().AsSpan(0, (int)bytes.Length))).ToLowerInvariant();
    }

    public static string FileFor(string folder, string key) => Path.Combine(folder, $"atlas-{key[..16]}.bin");

    /// <summary>The atlas built from the recipes, read from the folder's file when that is whole and of the same key.</summary>
    /// <param name="mayWrite">
    /// Whether a built atlas may be written into the folder, once known (the data folder's lock is
    /// taken while the file is already being read); null to write at once.
    /// </param>
    /// <param name="shipped">The folder of caches made when the game was packaged (read, never written); null for none.</param>
    public static AtlasImage LoadOrBuild(IReadOnlyList<SpriteRecipe> recipes, string? folder, Action<string>? log, out bool fromCache, Task<bool>? mayWrite = null, string? shipped = null)
    {
        fromCache = false;
        if (folder != null && Platform.CacheDirectory.Problem(folder) is { } refused)
        {
            log?.Invoke($"sprite cache not used: {refused}");
            folder = null;
        }
        if (folder == null) return Build(recipes);
        var key = Key(recipes);
        var file = FileFor(folder, key);
        // a package made by this very build ships its atlas, levels and all: a first start reads it too
        if (!File.Exists(file) && shipped != null && File.Exists(FileFor(shipped, key)))
        {
            var ready = TryRead(FileFor(shipped, key), key, out var shippedProblem);
            if (ready != null && ready.Mips.Count == ready.Pages.Count)
            {
                fromCache = true;
                return ready;
            }
            log?.Invoke($"sprite cache {FileFor(shipped, key)} shipped with the game not used ({shippedProblem ?? "without its smaller levels"})");
        }
        if (File.Exists(file))
        {
            var read = TryRead(file, key, out var problem);
            if (read != null)
            {
                fromCache = true;
                read.CacheFile = file;
                read.CacheKey = key;
                return read;
            }
            log?.Invoke($"sprite cache {file} not used ({problem}): drawing the sprites again");
        }
        var built = Build(recipes);
        // a start that was refused (another game holds the folder, a bad script) writes nothing
        if (mayWrite != null && !mayWrite.GetAwaiter().GetResult()) return built;
        built.CacheFile = file;
        built.CacheKey = key;
        try
        {
            Directory.CreateDirectory(folder);
            built.Write(file, key);
            DropOthers(folder, "atlas-*.bin", file, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"sprite cache could not be written to {file}: {e.Message}");
        }
        return built;
    }

    /// <summary>
    /// Removes the folder's other cache files of one kind once a new one is written: every build of
    /// the game has its own key, and an atlas is tens of MB, so the old ones would pile up with each update.
    /// </summary>
    internal static void DropOthers(string folder, string pattern, string keep, Action<string>? log)
    {
        try
        {
            foreach (var old in Directory.EnumerateFiles(folder, pattern))
                if (!string.Equals(Path.GetFullPath(old), Path.GetFullPath(keep), StringComparison.Ordinal)) File.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"an old cache file in {folder} could not be removed: {e.Message}");
        }
    }

    /// <summary>Written beside the final name and moved over it, so a reader never sees half a file.</summary>
    public void Write(string file, string key) => CacheFileBody.Write(file, Magic, key, w =>
    {
        w.Write(Regions.Count);
        foreach (var r in Regions)
        {
            w.Write(r.Id); w.Write(r.Page); w.Write(r.X); w.Write(r.Y); w.Write(r.W); w.Write(r.H);
            w.Write(r.RecipeW); w.Write(r.RecipeH);
        }
        w.Write(Pages.Count);
        foreach (var (pw, ph, rgba) in Pages) { w.Write(pw); w.Write(ph); w.Write(rgba); }
        bool mips = Mips.Count == Pages.Count && Mips.TrueForAll(m => m != null);
        w.Write(mips);
        if (mips)
            foreach (var m in Mips) w.Write(m!);
    });

    /// <summary>The file's atlas, or null with the reason: another key, a wrong checksum, cut short or malformed.</summary>
    public static AtlasImage? TryRead(string file, string key, out string? problem)
    {
        try
        {
            return CacheFileBody.Read(file, Magic, key, "not a sprite cache", "made from other sprites", Parse, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    private static (AtlasImage?, string?) Parse(BinaryReader r)
    {
        var atlas = new AtlasImage();
        int regions = r.ReadInt32();
        if (regions < 0 || regions > 100_000) return (null, "malformed");
        for (int i = 0; i < regions; i++)
            atlas.Regions.Add(new Region(r.ReadString(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadSingle(), r.ReadSingle()));
        int pages = r.ReadInt32();
        if (pages < 1 || pages > 64) return (null, "malformed");
        for (int p = 0; p < pages; p++)
        {
            int pw = r.ReadInt32(), ph = r.ReadInt32();
            if (pw < 1 || ph < 1 || pw > PageSize || ph > PageSize) return (null, "malformed");
            if (CacheFileBody.ReadBlock(r, pw * ph * 4) is not { } rgba) return (null, "cut short");
            atlas.Pages.Add((pw, ph, rgba));
        }
        if (r.ReadBoolean())
        {
            foreach (var (pw, ph, _) in atlas.Pages)
            {
                if (CacheFileBody.ReadBlock(r, (int)MipBytes(pw, ph)) is not { } mips) return (null, "cut short");
                atlas.Mips.Add(mips);
            }
        }
        foreach (var reg in atlas.Regions)
            if (reg.Page < 0 || reg.Page >= pages || reg.X < 0 || reg.Y < 0 || reg.X + reg.W > atlas.Pages[reg.Page].width || reg.Y + reg.H > atlas.Pages[reg.Page].height)
                return (null, "malformed");
        return (atlas, null);
    }
}
