/*
 * Rasterizes small recipes and probes single pixels of the RGBA result. Each test builds a
 * SpriteRecipe from shapes, passes it to SpriteRasterizer.Rasterize with a scale, and reads
 * colours back through At. Shape coordinates are in recipe units, so they match pixel positions
 * only at scale 1.
 */
using Palisade.Desktop.Graphics;

namespace Palisade.Desktop.Tests;

public class SpriteRasterizerTests
{
    /// <summary>
    /// Pixels are stored row by row, four bytes each. With w = 40, pixel (20, 20) starts at byte
    /// (20 * 40 + 20) * 4 = 3280.
    /// </summary>
    private static (byte r, byte g, byte b, byte a) At(byte[] rgba, int w, int x, int y)
    {
        int i = (y * w + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    [Fact]
    public void A_circle_is_solid_inside_empty_outside_and_partly_covered_on_its_edge()
    {
        var red = new Color4(200, 30, 30);
        var recipe = new SpriteRecipe("c", 20, 20).Add(Shape.Circle(10, 10, 8, red));
        var px = SpriteRasterizer.Rasterize(recipe, 2, out int w, out int h);
        // Scale 2 turns 20 units into 40 pixels, so the circle's centre at (10, 10) is probed at
        // pixel (20, 20).
        Assert.Equal((40, 40), (w, h));
        Assert.Equal((200, 30, 30, 255), At(px, w, 20, 20));
        Assert.Equal(0, At(px, w, 1, 1).a);
        // a pixel straddling the rim at 45 degrees is neither empty nor full
        var edge = Enumerable.Range(0, 40).Select(x => At(px, w, x, 20).a).Where(a => a is > 0 and < 255).ToList();
        Assert.NotEmpty(edge);
    }

    [Fact]
    public void A_concave_polygon_leaves_its_notch_empty()
    {
        // an L: the top-right quarter is outside
        var recipe = new SpriteRecipe("l", 20, 20).Add(Shape.Polygon(Color4.White, 0, 0, 10, 0, 10, 10, 20, 10, 20, 20, 0, 20));
        var px = SpriteRasterizer.Rasterize(recipe, 1, out int w, out _);
        // This point is within the polygon's bounding box, so filling the box instead of the
        // outline would fail here.
        Assert.Equal(0, At(px, w, 15, 5).a);
        Assert.Equal(255, At(px, w, 5, 5).a);
        Assert.Equal(255, At(px, w, 15, 15).a);
    }

    [Fact]
    public void An_outline_runs_inside_the_edge_and_the_fill_shows_within_it()
    {
        var recipe = new SpriteRecipe("r", 20, 20).Add(Shape.Rect(0, 0, 20, 20, new Color4(0, 200, 0), 0, new Color4(0, 0, 0), 3));
        var px = SpriteRasterizer.Rasterize(recipe, 1, out int w, out _);
        // An outline of width 3 kept inside covers columns 0 to 2. Centred on the edge, it would
        // reach only 1.5 pixels in and cover just half of column 1.
        Assert.Equal((0, 0, 0, 255), At(px, w, 1, 10));
        Assert.Equal((0, 200, 0, 255), At(px, w, 10, 10));
    }

    [Fact]
    public void Later_shapes_cover_earlier_ones_and_translucent_fills_blend()
    {
        var recipe = new SpriteRecipe("s", 10, 10)
            .Add(Shape.Rect(0, 0, 10, 10, new Color4(0, 0, 255)))
            .Add(Shape.Rect(0, 0, 5, 10, new Color4(255, 0, 0)))
            .Add(Shape.Rect(5, 0, 5, 10, new Color4(255, 255, 255, 128)));
        var px = SpriteRasterizer.Rasterize(recipe, 1, out int w, out _);
        Assert.Equal((255, 0, 0, 255), At(px, w, 2, 5));
        var mixed = At(px, w, 7, 5);
        // White at alpha 128 over blue gives red 255 * 128 / 255 = 128 and leaves blue at 255. The
        // ranges allow for rounding.
        Assert.InRange(mixed.r, 120, 136);
        Assert.InRange(mixed.b, 250, 255);
        Assert.Equal(255, mixed.a);
    }

    [Fact]
    public void Transparent_pixels_around_a_sprite_take_its_colour_so_filtering_leaves_no_dark_fringe()
    {
        var recipe = new SpriteRecipe("d", 20, 20).Add(Shape.Rect(5, 5, 10, 10, new Color4(240, 200, 40)));
        var px = SpriteRasterizer.Rasterize(recipe, 1, out int w, out _);
        // The rectangle starts at column 5, so column 3 is not its direct neighbour: the colour
        // must spread further than one pixel.
        var beside = At(px, w, 3, 10);
        Assert.Equal(0, beside.a);
        Assert.Equal((240, 200, 40), (beside.r, beside.g, beside.b));
    }

    [Fact]
    public void A_line_is_as_thick_as_asked()
    {
        var recipe = new SpriteRecipe("ln", 20, 20).Add(Shape.Line(2, 10, 18, 10, 4, Color4.White));
        var px = SpriteRasterizer.Rasterize(recipe, 1, out int w, out _);
        // Thickness 4 around y = 10 fills rows 8 to 11. Counting alpha above 127 takes a pixel as
        // inked when it is at least about half covered.
        var column = Enumerable.Range(0, 20).Count(y => At(px, w, 10, y).a > 127);
        Assert.Equal(4, column);
    }
}
