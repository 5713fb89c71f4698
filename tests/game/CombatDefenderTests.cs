/*
 * Checks the archers that defend the player's side: they fight only when told to, climb to their
 * target's height before shooting, return to their slot when called off and fall with the
 * watchtower. Most tests put one archer and one enemy on an empty field, run a frame, then set
 * fightAll and call fight, the order that starts an attack. The last one opens a level and drives
 * the same behaviour through the retreat command.
 */
using System.Numerics;
using Palisade.Game.Scenes;

namespace Palisade.Game.Tests;

[LongFirst(3)]
public class CombatDefenderTests
{
    /// <summary>
    /// The post stands where the archer starts, and the slot lies 3 to the right and 1 below. An
    /// archer sent back to that slot ends at its starting X, so a return can be checked against
    /// zero.
    /// </summary>
    private static Archer Defender(CombatFixture f, Vector3 at, params GameObject[] enemies)
    {
        var go = f.Body("defender", at, step: 1);
        var d = go.AddComponent<Archer>();
        d.movement = go.GetComponent<Movement>();
        d.animator = go.GetComponent<Animator>();
        d.positions = new[] { f.Slot(at + new Vector3(3, -1, 0)) };
        var post = f.engine.Create("post");
        post.Position = at;
        d.position1 = post;
        d.people = new List<GameObject?>(enemies);
        return d;
    }

    [Fact]
    public void A_defending_archer_never_engages_by_itself()
    {
        var f = new CombatFixture();
        var foe = f.Enemy(new Vector3(1, 0, 0)).GameObject;
        var d = Defender(f, Vector3.Zero, foe);
        // The enemy is one unit away, well inside shooting range, so distance can't be what holds
        // the archer back.
        f.Seconds(5);
        Assert.False(d.IsFighting);
        Assert.Equal(0, d.animator!.TriggerCount("fight"));
    }

    [Fact]
    public void A_defending_archer_rides_its_line_to_the_targets_height_and_shoots_only_once_level()
    {
        var f = new CombatFixture();
        var foe = f.Enemy(new Vector3(1, 3, 0)).GameObject;
        var d = Defender(f, Vector3.Zero, foe);
        f.Frames(1);
        d.fightAll = true;
        d.fight();
        f.Frames(1);
        // The target is 3 units higher, so the first frame must bring a climb and no shot.
        Assert.Equal(0, d.animator!.TriggerCount("fight"));

        // At one unit a second the climb takes about three seconds. It stops just short of the
        // target's height, within a tenth, and X must not drift.
        f.Seconds(4);
        Assert.True(d.animator.TriggerCount("fight") > 0);
        Assert.Equal(0f, d.GameObject.Position.X, 3);
        Assert.InRange(d.GameObject.Position.Y, 2.9f, 3.0f);
    }

    /// <summary>
    /// The edge of the box lies between 1.5 and 1.6 across. In neither case does the archer step
    /// nearer: a level target outside the box is simply left alone.
    /// </summary>
    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(1.6f, false)]
    public void A_level_target_inside_range_is_shot_only_inside_the_box(float dx, bool shoots)
    {
        var f = new CombatFixture();
        var foe = f.Enemy(new Vector3(dx, 0, 0)).GameObject;
        var d = Defender(f, Vector3.Zero, foe);
        f.Frames(1);
        d.fightAll = true;
        d.fight();
        f.Seconds(1);
        Assert.Equal(shoots, d.animator!.TriggerCount("fight") > 0);
        Assert.Equal(Vector3.Zero, d.GameObject.Position);
    }

    [Fact]
    public void The_return_during_an_attack_wait_sends_the_archer_to_its_slot_while_its_arrow_still_lands()
    {
        var f = new CombatFixture();
        var foe = f.Enemy(new Vector3(1, 0, 0)).GameObject;
        var d = Defender(f, Vector3.Zero, foe);
        var l = f.engine.Create("launcher", d.GameObject);
        d.arrow = l.AddComponent<Arrow>();
        d.arrow.parent = f.engine.Create("arrows");
        d.arrow.step = 1;
        f.Frames(1);
        d.fightAll = true;
        d.fight();
        // The attack starts inside the call to fight. Shoot is then called by hand to let the
        // arrow go.
        Assert.Equal(1, d.animator!.TriggerCount("fight"));
        d.Shoot();

        // fightAll is cleared before stopFight, so nothing tells the archer to fight on. The
        // arrow, with a unit to fly at one unit a second, is still in the air.
        d.fightAll = false;
        d.stopFight();
        Assert.False(d.IsFighting);
        f.Seconds(4);
        Assert.Equal(1, d.animator.TriggerCount("fight"));
        // One arrow takes 40 from 100. A second attack or a lost arrow would show in this number.
        Assert.Equal(60, CombatFixture.Hp(foe));
        Assert.Equal(0f, d.GameObject.Position.X, 3);
    }

    [Fact]
    public void When_the_watchtower_falls_its_defenders_fall_with_it()
    {
        var engine = AcceptanceFixture.OpenLevel(("level", 1));
        AcceptanceFixture.Click(engine, "command.back"); // the retreat: the defenders take up the fight
        var defenders = SceneFixture.Single<ArmyCommand>(engine).fighters;
        AcceptanceFixture.Frames(engine, 120);
        // The defenders must be up and fighting first, or their absence at the end would prove
        // nothing.
        Assert.All(defenders, d => Assert.True(d.GameObject.ActiveInHierarchy && d.IsFighting));

        var watcher = SceneFixture.Single<LevelWatcher>(engine);
        var tower = watcher.playerHome[1]!;
        Assert.Equal("playerTower", tower.Name);
        var hp = tower.GetComponent<Health>()!;
        // One point more than the tower has, so that it surely falls.
        hp.removeHealth(hp.healthAmount + 1);
        AcceptanceFixture.Frames(engine, 60 * 5);
        Assert.False(tower.ActiveInHierarchy);
        Assert.All(defenders, d => Assert.False(d.GameObject.ActiveInHierarchy, $"{d.GameObject.Name} stands on where the tower was"));
        Assert.True(watcher.playerHome[0]!.ActiveInHierarchy); // the keep stands: the level goes on
        Assert.Null(HostHooks.Outcome(engine));
    }
}
