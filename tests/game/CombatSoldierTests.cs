/*
 * Follows a soldier through choosing a target, closing in, attacking and breaking off. A test
 * hands it a list of targets and runs one frame so that it starts; then the soldier either engages
 * by itself or is given an enemy and told to fight. The fight plays out over later frames, so
 * tests advance time and read the result from the animator's triggers, the positions and the
 * chosen enemy. Where damage matters, the test lands the blow itself with dechealth.
 */
using System.Numerics;
using Palisade.Game.Scenes;

namespace Palisade.Game.Tests;

public class CombatSoldierTests
{
    /// <summary>
    /// A melee attack fires one of two triggers, so only their sum tells how many attacks there
    /// were.
    /// </summary>
    private static int Attacks(Animator a) => a.TriggerCount("fight") + a.TriggerCount("fight2");

    /// <summary>
    /// Both limits are strict: a foe at x = 5, level with the middle, is ignored even at distance
    /// 1, and at x = 4.9 a distance of 9.9 engages while exactly 10 does not.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f, false)]
    [InlineData(4.9f, 9.9f, true)]
    [InlineData(4.9f, 10f, false)]
    public void A_holding_soldier_engages_only_on_its_side_of_the_middle_and_closer_than_ten(float x, float distance, bool engages)
    {
        var f = new CombatFixture();
        var middle = f.engine.Create("middle");
        middle.Position = new Vector3(5, 0, 0);
        var foe = f.Enemy(new Vector3(x, distance, 0)).GameObject;
        // The null entry stands before the foe, so the search has to step over it to find anyone.
        var s = f.Soldier(new Vector3(x, 0, 0), new List<GameObject?> { null, foe }, middle);
        f.Frames(1);
        Assert.Equal(engages, s.IsFighting);
    }

    [Fact]
    public void A_defending_soldier_stands_after_its_kill_turned_to_the_nearest_enemy_and_attacks_no_more()
    {
        var f = new CombatFixture();
        var a = f.Enemy(new Vector3(1, 0, 0)).GameObject;
        // Thirty away is beyond the reach of ten, so only the first enemy can start the fight; the
        // middle at x = 50 leaves both on the soldier's side.
        var b = f.Enemy(new Vector3(-30, 0, 0)).GameObject;
        var middle = f.engine.Create("middle");
        middle.Position = new Vector3(50, 0, 0);
        var s = f.Soldier(Vector3.Zero, new List<GameObject?> { a, b }, middle);
        f.Frames(1);
        Assert.Same(a, s.enemy);
        Assert.Equal(1, Attacks(s.animator!));

        // the fight ends when the routine finds its target gone, before any nearer enemy shows up
        a.SetActive(false);
        f.Seconds(2);
        // Six away is within reach, so the soldier takes this enemy as its target and turns left
        // to it, yet the attack count must stay at 1.
        b.Position = new Vector3(-6, 0, 0);
        f.Seconds(2);

        Assert.True(s.IsFighting);
        Assert.True(s.animator!.GetBool("run"));
        Assert.Same(b, s.enemy);
        Assert.True(s.movement!.faceLeft);
        Assert.Equal(1, Attacks(s.animator));
        Assert.Equal(100, CombatFixture.Hp(b));
    }

    [Fact]
    public void Attack_all_goes_to_the_last_live_enemy_then_the_nearest_and_at_last_the_buildings()
    {
        var f = new CombatFixture();
        var a = f.Enemy(new Vector3(5, 0, 0)).GameObject;
        var c = f.Enemy(new Vector3(8, 0, 0)).GameObject;
        var d = f.Enemy(new Vector3(30, 0, 0)).GameObject;
        var gate = f.Body("gate", new Vector3(60, 0, 0));
        var tower = f.Body("tower", new Vector3(70, 0, 0));
        var s = f.Soldier(Vector3.Zero, new List<GameObject?> { a, c, d });
        s.buildings = new[] { gate, tower };
        f.Frames(1);

        s.enemy = a;
        s.fightAll = true;
        s.fight();
        f.Frames(68);
        // The next target is the last live one in the list, at 30, although the one at 8 is
        // nearer. Only the choice made within the following second goes by distance.
        a.SetActive(false);
        f.Frames(1);
        Assert.Same(d, s.enemy);

        f.Seconds(1);
        Assert.Same(c, s.enemy);

        // With no live enemy left the choice falls on the last building, the tower at 70, although
        // the gate at 60 is nearer.
        c.SetActive(false);
        d.SetActive(false);
        f.Frames(2);
        Assert.Same(tower, s.enemy);
    }

