/*
 * Checks how enemy soldiers choose a target, when they strike or shoot, and where they turn once
 * units are out of reach or dead. Waiting enemies engage by themselves when a unit comes near;
 * once fighting they look for a target again about once a second, which is why many tests run 1.05
 * seconds. Tests about attack range skip the search by setting fighter and calling fight directly.
 * Attacks are counted by the animator's "fight" trigger, while damage is tested by calling
 * dechealth or Shoot as a separate step.
 */
using System.Numerics;
using Palisade.Game.Scenes;

namespace Palisade.Game.Tests;

public class CombatEnemyTests
{
    /// <summary>A waiting enemy whose slot offset (−1.5, 1) puts it back where it was created.</summary>
    private static EnemySoldier Waiting(CombatFixture f, Vector3 at, params GameObject[] people)
    {
        var e = f.Enemy(at);
        e.positions = new[] { f.Slot(at + new Vector3(1.5f, -1, 0)) };
        foreach (var p in people) e.people.Add(p);
        return e;
    }

    /// <summary>
    /// The limit itself is outside: 9.99 engages, 10 does not.
    /// </summary>
    [Theory]
    [InlineData(9.99f, true)]
    [InlineData(10f, false)]
    public void A_waiting_enemy_engages_a_unit_closer_than_ten(float distance, bool engages)
    {
        var f = new CombatFixture();
        var unit = f.Body("unit", new Vector3(0, distance, 0));
        var e = Waiting(f, Vector3.Zero, unit);
        // An empty entry at the head of the list must be passed over without stopping the search
        // for the unit behind it.
        e.people.Insert(0, null);
        f.Frames(1);

        Assert.Equal(engages, e.IsFighting);
        Assert.Equal(engages ? unit : null, e.fighter);
    }

    /// <summary>
    /// Both units are 4 away. The first engagement lets a later unit at equal distance take over,
    /// while the regular search keeps the earlier one, so the target changes from b to a though
    /// nobody moved.
    /// </summary>
    [Fact]
    public void Among_equally_near_units_the_engagement_ends_on_the_later_and_the_retarget_picks_the_earlier()
    {
        var f = new CombatFixture();
        var a = f.Body("a", new Vector3(4, 0, 0));
        var b = f.Body("b", new Vector3(-4, 0, 0));
        var e = Waiting(f, Vector3.Zero, a, b);
        f.Frames(1);
        Assert.Same(b, e.fighter);
        Assert.True(e.IsFighting);

        f.Seconds(1.05f);
        Assert.Same(a, e.fighter);
    }

    [Fact]
    public void A_fighting_enemy_retargets_to_the_nearest_unit_however_far()
    {
        var f = new CombatFixture();
        var far = f.Body("far", new Vector3(500, 0, 0));
        var farther = f.Body("farther", new Vector3(-600, 0, 0));
        var e = Waiting(f, Vector3.Zero, far, farther);
        f.Frames(1);
        // Both units are far beyond the ten that start a fight, so the test has to start it by
        // hand, and on the wrong target. The search then has no limit and moves from 600 to 500.
        e.fighter = farther;
        e.fight();
        f.Seconds(1.05f);
        Assert.Same(far, e.fighter);
    }

    [Fact]
    public void A_melee_hit_removes_twenty_but_not_right_after_a_target_change()
    {
        var f = new CombatFixture();
        var a = f.Body("a", new Vector3(1, 0, 0));
        var e = Waiting(f, Vector3.Zero, a);
        e.movement!.step = 1;
        // A damage of 99 shows that the field plays no part in melee: the hit still takes 20.
        e.damage = 99;
        f.Frames(2);
        Assert.Same(a, e.fighter);
        e.dechealth();
        Assert.Equal(80, CombatFixture.Hp(a));

        var b = f.Body("b", new Vector3(0.5f, 0, 0));
        e.people.Add(b);
        // The guard bounds both waiting loops, so a search that fails ends in an assertion and not
        // in an endless run.
        int guard = 0;
        while (e.fighter != b && guard++ < 200) f.Frames(1);
        Assert.Same(b, e.fighter);
        // While NewFighter is set a hit is swallowed, so a blow begun against the old target can't
        // hurt the new one. Once it clears, the same call takes 20 again.
        Assert.True(e.NewFighter);
        e.dechealth();
        Assert.Equal(100, CombatFixture.Hp(b));

        while (e.NewFighter && guard++ < 400) f.Frames(1);
        e.dechealth();
        Assert.Equal(80, CombatFixture.Hp(b));
    }

    /// <summary>
    /// A standing enemy attacks from up to 2 units, the limit included. A walking one needs the
    /// target inside its box: at (1.2, 0.5) it is only 1.3 away and still holds back.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, false, true)]
    [InlineData(2.01f, 0f, false, false)]
    [InlineData(1.5f, 0.1f, true, true)]
    [InlineData(1.2f, 0.5f, true, false)]
    public void A_melee_enemy_attacks_when_close_and_standing_or_inside_its_box(float dx, float dy, bool walking, bool attacks)
    {
        var f = new CombatFixture();
        var unit = f.Body("unit", new Vector3(dx, dy, 0));
        var e = f.Enemy(Vector3.Zero, step: 0.001f);
        // The offset of 5 puts the walk's goal far off and the tiny step keeps the enemy near the
        // origin, so the distances in the table hold while it walks.
        e.adjX = 5;
        e.fighter = unit;
        f.Frames(1);
        if (walking) e.movement!.setWorkPlace(unit, new Vector3(5, 0, 0));
        e.fight();
        f.Frames(1);
        Assert.Equal(attacks ? 1 : 0, e.animator!.TriggerCount("fight"));
    }

