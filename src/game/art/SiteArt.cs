/*
 * Draws the gathering sites and creates the object that shows one. AddRecipes books a recipe for
 * each variant, and Build later picks one of them by the id string, so Id and the recipe methods
 * must agree on names. The variant counts tie the two together: they bound the booking loops and
 * wrap whatever variant number a caller passes.
 */
using System.Numerics;
using static Palisade.Game.Art.Ink;

namespace Palisade.Game.Art;

/// <summary>Trees, rocks and paddy fields, sized for the scale the game gives their site object.</summary>
public static class SiteArt
{
    /// <summary>
    /// Raising a count books another recipe, but the drawing methods choose by variant number, so a
    /// new number falls into their existing defaults unless it gets a branch of its own.
    /// </summary>
    internal const int TreeVariants = 3, RockVariants = 3, PaddyVariants = 2;

    /// <summary>
    /// Accepts any variant: tree 4 becomes "site.tree.1", the pine. Kinds other than Tree and Rock
    /// are treated as paddies.
    /// </summary>
    internal static string Id(SiteKind k, int variant) => k switch
    {
        SiteKind.Tree => "site.tree." + Mod(variant, TreeVariants),
        SiteKind.Rock => "site.rock." + Mod(variant, RockVariants),
        _ => "site.paddy." + Mod(variant, PaddyVariants),
    };

    /// <summary>
    /// C#'s remainder keeps the sign of the left operand, so adding n and taking it again brings
    /// negatives into range: for -1 and 3 it goes -1, 2, 2.
    /// </summary>
    private static int Mod(int v, int n) => ((v % n) + n) % n;

    public static GameObject Build(Engine engine, SiteKind kind, GameObject? parent, int variant)
    {
        var art = engine.Create("art", parent);
        var sr = art.AddComponent<SpriteRenderer>();
        sr.Sprite = Id(kind, variant);
        // Each Size keeps its recipe's proportions, for example 0.025 by 0.0325 for 100 by 130
        // pixels. The pivot height falls near the centre of the shadow or mud: 0.03 of 130 is
        // about 4 pixels up, close to the tree shadow's y of 126. Changing a recipe's dimensions
        // means revisiting both.
        switch (kind)
        {
            case SiteKind.Tree: sr.Size = new Vector2(0.025f, 0.0325f); sr.Pivot = new Vector2(0.5f, 0.03f); break;
            case SiteKind.Rock: sr.Size = new Vector2(0.022f, 0.014f); sr.Pivot = new Vector2(0.5f, 0.08f); break;
            default: sr.Size = new Vector2(3.2f, 1.4f); sr.Pivot = new Vector2(0.5f, 0.25f); break;
        }
        return art;
    }

    internal static void AddRecipes(SpriteBook book)
    {
        for (int v = 0; v < TreeVariants; v++) book.Add(Tree(v));
        for (int v = 0; v < RockVariants; v++) book.Add(Rock(v));
        for (int v = 0; v < PaddyVariants; v++) book.Add(Paddy(v));
    }

    /// <summary>
    /// Variant 1 is a pine and returns early. The other two share trunk and crown shapes; variant 2
    /// has a pale, marked trunk and variant 0 has red fruit.
    /// </summary>
    private static SpriteRecipe Tree(int v)
    {
        var r = R("site.tree." + v, 100, 130);
        r.Add(Shape.Ellipse(50, 126, 30, 4, new Color4(20, 40, 20, 80)));
        if (v == 1)
        {
            // a pine
            r.Box(44, 92, 12, 36, WoodDark, 2).Fill(46, 94, 3, 32, Wood);
            for (int i = 0; i < 4; i++)
            {
                // Tiers get lower and wider, from 6 to 46 with half width 18 down to 66 to 112
                // with half width 45. They are drawn from the top, so each overlaps the foot of
                // the one above.
                float top = 6 + i * 20, bottom = 46 + i * 22, half = 18 + i * 9;
                r.Poly(i % 2 == 0 ? LeafDark : Mix(LeafDark, Leaf, 0.5f), 50, top, 50 + half, bottom, 50 - half, bottom);
                r.Flat(Leaf, 50, top + 6, 50 + half - 8, bottom - 3, 52, bottom - 6);
            }
            return r;
        }
        var trunk = v == 2 ? Color4.Hex(0xe9e1d2) : Wood;
        r.Poly(trunk, 42, 128, 45, 70, 40, 56, 48, 60, 52, 50, 56, 62, 62, 56, 56, 72, 58, 128);
        r.Flat(v == 2 ? Color4.Hex(0xb9ae9c) : WoodDark, 43, 126, 46, 72, 50, 74, 49, 126);
        if (v == 2) { r.Fill(52, 90, 5, 2, Out).Fill(46, 104, 6, 2, Out).Fill(53, 114, 4, 2, Out); }
        // The order is main, light, dark. Dark puffs are drawn first so they sit behind the main
        // ones, and the light patches go on top without outlines.
        var (a, b, c) = v == 2 ? (Color4.Hex(0x5a9e3a), Color4.Hex(0x8cc653), Color4.Hex(0x3f7a2c)) : (Leaf, LeafLight, LeafDark);
        r.Dot(28, 54, 22, c).Dot(72, 52, 22, c).Dot(50, 30, 27, a).Dot(30, 40, 20, a).Dot(70, 38, 20, a).Dot(50, 60, 20, a);
        r.Add(Shape.Circle(58, 24, 14, b)).Add(Shape.Circle(76, 36, 8, b)).Add(Shape.Circle(38, 30, 9, b));
        r.Add(Shape.Circle(30, 58, 10, c)).Add(Shape.Circle(50, 66, 9, c));
        if (v == 0) { r.Dot(38, 46, 3.5f, Color4.Hex(0xe0503a), 1.5f).Dot(64, 54, 3.5f, Color4.Hex(0xe0503a), 1.5f).Dot(54, 36, 3.5f, Color4.Hex(0xe0503a), 1.5f); }
        return r;
    }

