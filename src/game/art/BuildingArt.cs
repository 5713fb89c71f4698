/*
 * Draws the four base buildings as recipes and assembles them as scene objects; the two halves are
 * joined by sprite ids. AddRecipes puts the buildings, flags and dust into a SpriteBook, and Build
 * creates the tree of renderers that names those ids. Recipes count pixels with y running down
 * from the top, while Build places objects in scene units with y running up, and Px converts
 * between them. A building's size is stated both in PixelSize and in its recipe, and its flag
 * poles both in Poles and in the drawing, so such changes have to be made in pairs.
 */
using System.Numerics;
using static Palisade.Game.Art.Ink;

namespace Palisade.Game.Art;

/// <summary>The two bases: the player's timber keep and watch tower, the enemy's dark fortress and spiked tower.</summary>
public static class BuildingArt
{
    /// <summary>
    /// Paths of child objects below a building's root, spelled as Build names them, so a rename
    /// there has to be repeated here. The enemy keep alone has two poles, hence its second flag.
    /// The dust and bar objects are not listed.
    /// </summary>
    internal static IEnumerable<string> Parts(BuildingKind k)
    {
        yield return "art";
        yield return "art/flag";
        if (k == BuildingKind.EnemyKeep) yield return "art/flag2";
    }
    /// <summary>
    /// With this scale the 280 by 300 pixel player keep becomes 7 by 7.5 units.
    /// </summary>
    private const float Px = 40f; // recipe pixels per scene unit

    /// <summary>
    /// The palette name is part of the id so that both colourings of a building can lie in one
    /// book.
    /// </summary>
    internal static string Id(BuildingKind k, Palette p) => $"b.{k}.{p.Name}";
    /// <summary>
    /// Keyed by side and not by building, so a side's keep and tower share one flag sprite.
    /// </summary>
    internal static string FlagId(bool enemy, Palette p) => $"b.flag.{(enemy ? "enemy" : "player")}.{p.Name}";

    /// <summary>
    /// These must equal the sizes the recipe methods pass to R; otherwise Build stretches the
    /// sprite and the flags part from their poles. The default arm is the enemy tower.
    /// </summary>
    private static (int w, int h) PixelSize(BuildingKind k) => k switch
    {
        BuildingKind.PlayerKeep => (280, 300),
        BuildingKind.PlayerTower => (130, 290),
        BuildingKind.EnemyKeep => (300, 310),
        _ => (140, 310),
    };

    // Flag pole tips in recipe pixels (x from the left, y from the top).
    private static (float x, float y)[] Poles(BuildingKind k) => k switch
    {
        BuildingKind.PlayerKeep => new[] { (140f, 2f) },
        BuildingKind.PlayerTower => new[] { (65f, 4f) },
        BuildingKind.EnemyKeep => new[] { (40f, 8f), (260f, 8f) },
        _ => new[] { (70f, 6f) },
    };

