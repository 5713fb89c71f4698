using System.Numerics;

namespace Palisade.Game.Units;

/// <summary>
/// Keeps crowds readable. The rules put many units on nearly the same spot (a whole army takes the same
/// enemy; a formation offset spans only three units by six tenths), and a unit is drawn about a unit
/// wide, so a fight would show as one blob. Every frame this pushes the pictures of units of one side
/// apart until no two stand closer than <see cref="Spacing"/>, backwards and sideways only, then keeps
/// the two sides' pictures a pace apart where they meet, and lets them drift back to their true place
/// as the crowd clears. Only the drawing moves (the sprite's draw offset, the health bar, the
/// depth): positions, targets, hits and timing stay exactly as the rules decide them. It runs on the
/// frames that are drawn (or whose drawn places are asked for: <see cref="Engine.KeepDrawnPlaces"/>).
/// </summary>
public sealed class CrowdSpread : Component
{
    /// <summary>The nearest two units of one side are drawn to each other, in scene units.</summary>
    public const float Spacing = 0.62f;
    /// <summary>How far a picture may stray from its unit, in scene units.</summary>
    public const float MaxSpread = 7f;
    /// <summary>Share of its stray a picture gives back each second once nothing pushes it.</summary>
    public const float Return = 1.2f;
    // The ground the pictures may be pushed over: the walking band and a little more.
    public const float GroundMinY = -4.1f, GroundMaxY = -0.9f;
    private const int Passes = 3;
    /// <summary>
    /// Pictures one picture is held against in a pass, at most. Spread out, a picture has fewer than
    /// this many later neighbours within reach of its cells, so the limit changes nothing; in a crowd
    /// far larger than the ground it may spread over (thousands a side in one melee) every picture met
    /// every other in its cells, and the frame grew with the square of the army.
    /// </summary>
    public const int Meetings = 12;

    public EnemyBase? enemyBase;
    public ArmyCommand? army;

    private sealed class Entry
    {
        public SpriteRenderer? sprite;
        public SortingOrder? sort;
        public GameObject? bar;
        public Vector3 barHome;
        public Vector2 offset;
    }

    private readonly Dictionary<GameObject, Entry> entries = new();
    private readonly List<GameObject> side = new();
    private readonly List<Entry> sideEntries = new();
    private Vector2[] drawn = new Vector2[64];
    private Vector2[] home = new Vector2[64];
    private int[] next = new int[64];
    private readonly Dictionary<long, int> cells = new();
    private int[] cellX = new int[64], cellY = new int[64];
    private int[] heads = new int[CellsFor(64)];
    private int gridMinX, gridMaxX, gridMinY, gridMaxY, gridHeight;

    // game time that passed on frames nobody drew: the pictures drift back over it at the next drawn one
    private float undrawn;

    protected override void Update()
    {
        if (enemyBase == null) return;
        // Only the picture moves, so a frame that is not drawn (a headless run, a frame the window
        // catches up on) needs none of this; it was more than half of a headless battle's frame.
        if (!Engine.PictureWanted)
        {
            undrawn += Time.DeltaTime;
            return;
        }
        float dt = undrawn + Time.DeltaTime;
        undrawn = 0;
        // the player's side: everyone the enemy base knows of, and the defenders on the wall
        side.Clear();
        AddLive(enemyBase.people);
        if (army != null)
            foreach (var d in army.fighters)
                if (Exists(d) && d.GameObject.ActiveInHierarchy) side.Add(d.GameObject);
        Spread(dt, players, PlayerFront);
        side.Clear();
        AddLive(enemyBase.enemyObjects);
        Spread(dt, enemies, -PlayerFront);
        // the order found once serves every pass: a pass moves a picture by less than the gap it keeps
        players.SortByX();
        enemies.SortByX();
        for (int pass = 0; pass < Passes; pass++) KeepFronts(players, enemies);
        Place(players);
        Place(enemies);
    }

