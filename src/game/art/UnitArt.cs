/*
 * Draws the unit figures and assembles them, in two halves linked by sprite ids. AddRecipes
 * registers the body parts for each kind in both palettes, plus the shared tools, loads and
 * effects. Build creates the object tree for one unit and points its renderers at those recipes
 * through PartId, ToolId, LoadId and FxId. Sizes, pivots and joint positions in Build match where
 * things are drawn on the recipe canvases, so change the two together. Recipe y grows downward,
 * while scene y and pivots grow upward, and figures face right.
 */
using System.Numerics;
using static Palisade.Game.Art.Ink;

namespace Palisade.Game.Art;

/// <summary>Units built from parts: shadow, legs, torso, head, arms and a tool, animated by <see cref="Controllers"/>.</summary>
public static class UnitArt
{
    // Part sizes in scene units; the rig's origin is the hip.
    internal const float HipY = 0.56f;
    /// <summary>
    /// The leg hangs from a pivot at 0.95 of its height, so it reaches 0.95 * 0.58 = 0.55 below the
    /// hip. That is almost HipY, which puts the sole at ground level; change one and the feet float
    /// or sink.
    /// </summary>
    internal static readonly Vector2 TorsoSize = new(0.54f, 0.62f), HeadSize = new(0.68f, 0.72f), ArmSize = new(0.25f, 0.55f), LegSize = new(0.29f, 0.58f);
    /// <summary>
    /// Shoulders and neck are measured from the hip, Hand from the shoulder. Hand follows the fist
    /// drawn in Arm: its centre is 37/44 down a 0.55 sprite, about 0.46, less the 0.055 above the
    /// arm's pivot, giving 0.41.
    /// </summary>
    internal static readonly Vector3 ShoulderF = new(0.05f, 0.44f, 0), ShoulderB = new(-0.05f, 0.45f, 0), Neck = new(0.02f, 0.5f, 0), Hand = new(0, -0.41f, 0);

    /// <summary>
    /// Names become sprite ids in ToolId, and AddRecipes walks all the values. A new tool needs
    /// cases in ToolFrame, ToolRest and ToolRecipe; without them it would be framed and drawn as a
    /// bow but held at the sword's angle.
    /// </summary>
    internal enum Tool { Hoe, Axe, Pick, Sword, Spear, Bow, Mace }

    /// <summary>
    /// A kind not listed here counts as the player's, so a new enemy must be added or it wears the
    /// player's colours.
    /// </summary>
    internal static Faction FactionOf(UnitKind k) => k is UnitKind.EnemyMelee or UnitKind.EnemyArcher ? Faction.Enemy : Faction.Player;
    /// <summary>
    /// Decides who gets the quiver, nocked arrow and launcher in Build. It must agree with ToolOf,
    /// since the nocked arrow is placed on the tool as if it were a bow.
    /// </summary>
    internal static bool IsArcher(UnitKind k) => k is UnitKind.Archer or UnitKind.DefendingArcher or UnitKind.EnemyArcher;
    internal static bool IsGatherer(UnitKind k) => k is UnitKind.Farmer or UnitKind.TreeCutter or UnitKind.Miner;
    internal static bool IsMelee(UnitKind k) => k is UnitKind.Sword or UnitKind.Spear or UnitKind.EnemyMelee;

    /// <summary>
    /// Archers of both sides fall through to the bow, as would any kind not named.
    /// </summary>
    internal static Tool ToolOf(UnitKind k) => k switch
    {
        UnitKind.Farmer => Tool.Hoe,
        UnitKind.TreeCutter => Tool.Axe,
        UnitKind.Miner => Tool.Pick,
        UnitKind.Sword => Tool.Sword,
        UnitKind.Spear => Tool.Spear,
        UnitKind.EnemyMelee => Tool.Mace,
        _ => Tool.Bow,
    };

    /// <summary>
    /// Build and AddRecipes both form ids here, so they cannot drift apart. The farmer's head gives
    /// "u.Farmer.head." followed by the palette name, so two palettes must not share a name.
    /// </summary>
    internal static string PartId(UnitKind k, string part, Palette p) => $"u.{k}.{part}.{p.Name}";
    /// <summary>
    /// Invariant casing keeps the id the same under any system language; Tool.Hoe gives "tool.hoe".
    /// </summary>
    internal static string ToolId(Tool t) => "tool." + t.ToString().ToLowerInvariant();
    /// <summary>
    /// Only gatherers carry a load, so the last case stands for the miner. FxId works the same way.
    /// </summary>
    internal static string LoadId(UnitKind k) => k switch { UnitKind.Farmer => "load.sack", UnitKind.TreeCutter => "load.log", _ => "load.stone" };
    internal static string FxId(UnitKind k) => k switch { UnitKind.Farmer => "fx.soil", UnitKind.TreeCutter => "fx.wood", _ => "fx.stone" };

