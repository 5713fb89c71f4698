
namespace Palisade.Desktop.Graphics;

/// <summary>One sprite to draw this frame, with the keys that decide what covers what.</summary>
internal readonly struct SpriteDraw
{
    public SpriteDraw(SpriteRenderer renderer, int layer, int order, int group, int subOrder, int sequence)
    {
        Renderer = renderer; Layer = layer; Order = order; Group = group; SubOrder = subOrder; Sequence = sequence;
    }

    public SpriteRenderer Renderer { get; }
    public int Layer { get; }
    public int Order { get; }
    public int Group { get; }
    public int SubOrder { get; }
    public int Sequence { get; }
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
    private static readonly Comparison<SpriteDraw> ByDrawOrder = Compare;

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
        items.Sort(ByDrawOrder);
    }

    internal static int Compare(SpriteDraw a, SpriteDraw b)
    {
        int c = a.Layer.CompareTo(b.Layer);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        c = a.Group.CompareTo(b.Group);
        if (c != 0) return c;
        c = a.SubOrder.CompareTo(b.SubOrder);
        if (c != 0) return c;
        return a.Sequence.CompareTo(b.Sequence);
    }
}