    private void AddLive(List<GameObject?> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var go = list[i];
            if (GameObject.Exists(go) && go!.ActiveInHierarchy) side.Add(go);
        }
    }

    /// <summary>The pictures of one side as the last frame spread them, in the order they came.</summary>
    private sealed class SideMemory
    {
        public readonly List<GameObject> units = new();
        public readonly List<Entry> entries = new();
        // this frame's pictures, spread within the side, until the two fronts are kept apart
        public Vector2[] drawn = new Vector2[64], home = new Vector2[64];
        public float[] keys = new float[64];
        public int[] order = new int[64];
        public int count;

        public void Keep(Vector2[] drawnNow, Vector2[] homeNow, int n)
        {
            if (drawn.Length < n)
            {
                drawn = new Vector2[n * 2]; home = new Vector2[n * 2];
                keys = new float[n * 2]; order = new int[n * 2];
            }
            Array.Copy(drawnNow, drawn, n);
            Array.Copy(homeNow, home, n);
            count = n;
        }

        /// <summary>The pictures by where they are drawn, left to right.</summary>
        public void SortByX()
        {
            for (int i = 0; i < count; i++) { keys[i] = drawn[i].X; order[i] = i; }
            Array.Sort(keys, order, 0, count);
        }
    }

    /// <summary>How far apart along the field the nearest pictures of the two sides stand where they meet.</summary>
    public const float FrontGap = 1.0f;
    /// <summary>Pictures of the two sides this near in depth stand in one another's way.</summary>
    public const float FrontLane = 1f;
    /// <summary>A foe this far behind a picture's back has gone through the line: it fights there, and is left there.</summary>
    public const float FrontReach = 1.5f;

    /// <summary>
    /// Where the two sides meet, each picture of the player's is set back behind the enemy's pictures
    /// near it, and theirs behind the player's, each by half of what they overlap: the melee shows as
    /// two lines facing each other, not one mixed mass. A foe far behind a picture (it went through the
    /// line) is left where it fights.
    /// </summary>
    private static void KeepFronts(SideMemory blue, SideMemory red)
    {
        if (blue.count == 0 || red.count == 0) return;
        int start = 0;
        for (int o = 0; o < blue.count; o++)
        {
            int i = blue.order[o];
            var b = blue.drawn[i];
            while (start < red.count && red.drawn[red.order[start]].X < b.X - FrontReach) start++;
            // as in the spreading, a picture meets only so many: in a melee far larger than the ground
            // the stretch in reach of one picture holds hundreds of foes
            int budget = Meetings, looked = 4 * Meetings;
            for (int k = start; k < red.count && budget > 0 && looked-- > 0; k++)
            {
                int j = red.order[k];
                var r = red.drawn[j];
                if (r.X >= b.X + FrontGap) break;
                if (MathF.Abs(r.Y - b.Y) >= FrontLane || r.X < b.X - FrontReach) continue;
                budget--;
                float over = (b.X + FrontGap - r.X) * 0.5f;
                b.X -= over;
                red.drawn[j].X = r.X + over;
            }
            blue.drawn[i] = b;
        }
    }

    private readonly SideMemory players = new(), enemies = new();

    /// <summary>The way the player's side faces (towards larger x); the enemy faces the other way.</summary>
    private const float PlayerFront = 1;

    /// <param name="front">The way this side faces: its pictures give way backwards only, never forwards.</param>
    private void Spread(float dt, SideMemory memory, float front)
    {
        int n = side.Count;
        if (drawn.Length < n)
        {
            drawn = new Vector2[n * 2];
            home = new Vector2[n * 2];
            next = new int[n * 2];
            // sized with the pictures, for as many as they may become: the cells never grow mid-battle
            heads = new int[CellsFor(drawn.Length)];
            cells.EnsureCapacity(drawn.Length);
        }
        sideEntries.Clear();
        float keep = MathF.Max(0, 1 - Return * dt);
        // A side's list keeps its order from frame to frame, losing the fallen and gaining the new at its
        // end: each unit's entry is taken from the last frame's where it stands there, and looked up
        // only where the list changed.
        var lastUnits = memory.units;
        var lastEntries = memory.entries;
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            var unit = side[i];
            Entry e;
            if (k < lastUnits.Count && lastUnits[k] == unit) e = lastEntries[k++];
            else if (k + 1 < lastUnits.Count && lastUnits[k + 1] == unit) { e = lastEntries[k + 1]; k += 2; }
            else e = EntryOf(unit);
            sideEntries.Add(e);
            e.offset *= keep;
            var p = unit.Position;
            home[i] = new Vector2(p.X, p.Y);
            drawn[i] = new Vector2(p.X, p.Y) + e.offset;
        }
        lastUnits.Clear();
        lastUnits.AddRange(side);
        lastEntries.Clear();
        lastEntries.AddRange(sideEntries);

        for (int pass = 0; pass < Passes; pass++)
        {
            if (BuildCells(n)) PushApartOnGrid(n);
            else PushApartInCells(n);
            HoldBack(n, front);
        }

        memory.Keep(drawn, home, n);
    }

    /// <summary>Gives each picture of a side its place: on the ground band, and no further than it may stray.</summary>
    private static void Place(SideMemory memory)
    {
        var drawn = memory.drawn;
        var home = memory.home;
        var sideEntries = memory.entries;
        for (int i = 0; i < memory.count; i++)
        {
            var p = home[i];
            var want = drawn[i];
            want.Y = Math.Clamp(want.Y, GroundMinY, GroundMaxY);
            var off = want - p;
            // a unit outside the ground band (a building's foot, a walk through) keeps its own height
            if (p.Y < GroundMinY || p.Y > GroundMaxY) off.Y = 0;
            float len = off.Length();
            if (len > MaxSpread) off *= MaxSpread / len;
            Apply(sideEntries[i], off);
        }
    }

    /// <summary>
    /// A crowd gives way backwards and sideways, never towards the foe: a picture pushed past its unit's
    /// own place towards the other side is set back level with it. Spread both ways, the two fronts of a
    /// melee ran into each other and the armies showed as one mixed mass; spread backwards, each side
    /// stands in ranks behind its own front line.
    /// </summary>
    private void HoldBack(int n, float front)
    {
        for (int i = 0; i < n; i++)
            if ((drawn[i].X - home[i].X) * front > 0) drawn[i].X = home[i].X;
    }

    /// <summary>
    /// One pass over the flat grid: every picture held against the later ones in its cell and the eight
    /// around it, in cell order, each chain from the highest index down. The picture's own place is
    /// kept in a register while it meets its neighbours (no neighbour is the picture itself), which
    /// gives the very same sums as reading it back after every push.
    /// </summary>
    private void PushApartOnGrid(int n)
    {
        Span<Vector2> drawn = this.drawn;
        ReadOnlySpan<int> next = this.next, heads = this.heads;
        int minX = gridMinX, maxX = gridMaxX, minY = gridMinY, maxY = gridMaxY, height = gridHeight;
        float spacing2 = Spacing * Spacing;
        for (int i = 0; i < n; i++)
        {
            var at = drawn[i];
            int cx = (int)MathF.Floor(at.X / Spacing), cy = (int)MathF.Floor(at.Y / Spacing);
            int budget = Meetings;
            for (int ox = -1; ox <= 1 && budget > 0; ox++)
            {
                int x = cx + ox;
                if (x < minX || x > maxX) continue;
                int column = (x - minX) * height - minY;
                for (int oy = -1; oy <= 1 && budget > 0; oy++)
                {
                    int y = cy + oy;
                    if (y < minY || y > maxY) continue;
                    // a cell's chain runs from the highest index down: past i, every pair was met already
                    for (int j = heads[column + y]; j > i && budget > 0; j = next[j], budget--)
                    {
                        var d = at - drawn[j];
                        float dist2 = d.LengthSquared();
                        if (dist2 >= spacing2) continue;
                        float dist = MathF.Sqrt(dist2);
                        // Two on the very same spot part along a direction fixed by their places in
                        // the list, so the same battle always spreads the same way.
                        var dir = dist > 1e-4f ? d / dist : Scatter(i, j);
                        var push = dir * ((Spacing - dist) * 0.5f);
                        at += push;
                        drawn[j] -= push;
                    }
                }
            }
            drawn[i] = at;
        }
    }

    /// <summary>The same pass over the dictionary of cells, for a spread too wide for the flat grid.</summary>
    private void PushApartInCells(int n)
    {
        float spacing2 = Spacing * Spacing;
        for (int i = 0; i < n; i++)
        {
            int cx = (int)MathF.Floor(drawn[i].X / Spacing), cy = (int)MathF.Floor(drawn[i].Y / Spacing);
            int budget = Meetings;
            for (int ox = -1; ox <= 1 && budget > 0; ox++)
                for (int oy = -1; oy <= 1 && budget > 0; oy++)
                {
                    int j = cells.TryGetValue(Key(cx + ox, cy + oy), out var h) ? h : -1;
                    for (; j > i && budget > 0; j = next[j], budget--)
                    {
                        var d = drawn[i] - drawn[j];
                        float dist2 = d.LengthSquared();
                        if (dist2 >= spacing2) continue;
                        float dist = MathF.Sqrt(dist2);
                        var dir = dist > 1e-4f ? d / dist : Scatter(i, j);
                        var push = dir * ((Spacing - dist) * 0.5f);
                        drawn[i] += push;
                        drawn[j] -= push;
                    }
                }
        }
    }

    /// <summary>
    /// Files every picture under its cell as the pass starts, each cell's chain from the highest index
    /// down. The cells are a flat grid over the pictures' extent (a dictionary lookup per neighbour cell
    /// cost more than all the pushing); a spread too wide for a small grid keeps the dictionary.
    /// </summary>
    private bool BuildCells(int n)
    {
        if (cellX.Length < n) { cellX = new int[drawn.Length]; cellY = new int[drawn.Length]; }
        int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
        for (int i = 0; i < n; i++)
        {
            int x = (int)MathF.Floor(drawn[i].X / Spacing), y = (int)MathF.Floor(drawn[i].Y / Spacing);
            cellX[i] = x; cellY[i] = y;
            if (x < minX) minX = x;
            if (x > maxX) maxX = x;
            if (y < minY) minY = y;
            if (y > maxY) maxY = y;
        }
        long width = n == 0 ? 0 : (long)maxX - minX + 1, height = n == 0 ? 0 : (long)maxY - minY + 1;
        if (width * height > CellsFor(n))
        {
            cells.Clear();
            for (int i = 0; i < n; i++)
            {
                long key = Key(cellX[i], cellY[i]);
                next[i] = cells.TryGetValue(key, out var head) ? head : -1;
                cells[key] = i;
            }
            return false;
        }
        gridMinX = minX; gridMaxX = maxX; gridMinY = minY; gridMaxY = maxY; gridHeight = (int)height;
        int size = (int)(width * height);
        if (heads.Length < size) heads = new int[Math.Max(size, heads.Length * 2)];
        Array.Fill(heads, -1, 0, size);
        for (int i = 0; i < n; i++)
        {
            int at = (cellX[i] - minX) * gridHeight + (cellY[i] - minY);
            next[i] = heads[at];
            heads[at] = i;
        }
        return true;
    }

    /// <summary>The most cells the flat grid takes for n pictures: beyond it the dictionary is used.</summary>
    private static int CellsFor(int n) => 16 * n + 4096;

    private static Vector2 Scatter(int i, int j) => Scatters[(i * 7919 + j * 104729) % 360 + 359];

    // The directions of whole degrees, -359 to 359 (a remainder keeps its sign), made once: the pass
    // that meets two pictures on one spot then calls nothing, and keeps its values in registers.
    private static readonly Vector2[] Scatters = MakeScatters();

    private static Vector2[] MakeScatters()
    {
        var all = new Vector2[719];
        for (int degrees = -359; degrees <= 359; degrees++)
        {
            float a = degrees * (MathF.PI / 180f);
            all[degrees + 359] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return all;
    }

    private static long Key(int x, int y) => ((long)x << 32) ^ (uint)y;

    private Entry EntryOf(GameObject unit)
    {
        if (entries.TryGetValue(unit, out var e)) return e;
        e = new Entry { sprite = unit.GetComponent<SpriteRenderer>(), sort = unit.GetComponent<SortingOrder>() };
        var h = unit.GetComponent<Health>();
        if (h != null && GameObject.Exists(h.sliderObj))
        {
            e.bar = h.sliderObj;
            e.barHome = h.sliderObj!.LocalPosition;
        }
        entries[unit] = e;
        return e;
    }

    private static void Apply(Entry e, Vector2 off)
    {
        e.offset = off;
        if (e.sprite != null) e.sprite.DrawOffset = off;
        if (GameObject.Exists(e.bar) && e.bar!.Parent != null)
        {
            // the bar hangs under a mirrored, scaled unit: turn the world offset into its parent's units
            var s = e.bar.Parent.LossyScale;
            float sx = MathF.Abs(s.X) > 1e-6f ? s.X : 1, sy = MathF.Abs(s.Y) > 1e-6f ? s.Y : 1;
            var place = e.barHome + new Vector3(off.X / sx, off.Y / sy, 0);
            // most bars of a spread-out side stay where they hang: setting the same place again only
            // made their world placement stale
            if (!SameBits(e.bar.LocalPosition, place)) e.bar.LocalPosition = place;
        }
        e.sort?.check();
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>Where a unit's picture stands: its place plus the offset the crowd pushed it by.</summary>
    public static Vector2 DrawnPosition(GameObject unit)
    {
        var p = unit.Position;
        var sr = unit.GetComponent<SpriteRenderer>();
        var off = sr?.DrawOffset ?? Vector2.Zero;
        return new Vector2(p.X + off.X, p.Y + off.Y);
    }
}