    /// <summary>Where the tool's grip is in its sprite, and its size.</summary>
    internal static (Vector2 size, Vector2 pivot) ToolFrame(Tool t) => t switch
    {
        Tool.Hoe => (new(1.0f, 0.3f), new(0.2f, 0.5f)),
        Tool.Axe => (new(0.8f, 0.45f), new(0.19f, 0.5f)),
        Tool.Pick => (new(0.8f, 0.55f), new(0.19f, 0.5f)),
        Tool.Sword => (new(0.9f, 0.25f), new(0.14f, 0.5f)),
        Tool.Spear => (new(1.8f, 0.25f), new(0.33f, 0.5f)),
        Tool.Mace => (new(0.8f, 0.4f), new(0.16f, 0.5f)),
        _ => (new(0.4f, 1.0f), new(0.69f, 0.5f)),
    };

    /// <summary>The tool's angle in the hand at rest (radians, relative to the arm).</summary>
    internal static float ToolRest(Tool t) => t switch
    {
        Tool.Spear => 1.05f,
        Tool.Bow => -1.3f,
        Tool.Hoe => 1.05f,
        Tool.Axe or Tool.Pick => 0.8f,
        _ => -0.95f,
    };

    /// <summary>
    /// The tool is a child of the arm, so this angle adds to ToolRest: a spear rests at 0.3 + 1.05
    /// = 1.35 radians, about 77 degrees, and a sword at 0.35 - 0.95 = -0.6. Adjust the two together
    /// to keep a tool's pose.
    /// </summary>
    internal static float ArmRest(UnitKind k) => ToolOf(k) switch
    {
        Tool.Spear => 0.3f,
        Tool.Bow => 0.55f,
        Tool.Hoe or Tool.Axe or Tool.Pick => 0.3f,
        _ => 0.35f,
    };

