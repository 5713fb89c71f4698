/*
 * Tests how an EnemyBase creates its enemies, spreads them out, releases them in time, orders them
 * to attack and tells them whom to target. The nested Base class sets up a combat fixture with
 * templates and adjustable counts and waits, and the tests then advance the clock by frames or
 * seconds. Order matters: the enemies are created on the first frame, the first release follows
 * after three seconds, and attack orders come an interval later. One test opens the real level
 * instead, to try a level number above the enemy count.
 */
using System.Numerics;
using Palisade.Game.Scenes;

namespace Palisade.Game.Tests;

public class EnemyBaseTests
{
    private sealed class Base
    {
        public readonly CombatFixture f;
        public readonly EnemyBase b;
        public readonly GameObject melee;
        public readonly GameObject archer;

        /// <summary>
        /// Each parameter is set before the first frame, when the base reads its setup and creates
        /// the enemies. The default wait is 100 frames at 60 a second, which lets the schedule test
        /// count in whole frames.
        /// </summary>
        public Base(int level = 1, int enemies = 15, float wait = 100f / 60f, int firstAttemt = 0, int index = 0)
        {
            f = new CombatFixture(level: level);
            melee = Template("melee", archer: false);
            archer = Template("archer", archer: true);
            var go = f.engine.Create("enemy base");
            b = go.AddComponent<EnemyBase>();
            b.enemy = melee;
            b.enemyArcher = archer;
            b.parentTransform = f.engine.Create("enemies");
            b.numOfEnemy = enemies;
            b.wait = wait;
            b.health = 333;
            b.firstAttempt = firstAttemt;
            b.index = index;
        }

        /// <summary>
        /// Templates stay inactive, so the originals neither fight nor count as released; the base
        /// makes its own enemies from them.
        /// </summary>
        private GameObject Template(string name, bool archer)
        {
            var e = f.Enemy(Vector3.Zero, archer: archer, active: false);
            e.GameObject.Name = name;
            return e.GameObject;
        }

        public GameObject Unit(string name) => f.Body(name, new Vector3(-50, 0, 0));
    }

    [Fact]
    public void The_offsets_hold_thirty_columns_of_seven_and_enemy_n_takes_entry_n()
    {
        var w = new Base(level: 1, enemies: 14, wait: 0.05f);
        w.f.Frames(1);
        // 30 columns of 7 make 210 pairs. X runs from -1.5 in steps of 0.1 to 1.4, and Y from -0.3
        // to 0.3 within each column. Despite the name adjX, an entry holds both.
        Assert.Equal(210, w.b.adjX.Count);
        Assert.Equal(-1.5f, w.b.adjX[0].X, 4);
        Assert.Equal(-0.3f, w.b.adjX[0].Y, 4);
        Assert.Equal(1.4f, w.b.adjX[209].X, 4);
        Assert.Equal(0.3f, w.b.adjX[209].Y, 4);

        w.f.Seconds(5);
        Assert.Equal(-1.5f, w.b.enemies[0].adjX, 4);
        Assert.Equal(-0.3f, w.b.enemies[0].adjY, 4);
        Assert.Equal(-1.4f, w.b.enemies[7].adjX, 4);
        Assert.Equal(-0.3f, w.b.enemies[7].adjY, 4);
        // Entry 13 lies in column 13 / 7 = 1 and row 13 % 7 = 6, hence -1.5 + 0.1 and -0.3 + 0.6.
        Assert.Equal(-1.4f, w.b.enemies[13].adjX, 4);
        Assert.Equal(0.3f, w.b.enemies[13].adjY, 4);
        Assert.All(w.b.enemyObjects, e => Assert.Equal(333, CombatFixture.Hp(e!)));
    }

    [Fact]
    public void The_offset_lookup_wraps_to_the_first_entry_past_the_end()
    {
        // An enemy takes entry index + n. From 205, enemy 4 gets the last entry, 209, and enemy 5
        // would need 210, so the lookup returns to 0.
        var w = new Base(level: 1, enemies: 7, wait: 0.05f, index: 205);
        w.f.Seconds(5);
        Assert.Equal(w.b.adjX[209].Y, w.b.enemies[4].adjY);
        Assert.Equal(w.b.adjX[0].X, w.b.enemies[5].adjX);
        Assert.Equal(w.b.adjX[0].Y, w.b.enemies[5].adjY);
        Assert.Equal(w.b.adjX[1].Y, w.b.enemies[6].adjY);
        // The wrap moves the start itself: with index at -5, enemy 5 reads entry 0 and enemy 6
        // entry 1.
        Assert.Equal(-5, w.b.index);
    }