    public static BuildingRig Build(Engine engine, BuildingKind kind, GameObject? parent, Palette palette)
    {
        var root = engine.Create(kind.ToString(), parent);
        var art = engine.Create("art", root);
        var body = art.AddComponent<SpriteRenderer>();
        var (w, h) = PixelSize(kind);
        body.Sprite = Id(kind, palette);
        body.Size = new Vector2(w / Px, h / Px);
        // Puts the origin at the bottom centre, 2% of the height above the lower edge. The 0.98 in
        // the flag placement below is the rest of that height, so the two numbers change together.
        body.Pivot = new Vector2(0.5f, 0.02f);

        bool enemy = kind is BuildingKind.EnemyKeep or BuildingKind.EnemyTower;
        var poles = Poles(kind);
        for (int i = 0; i < poles.Length; i++)
        {
            var flag = engine.Create(i == 0 ? "flag" : "flag2", art);
            // Turns a pole tip into an offset from the body's pivot. For the enemy keep's first
            // pole, x = (40 - 150) / 40 = -2.75 and y = (310 * 0.98 - 8) / 40 - 0.05 = 7.345.
            flag.LocalPosition = new Vector3((poles[i].x - w / 2f) / Px, (h * 0.98f - poles[i].y) / Px - 0.05f, 0);
            var sr = flag.AddComponent<SpriteRenderer>();
            sr.Sprite = FlagId(enemy, palette);
            // The flag recipe's 56 by 34 pixels divided by Px.
            sr.Size = new Vector2(1.4f, 0.85f);
            // The pivot is the top corner at the pole: the player's flag flies to the right, the
            // enemy's to the left. The recipes agree, with the straight edge on the pole side and
            // the notch on the free side.
            sr.Pivot = enemy ? new Vector2(1f, 1f) : new Vector2(0f, 1f);
            sr.SortGroup = body; sr.SubOrder = 5;
        }

        var dust = engine.Create("dust", root);
        var d = dust.AddComponent<SpriteRenderer>();
        d.Sprite = "fx.dust"; d.Size = new Vector2(w / Px * 1.2f, 2.4f); d.Pivot = new Vector2(0.5f, 0.1f);
        // Starts fully transparent, so a newly built base shows no dust.
        d.Layer = 1; d.Color = Color4.White.WithAlpha(0);

        var bar = engine.Create("bar", root);
        // Half a unit above the sprite's nominal height, which is y = 8 for the player keep.
        bar.LocalPosition = new Vector3(0, h / Px + 0.5f, 0);

        var anim = root.AddComponent<Animator>();
        anim.Controller = Controllers.For(kind);
        return new BuildingRig { Root = root, Animator = anim, BarAnchor = bar, Body = body };
    }

    internal static void AddRecipes(SpriteBook book)
    {
        // Ids carry the palette name, so a palette handed to Build must be in this list or its
        // sprites have no recipe.
        foreach (var p in new[] { Palette.Standard, Palette.ColourBlindSafe })
        {
            book.Add(PlayerKeep(p));
            book.Add(PlayerTower(p));
            book.Add(EnemyKeep(p));
            book.Add(EnemyTower(p));
            book.Add(R(FlagId(false, p), 56, 34).Poly(p.Player, 2, 2, 54, 4, 44, 17, 54, 31, 2, 32).Flat(p.PlayerLight, 4, 5, 50, 6, 42, 12, 4, 12)
                .Dot(18, 17, 6, Gold, 2));
            book.Add(R(FlagId(true, p), 56, 34).Poly(p.Enemy, 54, 2, 2, 4, 12, 17, 2, 31, 54, 32).Flat(p.EnemyDark, 52, 22, 12, 22, 6, 29, 52, 29)
                .Poly(Out, 38, 10, 44, 17, 38, 24, 32, 17));
        }
        // Stays outside the loop because neither its id nor its colours depend on the palette.
        book.Add(R("fx.dust", 120, 60)
            .Add(Shape.Ellipse(30, 40, 28, 18, new Color4(200, 180, 150, 200))).Add(Shape.Ellipse(62, 32, 34, 26, new Color4(215, 198, 170, 210)))
            .Add(Shape.Ellipse(94, 40, 26, 18, new Color4(195, 175, 145, 200))).Add(Shape.Ellipse(60, 48, 50, 12, new Color4(180, 160, 130, 180))));
    }

    private static void Palisade(SpriteRecipe r, float x0, float x1, float top, float bottom, int seed)
    {
        int i = 0;
        for (float x = x0; x < x1; x += 18, i++)
        {
            // Varies the stakes without random numbers, so the recipe comes out the same each
            // time. With seed 1 the tips drop by 4, 12, 0, 8 and 16 pixels, then the pattern
            // repeats.
            float t = top + ((i * 37 + seed) % 5) * 4;
            var tone = i % 3 == 0 ? WoodDark : i % 3 == 1 ? Wood : Mix(Wood, WoodDark, 0.4f);
            r.Poly(tone, x, bottom, x, t + 10, x + 8, t, x + 16, t + 10, x + 16, bottom);
            r.Flat(WoodLight, x + 10, t + 10, x + 13, t + 12, x + 13, bottom - 2, x + 10, bottom - 2);
        }
        // The rail is held between x = 2 and 278, which suits the 280-pixel player keep; a sprite
        // of another width would need other limits. At top + 36 it lies below the lowest stake's
        // shoulder, top + 26, and so crosses them all.
        r.Box(MathF.Max(x0 - 2, 2), top + 36, MathF.Min(x1, 278) - MathF.Max(x0 - 2, 2), 7, WoodDark, 2, 2);
    }