    /// <summary>
    /// The root stands at ground level. Shadow, feet, bar, effect and launcher hang directly from
    /// it, while the body parts hang from "rig" at hip height.
    /// </summary>
    public static UnitRig Build(Engine engine, UnitKind kind, GameObject? parent, bool active, Palette palette)
    {
        var root = engine.Create(kind.ToString(), parent, active);
        // This renderer is also the SortGroup of the body parts, and its SubOrder 0 is the lowest
        // in the unit. Parts leave gaps between their numbers, so a new layer can be slotted in.
        var shadow = root.AddComponent<SpriteRenderer>();
        shadow.Sprite = "u.shadow";
        shadow.Size = new Vector2(0.7f, 0.2f);
        shadow.Pivot = new Vector2(0.5f, 0.5f);
        shadow.SubOrder = 0;

        var feet = engine.Create("feet", root);
        var bar = engine.Create("bar", root);
        // High enough to clear the tallest figure: a head tops out near 0.56 + 0.5 + 0.94 * 0.72 =
        // 1.74, or about 1.85 for the enlarged enemy.
        bar.LocalPosition = new Vector3(0, 2.05f, 0);

        var rig = engine.Create("rig", root);
        rig.LocalPosition = new Vector3(0, HipY, 0);
        // Scales only the body, about the hip. Shadow, bar and feet are outside the rig and keep
        // their size.
        if (kind == UnitKind.EnemyMelee) rig.LocalScale = new Vector3(1.1f, 1.1f, 1);

        // Returns the renderer so the caller can tint or hide the part in the same statement.
        SpriteRenderer Part(GameObject go, string sprite, Vector2 size, Vector2 pivot, int sub)
        {
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = sprite; sr.Size = size; sr.Pivot = pivot; sr.SubOrder = sub; sr.SortGroup = shadow;
            return sr;
        }
        // Position and rotation are relative to the parent, so what hangs from an arm or the torso
        // follows its movement.
        GameObject Child(GameObject p, string name, Vector3 at, float rot = 0)
        {
            var g = engine.Create(name, p);
            g.LocalPosition = at; g.LocalRotation = rot;
            return g;
        }

        var legPivot = new Vector2(0.4f, 0.95f);
        var armPivot = new Vector2(0.5f, 0.9f);
        // Both legs use the same sprite; the grey tint darkens the far one so the pair can be told
        // apart. The far arm is treated likewise.
        Part(Child(rig, "legB", new Vector3(-0.05f, 0, 0)), PartId(kind, "leg", palette), LegSize, legPivot, 10).Color = new Color4(200, 200, 200);
        var armB = Child(rig, "armB", ShoulderB, IsArcher(kind) ? 0.2f : -0.15f);
        Part(armB, PartId(kind, "arm", palette), ArmSize, armPivot, 20).Color = new Color4(205, 205, 205);
        Part(Child(rig, "legF", new Vector3(0.06f, 0, 0)), PartId(kind, "leg", palette), LegSize, legPivot, 30);
        // Head and arms are children of the rig, not of the torso, so turning the torso alone
        // carries only what hangs from it, the quiver or load.
        var torso = Child(rig, "torso", Vector3.Zero);
        Part(torso, PartId(kind, "torso", palette), TorsoSize, new Vector2(0.5f, 0.1f), 40);
        Part(Child(rig, "head", Neck), PartId(kind, "head", palette), HeadSize, new Vector2(0.45f, 0.06f), 50);
        var armF = Child(rig, "armF", ShoulderF, ArmRest(kind));
        Part(armF, PartId(kind, "arm", palette), ArmSize, armPivot, 60);

        var tool = ToolOf(kind);
        var (tsize, tpivot) = ToolFrame(tool);
        var toolGo = Child(armF, "tool", Hand, ToolRest(tool));
        // Order 55 lies just under the front arm's 60, so the fist covers the grip.
        Part(toolGo, ToolId(tool), tsize, tpivot, 55);

        // The shield hangs from the far arm, which has order 20, but is given 57 so it shows in
        // front of the body and the sword.
        if (kind == UnitKind.Sword)
            Part(Child(armB, "shield", Hand + new Vector3(0.02f, 0.02f, 0)), "u.shield." + palette.Name, new Vector2(0.46f, 0.6f), new Vector2(0.5f, 0.5f), 57);
        if (IsArcher(kind))
        {
            // Order 35 puts the quiver behind the torso at 40.
            Part(Child(torso, "quiver", new Vector3(-0.2f, 0.3f, 0), 0.45f), "u.quiver", new Vector2(0.24f, 0.55f), new Vector2(0.5f, 0.5f), 35);
            // Child of the bow, so it turns with it. Order 58 draws it over the bow and under the
            // hand.
            var nocked = Child(toolGo, "nocked", new Vector3(-0.05f, 0, 0));
            var a = Part(nocked, "arrow", new Vector2(0.8f, 0.145f), new Vector2(0.35f, 0.5f), 58);
            // Hidden by alpha instead of being disabled: raising the alpha alone is enough to show
            // it. Load and effect start the same way.
            a.Color = Color4.White.WithAlpha(0);
        }
        if (IsGatherer(kind))
        {
            // The log lies high on the shoulder, tilted, at order 45 between torso and head. Sacks
            // and stones sit lower on the back at 35, partly hidden by the torso.
            var load = Child(torso, "load", kind == UnitKind.TreeCutter ? new Vector3(-0.1f, 0.55f, 0) : new Vector3(-0.22f, 0.4f, 0), kind == UnitKind.TreeCutter ? 0.15f : 0);
            var size = kind switch { UnitKind.TreeCutter => new Vector2(0.75f, 0.28f), UnitKind.Farmer => new Vector2(0.45f, 0.42f), _ => new Vector2(0.42f, 0.34f) };
            Part(load, LoadId(kind), size, new Vector2(0.5f, 0.5f), kind == UnitKind.TreeCutter ? 45 : 35).Color = Color4.White.WithAlpha(0);
            // Hangs from the root, so the burst stays in front of the unit near the ground while
            // the body moves.
            var fx = Child(root, "fx", new Vector3(0.75f, 0.2f, 0));
            Part(fx, FxId(kind), new Vector2(0.36f, 0.36f), new Vector2(0.5f, 0.5f), 70).Color = Color4.White.WithAlpha(0);
        }

        GameObject? launcher = null;
        if (IsArcher(kind))
        {
            // Stays null for kinds that are not archers, so users of the rig must check it. The
            // height of 1.12 is twice HipY, about chest level.
            launcher = Child(root, "launcher", new Vector3(0.45f, 1.12f, 0));
            var sr = launcher.AddComponent<SpriteRenderer>();
            sr.Sprite = "arrow";
            // The game flies clones of the launcher at a local scale of about 50 under a 0.02 parent.
            sr.Size = new Vector2(1.2f, 0.22f);
            sr.Layer = 1;
            // The launcher itself is not drawn; it only holds the arrow's sprite, size and
            // starting point.
            sr.Enabled = false;
        }

        var anim = root.AddComponent<Animator>();
        anim.Controller = Controllers.For(kind);

        // Body is the shadow's renderer, the one on the root, not the torso. The figure is drawn
        // facing right, hence the false flag: a positive x scale leaves it that way.
        return new UnitRig { Root = root, Animator = anim, Body = shadow, Feet = feet, Launcher = launcher, BarAnchor = bar, FacesLeftAtPositiveScale = false };
    }

