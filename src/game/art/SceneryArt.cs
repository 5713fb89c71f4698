/*
 * Draws the scenery as vector recipes and lays it out as game objects, in two halves joined only
 * by sprite ids. AddRecipes puts a recipe for each id into a SpriteBook, with helpers for the
 * hills and ground, while BuildBackdrop creates renderers that name those ids as strings, so an id
 * has to match in both halves. Layers run from -100 for the sky to -45 for the details, and
 * parallax rises with them from 0 to 1. Placement comes from a seeded Random and ground texture
 * from an integer hash, so the same bounds give the same starting scene; the clouds then move
 * through Drift.
 */
using System.Numerics;
using static Palisade.Game.Art.Ink;

namespace Palisade.Game.Art;

/// <summary>The world behind the battle: sky, sun, drifting clouds, three bands of hills and a textured ground.</summary>
public static class SceneryArt
{
    /// <summary>
    /// The strip and tiles hang from this y by a pivot of 1. Their recipes leave the top 10 px
    /// (0.25 units) open, so solid grass starts at -0.8, which is also the treeline's base; the
    /// hills start lower and have their feet covered.
    /// </summary>
    internal const float GroundTop = -0.55f;
    /// <summary>
    /// A tile recipe is 320 by 380 px and is drawn 8 by 9.5 units, which is 40 px per unit both
    /// ways. Changing the width alone stretches the texture.
    /// </summary>
    private const float TileWidth = 8f;
    internal static readonly string[] Ids =
    {
        "sky", "sun", "cloud.0", "cloud.1", "cloud.2", "hills.far", "hills.mid", "treeline", "ground.base", "ground.0", "ground.1", "ground.path",
        "deco.tuft", "deco.flowers", "deco.pebbles", "deco.bush",
    };

    public static void BuildBackdrop(Engine engine, GameObject? parent, float minX, float maxX)
    {
        var root = engine.Create("backdrop", parent);
        // A private sequence keeps the layout fixed and leaves the game's own random numbers untouched.
        var rng = new System.Random(7);

        Sprite(engine, root, "sky", "sky", new Vector3(0, 0.5f, 0), new Vector2(36, 20), new Vector2(0.5f, 0.5f), -100, 0);
        Sprite(engine, root, "sun", "sun", new Vector3(9.5f, 5.6f, 0), new Vector2(3.2f, 3.2f), new Vector2(0.5f, 0.5f), -99, 0);

        // Clouds take 36 draws from rng, four each, before the details take theirs. An extra draw
        // in this loop shifts every later cloud and the whole detail layout.
        const float cloudPar = 0.1f;
        float cMin = minX * cloudPar - 20, cMax = maxX * cloudPar + 20;
        for (int i = 0; i < 9; i++)
        {
            // Each cloud gets one ninth of the range and strays over at most 60% of it, so the
            // starting centres stay in order and at least 0.4 of a slot apart. Bounds of -20 and
            // 20 give a range of -22 to 22 and slots of about 4.9.
            float x = cMin + (cMax - cMin) * (i + (float)rng.NextDouble() * 0.6f) / 9f;
            float y = 3.2f + (float)rng.NextDouble() * 4.5f;
            float s = 0.7f + (float)rng.NextDouble() * 0.6f;
            var c = Sprite(engine, root, "cloud" + i, "cloud." + (i % 3), new Vector3(x, y, 0), new Vector2(4.4f * s, 1.9f * s), new Vector2(0.5f, 0.5f), -95, cloudPar);
            var d = c.GameObject.AddComponent<Drift>();
            d.speed = 0.15f + (float)rng.NextDouble() * 0.25f;
            // Speed is positive, so a cloud leaves at cMax and comes back at cMin. Without these
            // bounds Drift would wrap at its own defaults of -30 and 30, whatever the width of the
            // level.
            d.minX = cMin; d.maxX = cMax;
        }

        Band(engine, root, "hills.far", 0.2f, minX, maxX, 15f, new Vector2(16, 6.5f), -1.2f, -80);
        Band(engine, root, "hills.mid", 0.45f, minX, maxX, 13f, new Vector2(14, 4.2f), -1.0f, -70);
        Band(engine, root, "treeline", 0.72f, minX, maxX, 9.6f, new Vector2(10, 2.0f), -0.8f, -60);

        // One stretched strip carries the bands (no seams); transparent tiles on top carry the texture.
        Sprite(engine, root, "ground", "ground.base", new Vector3((minX + maxX) / 2, GroundTop, 0), new Vector2(maxX - minX + 60, 9.5f), new Vector2(0.5f, 1), -51, 1);
        int n = 0;
        // The pivot is at the tile's left edge, so x is where it starts and steps of TileWidth
        // make the tiles meet exactly. The parity of n alternates the two textures.
        for (float x = minX - 24; x < maxX + 24; x += TileWidth, n++)
            Sprite(engine, root, "groundDetail", "ground." + (n % 2), new Vector3(x, GroundTop, 0), new Vector2(TileWidth, 9.5f), new Vector2(0, 1), -50, 1);
        Sprite(engine, root, "path", "ground.path", new Vector3((minX + maxX) / 2, -2.25f, 0), new Vector2(maxX - minX + 60, 1.5f), new Vector2(0.5f, 0.5f), -48, 1);

        // scattered details; kept out of the walking band's middle so units stay readable
        for (float x = minX - 16; x < maxX + 16; x += 1.3f + (float)rng.NextDouble() * 1.8f)
        {
            double pick = rng.NextDouble();
            // One roll chooses both row and kind. Below 0.5 the piece goes to the back row (-0.75
            // to -1.25), otherwise to the front row (-3.6 to -5.2), both clear of the path at -1.5
            // to -3. So 0.42 is a bush at the back and 0.8 is flowers in front; bushes never stand
            // in front.
            float y = pick < 0.5 ? -0.75f - (float)rng.NextDouble() * 0.5f : -3.6f - (float)rng.NextDouble() * 1.6f;
            string id = pick < 0.3 ? "deco.tuft" : pick < 0.5 ? "deco.bush" : pick < 0.75 ? "deco.tuft" : pick < 0.9 ? "deco.flowers" : "deco.pebbles";
            var size = id == "deco.bush" ? new Vector2(1.3f, 0.8f) : new Vector2(0.7f, 0.4f);
            Sprite(engine, root, "deco", id, new Vector3(x, y, 0), size, new Vector2(0.5f, 0.1f), -45, 1);
        }
    }

