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
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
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
        Assert.Equal(3, obj.LocalPosition.X, 4);
        Assert.Equal(-2, obj.LocalPosition.Y, 4);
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
        engine.Destroy(on);
        Assert.Null(engine.FindSingle<Single>());
    }
}