    // ---------------- recipes ----------------

    internal static void AddRecipes(SpriteBook book)
    {
        book.Add(R("u.shadow", 56, 16).Add(Shape.Ellipse(28, 8, 27, 7, new Color4(20, 30, 20, 90))));
        // Both palettes are registered up front, so units of either can be built from one book.
        // Build with a third palette would name sprites that are not added here.
        foreach (var p in new[] { Palette.Standard, Palette.ColourBlindSafe })
        {
            // Walks the whole enum, so a new kind gets all four parts, falling back to the default
            // cases where it has none of its own.
            foreach (UnitKind k in Enum.GetValues<UnitKind>())
            {
                book.Add(Torso(k, p));
                book.Add(Head(k, p));
                book.Add(Arm(k, p));
                book.Add(Leg(k, p));
            }
            book.Add(ShieldRecipe(p));
        }
        // Tools carry no faction colour, so one recipe serves both palettes.
        foreach (Tool t in Enum.GetValues<Tool>()) book.Add(ToolRecipe(t));
        book.Add(Quiver());
        book.Add(ArrowRecipe());
        book.Add(R("load.sack", 36, 34)
            .Oval(18, 20, 15, 13, Cloth).Flat(ClothDark, 8, 26, 28, 26, 30, 30, 6, 30)
            .Poly(Cloth, 12, 9, 24, 9, 22, 3, 14, 3).Stroke(12, 9, 24, 9, 3, Leather)
            .Add(Shape.Ellipse(20, 16, 6, 4, Straw)));
        book.Add(R("load.log", 60, 24)
            .Box(4, 4, 50, 16, Wood, 6).Fill(8, 7, 42, 3, WoodLight, 1).Fill(8, 14, 42, 3, WoodDark, 1)
            .Oval(53, 12, 6, 8, WoodLight).Oval(53, 12, 2.5f, 3.5f, WoodDark, 0));
        book.Add(R("load.stone", 36, 30)
            .Poly(Stone, 4, 22, 8, 8, 18, 3, 30, 8, 33, 22, 26, 28, 10, 28)
            .Flat(StoneLight, 9, 10, 18, 6, 26, 10, 18, 13).Flat(StoneDark, 8, 24, 30, 22, 26, 26, 10, 26));
        book.Add(R("fx.wood", 30, 30)
            .Poly(WoodLight, 4, 10, 12, 6, 13, 9, 5, 13).Poly(WoodLight, 18, 4, 25, 2, 26, 5, 19, 7).Poly(Wood, 16, 20, 26, 17, 26, 20, 17, 23));
        book.Add(R("fx.stone", 30, 30)
            .Flat(GoldLight, 15, 2, 17, 12, 27, 14, 17, 16, 15, 27, 13, 16, 3, 14, 13, 12)
            .Dot(6, 24, 3, StoneLight, 2).Dot(25, 24, 2.5f, Stone, 2));
        book.Add(R("fx.soil", 30, 30)
            .Dot(8, 18, 4, DirtLight, 2).Dot(20, 10, 3.5f, Dirt, 2).Dot(23, 22, 3, DirtLight, 2).Poly(GrassLight, 13, 26, 15, 16, 18, 26));
    }

    /// <summary>
    /// Torso and Arm both take their colours from here, so sleeves match the shirt. Head and Leg
    /// read the palette directly.
    /// </summary>
    private static (Color4 main, Color4 dark, Color4 light) Cloth3(UnitKind k, Palette p)
    {
        var f = FactionOf(k);
        if (IsGatherer(k))
        {
            // Workers wear faded, earthy versions of the faction colour so soldiers stand out.
            var m = Mix(p.Main(f), Cloth, 0.45f);
            return (m, Mix(p.Dark(f), ClothDark, 0.4f), Mix(p.Light(f), Color4.White, 0.35f));
        }
        return (p.Main(f), p.Dark(f), p.Light(f));
    }

