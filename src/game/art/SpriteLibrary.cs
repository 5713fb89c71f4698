/*
 * Builds the SpriteBook that holds the game's sprite recipes. Build first lets the unit, building,
 * site and scenery classes add theirs, then adds icons, portraits and resource packs drawn here.
 * Stamp is the link between them: it copies shapes from one recipe into another, which is how
 * portraits and the worker icon reuse unit parts. Icons takes its unit part from the book being
 * filled, so it has to run after UnitArt, while Portraits fills a private book for its parts.
 * PortraitTable drives both the portraits drawn and the public list of their names.
 */
using static Palisade.Game.Art.Ink;

namespace Palisade.Game.Art;

/// <summary>The game's procedural sprites: every recipe any rig, backdrop or screen draws with.</summary>
public static class SpriteLibrary
{
    /// <summary>
    /// Nothing is cached: each call makes a new book and repeats all the work, with the unit
    /// recipes made twice because Portraits needs its own set.
    /// </summary>
    public static SpriteBook Build()
    {
        var book = new SpriteBook();
        UnitArt.AddRecipes(book);
        BuildingArt.AddRecipes(book);
        SiteArt.AddRecipes(book);
        SceneryArt.AddRecipes(book);
        Icons(book);
        Portraits(book);
        Packs(book);
        return book;
    }

    /// <summary>Copies another recipe's shapes into this one, moved and scaled (portraits reuse the unit parts).</summary>
    internal static SpriteRecipe Stamp(this SpriteRecipe r, SpriteRecipe src, float dx, float dy, float k)
    {
        // Shapes are appended on top of what r already holds, and r itself is changed and
        // returned. Pass a different recipe as src, since its shapes are being walked while r
        // grows.
        foreach (var s in src.Shapes)
        {
            // A fresh array keeps the source recipe's points untouched, so one part can be stamped
            // many times at different sizes.
            var pts = new float[s.Points.Length];
            // Points holds x, y pairs, so its length must be even. Scaling comes before the move:
            // the point (10, 20) with k = 1.1 and an offset of (6, 2) lands on (17, 24). The
            // offset is therefore in the target's pixels. Shapes positioned by X and Y instead get
            // the same treatment below, while for other kinds the move goes through the points
            // alone. Outline widths never shrink and only grow once k passes about 1.43, so k = 2
            // gives 1.4 times; at the scales used in this class they keep their weight.
            for (int i = 0; i < pts.Length; i += 2) { pts[i] = s.Points[i] * k + dx; pts[i + 1] = s.Points[i + 1] * k + dy; }
            r.Add(new Shape
            {
                Kind = s.Kind,
                X = s.X * k + (s.Kind is ShapeKind.Rect or ShapeKind.Circle or ShapeKind.Ellipse ? dx : 0),
                Y = s.Y * k + (s.Kind is ShapeKind.Rect or ShapeKind.Circle or ShapeKind.Ellipse ? dy : 0),
                W = s.W * k,
                H = s.H * k,
                Radius = s.Radius * k,
                Thickness = s.Thickness * k,
                Points = pts,
                Fill = s.Fill,
                Outline = s.Outline,
                OutlineWidth = s.OutlineWidth * MathF.Max(1, k * 0.7f),
            });
        }
        return r;
    }

