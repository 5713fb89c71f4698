/*
 * Checks how a unit walks to its work place: setWorkPlace aims at the target's position plus an
 * offset and makes the first move inside the call, and later engine steps carry the unit on until
 * it is close enough. Each test builds its own WorkersFixture, and the walking tests step the
 * engine once before the call so that the unit has started. Results are read back from isMoving,
 * the animator's move parameter, the position, faceLeft and the sign of the x scale. At time scale
 * 1 a unit moves step / 60 per frame, which the expected frame counts and distances rest on.
 */
using System.Numerics;
using Palisade.Game.Scenes;

namespace Palisade.Game.Tests;

public class WorkersMovementTests
{
    /// <summary>
    /// Unit and goal both sit at 5 + adjX, so there is nothing to walk and the facing comes from
    /// the offset alone. A unit begins facing left with x scale 1; offset 1 flips it to x scale -1,
    /// while 0 and -1 leave it as it was.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    public void A_walk_started_at_its_goal_arrives_at_once_and_turns_only_for_a_positive_offset(float adjX, bool turns)
    {
        var f = new WorkersFixture();
        var target = f.engine.Create("target");
        target.Position = new Vector3(5, 0, 0);
        var m = f.Unit("u", new Vector3(5 + adjX, 0, 0));
        f.engine.Step();

        m.setWorkPlace(target, new Vector3(adjX, 0, 0));

        Assert.False(m.isMoving());
        Assert.False(m.animator!.GetBool("move"));
        Assert.Equal(new Vector3(5 + adjX, 0, 0), m.GameObject.Position);
        Assert.Equal(!turns, m.faceLeft);
        Assert.Equal(turns ? -1f : 1f, m.GameObject.LocalScale.X);
    }

    /// <summary>
    /// The tolerance is inclusive: at 0.01 the unit has arrived and is not pulled onto the goal, so
    /// it stays at -0.01. At 0.0101 it walks, and since one frame's move of 1/60, about 0.0167, is
    /// longer than the gap, the move must be cut short at the goal for x to end at exactly 0.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0)]
    [InlineData(0.0101f, 1)]
    public void Arrival_is_at_a_hundredth_of_a_unit_or_less(float away, int stepsTaken)
    {
        var f = new WorkersFixture();
        var target = f.engine.Create("target");
        var m = f.Unit("u", new Vector3(-away, 0, 0));
        f.engine.Step();

        m.setWorkPlace(target, Vector3.Zero);
        Assert.Equal(stepsTaken > 0, m.isMoving());
        f.engine.Step();
        Assert.False(m.isMoving());
        Assert.Equal(stepsTaken > 0 ? 0f : -away, m.GameObject.Position.X);
    }

    /// <summary>
    /// Three units at 1/60 a frame take 180 frames; time scale 2 doubles each frame's move and
    /// halves that to 90.
    /// </summary>
    [Theory]
    [InlineData(1f, 180)]
    [InlineData(2f, 90)]
    public void A_unit_covers_one_unit_per_second_of_game_time(float timeScale, int frames)
    {
        var f = new WorkersFixture();
        var target = f.engine.Create("target");
        target.Position = new Vector3(3, 0, 0);
        var m = f.Unit("u", Vector3.Zero);
        f.engine.Step();
        f.engine.Time.TimeScale = timeScale;

        m.setWorkPlace(target, Vector3.Zero);
        int took = f.StepUntil(() => !m.isMoving(), 1000);

        // The first step runs inside the call with the frame time of the frame before.
        Assert.InRange(took, frames - 2, frames + 1);
        Assert.False(m.animator!.GetBool("move"));
    }

    [Fact]
    public void A_walking_unit_turns_towards_its_goal_and_keeps_its_facing_when_straight_above_it()
    {
        var f = new WorkersFixture();
        var right = f.engine.Create("right");
        right.Position = new Vector3(4, 0, 0);
        var above = f.engine.Create("above");
        above.Position = new Vector3(0, 4, 0);
        var m = f.Unit("u", Vector3.Zero);
        f.engine.Step();

        m.setWorkPlace(right, Vector3.Zero);
        Assert.False(m.faceLeft);
        Assert.Equal(-1f, m.GameObject.LocalScale.X);
        // Turning goes with a z scale of 0, whatever it was before.
        Assert.Equal(0f, m.GameObject.LocalScale.Z);

        // The call above has already moved the unit to the right, so the goal takes its current x.
        // Left at x 0, it would lie slightly to the left and could turn the unit.
        above.Position = new Vector3(m.GameObject.Position.X, 4, 0);
        m.setWorkPlace(above, Vector3.Zero);
        f.Steps(5);
        Assert.False(m.faceLeft);
        Assert.True(m.isMoving());
    }