    private static SpriteRecipe PlayerKeep(Palette p)
    {
        var r = R(Id(BuildingKind.PlayerKeep, p), 280, 300);
        // stone footing and timber hall
        r.Box(52, 96, 176, 200, Wood);
        for (int x = 62; x < 226; x += 16) r.Stroke(x, 100, x, 236, 2, WoodDark);
        r.Fill(54, 98, 18, 196, Mix(Wood, WoodDark, 0.5f));
        r.Box(46, 228, 188, 70, Stone, 4);
        for (int row = 0; row < 3; row++)
            for (int x = 50 + (row % 2) * 14; x < 226; x += 28) r.Box(x, 232 + row * 21, 24, 17, row == 0 ? StoneLight : Stone, 4, 2);
        // upper gallery
        r.Box(40, 88, 200, 14, WoodDark, 3);
        for (int x = 46; x < 236; x += 14) r.Fill(x, 90, 4, 10, Wood);
        // roof in the faction colour, with shingle rows
        r.Poly(p.Player, 30, 92, 140, 12, 250, 92);
        for (int i = 1; i < 4; i++)
        {
            // The roof widens by 110 pixels to each side over 80 of height, so row 1 at y = 32 has
            // half = 27.5. The 4 pixels taken off each end keep the line inside the slope.
            float y = 12 + i * 20, half = 110 * i * 20 / 80f;
            r.Stroke(140 - half + 4, y, 140 + half - 4, y, 2.5f, p.PlayerDark);
        }
        r.Flat(p.PlayerLight, 140, 18, 236, 88, 220, 88, 140, 30);
        // The pole ends at (140, 2), the tip Poles gives for this kind.
        r.Stroke(140, 12, 140, 2, 4, WoodDark);
        // windows with warm light
        foreach (var x in new[] { 84f, 180f })
        {
            r.Box(x, 130, 22, 30, Color4.Hex(0xffd27a), 10).Fill(x + 3, 148, 16, 9, Color4.Hex(0xf0a040), 3);
            r.Stroke(x + 11, 132, x + 11, 158, 2.5f, WoodDark);
        }
        r.Box(124, 120, 32, 24, p.Player, 3).Dot(140, 132, 7, Gold, 2);
        // gate in the palisade
        Palisade(r, 0, 108, 206, 298, 1);
        Palisade(r, 172, 280, 206, 298, 3);
        // Drawn after both fences to fill the opening between them: the left stakes end at x = 106
        // and the right ones start at 172.
        r.Box(110, 196, 60, 102, WoodDark, 26).Box(116, 204, 48, 94, Wood, 22);
        r.Stroke(128, 206, 128, 296, 2.5f, WoodDark).Stroke(152, 206, 152, 296, 2.5f, WoodDark);
        r.Box(114, 240, 52, 6, Iron, 1, 2).Box(114, 270, 52, 6, Iron, 1, 2);
        // torches
        foreach (var x in new[] { 102f, 178f })
            r.Box(x - 2, 214, 5, 16, WoodDark, 1, 2).Add(Shape.Ellipse(x + 0.5f, 208, 5, 8, Color4.Hex(0xffb030))).Add(Shape.Ellipse(x + 0.5f, 210, 2.5f, 4, Color4.Hex(0xfff0a0)));
        return r;
    }

