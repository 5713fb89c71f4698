/*
 * Checks the camera's sideways panning under scripted touches and the draw order that sprites take
 * from the height of their feet. Both halves build a bare engine instead of a level and run one
 * step before handing it over, so components have started when a test acts. The panning tests then
 * add touches and step again, reading the camera's position. The sorting tests need no further
 * steps, since they call the order's methods directly.
 */
using System.Numerics;
using Palisade.Game.Scenes;

namespace Palisade.Game.Tests;

public class CameraPanningTests
{
    /// <summary>
    /// The camera starts at height 2 and depth −10 so that a drag touching either axis would show.
    /// The first step runs without touches, so later movement comes from the drag alone.
    /// </summary>
    private static (Engine engine, ScriptedInput input, GameObject camera) Pan(float x)
    {
        var input = new ScriptedInput();
        var engine = new Engine(new EngineOptions { Input = input });
        var camera = engine.Create("camera");
        camera.Position = new Vector3(x, 2, -10);
        engine.Create("panner").AddComponent<CameraPan>().Camera = camera;
        engine.Step();
        return (engine, input, camera);
    }

    /// <summary>
    /// The vertical part of 7 is there to be ignored: a pan may change X only.
    /// </summary>
    private static Touch Drag(float dx, TouchPhase phase = TouchPhase.Moved) => new(phase, new Vector2(300, 200), new Vector2(dx, 7));

    /// <summary>
    /// A drag of 50 moves the camera by 1 the other way. From 39 it may land exactly on 40, but
    /// from 39.5 it would reach 40.5, so the whole move is dropped, not clamped. Only the bound
    /// ahead counts: a camera already at 45 may come back to 44 but not go further out.
    /// </summary>
    [Theory]
    [InlineData(39.5f, -50f, 39.5f)]
    [InlineData(39f, -50f, 40f)]
    [InlineData(-39.5f, 50f, -39.5f)]
    [InlineData(-30f, 50f, -31f)]
    [InlineData(45f, 50f, 44f)]
    [InlineData(45f, -50f, 45f)]
    [InlineData(-45f, -25f, -44.5f)]
    [InlineData(0f, 100f, -2f)]
    public void A_drag_moves_the_camera_against_the_finger_unless_it_would_end_past_a_bound(float from, float dx, float to)
    {
        var (engine, input, camera) = Pan(from);
        input.Touches.Add(Drag(dx));
        engine.Step();
        Assert.Equal(to, camera.Position.X, 4);
        Assert.Equal(2f, camera.Position.Y);
        Assert.Equal(-10f, camera.Position.Z);
    }

    [Theory]
    [InlineData(TouchPhase.Began)]
    [InlineData(TouchPhase.Stationary)]
    [InlineData(TouchPhase.Ended)]
    public void Only_a_finger_that_moved_pans(TouchPhase phase)
    {
        var (engine, input, camera) = Pan(0);
        input.Touches.Add(Drag(-50, phase));
        engine.Step();
        Assert.Equal(0f, camera.Position.X);
    }

    [Fact]
    public void Only_the_first_finger_pans()
    {
        var (engine, input, camera) = Pan(0);
        input.Touches.Add(Drag(0, TouchPhase.Stationary));
        input.Touches.Add(Drag(-500));
        engine.Step();
        Assert.Equal(0f, camera.Position.X);

        // The first finger's −50 gives +1. Had the second finger's 500 been added or used instead,
        // the camera would have gone left.
        input.Touches.Clear();
        input.Touches.Add(Drag(-50));
        input.Touches.Add(Drag(500));
        engine.Step();
        Assert.Equal(1f, camera.Position.X);
    }

    [Fact]
    public void A_steady_drag_comes_to_rest_short_of_the_bound()
    {
        var (engine, input, camera) = Pan(0);
        input.Touches.Add(Drag(-30));
        // Each frame moves 0.6, so after 66 frames the camera is at about 39.6. The next move
        // would end at 40.2 and is refused, as are the rest.
        for (int i = 0; i < 200; i++) engine.Step();
        Assert.InRange(camera.Position.X, 39.4f, 40f);
    }
}

public class CameraDepthSortingTests
{
    /// <summary>
    /// The unit stands at the origin, so the feet's local height is also their world height. The
    /// step lets the start rule set the first order.
    /// </summary>
    private static (Engine engine, SortingOrder order, SpriteRenderer sprite, GameObject feet) Sprite(float y)
    {
        var engine = new Engine();
        var unit = engine.Create("unit");
        var feet = engine.Create("feet", unit);
        feet.LocalPosition = new Vector3(0, y, 0);
        var body = engine.Create("body", unit);
        var sprite = body.AddComponent<SpriteRenderer>();
        var order = body.AddComponent<SortingOrder>();
        order.groundHit = feet;
        engine.Step();
        return (engine, order, sprite, feet);
    }

    /// <summary>
    /// The expected orders fit two ways of cutting: at the start the height is cut to a whole
    /// number and then doubled, in a check it is doubled first. For −1.6 that is 1 × 2 = 2 against
    /// 3.2 cut to 3.
    /// </summary>
    [Theory]
    [InlineData(-1.6f, 2, 3)]
    [InlineData(0.7f, 0, -1)]
    [InlineData(-2.5f, 4, 5)]
    [InlineData(0f, 0, 0)]
    [InlineData(3.2f, -6, -6)]
    public void Lower_feet_are_drawn_in_front_with_the_start_and_the_walking_rule_cutting_differently(float y, int atStart, int whenChecked)
    {
        var (_, order, sprite, _) = Sprite(y);
        Assert.Same(sprite, order.sprite);
        Assert.Equal(atStart, sprite.SortingOrder);
        order.check();
        Assert.Equal(whenChecked, sprite.SortingOrder);
    }

    [Fact]
    public void A_check_follows_the_feet_and_a_new_order_is_cut_towards_zero()
    {
        var (_, order, sprite, feet) = Sprite(-1.6f);
        order.check();
        Assert.Equal(3, sprite.SortingOrder);

        // Twice 4.9 is 9.8, cut to 9.
        feet.Position = new Vector3(0, -4.9f, 0);
        order.check();
        Assert.Equal(9, sprite.SortingOrder);

        order.changeOrder(9.7f);
        Assert.Equal(9, sprite.SortingOrder);
        // Cutting towards zero gives −3; rounding down would give −4.
        order.changeOrder(-3.9f);
        Assert.Equal(-3, sprite.SortingOrder);
    }
}