    [Theory]
    [InlineData(4, 3, false)]
    [InlineData(5, 6, true)]
    public void From_level_five_every_melee_enemy_comes_with_an_archer(int level, int created, bool archers)
    {
        var w = new Base(level: level, enemies: 3);
        w.f.Frames(1);
        Assert.Equal(archers, w.b.makesArchers);
        Assert.Equal(created, w.b.enemies.Count);
        Assert.Equal(created, w.b.enemyObjects.Count);
        for (int n = 0; n < created; n++)
        {
            Assert.Same(w.b.enemies[n].GameObject, w.b.enemyObjects[n]);
            // Archers are created alternately with the melee enemies, so they hold the odd
            // positions. Three melee enemies at level five therefore make a list of six.
            Assert.Equal(archers && n % 2 == 1, w.b.enemies[n].isarcher);
            Assert.False(w.b.enemyObjects[n]!.ActiveSelf);
        }
    }

    [Fact]
    public void The_waves_release_and_order_enemies_on_the_game_clock()
    {
        // wait = 100 frames, so every wait / 100 is exactly one frame
        var w = new Base(level: 1, enemies: 15);
        // Frames are counted from 1, so 0 can stand for "not yet" and only the first sighting is
        // recorded.
        var released = new int[15];
        var ordered = new int[15];
        for (int frame = 1; frame <= 1800; frame++)
        {
            w.f.Frames(1);
            for (int n = 0; n < w.b.enemies.Count; n++)
            {
                if (released[n] == 0 && w.b.enemyObjects[n]!.ActiveSelf) released[n] = frame;
                if (ordered[n] == 0 && w.b.enemies[n].IsFighting) ordered[n] = frame;
            }
        }

        // the base starts on frame 1; its first wait is 3 s (180 frames)
        int[] releaseAt = { 181, 181, 282, 382, 485, 585, 685, 785, 885, 985, 1094, 1194, 1294, 1394, 1494 };
        // the groups reach 0, 0-2 and 0-8; one interval after the last release the rest follow, a frame apart
        int[] orderAt = { 281, 483, 484, 1088, 1089, 1090, 1091, 1092, 1093, 1594, 1595, 1596, 1597, 1598, 1599 };
        // Giving orders delays the next release by a frame per enemy addressed. The group of one
        // stretches the gap from 181 to 282 to 101 frames, the group of three makes 382 to 485
        // take 103, and the group of nine makes 985 to 1094 take 109.
        Assert.Equal(releaseAt, released);
        Assert.Equal(orderAt, ordered);
        // Groups triple in size, 1, 3, then 9. The next would be 27, more than the 15 enemies
        // there are, so the final assault sends the rest.
        Assert.Equal(27, w.b.firstAttempt);
        Assert.True(w.b.FinalAssaultGiven);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(30)]
    [InlineData(79)]
    [InlineData(80)]
    [InlineData(81)]
    [InlineData(500)]
    public void Every_enemy_of_the_level_is_ordered_to_attack_in_the_end(int level)
    {
        // the shipped enemy count of the level, at a short interval so the whole schedule fits in the test
        var w = new Base(level: level, enemies: GameRules.Stock.Waves.MeleeCount(level), wait: 0.1f,
            firstAttemt: GameRules.Stock.Enemy.FirstAttack);
        int created = 0;
        // Allows up to 120 seconds of game time but stops as soon as the assault is given. The
        // assertion after the loop tells a finished schedule from one that ran out of time.
        for (int s = 0; s < 120 && !w.b.FinalAssaultGiven; s++)
        {
            w.f.Seconds(1);
            created = w.b.enemies.Count;
        }
        Assert.True(w.b.FinalAssaultGiven);
        Assert.Equal(created, w.b.Released);
        Assert.All(w.b.enemies, e => Assert.True(e.IsFighting, $"enemy {w.b.enemies.IndexOf(e)} of {created} at level {level} never came"));
        Assert.Empty(w.f.engine.Faults);
    }