    private static SpriteRecipe PlayerTower(Palette p)
    {
        var r = R(Id(BuildingKind.PlayerTower, p), 130, 290);
        // stilts and bracing
        r.Rod(30, 110, 20, 282, 8, Wood).Rod(100, 110, 110, 282, 8, Wood).Rod(65, 110, 65, 282, 6, WoodDark);
        r.Rod(26, 150, 104, 210, 4, WoodDark).Rod(104, 150, 26, 210, 4, WoodDark).Rod(23, 220, 107, 278, 4, WoodDark).Rod(107, 220, 23, 278, 4, WoodDark);
        r.Box(18, 190, 94, 7, WoodDark, 2, 2);
        // ladder
        for (int y = 130; y < 282; y += 14) r.Stroke(56, y, 74, y, 3, WoodLight);
        // cabin
        r.Box(14, 74, 102, 44, Wood, 2);
        for (int x = 22; x < 112; x += 12) r.Stroke(x, 78, x, 114, 2, WoodDark);
        r.Box(8, 108, 114, 10, WoodDark, 2);
        r.Box(34, 80, 62, 18, Color4.Hex(0x3a2a20), 3);
        r.Fill(40, 84, 50, 12, Color4.Hex(0xffd27a), 2);
        // pointed roof
        r.Poly(p.Player, 0, 78, 65, 8, 130, 78);
        r.Flat(p.PlayerLight, 65, 14, 122, 74, 108, 74, 65, 26);
        // Both lines stop just inside the slopes: at y = 60 the roof spans about 16.7 to 113.3 and
        // the line runs from 18 to 112. A change to the roof's corners moves these ends too.
        r.Stroke(18, 60, 112, 60, 2.5f, p.PlayerDark).Stroke(36, 40, 94, 40, 2.5f, p.PlayerDark);
        r.Stroke(65, 8, 65, 2, 4, WoodDark);
        return r;
    }

    /// <summary>
    /// The enemy's stone looks the same in both palettes; p.Enemy and p.EnemyDark carry the
    /// difference.
    /// </summary>
    private static readonly Color4 Dark = Color4.Hex(0x4b4552), DarkShade = Color4.Hex(0x332f3a), DarkLight = Color4.Hex(0x6a6373);

    /// <summary>
    /// Odd rows start half a pitch later, and the last brick of a row is cut to stay 2 pixels
    /// inside x1. Between 60 and 240, row 0 reaches x = 228, where the width becomes 240 - 228 - 4
    /// = 8 and the brick ends at 238.
    /// </summary>
    private static void Bricks(SpriteRecipe r, float x0, float y0, float x1, float y1)
    {
        int row = 0;
        for (float y = y0; y < y1 - 8; y += 18, row++)
            for (float x = x0 + (row % 2) * 12; x < x1 - 10; x += 24)
                r.Fill(x + 2, y + 2, MathF.Min(20, x1 - x - 4), 14, row % 3 == 0 ? DarkLight : Mix(Dark, DarkLight, 0.4f), 2);
    }

    /// <summary>
    /// Stepping by two teeth leaves gaps as wide as the teeth. From 62 to 240 with a tooth of 16
    /// this gives six, the last ending at 238. Since y is the upper edge, a caller passes the wall
    /// top less the tooth height, as in 120 - 16 = 104.
    /// </summary>
    private static void Battlements(SpriteRecipe r, float x0, float x1, float y, float tooth)
    {
        for (float x = x0; x < x1 - 1; x += tooth * 2) r.Box(x, y, tooth, tooth, Dark, 1);
    }