    [Fact]
    public void A_close_melee_enemy_outside_its_box_attacks_once_its_walk_ends()
    {
        var f = new CombatFixture();
        var unit = f.Body("unit", new Vector3(1.2f, 0.5f, 0));
        var e = f.Enemy(Vector3.Zero, step: 0.5f);
        // The goal is the unit's place plus the offset, (0, 0.05). At half a unit a second that is
        // a walk of a tenth of a second: long enough to be seen walking after one frame, over well
        // within the next second.
        e.adjX = -1.2f;
        e.adjY = -0.45f;
        e.fighter = unit;
        f.Frames(1);
        e.movement!.setWorkPlace(unit, new Vector3(e.adjX, e.adjY, 0));
        e.fight();
        f.Frames(1);
        Assert.Equal(0, e.animator!.TriggerCount("fight"));
        Assert.True(e.movement.isMoving());
        f.Seconds(1);
        Assert.Equal(1, e.animator.TriggerCount("fight"));
    }

    /// <summary>
    /// Both limits are included: ten units of distance and one of height.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, true)]
    [InlineData(10.01f, 0f, false)]
    [InlineData(5f, 1f, true)]
    [InlineData(5f, 1.01f, false)]
    public void An_enemy_archer_shoots_from_ten_units_level_within_one(float dx, float dy, bool shoots)
    {
        var f = new CombatFixture();
        var unit = f.Body("unit", new Vector3(dx, dy, 0));
        var e = f.Enemy(Vector3.Zero, archer: true);
        e.fighter = unit;
        f.Frames(1);
        e.fight();
        Assert.Equal(shoots ? 1 : 0, e.animator!.TriggerCount("fight"));
    }

    [Fact]
    public void An_arrow_of_an_enemy_archer_deals_its_damage()
    {
        var f = new CombatFixture();
        var unit = f.Body("unit", new Vector3(3, 0, 0));
        var e = f.Enemy(Vector3.Zero, archer: true);
        var l = f.engine.Create("launcher", e.GameObject);
        e.arrow = l.AddComponent<Arrow>();
        e.arrow.parent = f.engine.Create("arrows");
        // A step of 100 covers about 1.67 units a frame, so two frames are enough for the 3 units.
        // Unlike a melee hit, the arrow uses the damage field: 100 − 33 leaves 67.
        e.arrow.step = 100;
        e.damage = 33;
        e.fighter = unit;
        f.Frames(1);
        e.Shoot();
        f.Frames(2);
        Assert.Equal(67, CombatFixture.Hp(unit));
    }

    [Fact]
    public void A_retreat_sends_enemies_at_the_last_building_and_the_return_back_to_the_nearest_unit()
    {
        var f = new CombatFixture();
        var army = f.engine.Create("army").AddComponent<ArmyCommand>();
        army.isBack = true;
        var unit = f.Body("unit", new Vector3(3, 0, 0));
        var house = f.Body("house", new Vector3(-20, 0, 0));
        var farm = f.Body("farm", new Vector3(-25, 0, 0));
        var ruin = f.Body("ruin", new Vector3(-30, 0, 0), active: false);
        var e = Waiting(f, Vector3.Zero, unit);
        e.back = army;
        // The last building still standing is wanted, not the nearest: the ruin is inactive and
        // skipped, and the farm wins over the house though it is 5 units further.
        e.buildings = new[] { house, farm, ruin };
        f.Frames(1);
        Assert.Same(farm, e.fighter);
        Assert.False(e.IsFighting);

        // During the retreat the regular search must keep to the building, even with a living unit
        // only 3 away.
        e.fight();
        f.Seconds(1.05f);
        Assert.Same(farm, e.fighter);

        // Clearing the flag is enough; the next search picks the unit again without another call
        // to fight.
        army.isBack = false;
        f.Seconds(1.05f);
        Assert.Same(unit, e.fighter);
    }

    [Fact]
    public void With_every_unit_dead_an_enemy_heads_for_the_last_standing_building()
    {
        var f = new CombatFixture();
        var dead = f.Body("dead", new Vector3(3, 0, 0));
        var house = f.Body("house", new Vector3(-20, 0, 0));
        var e = f.Enemy(Vector3.Zero, step: 1);
        e.people.Add(dead);
        e.buildings = new[] { house };
        f.Frames(1);
        // The unit dies after the first frame, so the enemy has already had it as a target. The
        // call to fight must then find the house at once.
        dead.SetActive(false);
        e.fight();
        Assert.Same(house, e.fighter);
        f.Seconds(1);
        // One second at one unit a second, with a little allowed for the start.
        Assert.True(e.GameObject.Position.X < -0.9f);
    }

    /// <summary>
    /// A target straight above counts as being on the left.
    /// </summary>
    [Theory]
    [InlineData(3f, false)]
    [InlineData(0f, true)]
    [InlineData(-3f, true)]
    public void A_standing_enemy_turns_to_its_target(float targetX, bool facesLeft)
    {
        var f = new CombatFixture();
        var unit = f.Body("unit", new Vector3(targetX, 2, 0));
        var e = f.Enemy(Vector3.Zero);
        // The enemy starts out facing the wrong way, so the test passes only if it turns.
        e.movement!.faceLeft = !facesLeft;
        e.fighter = unit;
        f.Frames(2);
        Assert.Equal(facesLeft, e.movement.faceLeft);
    }
}
