/*
 * Hits units through removeHealth and checks what follows: hit points, the death trigger, the
 * worker count, the bar and the flash. Each test runs one frame after building the unit so that
 * its components have started. Hit points and the bar's value are checked right after the hit,
 * while death and the hiding of the bar are checked after a further frame.
 */
using System.Numerics;
using Palisade.Game.Scenes;

namespace Palisade.Game.Tests;

public class CombatHealthTests
{
    /// <summary>
    /// The ledger starts with 3 workers: a dead player unit takes one away and leaves 2, a dead
    /// enemy leaves all 3.
    /// </summary>
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 3)]
    public void Fifth_hit_of_twenty_kills_and_the_death_is_played_once(bool isEnemy, int workersAfter)
    {
        var f = new CombatFixture();
        var unit = f.Body("unit", Vector3.Zero, isEnemy: isEnemy);
        var h = unit.GetComponent<Health>()!;
        var animator = unit.GetComponent<Animator>()!;
        f.Frames(1);
        Assert.Equal(3, f.ledger!.getWorkers());

        // Four hits leave 20 of 100, and the frame after each one gives a death that came too
        // early the chance to show.
        for (int i = 0; i < 4; i++) { h.removeHealth(20); f.Frames(1); }
        Assert.Equal(0, animator.TriggerCount("dead"));

        h.removeHealth(20);
        f.Frames(1);
        Assert.Equal(0, h.healthAmount);
        Assert.Equal(1, animator.TriggerCount("dead"));
        Assert.Equal(workersAfter, f.ledger.getWorkers());

        // a dying unit is still hit, but it dies only once
        h.removeHealth(20);
        // Thirty frames leave time for a second death to show up as another trigger or another
        // lost worker.
        f.Frames(30);
        Assert.Equal(-20, h.healthAmount);
        Assert.Equal(1, animator.TriggerCount("dead"));
        Assert.Equal(workersAfter, f.ledger.getWorkers());
        Assert.True(unit.ActiveSelf);

        // The death itself leaves the body active; this call is what takes it off the field.
        h.deadBody();
        Assert.False(unit.ActiveSelf);
    }

    [Fact]
    public void A_player_unit_dying_with_no_workers_counted_leaves_the_count_at_zero()
    {
        var f = new CombatFixture();
        var h = f.Body("unit", Vector3.Zero).GetComponent<Health>()!;
        f.Frames(1);
        // Brings the starting 3 down to 0, so the death that follows would make the count −1 if
        // the ledger had no floor.
        f.ledger!.removeWorkers(3);
        h.removeHealth(500);
        f.Frames(1);
        Assert.Equal(0, f.ledger.getWorkers());
    }

    [Fact]
    public void An_overkill_leaves_negative_hit_points_and_an_empty_bar_that_death_hides_for_good()
    {
        var f = new CombatFixture();
        var unit = f.Body("unit", Vector3.Zero);
        var h = unit.GetComponent<Health>()!;
        f.Frames(1);

        h.removeHealth(120);
        Assert.Equal(-20, h.healthAmount);
        // The bar stops at 0 while the hit points run on to −20, so the two no longer agree below
        // zero.
        Assert.Equal(0, h.slider!.Value);
        f.Frames(1);
        Assert.False(h.sliderObj!.ActiveSelf);

        // a hit on the dying body takes its hit points further down, but an empty bar over a fallen
        // unit told the player nothing and cluttered every melee
        h.removeHealth(5);
        Assert.Equal(-25, h.healthAmount);
        f.Frames(1);
        Assert.False(h.sliderObj.ActiveSelf);
        Assert.Equal(0, h.slider.Value);
    }

    [Fact]
    public void The_bar_stays_up_five_seconds_of_game_clock_after_the_last_hit_and_a_pause_does_not_count()
    {
        var f = new CombatFixture();
        var h = f.Body("unit", Vector3.Zero).GetComponent<Health>()!;
        f.Frames(1);
        Assert.False(h.sliderObj!.ActiveSelf);

        h.removeHealth(10);
        f.Seconds(3);
        // The second hit restarts the five seconds. Counted from the first one, the bar would
        // already go down 2 s later, during the stretch that follows.
        h.removeHealth(10);
        float lastHit = f.Clock;

        f.Seconds(2);
        f.engine.Time.TimeScale = 0;
        // By frames the last hit is now 12 s old, but by game clock only about 2 s, so the bar
        // must still be up.
        f.Seconds(10);
        Assert.True(h.sliderObj.ActiveSelf);
        f.engine.Time.TimeScale = 1;

        // Exactly 5 s still counts as up, so the bar has to vanish on the first frame whose clock
        // is past that, neither sooner nor later.
        while (f.Clock - lastHit <= 5f)
        {
            Assert.True(h.sliderObj.ActiveSelf);
            f.Frames(1);
        }
        Assert.False(h.sliderObj.ActiveSelf);
    }

    [Fact]
    public void A_unit_starting_without_hit_points_dies_on_its_first_frame_with_the_bar_hidden()
    {
        var f = new CombatFixture();
        // No hit is dealt here: starting at 0 is enough for the death to be found on the first
        // frame.
        var unit = f.Body("unit", Vector3.Zero, hp: 0);
        f.Frames(1);
        Assert.Equal(1, unit.GetComponent<Animator>()!.TriggerCount("dead"));
        Assert.False(unit.GetComponent<Health>()!.sliderObj!.ActiveSelf);
    }

    [Fact]
    public void A_hit_flashes_the_units_sprites_briefly()
    {
        var f = new CombatFixture();
        var unit = f.Body("unit", Vector3.Zero);
        f.Frames(1);
        unit.GetComponent<Health>()!.removeHealth(1);
        var sprite = unit.Find("body")!.GetComponent<SpriteRenderer>()!;
        // The flash must end after the present moment but at most half a second of game clock
        // later.
        Assert.True(sprite.FlashUntil > f.Clock);
        Assert.True(sprite.FlashUntil <= f.Clock + 0.5f);
    }
}
