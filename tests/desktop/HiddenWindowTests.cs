using Palisade.Desktop.Graphics;
using Raylib_cs;

namespace Palisade.Desktop.Tests;

/// <summary>
/// The game's drawing in a real window of this process, hidden. The tests share one class because a
/// process has one raylib window at a time: a class's tests run one after another. The class runs alone
/// as well: the window library sets process-wide X state while it starts (its error handler among it),
/// and another test that opens the display at that moment (a play run reading the keyboard's layout)
/// could crash the whole test process.
/// </summary>
[Collection(OneWindowAtATime.Name)]
public class HiddenWindowTests
{
    private static void InWindow(int width, int height, Action draw)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Skip("no DISPLAY; run the tests under a virtual screen (xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test) to open a window");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, "hidden test window");
        try { draw(); }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>The battle summary keeps a number and its word together with a no-break space, which the font has no width for: "6866 food" once came out as "6866food".</summary>
    [Fact]
    [Trait("Category", "Window")]
    public void A_no_break_space_is_measured_and_drawn_as_wide_as_a_space()
    {
        const int W = 900, H = 120;
        InWindow(W, H, () =>
        {
            using var fonts = new FontSet((string?)null, new RuntimeLog());
            var painter = new TextPainter(fonts);
            var target = Raylib.LoadRenderTexture(W, H);
            try
            {
                // 20 draws with the regular face, 40 with the bold one
                foreach (float size in new[] { 20f, 40f })
                {
                    float nbsp = painter.Measure("6866\u00A0food", size).X, space = painter.Measure("6866 food", size).X, none = painter.Measure("6866food", size).X;
                    Assert.Equal(space, nbsp);
                    Assert.True(nbsp > none + size * 0.15f, $"at {size}: \"6866\\u00A0food\" measures {nbsp}, \"6866food\" {none}");

                    int drawnNbsp = InkRight(painter, target, "10\u00A0swords, 6866\u00A0food", size);
                    int drawnSpace = InkRight(painter, target, "10 swords, 6866 food", size);
                    int drawnNone = InkRight(painter, target, "10swords, 6866food", size);
                    Assert.True(Math.Abs(drawnNbsp - drawnSpace) <= 1, $"at {size}: drawn with no-break spaces the text ends at x={drawnNbsp}, with spaces at x={drawnSpace}");
                    Assert.True(drawnNbsp > drawnNone + size * 0.3f, $"at {size}: drawn with no-break spaces the text ends at x={drawnNbsp}, run together at x={drawnNone}");
                }
            }
            finally
            {
                Raylib.UnloadRenderTexture(target);
            }
        });
    }

    /// <summary>
    /// On a high-density screen the offscreen screen is drawn at twice the virtual pixels; the frame put
    /// together from cached layers must still be the frame drawn whole (a layer once came out zoomed
    /// in by the scale, so only the top-left quarter of the title showed).
    /// </summary>
    [Fact]
    [Trait("Category", "Window")]
    public void At_twice_the_pixels_a_frame_from_cached_layers_is_the_frame_drawn_whole()
    {
        const float Scale = 2;
        const int W = 200, H = 120;
        InWindow(W, H, () =>
        {
            var target = Raylib.LoadRenderTexture((int)(W * Scale), (int)(H * Scale));
            object sky = new(), mover = new(), panel = new(), label = new();
            var clear = new Color(20, 24, 32, 255);
            // what a frame records: a backdrop and a panel that stay, and something moving between them
            void Record(int frame)
            {
                Paint.BeginFrame();
                Paint.Item(sky);
                Paint.Rect(new Rectangle(0, 0, W, H), new Color(90, 150, 220, 255));
                Paint.Rect(new Rectangle(10, 60, 70, 50), new Color(200, 60, 50, 255));
                Paint.Item(mover);
                Paint.Rect(new Rectangle(90 + frame, 10, 12, 12), new Color(255, 255, 255, 255));
                Paint.Item(panel);
                Paint.Rect(new Rectangle(120, 50, 60, 50), new Color(40, 30, 20, 200));
                Paint.Rect(new Rectangle(120, 50, 60, 50), new Color(60, 40, 20, 120));
                Paint.Item(label);
                Paint.Rect(new Rectangle(130, 60, 30, 10), new Color(250, 220, 120, 255));
                Paint.EndFrame();
            }
            Color[] Pixels()
            {
                var image = Raylib.LoadImageFromTexture(target.Texture);
                try
                {
                    var all = new Color[image.Width * image.Height];
                    for (int y = 0; y < image.Height; y++)
                        for (int x = 0; x < image.Width; x++) all[y * image.Width + x] = Raylib.GetImageColor(image, x, y);
                    return all;
                }
                finally { Raylib.UnloadImage(image); }
            }
            try
            {
                using var layered = new FrameComposer();
                for (int frame = 0; frame < 3; frame++)
                {
                    Record(frame);
                    layered.Compose(target, Scale, clear);
                }
                // the backdrop and the panel both came from layers, or the comparison shows nothing
                Assert.Equal(2, layered.LayersUsed);
                var fromLayers = Pixels();

                using var whole = new FrameComposer { Enabled = false };
                Record(2);
                whole.Compose(target, Scale, clear);
                var drawnWhole = Pixels();

                int worst = 0, at = -1, differing = 0;
                for (int i = 0; i < fromLayers.Length; i++)
                {
                    var (a, b) = (fromLayers[i], drawnWhole[i]);
                    // colour only: the offscreen screen is put on the window without blending, so its alpha is never seen
                    int d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                    if (d > worst) { worst = d; at = i; }
                    if (d > 4) differing++;
                }
                // premultiplied layers may round a half-transparent edge by a step or two
                Assert.True(worst <= 4, $"a channel differs by {worst} at pixel ({at % target.Texture.Width}, {at / target.Texture.Width}); {differing} pixels differ by more than 4");
            }
            finally
            {
                Raylib.UnloadRenderTexture(target);
            }
        });
    }

    /// <summary>
    /// A later start puts the atlas on the graphics card from the cache: every level of every page must
    /// be what the first start had there (its pixels, and the smaller levels the driver made from
    /// them).
    /// </summary>
    [Fact]
    [Trait("Category", "Window")]
    public void The_atlas_read_from_the_cache_is_on_the_card_level_for_level_as_the_first_start_made_it()
    {
        var folder = Directory.CreateTempSubdirectory("palisade-levels-").FullName;
        var recipes = new List<SpriteRecipe>
        {
            new SpriteRecipe("wide", 150, 40).Add(Shape.Rect(2, 2, 146, 36, new Color4(220, 60, 40), radius: 6)),
            new SpriteRecipe("round", 37, 53).Add(Shape.Circle(18, 26, 16, new Color4(30, 90, 200), Color4.Black, 2)),
        };
        try
        {
            InWindow(64, 64, () =>
            {
                if (!GlTextureReader.Available) Assert.Skip("the driver's levels cannot be read back here (no glGetTexImage)");
                var first = AtlasImage.LoadOrBuild(recipes, folder, null, out bool firstCached);
                Assert.False(firstCached);
                var pages = first.Pages.Select(p => (p.width, p.height, rgba: p.rgba.ToArray())).ToList();
                // a page longer than high: its height reaches one pixel levels before its width does
                Assert.Contains(pages, p => p.width > p.height);
                List<List<byte[]>> made;
                using (var atlas = new SpriteAtlas(new SpriteAtlas.Pixels(first, false, recipes.Count, new())))
                    made = Levels(atlas, first.Regions, pages);

                var later = AtlasImage.LoadOrBuild(recipes, folder, null, out bool laterCached);
                Assert.True(laterCached);
                Assert.Equal(pages.Count, later.Mips.Count);
                List<List<byte[]>> uploaded;
                using (var atlas = new SpriteAtlas(new SpriteAtlas.Pixels(later, true, recipes.Count, new())))
                    uploaded = Levels(atlas, later.Regions, pages);
                for (int p = 0; p < pages.Count; p++)
                {
                    Assert.True(pages[p].rgba.AsSpan().SequenceEqual(made[p][0]), $"page {p} on the card is not its pixels");
                    Assert.Equal(AtlasImage.Levels(pages[p].width, pages[p].height), uploaded[p].Count);
                    for (int i = 0; i < made[p].Count; i++)
                        Assert.True(made[p][i].AsSpan().SequenceEqual(uploaded[p][i]), $"page {p}, level {i}: not the level the first start made");
                }
            });
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The text faces read from the cache go to the graphics card with the smaller levels the driver
    /// made at the first start, each level as it was (grey and alpha, kept as red and green).
    /// </summary>
    [Fact]
    [Trait("Category", "Window")]
    public void The_faces_read_from_the_cache_are_on_the_card_level_for_level_as_the_first_start_made_them()
    {
        var folder = Directory.CreateTempSubdirectory("palisade-face-levels-").FullName;
        try
        {
            InWindow(64, 64, () =>
            {
                if (!GlTextureReader.Available) Assert.Skip("the driver's levels cannot be read back here (no glGetTexImage)");
                var first = FontSet.Prepare(null, AppContext.BaseDirectory, folder).GetAwaiter().GetResult();
                if (first.Regular == null) Assert.Skip("no TTF font on this machine to rasterise");
                Assert.False(first.FromCache);
                int w = first.Regular.Width, h = first.Regular.Height;
                var pixels = first.Regular.Pixels.ToArray();
                List<byte[]> made;
                using (var fonts = new FontSet(first, new RuntimeLog()))
                    made = FaceLevels(fonts.Regular.Texture, w, h);
                Assert.True(pixels.AsSpan().SequenceEqual(made[0]), "the face's first level on the card is not its pixels");

                var later = FontSet.Prepare(null, AppContext.BaseDirectory, folder).GetAwaiter().GetResult();
                Assert.True(later.FromCache);
                Assert.NotNull(later.Regular!.Mips);
                using var again = new FontSet(later, new RuntimeLog());
                Assert.Equal(AtlasImage.Levels(w, h), again.Regular.Texture.Mipmaps);
                var uploaded = FaceLevels(again.Regular.Texture, w, h);
                for (int i = 0; i < made.Count; i++)
                    Assert.True(made[i].AsSpan().SequenceEqual(uploaded[i]), $"level {i}: not the level the first start made");
            });
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>Every level of a face's texture, read back as red and green (how raylib keeps grey and alpha).</summary>
    private static List<byte[]> FaceLevels(Texture2D texture, int w, int h)
    {
        var levels = new List<byte[]>();
        for (int i = 0; i < AtlasImage.Levels(w, h); i++)
        {
            var level = new byte[Math.Max(1, w >> i) * Math.Max(1, h >> i) * 2];
            GlTextureReader.Read(texture.Id, i, level, 0x8227);
            levels.Add(level);
        }
        return levels;
    }

    /// <summary>Every level of every page as the graphics card holds it, read back.</summary>
    private static List<List<byte[]>> Levels(SpriteAtlas atlas, List<AtlasImage.Region> regions, List<(int width, int height, byte[] rgba)> pages)
    {
        var levels = new List<List<byte[]>>();
        for (int p = 0; p < pages.Count; p++)
        {
            Assert.True(atlas.TryGet(regions.First(r => r.Page == p).Id, out var texture, out _));
            var (w, h, _) = pages[p];
            var page = new List<byte[]>();
            for (int i = 0; i < AtlasImage.Levels(w, h); i++)
            {
                var level = new byte[Math.Max(1, w >> i) * Math.Max(1, h >> i) * 4];
                GlTextureReader.Read(texture.Id, i, level);
                page.Add(level);
            }
            levels.Add(page);
        }
        return levels;
    }

    /// <summary>The rightmost column with ink in it once the painter has drawn the text left-aligned.</summary>
    private static int InkRight(TextPainter painter, RenderTexture2D target, string text, float size)
    {
        Paint.BeginFrame();
        painter.Draw(text, new Rectangle(10, 10, target.Texture.Width - 20, target.Texture.Height - 20), size, new Color4(255, 255, 255), TextAlign.Left, shadow: false);
        Paint.EndFrame();
        Raylib.BeginDrawing();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.Black);
        Paint.Replay(Paint.Commands, Paint.Items, 0, Paint.Items.Count);
        Raylib.EndTextureMode();
        Raylib.EndDrawing();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            for (int x = image.Width - 1; x >= 0; x--)
                for (int y = 0; y < image.Height; y++)
                    if (Raylib.GetImageColor(image, x, y).R > 96) return x;
            return -1;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

/// <summary>Tests that open raylib's window in this process run with no other test beside them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OneWindowAtATime
{
    public const string Name = "one window in the test process, nothing beside it";
}
