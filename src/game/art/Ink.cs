
/*
 * Holds the colours the art recipes share and extension methods that add one or more shapes to a
 * recipe and return it, so calls can be chained. Shapes are layered in the order they are added,
 * which is why Rod puts its dark shapes first. Box, Dot, Oval and Poly draw with the outline
 * colour Out, while Fill, Flat and Stroke add bare shapes.
 */
namespace Palisade.Game.Art;

/// <summary>Shared tones and a terse way of adding outlined shapes to a recipe.</summary>
internal static class Ink
{
    public static readonly Color4 Out = Color4.Hex(0x2b1d17);
    public static readonly Color4 Skin = Color4.Hex(0xf2c48d), SkinShade = Color4.Hex(0xd39a62), SkinLight = Color4.Hex(0xffdcae);
    public static readonly Color4 Wood = Color4.Hex(0xa06c3c), WoodDark = Color4.Hex(0x6e4626), WoodLight = Color4.Hex(0xc9935a);
    public static readonly Color4 Metal = Color4.Hex(0xb9c2cc), MetalDark = Color4.Hex(0x78828e), MetalLight = Color4.Hex(0xeef3f7);
    public static readonly Color4 Iron = Color4.Hex(0x4a4e57), IronLight = Color4.Hex(0x737985);
    public static readonly Color4 Leather = Color4.Hex(0x7b4b2a), LeatherDark = Color4.Hex(0x553219);
    public static readonly Color4 Straw = Color4.Hex(0xe8c96a), StrawDark = Color4.Hex(0xb8953c);
    public static readonly Color4 Cloth = Color4.Hex(0xd9ccae), ClothDark = Color4.Hex(0xa89877);
    public static readonly Color4 Trouser = Color4.Hex(0x6b5a48), TrouserDark = Color4.Hex(0x4a3d31);
    public static readonly Color4 Stone = Color4.Hex(0x9a9fa6), StoneDark = Color4.Hex(0x676c75), StoneLight = Color4.Hex(0xc9ced4);
    public static readonly Color4 Leaf = Color4.Hex(0x4f9a3a), LeafDark = Color4.Hex(0x2f6b2a), LeafLight = Color4.Hex(0x86c454);
    public static readonly Color4 Grass = Color4.Hex(0x76b947), GrassDark = Color4.Hex(0x4f8f34), GrassLight = Color4.Hex(0xa3d867);
    public static readonly Color4 Dirt = Color4.Hex(0x8a5f3a), DirtDark = Color4.Hex(0x5e3d24), DirtLight = Color4.Hex(0xb07f50);
    public static readonly Color4 Gold = Color4.Hex(0xf4c542), GoldDark = Color4.Hex(0xb8861c), GoldLight = Color4.Hex(0xfff0a0);

    /// <summary>
    /// Default outline width in recipe pixels. Poly and Rod use it directly, so their outlines
    /// cannot be varied per call.
    /// </summary>
    public const float W = 3f;

    public static SpriteRecipe R(string id, int w, int h) => new(id, w, h);

    public static SpriteRecipe Box(this SpriteRecipe r, float x, float y, float w, float h, Color4 fill, float radius = 0, float ow = W)
        => r.Add(Shape.Rect(x, y, w, h, fill, radius, Out, ow));
    public static SpriteRecipe Fill(this SpriteRecipe r, float x, float y, float w, float h, Color4 fill, float radius = 0)
        => r.Add(Shape.Rect(x, y, w, h, fill, radius));
    /// <summary>
    /// A width of zero or less picks the overload without an outline; Oval does the same.
    /// </summary>
    public static SpriteRecipe Dot(this SpriteRecipe r, float cx, float cy, float rad, Color4 fill, float ow = W)
        => r.Add(ow > 0 ? Shape.Circle(cx, cy, rad, fill, Out, ow) : Shape.Circle(cx, cy, rad, fill));
    public static SpriteRecipe Oval(this SpriteRecipe r, float cx, float cy, float rx, float ry, Color4 fill, float ow = W)
        => r.Add(ow > 0 ? Shape.Ellipse(cx, cy, rx, ry, fill, Out, ow) : Shape.Ellipse(cx, cy, rx, ry, fill));
    /// <summary>
    /// Points are x, y pairs, so pass an even number of values.
    /// </summary>
    public static SpriteRecipe Poly(this SpriteRecipe r, Color4 fill, params float[] pts)
        => r.Add(Shape.PolygonOutlined(fill, Out, W, pts));
    public static SpriteRecipe Flat(this SpriteRecipe r, Color4 fill, params float[] pts)
        => r.Add(Shape.Polygon(fill, pts));
    public static SpriteRecipe Stroke(this SpriteRecipe r, float x0, float y0, float x1, float y1, float t, Color4 c)
        => r.Add(Shape.Line(x0, y0, x1, y1, t, c));
    /// <summary>A line with the dark outline under it (lines have no outline of their own).</summary>
    public static SpriteRecipe Rod(this SpriteRecipe r, float x0, float y0, float x1, float y1, float t, Color4 c, Color4? light = null)
    {
        // The dark line is wider by W on each side: with t = 4 it is 10 wide, and the coloured
        // line on top leaves 3 showing along each edge.
        r.Add(Shape.Line(x0, y0, x1, y1, t + 2 * W, Out));
        // The radius is half the dark line's width, 5 for t = 4, so the two discs round off its
        // ends and carry the outline past them.
        r.Add(Shape.Circle(x0, y0, t / 2 + W, Out));
        r.Add(Shape.Circle(x1, y1, t / 2 + W, Out));
        r.Add(Shape.Line(x0, y0, x1, y1, t, c));
        // The highlight is 0.3 of the thickness and sits a quarter of it towards smaller y, the
        // upper side of a level rod. It is skipped when no light colour is given.
        if (light is { } l) r.Add(Shape.Line(x0, y0 - t * 0.25f, x1, y1 - t * 0.25f, t * 0.3f, l));
        return r;
    }

    public static Color4 Mix(Color4 a, Color4 b, float t) => a.Lerp(b, t);
}