    /// <summary>
    /// Shapes paint in the order they are added, so backs and shadows come first and highlights
    /// last. Icons use a 64 by 64 grid; the hold flag, hint arrow and ad choices mark have their
    /// own sizes.
    /// </summary>
    private static void Icons(SpriteBook b)
    {
        b.Add(R("icon.food", 64, 64)
            .Add(Shape.Ellipse(32, 30, 22, 14, Color4.White, Out, 3)).Add(Shape.Ellipse(28, 26, 10, 5, Color4.Hex(0xfffbe8)))
            .Dot(20, 24, 2, Color4.Hex(0xf0e6c8), 0).Dot(40, 22, 2, Color4.Hex(0xf0e6c8), 0)
            .Poly(Color4.Hex(0xd0463c), 8, 32, 56, 32, 50, 50, 40, 56, 24, 56, 14, 50)
            .Flat(Color4.Hex(0xe8705e), 12, 35, 52, 35, 50, 40, 14, 40).Fill(24, 54, 16, 5, Color4.Hex(0x8a2a22), 2)
            .Stroke(44, 6, 52, 30, 3, WoodDark).Stroke(50, 4, 56, 28, 3, WoodDark));
        b.Add(R("icon.wood", 64, 64)
            .Box(6, 34, 46, 18, Wood, 8).Fill(10, 38, 36, 4, WoodLight, 2).Oval(50, 43, 8, 9, WoodLight).Oval(50, 43, 3.5f, 4, WoodDark, 0)
            .Box(14, 14, 42, 18, Wood, 8).Fill(18, 18, 32, 4, WoodLight, 2).Oval(54, 23, 8, 9, WoodLight).Oval(54, 23, 3.5f, 4, WoodDark, 0)
            .Poly(Leaf, 22, 14, 26, 4, 32, 12));
        b.Add(R("icon.stone", 64, 64)
            .Poly(StoneDark, 30, 56, 34, 30, 48, 22, 60, 34, 60, 56)
            .Poly(Stone, 4, 56, 8, 32, 22, 18, 38, 22, 42, 56).Flat(StoneLight, 12, 32, 22, 22, 34, 25, 24, 34)
            .Poly(StoneLight, 22, 58, 26, 44, 38, 40, 46, 48, 44, 58));
        // The dark disc sits 4 px lower than the gold one, so its lower edge shows as the coin's
        // thickness.
        b.Add(R("icon.coin", 64, 64)
            .Dot(32, 34, 26, GoldDark).Dot(32, 30, 26, Gold).Add(Shape.Circle(32, 30, 19, Color4.Clear, GoldDark, 3))
            .Add(Shape.Ellipse(24, 20, 7, 4, GoldLight)).Fill(28, 18, 8, 24, GoldDark, 3).Fill(29, 19, 4, 22, GoldLight, 2));
        // The outlined body comes first; the flat facets reuse its corner points, so moving a
        // corner means changing it in each facet too.
        b.Add(R("icon.gem", 64, 64)
            .Poly(Color4.Hex(0x4fc3f7), 14, 22, 24, 8, 40, 8, 50, 22, 32, 58)
            .Flat(Color4.Hex(0xb3ecff), 24, 8, 32, 22, 40, 8).Flat(Color4.Hex(0x1f8fc8), 14, 22, 32, 22, 32, 58)
            .Flat(Color4.Hex(0x8fdcff), 32, 22, 50, 22, 32, 58).Stroke(14, 22, 50, 22, 2, Out)
            .Flat(Color4.White, 46, 30, 48, 36, 54, 38, 48, 40, 46, 46, 44, 40, 38, 38, 44, 36));
        b.Add(R("icon.upgrade", 64, 64)
            .Dot(32, 32, 28, Color4.Hex(0x3fae4a)).Add(Shape.Circle(32, 32, 22, Color4.Hex(0x5fcf63)))
            .Poly(Color4.White, 32, 10, 50, 30, 39, 30, 39, 52, 25, 52, 25, 30, 14, 30));
        // Needs the farmer's head in the book already. If it is absent, the empty 1 by 1 recipe
        // stands in and the icon shows just the tool handle, without any error.
        b.Add(R("icon.worker", 64, 64).Stamp(b.TryGet(UnitArt.PartId(UnitKind.Farmer, "head", Palette.Standard), out var farmerHead) ? farmerHead : R("none", 1, 1), 6, 2, 1.1f).Stroke(46, 36, 60, 62, 4, WoodDark));
        b.Add(R("icon.sword", 64, 64)
            .Rod(10, 54, 20, 44, 6, Leather).Dot(8, 56, 4, Gold, 2).Box(12, 38, 20, 8, Gold, 3, 2)
            .Poly(Metal, 22, 40, 50, 12, 58, 6, 52, 16, 24, 44).Stroke(26, 40, 52, 14, 2, MetalLight));
        b.Add(R("icon.pause", 64, 64).Box(14, 10, 13, 44, Color4.White, 4).Box(37, 10, 13, 44, Color4.White, 4));
        b.Add(R("icon.shop", 64, 64)
            .Poly(Color4.Hex(0xc98a3c), 10, 26, 54, 26, 50, 58, 14, 58).Flat(Color4.Hex(0xe0a85a), 12, 29, 52, 29, 51, 36, 13, 36)
            .Add(Shape.Line(22, 26, 24, 12, 4, Out)).Add(Shape.Line(42, 26, 40, 12, 4, Out)).Add(Shape.Line(24, 12, 40, 12, 4, Out))
            .Dot(32, 44, 8, Gold, 2.5f).Fill(30, 39, 4, 10, GoldDark, 1));
        var note = R("icon.music.on", 64, 64)
            .Oval(20, 48, 9, 7, Color4.White).Oval(46, 42, 9, 7, Color4.White)
            .Box(26, 12, 5, 36, Color4.White, 1, 2.5f).Box(52, 6, 5, 36, Color4.White, 1, 2.5f).Poly(Color4.White, 26, 12, 57, 4, 57, 14, 26, 22);
        b.Add(note);
        // Copies the note at its own size into a new recipe. Striking through the note directly
        // would also cross out icon.music.on, which is already in the book.
        var off = R("icon.music.off", 64, 64).Stamp(note, 0, 0, 1);
        // The 9 px dark stroke under the 5 px red one leaves a 2 px border on each side.
        b.Add(off.Stroke(8, 8, 58, 58, 9, Out).Stroke(8, 8, 58, 58, 5, Color4.Hex(0xe0443a)));
        // The shackle is a clear rectangle outlined twice, 10 px dark and then 5 px metal, for a
        // rimmed bar. It reaches down to y = 40 and the body starts at 28, so the body must come
        // later to hide its lower end.
        b.Add(R("icon.lock", 64, 64)
            .Add(Shape.Rect(18, 6, 28, 34, Color4.Clear, 13, Out, 10)).Add(Shape.Rect(18, 6, 28, 34, Color4.Clear, 13, MetalDark, 5))
            .Box(10, 28, 44, 30, Gold, 6).Fill(13, 31, 38, 6, GoldLight, 3).Dot(32, 41, 4.5f, Out, 0).Fill(30, 42, 4, 10, Out, 1));
        b.Add(R("icon.retreat", 64, 64)
            .Poly(Color4.White, 4, 32, 28, 10, 28, 22, 58, 22, 58, 42, 28, 42, 28, 54));
        b.Add(R("icon.hold", 64, 64)
            .Poly(MetalDark, 10, 6, 54, 6, 52, 36, 32, 60, 12, 36).Flat(Color4.Hex(0x3f7fd6), 15, 11, 49, 11, 47, 35, 32, 53, 17, 35)
            .Fill(29, 13, 6, 38, Color4.White).Fill(18, 24, 28, 6, Color4.White));
        // The second sword is the first mirrored by x to 64 - x (8 becomes 56, 50 becomes 14) and
        // lies on top. Edit both halves together to keep them symmetrical.
        b.Add(R("icon.attack", 64, 64)
            .Poly(Metal, 8, 4, 14, 4, 50, 44, 44, 50, 4, 14).Stroke(12, 10, 46, 46, 2, MetalLight).Box(38, 44, 16, 6, Gold, 2, 2).Rod(50, 50, 58, 58, 5, Leather)
            .Poly(Metal, 56, 4, 50, 4, 14, 44, 20, 50, 60, 14).Stroke(52, 10, 18, 46, 2, MetalLight).Box(10, 44, 16, 6, Gold, 2, 2).Rod(14, 50, 6, 58, 5, Leather));
        // The camera jumps: a small house for the base, a pennant with a forward chevron for the front.
        b.Add(R("icon.home", 64, 64)
            .Poly(Color4.Hex(0x3f7fd6), 4, 30, 32, 6, 60, 30).Box(12, 28, 40, 30, Cloth, 2)
            .Box(26, 38, 12, 20, Wood, 5).Fill(16, 34, 8, 8, GoldLight, 1).Fill(40, 34, 8, 8, GoldLight, 1));
        b.Add(R("icon.front", 64, 64)
            .Rod(10, 6, 10, 60, 4, WoodDark).Poly(Color4.Hex(0xe0443a), 12, 6, 36, 13, 12, 21)
            .Poly(Color4.White, 22, 26, 36, 26, 58, 43, 36, 60, 22, 60, 42, 43));
        // The army's flag on the ground where it holds: a pole and a blue banner with the Hold button's cross.
        b.Add(R("prop.holdFlag", 48, 128)
            .Rod(8, 6, 8, 122, 5, WoodDark)
            .Poly(Color4.Hex(0x3f7fd6), 10, 8, 46, 14, 38, 26, 46, 38, 10, 44)
            .Fill(20, 14, 6, 26, Color4.White).Fill(13, 24, 20, 6, Color4.White)
            .Dot(8, 6, 4, Gold));
        // The hint's arrow, pointing down at the card or order a hint speaks of.
        b.Add(R("hint.arrow", 40, 48)
            .Add(Shape.PolygonOutlined(Gold, Out, 4, 12, 3, 28, 3, 28, 24, 37, 24, 20, 45, 3, 24, 12, 24))
            .Fill(15, 6, 4, 16, GoldLight, 1));
        b.Add(R("ad.icon", 64, 64)
            .Box(2, 2, 60, 60, Color4.Hex(0x6a4fd8), 14).Fill(6, 6, 52, 24, Color4.Hex(0x8c74ff), 10)
            .Dot(32, 34, 16, Gold).Poly(Color4.White, 27, 25, 41, 34, 27, 43));
        b.Add(R("ad.choices", 20, 20)
            .Add(Shape.Circle(10, 10, 9, new Color4(255, 255, 255, 235), Color4.Hex(0x2f8fd8), 1.5f))
            .Add(Shape.Circle(10, 5.8f, 1.6f, Color4.Hex(0x2f8fd8))).Add(Shape.Rect(8.8f, 8.5f, 2.4f, 7, Color4.Hex(0x2f8fd8), 1)));
    }