    private static SpriteRecipe Torso(UnitKind k, Palette p)
    {
        var (m, d, l) = Cloth3(k, p);
        var r = R(PartId(k, "torso", p), 38, 50);
        // The neck stub goes first: the body covers its lower end from y = 5, and the head, a
        // separate sprite on top, hides the rest.
        r.Box(15, 0, 9, 8, SkinShade, 2);
        // Armour replaces the cloth colours before the body is painted, so the side strips below
        // turn to metal too. Faction colour returns later through the tabard.
        if (k == UnitKind.Spear) { m = Metal; d = MetalDark; l = MetalLight; }
        if (k == UnitKind.EnemyMelee) { m = Iron; d = Mix(Iron, Out, 0.4f); l = IronLight; }
        r.Poly(m, 8, 5, 30, 5, 34, 12, 35, 46, 3, 46, 4, 12);
        // A dark strip along the back and a light one along the chest give the flat body some
        // roundness, with light coming from the front.
        r.Flat(d, 5, 13, 11, 9, 10, 45, 5, 45);
        r.Flat(l, 27, 9, 32, 13, 33, 44, 29, 44);
        switch (k)
        {
            case UnitKind.Farmer:
                r.Box(17, 18, 16, 26, Cloth, 3).Fill(19, 20, 4, 22, ClothDark, 2);
                break;
            case UnitKind.TreeCutter:
                // a checked work shirt
                for (int i = 0; i < 3; i++) r.Fill(6, 14 + i * 8, 27, 2.5f, d);
                // The vertical lines stop at y = 32, just above the belt at 33.
                r.Stroke(14, 6, 14, 32, 2.5f, d).Stroke(24, 6, 24, 32, 2.5f, d);
                break;
            case UnitKind.Miner:
                r.Stroke(10, 6, 10, 34, 3, Leather).Stroke(28, 6, 28, 34, 3, Leather).Fill(5, 40, 29, 6, Mix(m, Out, 0.35f));
                break;
            case UnitKind.Sword:
                r.Poly(Metal, 8, 8, 30, 8, 32, 31, 6, 31).Flat(MetalLight, 23, 11, 28, 11, 29, 28, 24, 28).Flat(MetalDark, 9, 11, 13, 11, 12, 28, 9, 28);
                r.Dot(19, 19, 3.5f, p.Light(Faction.Player), 2);
                break;
            case UnitKind.Spear:
                // Rows of rings 5 apart, every other one shifted by 2: y = 10 gives 10 / 5 % 2 = 0
                // and starts at x = 7, y = 15 gives 1 and starts at 9. It relies on integer
                // division.
                for (int y = 10; y < 44; y += 5)
                    for (int x = 7 + (y / 5 % 2) * 2; x < 32; x += 5) r.Add(Shape.Circle(x, y, 1.2f, MetalDark));
                // At play size a narrow strip of blue was lost in the grey mail: the tabard covers most of
                // the chest, so the side reads from across the field.
                r.Poly(p.Main(Faction.Player), 9, 7, 29, 7, 31, 44, 7, 44).Flat(p.Light(Faction.Player), 23, 9, 27, 9, 28, 42, 24, 42);
                r.Flat(p.Dark(Faction.Player), 9, 9, 12, 9, 11, 42, 9, 42);
                r.Dot(18, 22, 4.5f, Gold, 2);
                break;
            case UnitKind.EnemyMelee:
                r.Poly(p.Enemy, 12, 10, 26, 10, 28, 45, 10, 45).Flat(p.EnemyDark, 12, 12, 15, 12, 14, 44, 11, 44);
                r.Poly(IronLight, 5, 12, 4, 2, 12, 6);
                r.Dot(9, 10, 7, Iron).Dot(29, 10, 7, Iron).Poly(MetalLight, 25, 6, 30, 2, 33, 7);
                break;
            // The archers, who get only a strap across the chest.
            default:
                r.Stroke(8, 7, 30, 36, 4, Leather);
                break;
        }
        // Drawn last for all kinds, so it crosses over aprons, armour and tabards.
        var belt = k == UnitKind.EnemyMelee ? Out : Leather;
        r.Box(3, 33, 32, 6, belt, 1, 2.5f).Box(22, 32.5f, 7, 7, Gold, 1.5f, 1.5f);
        return r;
    }