    private static void Band(Engine engine, GameObject root, string id, float parallax, float minX, float maxX, float spacing, Vector2 size, float baseY, int layer)
    {
        // The level bounds shrink with the parallax factor, and 22 units are added at each end.
        // Bounds of -20 and 20 at 0.2 give -26 to 26. The spacing must be above zero or the loop
        // would not end.
        float from = minX * parallax - 22, to = maxX * parallax + 22;
        int i = 0;
        for (float x = from; x < to; x += spacing, i++)
        {
            // Treeline pieces are 10 wide at 9.6 spacing, an overlap of 0.4. The 0.85 shrink that
            // varies every second hill would open gaps in it.
            bool continuous = id == "treeline";
            var sr = Sprite(engine, root, id, id, new Vector3(x, baseY, 0), continuous ? size : size * (i % 2 == 0 ? 1f : 0.85f), new Vector2(0.5f, 0), layer, parallax);
            // Mirrors pieces 1, 4, 7 and so on to hide the repetition; the centred pivot keeps
            // them in place.
            if (i % 3 == 1) sr.GameObject.LocalScale = new Vector3(-1, 1, 1);
        }
    }

    private static SpriteRenderer Sprite(Engine engine, GameObject parent, string name, string sprite, Vector3 at, Vector2 size, Vector2 pivot, int layer, float parallax)
    {
        var go = engine.Create(name, parent);
        go.LocalPosition = at;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite; sr.Size = size; sr.Pivot = pivot; sr.Layer = layer; sr.Parallax = parallax;
        return sr;
    }

