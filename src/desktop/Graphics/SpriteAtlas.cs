using System.Numerics;
using Raylib_cs;

namespace Palisade.Desktop.Graphics;

/// <summary>
/// Every sprite recipe rasterized once at start and packed into a few textures. Raylib's shape drawing
/// is pointed at a white block inside the first page, so panels, bars and sprites share one texture and
/// one draw call.
/// </summary>
internal sealed unsafe class SpriteAtlas : IDisposable
{
    public const string WhiteId = "__white";
    private const int PageSize = 2048;
    private const int Padding = 6;
    private readonly Dictionary<string, (int page, Rectangle src, Vector2 recipeSize)> regions = new(StringComparer.Ordinal);
    private readonly List<Texture2D> pages = new();

    public SpriteAtlas(SpriteBook book)
    {
        var recipes = new List<SpriteRecipe>(book.All);
        foreach (var extra in BuiltInSprites.All())
            if (!book.TryGet(extra.Id, out _)) recipes.Add(extra);

        var images = new (byte[] rgba, int w, int h)[recipes.Count + 1];
        Parallel.For(0, recipes.Count, i =>
        {
            var r = recipes[i];
            // twice the recipe's size keeps detail when the camera shows it larger; mipmaps handle smaller
            float scale = MathF.Min(2f, 1024f / Math.Max(1, Math.Max(r.Width, r.Height)));
            var rgba = SpriteRasterizer.Rasterize(r, scale, out int w, out int h);
            images[i] = (rgba, w, h);
        });
        var white = new byte[8 * 8 * 4];
        Array.Fill(white, (byte)255);
        images[^1] = (white, 8, 8);

        var sizes = images.Select(im => (im.w, im.h)).ToArray();
        var (slots, pageSizes) = AtlasPacker.Pack(sizes, PageSize, Padding);
        var pixels = pageSizes.Select(p => new byte[p.width * p.height * 4]).ToArray();
        for (int i = 0; i < images.Length; i++)
        {
            var s = slots[i];
            var (rgba, w, h) = images[i];
            var dst = pixels[s.Page];
            int pw = pageSizes[s.Page].width;
            for (int y = 0; y < h; y++)
                Buffer.BlockCopy(rgba, y * w * 4, dst, ((s.Y + y) * pw + s.X) * 4, w * 4);
            var id = i < recipes.Count ? recipes[i].Id : WhiteId;
            var size = i < recipes.Count ? new Vector2(recipes[i].Width, recipes[i].Height) : new Vector2(8, 8);
            regions[id] = (s.Page, new Rectangle(s.X, s.Y, w, h), size);
        }

        for (int p = 0; p < pixels.Length; p++)
        {
            fixed (byte* data = pixels[p])
            {
                var img = new Raylib_cs.Image { Data = data, Width = pageSizes[p].width, Height = pageSizes[p].height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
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