    private static void Portraits(SpriteBook b)
    {
        // Parts go into a private book, so portraits do not depend on what b already contains.
        var parts = new SpriteBook();
        UnitArt.AddRecipes(parts);
        // Looks up one part by id. A new row in PortraitTable needs its tool, torso and head among
        // UnitArt's recipes.
        SpriteRecipe Get(string id) { parts.TryGet(id, out var r); return r; }
        void Portrait(string id, UnitKind k, UnitArt.Tool tool)
        {
            // Unit parts are baked per palette and the palette is part of their lookup, but
            // portraits use the standard one only, so they stay the same under the colour-blind
            // palette.
            var p = Palette.Standard;
            var r = R(id, 96, 96);
            r.Dot(48, 48, 45, Color4.Hex(0xe9dcc0), 3).Add(Shape.Circle(48, 58, 36, Color4.Hex(0xd8c8a4)));
            var toolR = Get(UnitArt.ToolId(tool));
            // Each tool has its own scale for the same 96 px disc: the spear is cut to 0.45, the
            // bow gets 0.9 and the rest 0.8.
            float zoom = tool == UnitArt.Tool.Spear ? 0.45f : tool == UnitArt.Tool.Bow ? 0.9f : 0.8f;
            // The tool is stamped before the torso and head so that it lies behind them. The bow
            // is placed further right, at x = 58 instead of 26.
            r.Stamp(toolR, tool == UnitArt.Tool.Bow ? 58 : 26, tool == UnitArt.Tool.Bow ? 12 : 20, zoom);
            r.Stamp(Get(UnitArt.PartId(k, "torso", p)), 26, 60, 1.15f);
            r.Stamp(Get(UnitArt.PartId(k, "head", p)), 18, 8, 1.35f);
            b.Add(r);
        }
        foreach (var (id, kind, tool) in PortraitTable) Portrait(id, kind, tool);
    }

