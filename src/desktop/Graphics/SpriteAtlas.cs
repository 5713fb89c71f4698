using System.Numerics;
using Raylib_cs;

namespace Palisade.Desktop.Graphics;

/// <summary>
/// Every sprite recipe rasterized once and packed into a few textures (kept on disk between starts,
/// see AtlasImage, with their smaller levels, made beside the pages on a worker thread, so that no
/// start asks the driver to make them). Raylib's shape drawing is pointed at a white block inside the first page, so
/// panels, bars and sprites share one texture and one draw call.
/// </summary>
internal sealed unsafe class SpriteAtlas : IDisposable
{
    public const string WhiteId = AtlasImage.WhiteId;
    private readonly Dictionary<string, (int page, Rectangle src, Vector2 recipeSize, Rectangle inner)> regions = new(StringComparer.Ordinal);
    private readonly List<Texture2D> pages = new();

    /// <summary>The atlas's pixels before any of it goes to the graphics card, and what was said making them.</summary>
    /// <param name="Interiors">Each region's wholly opaque rectangle (AtlasImage.OpaqueInterior), found on the worker beside the pixels; null for none.</param>
    public sealed record Pixels(AtlasImage Image, bool FromCache, int Count, List<string> Lines, Dictionary<string, Rectangle>? Interiors = null);

    internal static List<SpriteRecipe> Recipes(SpriteBook book)
    {
        var recipes = new List<SpriteRecipe>(book.All);
        foreach (var extra in BuiltInSprites.All())
            if (!book.TryGet(extra.Id, out _)) recipes.Add(extra);
        return recipes;
    }

    private static Pixels Load(SpriteBook book, string? cacheFolder, Task<bool>? mayWrite = null, string? shipped = null)
    {
        var lines = new List<string>();
        var recipes = Recipes(book);
        var image = AtlasImage.LoadOrBuild(recipes, cacheFolder, lines.Add, out bool cached, mayWrite, shipped);
        var interiors = new Dictionary<string, Rectangle>(StringComparer.Ordinal);
        foreach (var r in image.Regions)
        {
            var (x, y, w, h) = AtlasImage.OpaqueInterior(image.Pages[r.Page].rgba, image.Pages[r.Page].width, r);
            if (w > 0 && h > 0) interiors[r.Id] = new Rectangle(x, y, w, h);
        }
        return new Pixels(image, cached, recipes.Count, lines, interiors);
    }

    /// <summary>
    /// Reads (or rasterises) the atlas on a worker thread: none of it needs the graphics card, so it
    /// runs while the window opens and the scene is built, which take about as long.
    /// </summary>
    /// <param name="mayWrite">Whether an atlas drawn again may be written into the cache folder, once known; null to write at once.</param>
    /// <param name="shipped">The caches made when the game was packaged, read when the cache folder has none; null for none.</param>
    public static Task<Pixels> Prepare(Func<SpriteBook> book, string? cacheFolder, Task<bool>? mayWrite = null, string? shipped = null) => Task.Run(() =>
    {
        var pixels = Load(book(), cacheFolder, mayWrite, shipped);
        Window.StartupSteps.Mark("atlas read");
        return pixels;
    });

    /// <param name="cacheFolder">Where the rasterised atlas is kept between starts; null to rasterise every time.</param>
    public SpriteAtlas(SpriteBook book, string? cacheFolder = null, Action<string>? log = null) : this(Load(book, cacheFolder), log)
    {
    }

    /// <param name="pixels">Used up: its pages are let go once they are on the graphics card.</param>
    public SpriteAtlas(Pixels pixels, Action<string>? log = null)
    {
        foreach (var line in pixels.Lines) log?.Invoke(line);
        var image = pixels.Image;
        FromCache = pixels.FromCache;
        foreach (var r in image.Regions)
            regions[r.Id] = (r.Page, new Rectangle(r.X, r.Y, r.W, r.H), new Vector2(r.RecipeW, r.RecipeH), pixels.Interiors?.GetValueOrDefault(r.Id) ?? default);

        var madeMips = new List<byte[]>();
        for (int p = 0; p < image.Pages.Count; p++)
        {
            var (width, height, rgba) = image.Pages[p];
            var known = p < image.Mips.Count ? image.Mips[p] : null;
            Texture2D tex;
            if (known != null) tex = Upload(width, height, rgba, known);
            else
            {
                fixed (byte* data = rgba)
                {
                    var img = new Raylib_cs.Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    tex = Raylib.LoadTextureFromImage(img);
                }
                Raylib.GenTextureMipmaps(ref tex);
                if (image.CacheFile != null && GlTextureReader.Available && tex.Mipmaps == AtlasImage.Levels(width, height))
                    madeMips.Add(ReadMips(tex, width, height));
            }
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            pages.Add(tex);
        }
        if (madeMips.Count == image.Pages.Count) image.SaveMips(madeMips, log);
        // on the graphics card now: the copies in memory (some 90 MB) are let go, whoever still holds the pixels
        image.Pages.Clear();
        image.Mips.Clear();

        var wr = regions[WhiteId];
        // the centre of the white block, so filtering never reaches its transparent surroundings
        Raylib.SetShapesTexture(pages[wr.page], new Rectangle(wr.src.X + 3, wr.src.Y + 3, 2, 2));
        DrawStats.ShapesTexture = pages[wr.page].Id;
        Count = pixels.Count;
    }

    /// <summary>
    /// A page with every level given: the first, then the smaller ones one after another. raylib takes
    /// them in one block; where the driver's own upload call is at hand, each smaller level goes up
    /// from where it was read instead, which spares joining them (two copies of 22 MB before the first frame).
    /// </summary>
    private static Texture2D Upload(int width, int height, byte[] first, byte[] smaller)
    {
        int levels = AtlasImage.Levels(width, height);
        if (!GlTextureReader.CanWrite)
        {
            var all = GC.AllocateUninitializedArray<byte>(first.Length + smaller.Length);
            first.CopyTo(all, 0);
            smaller.CopyTo(all, first.Length);
            fixed (byte* data = all)
                return Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = data, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
        Texture2D tex;
        fixed (byte* data = first)
            tex = Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        GlTextureReader.WriteSmallerLevels(ref tex, width, height, levels, smaller);
        return tex;
    }

    private static byte[] ReadMips(Texture2D tex, int width, int height)
    {
        var mips = new byte[AtlasImage.MipBytes(width, height)];
        int at = 0;
        for (int i = 1; i < tex.Mipmaps; i++)
        {
            int n = Math.Max(1, width >> i) * Math.Max(1, height >> i) * 4;
            GlTextureReader.Read(tex.Id, i, mips.AsSpan(at, n));
            at += n;
        }
        return mips;
    }

    public int Count { get; }
    public int PageCount => pages.Count;
    /// <summary>The pixels came from the cache on disk rather than from rasterising.</summary>
    public bool FromCache { get; }

    public bool TryGet(string id, out Texture2D texture, out Rectangle source) => TryGet(id, out texture, out source, out _);

    /// <param name="inner">The part of the source whose texels are all wholly opaque (empty for none), in the page's texels.</param>
    public bool TryGet(string id, out Texture2D texture, out Rectangle source, out Rectangle inner)
    {
        if (regions.TryGetValue(id, out var r))
        {
            texture = pages[r.page];
            source = r.src;
            inner = r.inner;
            return true;
        }
        texture = default;
        source = default;
        inner = default;
        return false;
    }

    public void Dispose()
    {
        foreach (var t in pages) Raylib.UnloadTexture(t);
        pages.Clear();
    }
}
