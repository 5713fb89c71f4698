/*
 * Checks the order in which SpriteQueue lists an engine's sprites, and which ones it leaves out.
 * Tests build a scene with Sprite, where the order of the calls matters because creation breaks
 * ties, then read the result through Drawn as a list of names. Drawn fills a new queue each time,
 * so a second call sees the scene as it is by then. One theory bypasses the engine and compares
 * SpriteDraw keys directly.
 */
using Palisade.Desktop.Graphics;

namespace Palisade.Desktop.Tests;

public class SpriteQueueTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case starts with an
    /// empty engine.
    /// </summary>
    private readonly Engine engine = new();

    /// <summary>
    /// The name is also stored as the sprite, since that is what Drawn reads back. A part passes
    /// its unit's body as the group, and its place within the unit as sub.
    /// </summary>
    private SpriteRenderer Sprite(string name, int order = 0, int layer = 0, SpriteRenderer? group = null, int sub = 0, GameObject? parent = null)
    {
        var sr = engine.Create(name, parent).AddComponent<SpriteRenderer>();
        sr.Sprite = name;
        sr.SortingOrder = order;
        sr.Layer = layer;
        sr.SortGroup = group;
        sr.SubOrder = sub;
        return sr;
    }

    /// <summary>
    /// The filter is applied while collecting, before the items are read; null filters nothing out.
    /// </summary>
    private List<string> Drawn(Predicate<SpriteRenderer>? keep = null)
    {
        var q = new SpriteQueue();
        q.Collect(engine, keep);
        return q.Items.Select(i => i.Renderer.Sprite).ToList();
    }

    /// <summary>
    /// Sky has order 100 yet comes first through layer -2, and effect has order -100 yet comes last
    /// through layer 1. Front and alsoFront tie at 5, so the earlier created is drawn first.
    /// </summary>
    [Fact]
    public void Layers_come_first_then_sort_order_then_creation()
    {
        Sprite("front", order: 5);
        Sprite("sky", order: 100, layer: -2);
        Sprite("back", order: -5);
        Sprite("effect", order: -100, layer: 1);
        Sprite("alsoFront", order: 5);
        Assert.Equal(new[] { "sky", "back", "front", "alsoFront", "effect" }, Drawn());
    }

    // each pair differs in one key (the ones before it equal), at the ends of the numbers too: the packed
    // keys must order as the keys compared one after another
    [Theory]
    [InlineData(int.MinValue, 0, 0, 0, 0, int.MaxValue, 0, 0, 0, 0)]
    [InlineData(-1, 0, 0, 0, 0, 0, int.MinValue, 0, 0, 0)]
    [InlineData(0, -1, int.MaxValue, 0, 0, 0, 0, int.MinValue, 0, 0)]
    [InlineData(0, int.MaxValue - 1, 5, 0, 9, 0, int.MaxValue, 0, 0, 0)]
    [InlineData(3, 3, -7, int.MaxValue, 0, 3, 3, -6, int.MinValue, 0)]
    [InlineData(3, 3, 3, -2, int.MaxValue, 3, 3, 3, -1, 0)]
    [InlineData(0, 0, 0, 0, -1, 0, 0, 0, 0, 1)]
    public void Draw_keys_order_as_layer_then_order_then_group_then_part_then_creation(int l1, int o1, int g1, int s1, int q1, int l2, int o2, int g2, int s2, int q2)
    {
        // One renderer serves all the draws, so only the five numbers can decide the comparison.
        var r = new SpriteRenderer();
        var before = new SpriteDraw(r, l1, o1, g1, s1, q1);
        var after = new SpriteDraw(r, l2, o2, g2, s2, q2);
        Assert.True(before.CompareTo(after) < 0);
        Assert.True(after.CompareTo(before) > 0);
        Assert.Equal(0, before.CompareTo(new SpriteDraw(r, l1, o1, g1, s1, q1)));
        // The numbers must also come back out of the packed keys unchanged, int.MinValue and
        // int.MaxValue included.
        Assert.Equal((l1, o1, g1, s1, q1), (before.Layer, before.Order, before.Group, before.SubOrder, before.Sequence));
    }

    [Fact]
    public void Parts_of_two_units_at_the_same_height_never_interleave()
    {
        var a = Sprite("a.body", order: 4, sub: 0);
        var b = Sprite("b.body", order: 4, sub: 0);
        Sprite("b.arm", order: 0, group: b, sub: 2);
        Sprite("a.arm", order: 0, group: a, sub: 2);
        // Order 99 has no effect here: a part takes its group's order, 4, and sub 1 puts the head
        // before the arm although the arm was created first.
        Sprite("a.head", order: 99, group: a, sub: 1);
        Assert.Equal(new[] { "a.body", "a.head", "a.arm", "b.body", "b.arm" }, Drawn());
    }

    [Fact]
    public void A_part_follows_its_group_when_the_unit_moves_in_depth()
    {
        var unit = Sprite("unit", order: 10);
        Sprite("unit.tool", group: unit, sub: 1);
        Sprite("tree", order: 6);
        Assert.Equal(new[] { "tree", "unit", "unit.tool" }, Drawn());
        // Only the body is changed. The tool, whose own order stays 0, goes from behind the tree's
        // 6 in the list to ahead of it along with its unit.
        unit.SortingOrder = 2;
        Assert.Equal(new[] { "unit", "unit.tool", "tree" }, Drawn());
    }

    [Fact]
    public void Hidden_disabled_and_invisible_sprites_are_left_out()
    {
        var parent = engine.Create("hidden parent");
        Sprite("child of hidden", parent: parent);
        // Only the parent is switched off; the child must disappear through it.
        parent.SetActive(false);
        Sprite("disabled").Enabled = false;
        Sprite("clear").Color = Color4.Clear;
        var gone = Sprite("destroyed");
        engine.Destroy(gone.GameObject);
        Sprite("shown");
        engine.Step();
        Assert.Equal(new[] { "shown" }, Drawn());
    }

    [Theory]
    [InlineData("a.head")]
    [InlineData("b.body")]
    [InlineData("a.body", "b.arm")]
    [InlineData("a.body", "a.head", "a.arm")]
    public void Sprites_left_out_before_the_sort_leave_the_others_in_their_order(params string[] dropped)
    {
        // two units at one height with parts before and after each other, a tree among them and a backdrop
        var a = Sprite("a.body", order: 4, sub: 0);
        var b = Sprite("b.body", order: 4, sub: 0);
        Sprite("b.arm", order: 0, group: b, sub: 2);
        Sprite("tree", order: 4);
        Sprite("a.arm", order: 0, group: a, sub: 2);
        Sprite("a.head", order: 99, group: a, sub: 1);
        Sprite("hills", order: 50, layer: -1);
        // The full order is hills, a.body, a.head, a.arm, b.body, b.arm, tree. The tree ties with
        // both bodies at 4 and was created after them.
        var all = Drawn();
        var expected = all.Where(n => !dropped.Contains(n)).ToList();
        // With a.body and b.arm dropped, a.head and a.arm must still come before b.body: a part
        // keeps its group's place even when the body itself is filtered out.
        Assert.Equal(expected, Drawn(sr => !dropped.Contains(sr.Sprite)));
        // Catches a misspelt name in the test data, which would drop nothing and let the
        // comparison pass: 7 sprites less 2 must leave 5.
        Assert.Equal(all.Count - dropped.Length, expected.Count);
    }
}