    private static SpriteRecipe Head(UnitKind k, Palette p)
    {
        var r = R(PartId(k, "head", p), 45, 48);
        var f = FactionOf(k);
        // These kinds have a hood in place of hair. Swordsmen, spearmen and enemy fighters get
        // neither, as their helmets cover that area.
        bool hooded = k is UnitKind.Archer or UnitKind.DefendingArcher or UnitKind.EnemyArcher;
        // A darker blend sets the defending archer apart from the ordinary one.
        var hood = k == UnitKind.DefendingArcher ? Mix(p.Dark(f), p.Main(f), 0.4f) : p.Main(f);
        if (hooded)
        {
            if (k == UnitKind.EnemyArcher) r.Poly(hood, 4, 36, 2, 2, 20, 10, 36, 16, 38, 34);
            else r.Dot(20, 26, 17, hood);
        }
        else if (k != UnitKind.Sword && k != UnitKind.Spear && k != UnitKind.EnemyMelee)
        {
            // hair at the back of the head
            r.Oval(16, 25, 9, 12, k == UnitKind.TreeCutter ? Color4.Hex(0x8a4b22) : Color4.Hex(0x4a3222));
        }
        // profile: the nose is outlined first so the face covers its root and only the tip stands out
        r.Dot(36, 30, 3.6f, Skin, 2.5f);
        // Reaches x = 23 + 13 = 36, the centre of the nose, so half of the nose stays visible.
        r.Dot(23, 28, 13, Skin);
        // Has no outline: it wipes out the piece of the face's edge that would otherwise cut
        // across the nose.
        r.Add(Shape.Circle(35.2f, 30, 2.6f, Skin));
        r.Add(Shape.Ellipse(19, 33, 7, 5, SkinShade));
        // Laid over the shaded ellipse so that shade remains only along the back of the jaw.
        r.Add(Shape.Circle(24, 27, 9.5f, Skin));
        r.Add(Shape.Ellipse(28, 21, 5, 3, SkinLight));
        r.Add(Shape.Ellipse(30, 26, 2.2f, 2.8f, Out));
        r.Add(Shape.Circle(30.8f, 25.2f, 0.8f, Color4.White));
        r.Stroke(30, 35, 34, 34.5f, 1.6f, Mix(SkinShade, Out, 0.3f));
        r.Add(Shape.Ellipse(17, 29, 3, 4, SkinShade)).Add(Shape.Ellipse(17.5f, 29.5f, 1.3f, 2, Mix(SkinShade, Out, 0.35f)));
        // Headgear comes after the face so that brims and helmets overlap it.
        switch (k)
        {
            case UnitKind.Farmer:
                r.Oval(23, 17, 21, 4.5f, Straw).Poly(Straw, 13, 16, 15, 6, 23, 3, 31, 6, 33, 16);
                r.Fill(13, 11, 20, 4, p.Main(Faction.Player)).Stroke(6, 18, 40, 18, 1.5f, StrawDark);
                break;
            case UnitKind.TreeCutter:
                r.Poly(p.Main(Faction.Player), 10, 21, 12, 10, 22, 6, 32, 9, 35, 20).Box(9, 17, 27, 6, p.Dark(Faction.Player), 2, 2);
                r.Dot(18, 6, 4, p.Light(Faction.Player), 2);
                // The beard repeats the hair colour used above for this kind; change both
                // together.
                r.Poly(Color4.Hex(0x8a4b22), 22, 32, 30, 38, 38, 34, 37, 40, 28, 45, 20, 40);
                break;
            case UnitKind.Miner:
                r.Poly(Color4.Hex(0x9a6b2a), 9, 21, 11, 10, 22, 5, 33, 9, 37, 21).Fill(8, 19, 31, 4, Color4.Hex(0x6b4a1c));
                r.Dot(35, 15, 4, GoldLight, 2).Add(Shape.Circle(35, 15, 2, Color4.White));
                break;
            case UnitKind.Sword:
                r.Poly(Metal, 8, 24, 9, 13, 17, 6, 28, 6, 35, 13, 37, 24).Flat(MetalLight, 25, 9, 31, 12, 33, 20, 29, 20).Box(7, 21, 31, 4, MetalDark, 1, 2);
                r.Oval(14, 6, 9, 4, p.Main(Faction.Player)).Fill(14, 4, 8, 2, p.Light(Faction.Player));
                break;
            case UnitKind.Spear:
                r.Poly(Metal, 7, 24, 21, 0, 38, 24).Flat(MetalLight, 22, 4, 30, 18, 24, 18).Box(6, 21, 33, 4, p.Main(Faction.Player), 1, 2);
                r.Box(35, 21, 3.5f, 10, MetalDark, 1, 2);
                break;
            case UnitKind.EnemyMelee:
                // Horns go before the helmet, which covers their roots.
                r.Poly(MetalLight, 10, 17, 3, 9, 4, 2, 11, 9);
                r.Poly(MetalLight, 34, 17, 41, 9, 41, 2, 34, 9);
                r.Poly(Iron, 7, 30, 8, 13, 22, 5, 36, 13, 38, 30).Flat(IronLight, 27, 10, 33, 14, 34, 22, 30, 22);
                // The helmet reaches down to y = 30 and hides the eye drawn earlier, so this dark
                // slit takes its place.
                r.Fill(24, 24, 14, 3, Out).Box(7, 18, 31, 4, p.Enemy, 1, 2);
                break;
            case UnitKind.EnemyArcher:
                r.Fill(24, 29, 17, 5, p.EnemyDark, 2);
                break;
            default:
                // the hood's rim framing the face, and a feather
                r.Add(Shape.Line(14, 12, 6, 2, 3, Gold));
                r.Poly(Mix(hood, Out, 0.2f), 10, 18, 18, 10, 30, 10, 22, 14, 14, 22);
                // Only the defending archer has this band, a second way to tell it from the field
                // archer, who shares the rest of this case.
                if (k == UnitKind.DefendingArcher) r.Oval(22, 13, 16, 3.5f, p.Dark(f));
                break;
        }
        return r;
    }