    private static SpriteRecipe Rock(int v)
    {
        var r = R("site.rock." + v, 110, 70);
        r.Add(Shape.Ellipse(55, 64, 50, 6, new Color4(20, 30, 20, 80)));
        // Stones added later stand in front, so the dark one is behind in variant 0 and in front
        // in variant 1.
        switch (v)
        {
            case 0:
                r.Poly(StoneDark, 60, 66, 66, 30, 86, 22, 104, 40, 106, 66);
                r.Poly(Stone, 6, 66, 12, 30, 32, 10, 58, 6, 76, 24, 80, 66);
                r.Flat(StoneLight, 18, 30, 34, 14, 56, 11, 46, 26, 26, 36);
                r.Stroke(44, 32, 54, 46, 2.5f, StoneDark).Stroke(54, 46, 50, 60, 2.5f, StoneDark);
                break;
            case 1:
                r.Poly(Stone, 4, 66, 10, 40, 30, 22, 50, 24, 58, 40, 52, 66);
                r.Poly(StoneDark, 44, 66, 52, 20, 74, 6, 96, 18, 106, 66);
                r.Flat(Mix(StoneDark, StoneLight, 0.4f), 56, 22, 74, 10, 90, 20, 70, 28);
                r.Flat(StoneLight, 14, 40, 30, 26, 44, 28, 28, 40);
                break;
            default:
                r.Poly(Stone, 8, 66, 14, 36, 40, 14, 70, 12, 96, 30, 102, 66);
                r.Flat(StoneLight, 24, 32, 42, 18, 66, 16, 52, 28);
                r.Flat(StoneDark, 12, 64, 16, 46, 60, 56, 100, 48, 100, 64);
                break;
        }
        // moss and a glint of ore
        r.Add(Shape.Ellipse(30 + v * 8, 12 + v * 6 + 8, 10, 4, Color4.Hex(0x7fae4a)));
        // The offsets move the specks with the variant: the blue one sits at x = 70, 60 or 50 and
        // the gold one at 40, 46 or 52.
        r.Dot(70 - v * 10, 44, 3, Color4.Hex(0x9fd8ff), 1.5f).Dot(40 + v * 6, 50, 2.2f, Gold, 1.5f);
        return r;
    }

    private static SpriteRecipe Paddy(int v)
    {
        var r = R("site.paddy." + v, 160, 70);
        r.Oval(80, 52, 76, 16, DirtDark).Add(Shape.Ellipse(80, 50, 70, 12, Color4.Hex(0x6fa3b8)));
        r.Add(Shape.Ellipse(66, 48, 30, 4, Color4.Hex(0xa9d3e0)));
        // The variant alters only the ear colours; the plants stand in the same places.
        var ripe = v == 0 ? Color4.Hex(0xe2c04a) : Color4.Hex(0xcfd65a);
        var ripeDark = v == 0 ? Color4.Hex(0xb08f2a) : Color4.Hex(0x8fa83a);
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < 8; i++)
            {
                // The second row is 8 lower and 8 to the right. It is drawn after the first, so it
                // stands in front and partly fills the gaps.
                float x = 20 + i * 17 + row * 8, y = 48 + row * 8;
                r.Poly(Leaf, x - 7, y, x - 3, y - 22, x, y - 8, x + 2, y - 26, x + 4, y - 8, x + 8, y - 20, x + 7, y);
                r.Add(Shape.Ellipse(x - 3, y - 24, 3, 6, ripe)).Add(Shape.Ellipse(x + 4, y - 22, 3, 6, ripeDark)).Add(Shape.Ellipse(x + 1, y - 29, 2.5f, 5, ripe));
            }
        return r;
    }
}