    [Fact]
    public void When_the_first_batch_holds_every_enemy_they_march_one_interval_later()
    {
        // The first batch is as large as the level, so nine covers all three enemies. They appear
        // at 3 seconds and get their orders from 5 seconds on, 0.02 seconds apart, which the 5.3
        // seconds run here include.
        var w = new Base(level: 9, enemies: 3, wait: 2f);
        w.f.Seconds(3.1f);
        Assert.All(w.b.enemyObjects, e => Assert.True(e!.ActiveSelf));
        Assert.All(w.b.enemies, e => Assert.False(e.IsFighting));
        w.f.Seconds(2.2f); // the interval, then the orders a hundredth of it apart
        Assert.All(w.b.enemies, e => Assert.True(e.IsFighting));
    }

    [Fact]
    public void A_level_beyond_the_number_of_enemies_releases_them_all_at_once()
    {
        // A batch of nine must stop at the three enemies that exist; running past the list would
        // show up as a fault.
        var w = new Base(level: 9, enemies: 3);
        w.f.Seconds(3.05f);
        Assert.All(w.b.enemyObjects, e => Assert.True(e!.ActiveSelf));
        w.f.Seconds(5);
        Assert.Empty(w.f.engine.Faults);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_stored_level_below_one_plays_as_level_one(int stored)
    {
        var w = new Base(level: stored, enemies: 4);
        w.f.Seconds(3.05f);
        Assert.Equal(2, w.b.enemyObjects.Count(e => e!.ActiveSelf)); // the first batch of level 1, plus the first release
        w.f.Seconds(5);
        Assert.Empty(w.f.engine.Faults);
    }

    [Fact]
    public void Units_registered_before_the_base_starts_reach_the_enemies_only_through_the_last_of_them()
    {
        var w = new Base(level: 1, enemies: 3);
        var first = w.Unit("first");
        var second = w.Unit("second");
        w.b.addPeople(first);
        w.b.addPeople(second);
        w.f.Frames(1);
        Assert.Equal(new GameObject?[] { first, second }, w.b.people);
        // The base itself keeps both units, but the enemies created at the start receive only the
        // one registered last.
        Assert.All(w.b.enemies, e => Assert.Equal(new GameObject?[] { second }, e.people));

        var later = w.Unit("later");
        w.b.addPeople(later);
        // Once enemies exist, a newly registered unit is passed on to all of them at once.
        Assert.All(w.b.enemies, e => Assert.Equal(new GameObject?[] { second, later }, e.people));

        // Removing a unit that was never registered must change nothing. Removing a known one
        // takes it off the base's list and every enemy's.
        w.b.removePeople(w.Unit("stranger"));
        Assert.Equal(3, w.b.people.Count);
        w.b.removePeople(second);
        Assert.Equal(new GameObject?[] { first, later }, w.b.people);
        Assert.All(w.b.enemies, e => Assert.Equal(new GameObject?[] { later }, e.people));
    }

    [Fact]
    public void With_nobody_registered_before_the_start_the_enemies_begin_with_an_empty_target_list()
    {
        var w = new Base(level: 1, enemies: 2);
        w.f.Frames(1);
        Assert.All(w.b.enemies, e => Assert.Empty(e.people));
    }

    [Fact]
    public void Far_past_the_enemy_count_the_real_level_still_sends_every_enemy()
    {
        // level 85 holds 80 enemies: the first batch takes them all, the attack counter runs past the list
        var engine = AcceptanceFixture.OpenLevel(("level", 85));
        var b = SceneFixture.Single<EnemyBase>(engine);
        // The limit is 72000 frames, 20 minutes of play. A negative result means that the
        // condition was never met.
        int frames = AcceptanceFixture.FramesUntil(engine, () => b.FinalAssaultGiven, 60 * 60 * 20);
        Assert.True(frames >= 0, "the final assault never came");
        // Enemies sent out early may have died by now, so an inactive one is accepted in place of
        // a fighting one.
        Assert.All(b.enemies, e => Assert.True(e.IsFighting || !e.GameObject.ActiveInHierarchy));
        Assert.Equal(b.enemyObjects.Count, b.Released);
        // No outcome yet means that the assault came while the level was still being played.
        Assert.Null(HostHooks.Outcome(engine));
    }
}