    /// <summary>
    /// One sprite serves both arms. The sleeve, y = 0 to 21, is drawn over the forearm that starts
    /// at 16, so no gap shows at the elbow.
    /// </summary>
    private static SpriteRecipe Arm(UnitKind k, Palette p)
    {
        var (m, d, _) = Cloth3(k, p);
        if (k == UnitKind.EnemyMelee) { m = Iron; d = Out; }
        var r = R(PartId(k, "arm", p), 16, 44);
        r.Box(4, 16, 8, 20, Skin, 3).Fill(5, 18, 2.5f, 16, SkinShade);
        r.Box(2, 0, 12, 21, m, 5).Fill(3.5f, 3, 3, 16, d, 1.5f);
        if (k is UnitKind.Sword or UnitKind.EnemyMelee or UnitKind.Spear) r.Box(3, 22, 10, 8, k == UnitKind.EnemyMelee ? Iron : Leather, 2, 2);
        // The fist's centre fixes the Hand joint; move it and the tool and shield no longer sit in
        // the grip.
        r.Dot(8, 37, 5.5f, k == UnitKind.EnemyMelee ? IronLight : Skin, 2.5f);
        return r;
    }

    private static SpriteRecipe Leg(UnitKind k, Palette p)
    {
        var f = FactionOf(k);
        // Gatherers wear plain trousers, while soldiers' are mixed with the faction's dark colour.
        Color4 m = IsGatherer(k) ? Trouser : Mix(p.Dark(f), Trouser, 0.35f);
        if (k == UnitKind.EnemyMelee) m = Iron;
        var r = R(PartId(k, "leg", p), 21, 46);
        r.Box(3, 0, 11, 35, m, 4).Fill(4.5f, 2, 3, 30, Mix(m, Out, 0.35f), 1);
        var boot = k == UnitKind.EnemyMelee ? Out : Leather;
        // The toe extends to x = 19.5, to the right, in the direction the figure faces.
        r.Poly(boot, 2.5f, 31, 14.5f, 31, 15, 36, 19.5f, 38, 19.5f, 44.5f, 2.5f, 44.5f);
        r.Fill(4, 41, 15, 2.5f, LeatherDark);
        return r;
    }

    private static SpriteRecipe ShieldRecipe(Palette p)
    {
        var r = R("u.shield." + p.Name, 40, 52);
        r.Poly(MetalDark, 3, 4, 37, 4, 36, 30, 20, 50, 4, 30);
        // Set 4 units inside the metal shape, which leaves the rim. The lighter half then starts
        // at the centre line, x = 20.
        r.Flat(p.Player, 7, 8, 33, 8, 32, 29, 20, 45, 8, 29);
        r.Flat(p.PlayerLight, 20, 8, 33, 8, 32, 29, 20, 45);
        r.Fill(18, 10, 4, 32, Color4.White).Fill(10, 18, 20, 4, Color4.White);
        r.Dot(20, 20, 4, Gold, 2);
        return r;
    }

