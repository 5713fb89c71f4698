/*
 * Checks how engine objects behave in a tree: activity and placement inherited from parents, the
 * order of children, delayed destruction and the search for a single component. Each test builds
 * its own Engine, makes objects with Create, changes them and reads the result back, so no state
 * passes between tests. The two tests on children compare the engine with plain lists kept
 * alongside, and the one on placements also reads engine counters before and after. After Destroy,
 * Step or RunSeconds has to run before Exists turns false.
 */
using System.Numerics;

namespace Palisade.Runtime.Tests;

public class ObjectTests
{
    [Fact]
    public void Activation_is_read_through_the_hierarchy()
    {
        var engine = new Engine();
        var parent = engine.Create("parent");
        var child = engine.Create("child", parent);
        parent.SetActive(false);
        // ActiveSelf is the child's own switch and stays on; only the value read through the
        // hierarchy follows the parent.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
    }

    [Fact]
    public void Children_keep_their_order_as_a_unit_gains_and_loses_dozens_of_them()
    {
        // arrows ride on a unit as children: dozens arrive and leave, in any order
        var engine = new Engine();
        var unit = engine.Create("unit");
        var other = engine.Create("other");
        // ToList matters here: without it each later pass over parts would call Create again and
        // add new children to the unit.
        var parts = Enumerable.Range(0, 3).Select(i => engine.Create("part" + i, unit)).ToList();
        for (int round = 0; round < 2; round++)
        {
            var riders = Enumerable.Range(0, 70).Select(i => engine.Create($"rider{round}.{i}", unit)).ToList();
            Assert.Equal(parts.Concat(riders), unit.Children);
            // they leave out of order, the first of every three last
            var leaving = riders.Where((r, i) => i % 3 != 0).Concat(riders.Where((r, i) => i % 3 == 0)).ToList();
            for (int i = 0; i < leaving.Count; i++)
            {
                // Indices 0 to 69 hold 24 multiples of three, so 46 riders leave from gaps all
                // over the list before those 24 go.
                leaving[i].SetParent(other);
                // Except keeps the order of riders, so the expected list is the three parts
                // followed by the riders still there, in the order they were created.
                Assert.Equal(parts.Concat(riders.Except(leaving.Take(i + 1))), unit.Children);
            }
            Assert.All(leaving, r => Assert.Same(other, r.Parent));
            foreach (var r in riders) engine.Destroy(r);
            // The riders now hang under other, and the step carries out their destruction, so the
            // second round starts from the same tree as the first.
            engine.Step();
        }
        Assert.Equal(parts, unit.Children);
        Assert.Empty(other.Children);
    }

    [Fact]
    public void Children_read_by_index_in_any_order_match_the_order_they_were_added_in()
    {
        // reads by index start from the latest one read: every mix of moves, destroys and reads, in
        // order, backwards and at random, must see each child where a plain list of them would
        var engine = new Engine();
        // The fixed seed gives the same operations on each run, so a failure can be repeated.
        var random = new Random(11);
        var holders = Enumerable.Range(0, 4).Select(i => engine.Create("holder" + i)).ToList();
        var model = holders.ToDictionary(h => h, h => new List<GameObject>());
        var all = new List<GameObject>();
        for (int op = 0; op < 600; op++)
        {
            var to = holders[random.Next(holders.Count)];
            int pick = random.Next(10);
            // Of ten picks four create, four move and two destroy. An empty list forces a create,
            // because the other branches index into all.
            if (pick < 4 || all.Count == 0)
            {
                var child = engine.Create("c" + op, to);
                all.Add(child);
                model[to].Add(child);
            }
            else if (pick < 8)
            {
                var child = all[random.Next(all.Count)];
                // The model is changed first, while child.Parent still names the old holder. If
                // the old and new holder are the same, the model puts the child last, so SetParent
                // must do that too.
                model[child.Parent!].Remove(child);
                child.SetParent(to, keepWorld: random.Next(2) == 0);
                model[to].Add(child);
            }
            else
            {
                var child = all[random.Next(all.Count)];
                all.Remove(child);
                model[child.Parent!].Remove(child);
                engine.Destroy(child);
                // Without this step the destroyed child would still be in its parent's list when
                // the model is compared below.
                engine.Step();
            }
            foreach (var h in holders)
            {
                var kids = h.Children;
                var want = model[h];
                Assert.Equal(want.Count, kids.Count);
                // Reads from the last child to the first, then a few at random, then forwards
                // through the enumerator, so that each read begins from a different earlier one.
                for (int i = want.Count - 1; i >= 0; i--) Assert.Same(want[i], kids[i]);
                for (int k = 0; k < 5 && want.Count > 0; k++)
                {
                    int i = random.Next(want.Count);
                    Assert.Same(want[i], kids[i]);
                }
                Assert.Equal(want, kids);
            }
        }
        // An index equal to the count is the first one out of range and must throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => holders[0].Children[model[holders[0]].Count]);
    }

    [Fact]
    public void Setting_a_parent_keeps_the_world_placement()
    {
        var engine = new Engine();
        var parent = engine.Create("parent");
        parent.LocalPosition = new Vector3(10, 5, 0);
        parent.LocalScale = new Vector3(-2, 2, 1);
        var obj = engine.Create("obj");
        obj.LocalPosition = new Vector3(4, 1, 0);
        obj.SetParent(parent, keepWorld: true);
        Assert.Equal(4, obj.Position.X, 4);
        Assert.Equal(1, obj.Position.Y, 4);
        // The parent's placement is undone on each axis: x is (4 - 10) / -2 = 3 and y is (1 - 5) /
        // 2 = -2.
        Assert.Equal(3, obj.LocalPosition.X, 4);
        Assert.Equal(-2, obj.LocalPosition.Y, 4);
    }