    private static SpriteRecipe EnemyKeep(Palette p)
    {
        var r = R(Id(BuildingKind.EnemyKeep, p), 300, 310);
        // curtain wall
        r.Box(60, 120, 180, 186, Dark);
        Bricks(r, 60, 122, 240, 304);
        Battlements(r, 62, 240, 104, 16);
        // flanking towers
        foreach (var x in new[] { 10f, 222f })
        {
            r.Box(x, 60, 68, 246, Dark);
            Bricks(r, x, 62, x + 68, 304);
            r.Fill(x + 3, 62, 10, 240, DarkShade);
            r.Box(x - 6, 50, 80, 14, DarkShade, 2);
            Battlements(r, x - 6, x + 74, 32, 16);
            r.Box(x + 26, 110, 16, 30, Color4.Hex(0xff8a2a), 8).Fill(x + 30, 126, 8, 12, Color4.Hex(0xffd070), 3);
            // spikes on the tower tops
            r.Poly(MetalLight, x + 4, 32, x + 12, 14, x + 20, 32).Poly(MetalLight, x + 48, 32, x + 56, 14, x + 64, 32);
            r.Stroke(x + 34, 48, x + 34, 10, 4, Out);
        }
        // hanging banners in the faction colour
        foreach (var x in new[] { 88f, 190f })
        {
            r.Poly(p.Enemy, x, 130, x + 24, 130, x + 24, 196, x + 12, 186, x, 196);
            r.Flat(p.EnemyDark, x + 2, 132, x + 7, 132, x + 7, 190, x + 2, 194);
            r.Poly(Out, x + 12, 146, x + 18, 156, x + 12, 166, x + 6, 156);
        }
        // the gate and its portcullis
        r.Box(116, 190, 68, 116, Color4.Hex(0x1c1820), 32);
        for (float x = 126; x < 180; x += 11) r.Stroke(x, 196, x, 302, 3, IronLight);
        for (float y = 214; y < 302; y += 16) r.Stroke(120, y, 180, y, 3, IronLight);
        // Repeats the gate's outline with a clear fill, over the bars. The first bar starts at
        // (126, 196), about 34 pixels from the centre of a corner with radius 32, so its end would
        // otherwise stick out over the frame.
        r.Add(Shape.Rect(116, 190, 68, 116, Color4.Clear, 32, Out, 4));
        // glowing eyes of the keep
        r.Poly(Color4.Hex(0xff6a1a), 120, 150, 138, 144, 138, 156).Poly(Color4.Hex(0xff6a1a), 180, 150, 162, 144, 162, 156);
        return r;
    }

    private static SpriteRecipe EnemyTower(Palette p)
    {
        var r = R(Id(BuildingKind.EnemyTower, p), 140, 310);
        r.Poly(Dark, 30, 306, 40, 70, 100, 70, 110, 306);
        int row = 0;
        for (float y = 76; y < 300; y += 18, row++)
        {
            // Follows the slanted left wall, from x = 40 at y = 70 to x = 30 at y = 306; 140 -
            // inset is the same edge mirrored on the right. The 236 and 10 come from the body
            // polygon and change with it.
            float inset = 40 - (y - 70) / 236f * 10;
            for (float x = inset + (row % 2) * 10; x < 140 - inset - 12; x += 20) r.Fill(x + 2, y + 2, 16, 14, row % 3 == 0 ? DarkLight : Mix(Dark, DarkLight, 0.4f), 2);
        }
        r.Flat(DarkShade, 31, 304, 41, 72, 50, 72, 42, 304);
        // jagged crown with spikes
        r.Poly(DarkShade, 20, 74, 120, 74, 112, 54, 28, 54);
        r.Poly(MetalLight, 24, 56, 18, 20, 36, 54).Poly(MetalLight, 50, 56, 52, 10, 62, 54).Poly(MetalLight, 78, 56, 88, 10, 90, 54).Poly(MetalLight, 104, 56, 122, 20, 116, 54);
        // Ends at (70, 6), the tip Poles gives for this kind.
        r.Stroke(70, 54, 70, 6, 4, Out);
        // side spikes
        foreach (var y in new[] { 130f, 210f })
        {
            // The pair mirrors about the centre line x = 70: 36 with 104, and 8 with 132.
            r.Poly(MetalLight, 36, y, 8, y + 8, 36, y + 16);
            r.Poly(MetalLight, 104, y, 132, y + 8, 104, y + 16);
        }
        r.Box(58, 100, 24, 34, Color4.Hex(0xff8a2a), 12).Fill(63, 118, 14, 14, Color4.Hex(0xffd070), 4);
        r.Poly(p.Enemy, 52, 150, 88, 150, 88, 230, 70, 216, 52, 230).Poly(Out, 70, 170, 78, 184, 70, 198, 62, 184);
        r.Box(56, 256, 28, 50, Color4.Hex(0x1c1820), 14);
        return r;
    }
}