    /// <summary>
    /// Tools lie along x with the grip at the left and the shaft at mid-height, matching the 0.5
    /// pivots in ToolFrame; the bow stands upright instead. All canvases use 80 units per scene
    /// unit, for example the hoe's 80 by 24 for 1.0 by 0.3, so a resized canvas needs a new frame
    /// size.
    /// </summary>
    private static SpriteRecipe ToolRecipe(Tool t)
    {
        var id = ToolId(t);
        switch (t)
        {
            case Tool.Hoe:
                return R(id, 80, 24).Rod(4, 12, 72, 12, 5, Wood, WoodLight).Poly(Metal, 66, 7, 76, 7, 79, 21, 63, 21).Flat(MetalLight, 64, 18, 78, 18, 79, 21, 63, 21);
            case Tool.Axe:
                return R(id, 64, 36).Rod(4, 18, 56, 18, 5, Wood, WoodLight).Poly(Metal, 46, 11, 57, 11, 62, 33, 41, 33).Flat(MetalLight, 42, 29, 61, 29, 62, 33, 41, 33).Flat(MetalDark, 47, 13, 50, 13, 49, 24, 47, 24);
            case Tool.Pick:
                return R(id, 64, 44).Rod(4, 22, 54, 22, 5, Wood, WoodLight)
                    .Poly(Metal, 55, 2, 61, 12, 60, 32, 55, 42, 50, 32, 53, 22, 50, 12).Flat(MetalLight, 56, 8, 59, 14, 58, 22, 56, 22);
            case Tool.Sword:
                // The leather grip is centred at x = 10, and 10 / 72 is the 0.14 pivot in
                // ToolFrame. The guard goes last to cover the joint between grip and blade.
                return R(id, 72, 20).Dot(4, 10, 3.2f, Gold, 2).Box(5, 7, 10, 6, Leather, 1, 2)
                    .Poly(Metal, 19, 6, 62, 6, 70, 10, 62, 14, 19, 14).Stroke(21, 10, 60, 10, 1.6f, MetalLight).Box(14, 1.5f, 5, 17, Gold, 1.5f, 2);
            case Tool.Spear:
                // The pivot of 0.33 falls near x = 47, so about a third of the spear sticks out
                // behind the hand.
                return R(id, 144, 20).Rod(7, 10, 120, 10, 4, Wood, WoodLight).Box(114, 6.5f, 6, 7, MetalDark, 1, 2)
                    .Poly(Metal, 120, 3, 142, 10, 120, 17).Flat(MetalLight, 122, 6, 138, 10, 122, 10);
            case Tool.Mace:
                var r = R(id, 64, 32).Rod(4, 16, 44, 16, 5, WoodDark, Wood);
                r.Poly(MetalLight, 52, 0, 56, 8, 48, 8).Poly(MetalLight, 52, 32, 56, 24, 48, 24).Poly(MetalLight, 64, 16, 58, 12, 58, 20);
                // The ball is added after the spikes and hides their bases.
                return r.Dot(52, 16, 10, Iron).Add(Shape.Circle(55, 13, 3.5f, IronLight));
            default:
                {
                    var b = R(id, 32, 80);
                    const int n = 12;
                    // Two edges of 13 points with two numbers each: 13 * 4 = 52.
                    var pts = new float[(n + 1) * 4];
                    for (int i = 0; i <= n; i++)
                    {
                        // u runs from 0 to 1 down the bow; s is 0 at both tips and 1 in the
                        // middle, which bends the limbs.
                        float u = i / (float)n, s = MathF.Sin(MathF.PI * u);
                        // The outer edge, top to bottom. Halfway, at i = 6, it is at (23, 40) and
                        // the inner edge at (17, 40), so the bow is 6 thick there and narrows to a
                        // point at the tips.
                        pts[i * 2] = 6 + 17 * s; pts[i * 2 + 1] = 3 + 74 * u;
                        // The inner edge is stored backwards, so the outline runs down one side
                        // and up the other without crossing itself: i = 12 goes to index 26, right
                        // after the outer edge's last pair, and i = 0 to index 50, the end.
                        int j = (2 * n + 1 - i) * 2;
                        pts[j] = 6 + 11 * s; pts[j + 1] = 3 + 74 * u;
                    }
                    // The string joins the tips at x = 6 and is drawn first, so the limbs cover
                    // its ends.
                    b.Stroke(6, 3, 6, 77, 1.6f, Color4.Hex(0xf3ead2));
                    b.Add(Shape.PolygonOutlined(Wood, Out, 2.5f, pts));
                    // Centred at (21, 40), close to the pivot of 0.69 * 32 = 22, so the hand holds
                    // the wrapped part.
                    b.Box(17, 32, 8, 16, Leather, 2, 2);
                    return b;
                }
        }
    }

    /// <summary>
    /// The feathers are drawn first; the case starts at y = 9 and covers their lower ends.
    /// </summary>
    private static SpriteRecipe Quiver() => R("u.quiver", 20, 44)
        .Poly(Color4.Hex(0xf3ead2), 3, 10, 6, 1, 9, 10).Poly(Color4.Hex(0xd0463c), 9, 10, 12, 0, 15, 10).Poly(Color4.Hex(0xf3ead2), 12, 11, 16, 3, 18, 11)
        .Box(2, 9, 16, 33, Leather, 4).Fill(4, 12, 4, 27, LeatherDark, 2).Fill(2, 17, 16, 3, Gold);

    // Drawn about 44 by 9 pixels in flight: a thick dark-edged shaft and a pale fletching, so it shows
    // against the grass and the sky alike.
    private static SpriteRecipe ArrowRecipe() => R("arrow", 88, 16)
        .Stroke(10, 8, 72, 8, 5.6f, Out).Stroke(10, 8, 72, 8, 3f, WoodLight)
        .Poly(MetalLight, 69, 1.5f, 87, 8, 69, 14.5f)
        .Poly(Color4.Hex(0xf3ead2), 1, 1.5f, 18, 6.5f, 8, 8).Poly(Color4.Hex(0xd0463c), 1, 14.5f, 18, 9.5f, 8, 8);
}