    [Fact]
    public void A_second_walk_in_the_same_frame_replaces_the_first_after_its_first_step()
    {
        var f = new WorkersFixture();
        var left = f.engine.Create("left");
        left.Position = new Vector3(-10, 0, 0);
        var right = f.engine.Create("right");
        right.Position = new Vector3(10, 0, 0);
        var m = f.Unit("u", Vector3.Zero);
        f.engine.Step();

        m.setWorkPlace(left, Vector3.Zero);
        // No frame runs between the two calls, so this position shows the move made inside the
        // first one.
        float afterFirst = m.GameObject.Position.X;
        m.setWorkPlace(right, Vector3.Zero);
        Assert.True(afterFirst < 0);

        // Read after the second call, so that call's own first move is not counted. If the left
        // walk were still running it would pull against the right one, and 30 frames would not add
        // the full 30 * step / 60.
        float before = m.GameObject.Position.X;
        f.Steps(30);
        Assert.Equal(before + 30 * m.step / 60f, m.GameObject.Position.X, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void At_time_scale_zero_a_walking_unit_stands_but_its_sort_order_is_kept_current_where_the_picture_is_wanted(bool pictureWanted)
    {
        var f = new WorkersFixture();
        // headless, the draw order is drawing work: kept only where the drawn places are asked for
        f.engine.KeepDrawnPlaces = pictureWanted;
        var target = f.engine.Create("target");
        target.Position = new Vector3(0, -5, 0);
        var m = f.Unit("u", new Vector3(0, -1.6f, 0));
        f.engine.Step();
        var sprite = m.sorting[0].sprite!;
        // The start value differs from what the walk gives at this height: -1.6 * -2 is 3.2, which
        // truncates to 3.
        Assert.Equal(2, sprite.SortingOrder);

        m.setWorkPlace(target, Vector3.Zero);
        f.engine.Time.TimeScale = 0;
        f.engine.Step();
        var held = m.GameObject.Position;
        // A marker value no walk here would produce: if it is replaced, the order was written
        // again during the frozen frames.
        sprite.SortingOrder = 99;
        f.Steps(10);

        Assert.Equal(held, m.GameObject.Position);
        Assert.True(m.isMoving());
        Assert.Equal(pictureWanted ? (int)MathF.Truncate(held.Y * -2) : 99, sprite.SortingOrder);
    }

    [Fact]
    public void A_walk_to_a_target_that_vanishes_ends_where_it_stands_still_marked_moving()
    {
        var f = new WorkersFixture();
        var target = f.engine.Create("target");
        target.Position = new Vector3(-10, 0, 0);
        var m = f.Unit("u", Vector3.Zero);
        f.engine.Step();
        m.setWorkPlace(target, Vector3.Zero);
        f.Steps(3);

        f.engine.Destroy(target);
        // The object leaves the scene at the end of a frame, so the resting position is read only
        // after this step.
        f.engine.Step();
        var stopped = m.GameObject.Position;
        f.Steps(10);

        Assert.Equal(stopped, m.GameObject.Position);
        // Losing the target ends the walk without the clearing that arrival does, so isMoving
        // alone does not prove that a unit is still getting nearer.
        Assert.True(m.isMoving());
        Assert.True(m.animator!.GetBool("move"));
        Assert.True(m.faceLeft);
    }

    [Fact]
    public void A_walk_follows_a_target_that_moves()
    {
        var f = new WorkersFixture();
        var target = f.engine.Create("target");
        target.Position = new Vector3(1, 0, 0);
        var m = f.Unit("u", Vector3.Zero, step: 6);
        f.engine.Step();
        m.setWorkPlace(target, Vector3.Zero);
        // Moved after the walk began, to the other side of the unit. At step 6 the unit covers 0.1
        // a frame, so it reaches -1 well within 120 frames, but only if the goal is read anew as
        // it walks.
        target.Position = new Vector3(-1, 0, 0);

        Assert.True(f.StepUntil(() => !m.isMoving(), 120) > 0);
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), m.GameObject.Position) <= 0.01f);
    }

    [Fact]
    public void Flipping_twice_restores_the_x_scale_and_leaves_z_at_zero()
    {
        var f = new WorkersFixture();
        var m = f.Unit("u", Vector3.Zero);
        // The x scale goes 2, -2, 2, while z drops from 1 to 0 and cannot come back, because a
        // flip does not remember it.
        m.GameObject.LocalScale = new Vector3(2, 3, 1);
        m.flip();
        m.flip();
        Assert.Equal(new Vector3(2, 3, 0), m.GameObject.LocalScale);
        Assert.True(m.faceLeft);
    }

    [Fact]
    public void The_farming_parameter_is_copied_from_the_template_at_start()
    {
        var f = new WorkersFixture();
        var m = f.Unit("u", Vector3.Zero);
        // Set before the first step, because the value is read when the unit starts.
        m.isFarmer = true;
        f.engine.Step();
        Assert.True(m.animator!.GetBool("farming"));
    }
}