    internal static void AddRecipes(SpriteBook book)
    {
        var sky = R("sky", 8, 256);
        var top = Color4.Hex(0x5f9fe0); var mid = Color4.Hex(0x9fcdf2); var low = Color4.Hex(0xf4e6c6);
        for (int i = 0; i < 32; i++)
        {
            // Dividing by 31 makes the last strip reach t = 1, the pure low colour. Strip 20 (t =
            // 0.645) is the last of the upper blend and strip 21 (0.677) the first of the lower.
            float t = i / 31f;
            var c = t < 0.65f ? top.Lerp(mid, t / 0.65f) : mid.Lerp(low, (t - 0.65f) / 0.35f);
            // Strips are 9 px tall at 8 px steps, so each overlaps the next and no gap can show
            // between them.
            sky.Fill(0, i * 8, 8, 9, c);
        }
        book.Add(sky);
        book.Add(R("sun", 64, 64).Add(Shape.Circle(32, 32, 31, new Color4(255, 240, 190, 60))).Add(Shape.Circle(32, 32, 24, new Color4(255, 236, 170, 110)))
            .Add(Shape.Circle(32, 32, 17, Color4.Hex(0xfff3c4))));

        for (int v = 0; v < 3; v++)
        {
            var c = R("cloud." + v, 110, 48);
            var shade = new Color4(214, 228, 242);
            c.Add(Shape.Ellipse(55, 36, 50, 10, shade));
            float[] xs = v switch { 0 => new[] { 28f, 52f, 78f }, 1 => new[] { 22f, 44f, 66f, 88f }, _ => new[] { 35f, 62f } };
            for (int i = 0; i < xs.Length; i++) c.Add(Shape.Circle(xs[i], 26 - (i % 2) * 6, 15 + (i % 2) * 5, shade));
            // The white puffs are 2 px smaller and shifted up and left, which leaves the shade
            // showing below and to the right. This needs all shade circles added before any white
            // one.
            for (int i = 0; i < xs.Length; i++) c.Add(Shape.Circle(xs[i] - 2, 23 - (i % 2) * 6, 13 + (i % 2) * 5, Color4.White));
            c.Add(Shape.Ellipse(52, 32, 44, 7, Color4.White));
            book.Add(c);
        }

        book.Add(Hills("hills.far", Color4.Hex(0x9db7d3), Color4.Hex(0xb8cde0), 7));
        book.Add(Hills("hills.mid", Color4.Hex(0x7fae6a), Color4.Hex(0x9cc883), 3));
        var tl = R("treeline", 200, 40);
        tl.Fill(0, 26, 200, 14, Color4.Hex(0x5e8f4a));
        for (int i = 0; i < 12; i++)
        {
            // The remainder cycles through 0, 2, 4, 1, 3, so heights run 14, 20, 26, 17, 23 and
            // repeat.
            float x = 8 + i * 16.5f, hgt = 14 + (i * 7 % 5) * 3;
            if (i % 3 == 0) tl.Add(Shape.Polygon(Color4.Hex(0x4a7a3c), x - 8, 34, x, 30 - hgt, x + 8, 34));
            else tl.Add(Shape.Circle(x, 30 - hgt * 0.4f, 9 + i % 3, Color4.Hex(0x578a45)));
        }
        book.Add(tl);

        book.Add(GroundBase());
        for (int v = 0; v < 2; v++) book.Add(GroundTile(v));
        var path = R("ground.path", 8, 60);
        // Three translucent bands nest inside each other, so the path grows denser towards its
        // middle and fades at the edges.
        path.Add(Shape.Rect(0, 12, 8, 36, new Color4(196, 168, 112, 90)));
        path.Add(Shape.Rect(0, 16, 8, 28, new Color4(200, 172, 116, 110)));
        path.Add(Shape.Rect(0, 21, 8, 18, new Color4(206, 178, 120, 130)));
        book.Add(path);

        book.Add(R("deco.tuft", 28, 16).Flat(GrassDark, 2, 16, 6, 2, 10, 16).Flat(Grass, 8, 16, 13, 0, 17, 16).Flat(GrassLight, 14, 16, 20, 4, 22, 16).Flat(GrassDark, 19, 16, 26, 6, 26, 16));
        book.Add(R("deco.flowers", 28, 16).Flat(Grass, 3, 16, 7, 6, 11, 16).Flat(GrassDark, 14, 16, 18, 5, 22, 16)
            .Dot(7, 5, 3, Color4.Hex(0xfff4f0), 1.5f).Dot(18, 4, 3, Color4.Hex(0xffd84a), 1.5f).Dot(24, 8, 2.5f, Color4.Hex(0xf07aa0), 1.5f));
        book.Add(R("deco.pebbles", 28, 16).Oval(8, 11, 6, 4, Stone, 2).Oval(18, 12, 4, 3, StoneLight, 2).Oval(24, 10, 3, 2.5f, StoneDark, 2));
        book.Add(R("deco.bush", 52, 32).Dot(14, 20, 11, LeafDark).Dot(38, 20, 11, LeafDark).Dot(26, 15, 13, Leaf).Add(Shape.Circle(30, 10, 6, LeafLight))
            .Dot(20, 13, 2, Color4.Hex(0xe0503a), 1));
    }