    [Fact]
    public void A_soldier_hit_deals_its_own_damage_but_not_right_after_it_picked_a_new_target()
    {
        var f = new CombatFixture();
        var a = f.Enemy(new Vector3(1, 0, 0)).GameObject;
        var s = f.Soldier(Vector3.Zero, new List<GameObject?> { a });
        // An unusual amount, so the 63 left of 100 at the end can only come from this field.
        s.damage = 37;
        f.Frames(1);

        s.fightAll = true;
        s.fight();
        Assert.Same(a, s.enemy);
        Assert.True(s.NewFighter);
        // While NewFighter is set the blow takes nothing, so the enemy keeps its full 100.
        s.dechealth();
        Assert.Equal(100, CombatFixture.Hp(a));

        // Caps the wait at 300 frames: if the flag never cleared, the test would fail on the hit
        // points instead of hanging.
        int guard = 0;
        while (s.NewFighter && guard++ < 300) f.Frames(1);
        s.dechealth();
        Assert.Equal(63, CombatFixture.Hp(a));
    }

    [Fact]
    public void About_six_in_ten_melee_attacks_are_the_second_swing()
    {
        var f = new CombatFixture();
        // So many hit points that the target outlasts the whole run and the fight is never cut
        // short.
        var a = f.Body("dummy", new Vector3(1, 0, 0), hp: 1e9f);
        var s = f.Soldier(Vector3.Zero, new List<GameObject?> { a });
        f.Frames(1);
        s.enemy = a;
        s.fight();
        f.Seconds(300);

        int first = s.animator!.TriggerCount("fight"), second = s.animator.TriggerCount("fight2");
        // About one attack every 1.5 s: 300 / 1.5 gives 200, and one more at the very start makes
        // 201.
        Assert.InRange(first + second, 190, 201);
        // The choice of swing is random. Over some 200 attacks a share of 0.6 strays by about
        // 0.035, so a margin of 0.1 is nearly three times that.
        Assert.InRange(second / (float)(first + second), 0.5f, 0.7f);
    }

    [Fact]
    public void A_safe_soldier_drops_its_fight_within_a_second_and_stop_fight_walks_it_back_to_its_post()
    {
        var f = new CombatFixture();
        var a = f.Body("dummy", new Vector3(4, 0, 0), hp: 1e9f);
        var s = f.Soldier(Vector3.Zero, new List<GameObject?> { a });
        f.Frames(1);
        s.enemy = a;
        s.fight();
        f.Seconds(0.5f);
        s.isSafe = true;
        // The fight notices isSafe while it runs, not at the moment it is set, so it gets a second
        // to end.
        f.Seconds(1);
        Assert.False(s.IsFighting);
        int attacks = Attacks(s.animator!);
        // A fight still going would add about three attacks in this time.
        f.Seconds(5);
        Assert.Equal(attacks, Attacks(s.animator!));

        // The flag is cleared before the walk, which must end at the origin, the spot the slot
        // stands for.
        s.isSafe = false;
        s.stopFight();
        f.Seconds(5);
        Assert.Equal(0f, s.GameObject.Position.X, 3);
        Assert.Equal(0f, s.GameObject.Position.Y, 3);
    }

    [Fact]
    public void A_player_archer_approaches_to_its_standoff_before_it_shoots()
    {
        var f = new CombatFixture();
        var foe = f.Enemy(new Vector3(6, 0.5f, 0)).GameObject;
        var s = f.Soldier(Vector3.Zero, new List<GameObject?> { foe });
        s.archer = true;
        f.Frames(1);
        s.enemy = foe;
        s.fight();
        f.Frames(1);
        // The foe is 6 away, outside the shooting box, so the first frame may only bring movement.
        Assert.Equal(0, s.animator!.TriggerCount("fight"));
        f.Seconds(8);
        Assert.True(s.animator.TriggerCount("fight") > 0);
        // it stops the moment it is inside the shooting box, short of its goal 1.4 before the target
        Assert.InRange(6 - s.GameObject.Position.X, 1.4f, 1.5f);
        Assert.InRange(s.GameObject.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void Stop_fight_ends_only_the_newest_fight_and_an_older_one_drags_the_soldier_back_until_its_target_falls()
    {
        var f = new CombatFixture();
        var a = f.Body("dummy", new Vector3(1, 0, 0), hp: 1e9f);
        var s = f.Soldier(new Vector3(-5, 0, 0), new List<GameObject?> { a });
        f.Frames(1);
        // Moves the soldier off its post at x = −5 to stand beside the target, so that walking
        // home and staying in the fight end in clearly different places.
        s.GameObject.Position = Vector3.Zero;
        s.enemy = a;
        s.fight();
        // The second call starts another fight without ending the first. stopFight then ends just
        // this one, and IsFighting turns false although the older one goes on.
        s.fight();
        s.stopFight();
        Assert.False(s.IsFighting);

        f.Seconds(6);
        // Had the walk home won, the soldier would stand near −5. Staying above −1 and attacking
        // at least three times shows the older fight holding it.
        Assert.True(s.GameObject.Position.X > -1f);
        Assert.True(Attacks(s.animator!) >= 3);

        // Losing its target is what ends the older fight; after that neither position nor attack
        // count may change.
        a.SetActive(false);
        f.Seconds(2);
        var standing = s.GameObject.Position;
        int attacks = Attacks(s.animator!);
        f.Seconds(3);
        Assert.Equal(standing, s.GameObject.Position);
        Assert.Equal(attacks, Attacks(s.animator!));
        Assert.False(s.IsFighting);
    }
}