    [Fact]
    public void A_world_placement_follows_every_change_up_the_hierarchy_and_is_composed_once_per_change()
    {
        var engine = new Engine();
        var root = engine.Create("root");
        var mid = engine.Create("mid", root);
        var leaf = engine.Create("leaf", mid);
        var other = engine.Create("other");
        other.LocalPosition = new Vector3(-2, 2, 0);
        leaf.LocalPosition = new Vector3(1, 0, 0);
        Assert.Equal(new Vector3(1, 0, 0), leaf.Position);

        // each kind of change above the leaf shows in the leaf's next read
        var changes = new (string what, Action change, Vector3 expected)[]
        {
            ("root moved", () => root.LocalPosition = new Vector3(10, 0, 0), new Vector3(11, 0, 0)),
            ("mid scaled", () => mid.LocalScale = new Vector3(3, 1, 1), new Vector3(13, 0, 0)),
            ("root mirrored", () => root.LocalScale = new Vector3(-1, 1, 1), new Vector3(7, 0, 0)),
            ("mid turned", () => mid.LocalRotation = MathF.PI / 2, new Vector3(10, 3, 0)),
            ("leaf moved", () => leaf.Position = new Vector3(0, 0, 0), new Vector3(0, 0, 0)),
            ("mid moved under another parent", () => { leaf.LocalPosition = new Vector3(1, 0, 0); mid.SetParent(other, keepWorld: false); }, new Vector3(-2, 5, 0)),
        };
        // The changes add up, so their order matters. After the root moves to 10 and mid is scaled
        // by 3, the leaf is at 10 + 3 = 13; mirroring the root gives 10 - 3 = 7; turning mid a
        // quarter sends the 3 into y, giving (10, 3). Under other at (-2, 2) the same turned and
        // scaled offset gives (-2, 5).
        foreach (var (what, change, expected) in changes)
        {
            _ = leaf.Position; // a placement composed before the change must not be what the next read sees
            change();
            var p = leaf.Position;
            // A quarter turn in floats is not exact, so the places are compared by distance and
            // not for equality.
            Assert.True(Vector3.Distance(expected, p) < 1e-4f, $"{what}: {p}, expected {expected}");
        }

        // reads without a change compose nothing
        _ = leaf.Position;
        long composed = engine.TransformCompositions;
        for (int i = 0; i < 5; i++) { _ = leaf.Position; _ = leaf.Rotation; _ = leaf.LossyScale; _ = mid.Position; }
        Assert.Equal(composed, engine.TransformCompositions);
        // one change of the leaf composes the leaf alone, once, however often it is read
        leaf.LocalPosition = new Vector3(2, 0, 0);
        for (int i = 0; i < 5; i++) _ = leaf.Position;
        Assert.Equal(composed + 1, engine.TransformCompositions);
        // a change at the top (mid now hangs under other) makes three placements stale; reading the leaf composes each once
        long stale = engine.PlacementsInvalidated;
        other.LocalPosition = new Vector3(1, 1, 0);
        for (int i = 0; i < 5; i++) _ = leaf.Position;
        Assert.Equal(stale + 3, engine.PlacementsInvalidated);
        // One composition came from the leaf's own move and three from other, mid and leaf, which
        // makes four since the count was taken. The root no longer stands above the leaf and adds
        // none.
        Assert.Equal(composed + 4, engine.TransformCompositions);
    }

    [Fact]
    public void A_zero_z_scale_does_not_break_reparenting()
    {
        var engine = new Engine();
        var unit = engine.Create("unit");
        unit.LocalScale = new Vector3(-1, 1, 0); // a flipped unit
        unit.LocalPosition = new Vector3(3, 2, 0);
        var arrow = engine.Create("arrow");
        arrow.LocalPosition = new Vector3(1, 2, 0);
        arrow.SetParent(unit, keepWorld: true);
        // Locally the arrow sits at x = (1 - 3) / -1 = 2. On z a plain division would be 0 / 0,
        // which is not a number, hence the finite check that follows.
        Assert.Equal(new Vector3(1, 2, 0), arrow.Position);
        Assert.True(float.IsFinite(arrow.LocalPosition.Z));
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_after_a_delay_on_the_game_clock()
    {
        var engine = new Engine();
        var a = engine.Create("a");
        var b = engine.Create("b");
        engine.Destroy(a);
        Assert.True(GameObject.Exists(a)); // still there until the frame ends
        engine.Step();
        Assert.False(GameObject.Exists(a));

        engine.Destroy(b, 1f);
        engine.Time.TimeScale = 0;
        engine.RunSeconds(3);
        Assert.True(GameObject.Exists(b)); // the delay is game time: a pause holds it
        engine.Time.TimeScale = 1;
        // Runs slightly longer than the delay of one second, so a frame falls after it has passed.
        engine.RunSeconds(1.02);
        Assert.False(GameObject.Exists(b));
    }

    private sealed class Single : Component { }

    [Fact]
    public void Finding_the_single_component_skips_inactive_and_destroyed_objects()
    {
        var engine = new Engine();
        var inactive = engine.Create("off", active: false);
        inactive.AddComponent<Single>();
        Assert.Null(engine.FindSingle<Single>());
        var on = engine.Create("on");
        var s = on.AddComponent<Single>();
        Assert.Same(s, engine.FindSingle<Single>());
        // No step follows: the search must skip an object as soon as it is marked, although Exists
        // would still find it until the frame ends.
        engine.Destroy(on);
        Assert.Null(engine.FindSingle<Single>());
    }
}