    private static SpriteRecipe Hills(string id, Color4 body, Color4 light, int seed)
    {
        var r = R(id, 320, 130);
        var pts = new List<float>();
        pts.Add(0); pts.Add(130);
        for (int i = 0; i <= 16; i++)
        {
            float x = i * 20f;
            // The envelope is 0 at both ends and 1 in the middle, so a hill tapers to its base
            // line and neighbours need no matching edges.
            float env = MathF.Sin(i / 16f * MathF.PI);
            // Recipe y grows downwards and 130 is the base. At i = 8 with seed 7 the height is
            // about 103.8, giving y of about 26.
            float y = 130 - env * (90 + 14 * MathF.Sin(i * 1.7f + seed));
            pts.Add(x); pts.Add(y);
        }
        pts.Add(320); pts.Add(130);
        r.Add(Shape.Polygon(body, pts.ToArray()));
        // a lit ridge on the sunny side
        var ridge = new List<float> { 160, 130 };
        for (int i = 8; i <= 16; i++)
        {
            float env = MathF.Sin(i / 16f * MathF.PI);
            // Follows the same crest formula 3 px lower, leaving a rim of body colour. The Min
            // stops that offset from pushing the last point below the base, where 133 becomes 130.
            // Change the crest in both loops together.
            ridge.Add(i * 20f); ridge.Add(MathF.Min(130, 130 - env * (90 + 14 * MathF.Sin(i * 1.7f + seed)) + 3));
        }
        ridge.Add(320); ridge.Add(130);
        // Walks back from right to left, 26 px further left and at most 40 px high, to close the
        // lit area as one outline.
        for (int i = 16; i >= 8; i--) { ridge.Add(i * 20f - 26); ridge.Add(130 - MathF.Sin(i / 16f * MathF.PI) * 40); }
        r.Add(Shape.Polygon(light, ridge.ToArray()));
        return r;
    }

    /// <summary>
    /// Relies on integer overflow wrapping round, as in C#'s default unchecked context; a checked
    /// build would throw here.
    /// </summary>
    private static uint Hash(int i, int v) { uint h = (uint)(i * 374761393 + v * 668265263); h = (h ^ (h >> 13)) * 1274126177; return h ^ (h >> 16); }
    /// <summary>
    /// Gives 0 to 1 inclusive. Salts must stay below 31 so that no two pairs of i and salt share an
    /// input; GroundTile uses 1 to 10, one per random quantity, to keep them unrelated.
    /// </summary>
    private static float H01(int i, int v, int salt) => (Hash(i * 31 + salt, v) & 0xffff) / 65535f;

    private static SpriteRecipe GroundBase()
    {
        var r = R("ground.base", 8, 380);
        // Later fills cover earlier ones, so the order matters: grass down to 180, then soil.
        r.Fill(0, 10, 8, 160, Grass).Fill(0, 10, 8, 16, GrassLight).Fill(0, 168, 8, 12, GrassDark)
            .Fill(0, 180, 8, 200, Dirt).Fill(0, 182, 8, 14, DirtDark).Fill(0, 300, 8, 80, Mix(Dirt, DirtDark, 0.35f));
        return r;
    }

    private static SpriteRecipe GroundTile(int v)
    {
        var r = R("ground." + v, 320, 380);
        // grass edge, blades and darker patches on the field, then stones and clods in the soil bank
        for (int i = 0; i < 16; i++) r.Add(Shape.Ellipse(10 + i * 20, 12, 10, 7 + (i + v) % 3 * 2, GrassLight));
        for (int i = 0; i < 22; i++)
        {
            // The ranges keep both blades inside the tile (x up to 316) and on the grass, so none
            // is cut at a seam.
            float x = 6 + H01(i, v, 1) * 300, y = 36 + H01(i, v, 2) * 126;
            r.Add(Shape.Polygon(GrassDark, x, y + 6, x + 2, y - 2, x + 4, y + 6));
            r.Add(Shape.Polygon(GrassDark, x + 5, y + 6, x + 8, y, x + 10, y + 6));
        }
        for (int i = 0; i < 7; i++) r.Add(Shape.Ellipse(30 + H01(i, v, 3) * 260, 50 + H01(i, v, 4) * 100, 18 + H01(i, v, 5) * 14, 5, Color4.Hex(0x6aab3f)));
        for (int i = 0; i < 16; i++) r.Add(Shape.Polygon(GrassDark, i * 20, 178, i * 20 + 6 + H01(i, v, 9) * 8, 181 + H01(i, v, 10) * 9, i * 20 + 20, 178));
        for (int i = 0; i < 24; i++)
        {
            // With a radius of at most 14, x from 14 to 306 stays within the 320 px tile, and y
            // from 206 keeps stones in the soil.
            float x = 14 + H01(i, v, 6) * 292, y = 206 + H01(i, v, 7) * 164;
            float w = 5 + H01(i, v, 8) * 9;
            if (i % 3 == 0) r.Oval(x, y, w, w * 0.6f, i % 2 == 0 ? Stone : StoneDark, 2);
            else r.Add(Shape.Ellipse(x, y, w, w * 0.45f, i % 2 == 0 ? DirtLight : DirtDark));
        }
        return r;
    }
}
