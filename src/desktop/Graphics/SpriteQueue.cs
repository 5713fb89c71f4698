
namespace Palisade.Desktop.Graphics;

/// <summary>
/// One sprite to draw this frame, with the keys that decide what covers what, packed so that sorting
/// compares three numbers: each key's bits are its value with the sign bit turned over, which orders
/// them as the signed values, so the packed keys order as the keys one after another.
/// </summary>
internal readonly struct SpriteDraw : IComparable<SpriteDraw>
{
    private readonly ulong first, second;
    private readonly uint sequence;

    public SpriteDraw(SpriteRenderer renderer, int layer, int order, int group, int subOrder, int sequence)
    {
        Renderer = renderer;
        first = (ulong)Bits(layer) << 32 | Bits(order);
        second = (ulong)Bits(group) << 32 | Bits(subOrder);
        this.sequence = Bits(sequence);
    }

    private static uint Bits(int v) => (uint)v ^ 0x8000_0000u;

    public SpriteRenderer Renderer { get; }
    public int Layer => (int)((uint)(first >> 32) ^ 0x8000_0000u);
    public int Order => (int)((uint)first ^ 0x8000_0000u);
    public int Group => (int)((uint)(second >> 32) ^ 0x8000_0000u);
    public int SubOrder => (int)((uint)second ^ 0x8000_0000u);
    public int Sequence => (int)(sequence ^ 0x8000_0000u);

    public int CompareTo(SpriteDraw other)
    {
        int c = first.CompareTo(other.first);
        if (c != 0) return c;
        c = second.CompareTo(other.second);
        return c != 0 ? c : sequence.CompareTo(other.sequence);
    }
}

/// <summary>
/// Collects the visible sprites in draw order: layer, then sort order (a unit's parts follow their
/// group's order), then the group itself so two units at the same height never interleave their parts,
/// then the part's order inside its group, then creation order. What the caller leaves out (off screen)
/// is dropped before the sort: a battle has thousands of sprites and only a few dozen in view, and the
/// order is total, so the sprites kept come in the order they would have had among all of them.
/// </summary>
internal sealed class SpriteQueue
{
    private readonly List<SpriteDraw> items = new();

    public IReadOnlyList<SpriteDraw> Items => items;

    /// <param name="keep">Whether a shown sprite is wanted (null: all of them).</param>
    public void Collect(Engine engine, Predicate<SpriteRenderer>? keep = null)
    {
        items.Clear();
        var all = engine.AllOf<SpriteRenderer>();
        for (int i = 0; i < all.Count; i++)
        {
            var sr = (SpriteRenderer)all[i];
            if (!Component.Exists(sr) || !sr.Enabled || !sr.GameObject.ActiveInHierarchy || sr.Color.A == 0) continue;
            if (keep != null && !keep(sr)) continue;
            var group = sr.SortGroup is { } g && Component.Exists(g) ? g : sr;
            items.Add(new SpriteDraw(sr, sr.Layer, sr.EffectiveOrder, group.GameObject.Id, sr.SubOrder, i));
        }
        // by the keys' own comparison, which the sort calls directly: through a comparison delegate,
        // sorting a melee's 5,000 sprites took 2.6 times as long
        items.Sort();
    }

    internal static int Compare(SpriteDraw a, SpriteDraw b) => a.CompareTo(b);
}
