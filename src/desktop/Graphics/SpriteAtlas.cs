using System.Numerics;
using Raylib_cs;

namespace Palisade.Desktop.Graphics;

/// <summary>
/// Every sprite recipe rasterized once and packed into a few textures (kept on disk between starts,
/// see AtlasImage). Raylib's shape drawing is pointed at a white block inside the first page, so
/// panels, bars and sprites share one texture and one draw call.
/// </summary>
internal sealed unsafe class SpriteAtlas : IDisposable
{
    public const string WhiteId = AtlasImage.WhiteId;
    private readonly Dictionary<string, (int page, Rectangle src, Vector2 recipeSize)> regions = new(StringComparer.Ordinal);
    private readonly List<Texture2D> pages = new();

    /// <param name="cacheFolder">Where the rasterised atlas is kept between starts; null to rasterise every time.</param>
    public SpriteAtlas(SpriteBook book, string? cacheFolder = null, Action<string>? log = null)
    {
        var recipes = new List<SpriteRecipe>(book.All);
        foreach (var extra in BuiltInSprites.All())
            if (!book.TryGet(extra.Id, out _)) recipes.Add(extra);

        var image = AtlasImage.LoadOrBuild(recipes, cacheFolder, log, out bool cached);
        FromCache = cached;
        foreach (var r in image.Regions)
            regions[r.Id] = (r.Page, new Rectangle(r.X, r.Y, r.W, r.H), new Vector2(r.RecipeW, r.RecipeH));

        foreach (var (width, height, rgba) in image.Pages)
        {
            fixed (byte* data = rgba)
            {
                var img = new Raylib_cs.Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var tex = Raylib.LoadTextureFromImage(img);
                Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
                pages.Add(tex);
            }
        }

        var wr = regions[WhiteId];
        // the centre of the white block, so filtering never reaches its transparent surroundings
        Raylib.SetShapesTexture(pages[wr.page], new Rectangle(wr.src.X + 3, wr.src.Y + 3, 2, 2));
        DrawStats.ShapesTexture = pages[wr.page].Id;
        Count = recipes.Count;
    }

    public int Count { get; }
    public int PageCount => pages.Count;
    /// <summary>The pixels came from the cache on disk rather than from rasterising.</summary>
    public bool FromCache { get; }

    public bool TryGet(string id, out Texture2D texture, out Rectangle source)
    {
        if (regions.TryGetValue(id, out var r))
        {
            texture = pages[r.page];
            source = r.src;
            return true;
        }
        texture = default;
        source = default;
        return false;
    }

    public void Dispose()
    {
        foreach (var t in pages) Raylib.UnloadTexture(t);
        pages.Clear();
    }
}