    /// <summary>
    /// Must stay above PortraitNames: static fields are initialised in the order they are written,
    /// and the name list is made by reading this table. A row added here yields both a portrait and
    /// its name.
    /// </summary>
    private static readonly (string id, UnitKind kind, UnitArt.Tool tool)[] PortraitTable =
    {
        ("portrait.farmer", UnitKind.Farmer, UnitArt.Tool.Hoe),
        ("portrait.treeCutter", UnitKind.TreeCutter, UnitArt.Tool.Axe),
        ("portrait.miner", UnitKind.Miner, UnitArt.Tool.Pick),
        ("portrait.sword", UnitKind.Sword, UnitArt.Tool.Sword),
        ("portrait.spear", UnitKind.Spear, UnitArt.Tool.Spear),
        ("portrait.archer", UnitKind.Archer, UnitArt.Tool.Bow),
    };

    /// <summary>The portraits drawn, by name: what a rules file may name, known without drawing any.</summary>
    public static readonly IReadOnlyList<string> PortraitNames = PortraitTable.Select(p => p.id).ToArray();

    private static void Packs(SpriteBook b)
    {
        // Draws the shadow and the empty crate. Callers add the goods afterwards, so these cover
        // the crate's top edge at y = 50 by a few pixels and look as if they stand in it.
        SpriteRecipe Crate(string id)
        {
            var r = R(id, 96, 96);
            r.Add(Shape.Ellipse(48, 88, 42, 6, new Color4(0, 0, 0, 60)));
            r.Box(10, 50, 76, 38, Wood, 4).Fill(14, 54, 68, 6, WoodLight, 2).Stroke(12, 68, 84, 68, 2.5f, WoodDark).Box(10, 50, 10, 38, WoodDark, 2, 2).Box(76, 50, 10, 38, WoodDark, 2, 2);
            return r;
        }
        var food = Crate("pack.food");
        food.Oval(34, 40, 20, 18, Cloth).Flat(ClothDark, 18, 48, 50, 48, 50, 54, 18, 54).Oval(62, 44, 16, 14, Cloth).Oval(34, 26, 8, 4, Straw)
            .Add(Shape.Ellipse(34, 26, 6, 3, Color4.Hex(0xfffbe8)));
        // Five ears 4 px apart, from x = 54 to 70, with every second one 3 px higher.
        for (int i = 0; i < 5; i++) food.Add(Shape.Ellipse(54 + i * 4, 34 - (i % 2) * 3, 2.5f, 5, Straw));
        b.Add(food);
        var wood = Crate("pack.wood");
        // Three logs 22 px apart, the middle one 6 px lower. Each cut end is centred on its log:
        // 16 + 18 / 2 gives the 25 for the first.
        for (int i = 0; i < 3; i++) wood.Box(16 + i * 22, 22 + (i % 2) * 6, 18, 32, Wood, 7).Oval(25 + i * 22, 26 + (i % 2) * 6, 7, 5, WoodLight);
        b.Add(wood);
        var stone = Crate("pack.stone");
        stone.Poly(Stone, 14, 54, 18, 34, 34, 24, 48, 34, 50, 54).Poly(StoneDark, 44, 54, 50, 30, 66, 22, 82, 36, 82, 54)
            .Flat(StoneLight, 20, 36, 32, 28, 42, 34, 30, 40).Dot(64, 36, 3, Color4.Hex(0x9fd8ff), 1.5f);
        b.Add(stone);
    }
}
