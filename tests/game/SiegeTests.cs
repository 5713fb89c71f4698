/*
 * Plays out the siege in simulated time and compares the outcome with numbers read from
 * GameRules.Stock. Tests that need a running level load one, step a frame so its components have
 * started, then strike buildings, press buttons or move a unit, let time pass and read the
 * counters on EnemyBase. Group sizes and army strength are checked by calling the rules directly,
 * without a scene. Engines are built inside a test or its helper, so no level state passes from
 * one test to the next.
 */
namespace Palisade.Game.Tests;

/// <summary>
/// The enemy keeps the fight going while its buildings stand, grows with the soldiers the player has
/// raised, and ends a level the player has stopped playing; the player's side grows with the level.
/// </summary>
public class SiegeTests
{
    private static readonly GameRules Rules = GameRules.Stock;
    private static readonly ReinforcementsDef Groups = Rules.Enemy.Reinforcements!;

    private static Health Building(Engine engine, string name) => engine.Objects.Single(o => o.Name == name).GetComponent<Health>()!;

    [Fact]
    public void A_first_blow_on_a_wall_sends_a_group_and_each_later_group_is_larger_until_the_buildings_fall()
    {
        var engine = SceneFixture.LevelEngine(3);
        engine.Step();
        var enemyBase = SceneFixture.Single<EnemyBase>(engine);
        SceneFixture.Seconds(engine, 10);
        Assert.Equal(0, enemyBase.Groups);

        // Read after the ten quiet seconds, because ordinary waves may already have raised
        // Released; the single step below then has to add exactly one group.
        int before = enemyBase.Released;
        Building(engine, "enemyTower").removeHealth(1);
        engine.Step();
        int first = Rules.Waves.ReinforcementSize(3, 0);
        Assert.True(first > 0);
        Assert.Equal((1, before + first), (enemyBase.Groups, enemyBase.Released));
        Assert.False(double.IsNaN(enemyBase.FirstWallBlowAt));
        // a group comes out fighting, as strong as the level's own enemies
        var sent = enemyBase.enemies.Skip(enemyBase.enemies.Count - first).ToList();
        // The group is taken from the tail of the list, which relies on reinforcements being added
        // after the enemies already there.
        Assert.All(sent, e => Assert.Equal(enemyBase.health, e.GetComponent<Health>()!.healthAmount));

        // The extra tenth of a second carries the run just past the interval. The Released sum
        // below also needs no ordinary wave enemy to come out in this span.
        SceneFixture.Seconds(engine, Groups.Every + 0.1);
        Assert.Equal(2, enemyBase.Groups);
        Assert.Equal(before + first + Rules.Waves.ReinforcementSize(3, 1), enemyBase.Released);
        Assert.True(Rules.Waves.ReinforcementSize(3, 1) > first);

        // with both buildings down the base sends nobody more
        Building(engine, "enemyTower").removeHealth(1e9f);
        Building(engine, "enemyKeep").removeHealth(1e9f);
        // The count is read only after these five seconds, so a group sent meanwhile is not held
        // against the base; the three intervals that follow must bring none.
        SceneFixture.Seconds(engine, 5);
        int groups = enemyBase.Groups;
        SceneFixture.Seconds(engine, 3 * Groups.Every);
        Assert.Equal(groups, enemyBase.Groups);
    }

    [Fact]
    public void Groups_grow_one_after_another_and_with_the_level_up_to_the_most_a_group_may_be()
    {
        for (int level = 1; level <= 30; level++)
        {
            // Starts again at zero for each level. Equal neighbours pass, since sizes stay flat
            // once they reach the cap; after the inner loop this holds the size of group 39, so
            // the cap must be reached within forty groups.
            int last = 0;
            for (int n = 0; n < 40; n++)
            {
                int size = Rules.Waves.ReinforcementSize(level, n);
                Assert.True(size >= last && size <= Groups.Max, $"group {n} of level {level}: {size} after {last}");
                last = size;
            }
            Assert.Equal(Groups.Max, last);
        }
        // The loop compares groups within one level only; this is the check that a higher level
        // opens with a larger group.
        Assert.True(Rules.Waves.ReinforcementSize(30, 0) > Rules.Waves.ReinforcementSize(1, 0));
    }

    [Fact]
    public void A_soldier_at_the_enemys_gate_brings_out_every_enemy_the_base_still_holds_once_each()
    {
        var engine = SceneFixture.LevelEngine(6);
        engine.Step();
        var enemyBase = SceneFixture.Single<EnemyBase>(engine);
        // Fixed before the sortie, so that Take(made) below leaves out enemies appended later.
        int made = enemyBase.enemyObjects.Count;
        // If everyone were already out, the release check below would pass without any sortie.
        Assert.True(enemyBase.Released < made, "the base had nobody left inside");
        Assert.False(enemyBase.SortieGiven);

        // a sword, made as a player makes one, is put at the enemy's gate
        var ledger = SceneFixture.Single<Ledger>(engine);
        ledger.addFood(500); ledger.addWood(500); ledger.addRock(500);
        ExtrasFixture.Press(engine, "spawn.sword");
        SceneFixture.Seconds(engine, 4);
        // Single also requires that no other fighter is active, so the unit found is the one just
        // made.
        var sword = engine.AllOf<Fighter>().Cast<Fighter>().Single(f => f.GameObject.ActiveInHierarchy);
        var tower = engine.Objects.Single(o => o.Name == "enemyTower");
        // Puts the sword one unit inside the range, on the low X side of the tower: with a tower
        // at X 50 and a range of 8 it would stand at 43, 7 away.
        sword.GameObject.LocalPosition = tower.LocalPosition with { X = tower.LocalPosition.X - Rules.Enemy.SortieRange + 1 };
        SceneFixture.Seconds(engine, 1);

        Assert.True(enemyBase.SortieGiven);
        Assert.Equal(made, enemyBase.Released);
        // An enemy may have been killed and switched off during that second, so a dead one counts
        // as released too.
        Assert.All(enemyBase.enemyObjects.Take(made), e => Assert.True(e!.ActiveInHierarchy || e.GetComponent<Health>()!.isDead));
        // the wave routine goes on over the enemies already out: none is released twice
        SceneFixture.Seconds(engine, 3 * Rules.Waves.ReleaseInterval(6));
        // Reinforcements count in Released as well, hence the added term; an enemy released twice
        // would push the total above this sum.
        Assert.Equal(made + enemyBase.Reinforced, enemyBase.Released);
    }

    [Fact]
    public void An_archer_does_its_rows_siege_damage_to_a_building_and_its_plain_damage_to_an_enemy()
    {
        var engine = SceneFixture.LevelEngine(5);
        engine.Step();
        var ledger = SceneFixture.Single<Ledger>(engine);
        ledger.addFood(500); ledger.addWood(500); ledger.addRock(500);
        ExtrasFixture.Press(engine, "spawn.archer");
        SceneFixture.Seconds(engine, 4);
        var archer = engine.AllOf<Fighter>().Cast<Fighter>().Single(f => f.archer && f.GameObject.ActiveInHierarchy);
        float factor = Rules.Kind("a")!.SiegeDamage!.Value;
        // With a factor of 1 the two damage checks below could not tell a building from an enemy.
        Assert.True(factor > 1);

        var tower = engine.Objects.Single(o => o.Name == "enemyTower");
        var foe = SceneFixture.Single<EnemyBase>(engine).enemyObjects.First(e => e!.ActiveInHierarchy)!;
        Assert.Equal(archer.damage * factor, archer.DamageOn(tower));
        Assert.Equal(archer.damage, archer.DamageOn(foe));
        // a sword's row sets none: its blow is the same on a wall
        ExtrasFixture.Press(engine, "spawn.sword");
        SceneFixture.Seconds(engine, 4);
        // The archer made earlier may still be active, so it is filtered out before Single.
        var sword = engine.AllOf<Fighter>().Cast<Fighter>().Single(f => !f.archer && f.GameObject.ActiveInHierarchy);
        Assert.Equal(sword.damage, sword.DamageOn(tower));
    }

    [Fact]
    public void A_player_who_only_holds_behind_the_walls_loses_the_level_in_the_end()
    {
        var engine = SceneFixture.LevelEngine(1);
        engine.Step();
        ExtrasFixture.Press(engine, "command.back");
        // The script is empty, so the press above is the only order given; the run ends at the
        // first outcome or at the limit of 1800.
        var outcome = GameSetup.Run(engine, new List<ScriptLine>(), 1800, untilOutcome: true);
        Assert.Equal("defeat", outcome);
        var enemyBase = SceneFixture.Single<EnemyBase>(engine);
        // Ordinary waves alone could also bring a defeat, so the groups are checked separately.
        Assert.True(enemyBase.Groups > 0, "no group came after the player who held back");
    }

    private static Preferences Prefs(params (string key, float value)[] stats)
    {
        var engine = new Engine();
        foreach (var (k, v) in stats) engine.Preferences.SetFloat(k, v);
        return engine.Preferences;
    }

    /// <summary>
    /// A sword damage of 40 doubles the stock 20. At level 1 the sword alone sets the mean, giving
    /// 2; at level 8 three kinds share it, giving (2 + 1 + 1) / 3 = 4/3, and the doubled spear
    /// health works out the same way.
    /// </summary>
    [Theory]
    // level, stats bought, damage and hit points raised (mean over the soldier kinds open at the level)
    [InlineData(1, "", 1f, 1f)]
    [InlineData(1, "swordDamage=40", 2f, 1f)]
    [InlineData(1, "spreaDamage=80", 1f, 1f)] // the spear is not open at level 1
    [InlineData(8, "swordDamage=40,spreaHealth=400", 4f / 3, 4f / 3)]
    [InlineData(8, "farmerMine=2,minerBag=900,treeHealth=500", 1f, 1f)] // gathering makes no enemy stronger
    public void The_army_strength_is_what_the_player_bought_for_the_soldiers_the_level_opens(int level, string bought, float damage, float health)
    {
        // Empty text is handled apart because Split would still return one item, with no value
        // after an equals sign to parse. The invariant culture keeps parsing independent of the
        // machine's settings.
        var stats = bought.Length == 0 ? Array.Empty<(string, float)>()
            : bought.Split(',').Select(p => (p.Split('=')[0], float.Parse(p.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        var army = ArmyStrength.Of(Rules.Units, Prefs(stats), level);
        Assert.Equal(damage, army.Damage, 3);
        Assert.Equal(health, army.Health, 3);
    }

    [Fact]
    public void Enemies_and_their_walls_answer_the_soldiers_bought_and_not_the_points_earned()
    {
        // Builds its own engine because the preferences have to be written before the level loads.
        // Each call stores the same 500 upgrade points, so the stock figures already include them.
        static (float hp, float keep, float blow) Enemy(params (string key, float value)[] prefs)
        {
            var engine = new Engine();
            engine.Preferences.SetInt("level", 10);
            engine.Preferences.SetInt("upgrade", 500);
            foreach (var (k, v) in prefs) engine.Preferences.SetFloat(k, v);
            GameSetup.RegisterScenes(engine);
            engine.Scenes.LoadNow(GameSetup.LevelScene);
            engine.Step();
            var b = SceneFixture.Single<EnemyBase>(engine);
            var melee = b.enemy!.GetComponent<EnemySoldier>()!;
            return (b.health, Building(engine, "enemyKeep").healthAmount, melee.meleeHit);
        }
        var stock = Enemy();
        // Matching the plain wave health for level 10 shows that the 500 points add nothing.
        Assert.Equal(Rules.Waves.Health(10), stock.hp, 2);
        Assert.Equal(stock, Enemy(("farmerMine", 3f), ("treeBag", 1000f)));

        // Sword damage goes from 20 to 200, ten times the stock, so the enemy's health has to rise
        // by less than ten times.
        var raised = Enemy(("swordDamage", 200f), ("swordHealth", 1000f));
        Assert.True(raised.hp > stock.hp && raised.keep > stock.keep && raised.blow > stock.blow, $"{raised} against {stock}");
        // the enemy answers only a share of the rise: what the player bought still counts
        Assert.True(raised.hp / stock.hp < 200f / 20f);
    }

    [Fact]
    public void The_players_buildings_and_defending_archers_grow_with_the_level()
    {
        static (float keep, float tower, float archerHp, float archerDamage) Home(int level)
        {
            var engine = SceneFixture.LevelEngine(level);
            engine.Step();
            var d = engine.AllOf<Archer>().Cast<Archer>().First();
            return (Building(engine, "playerKeep").healthAmount, Building(engine, "playerTower").healthAmount, d.GetComponent<Health>()!.healthAmount, d.damage);
        }
        var one = Home(1);
        var twenty = Home(20);
        var units = Rules.Units;
        // Level 1 must give the table's plain values, with no growth applied yet.
        Assert.Equal((units.Buildings.Keep, units.Buildings.Tower), (one.keep, one.tower));
        Assert.Equal(units.Buildings.KeepAt(20), twenty.keep);
        Assert.Equal(units.Buildings.TowerAt(20), twenty.tower);
        // The formula checks would still pass if growth were flat, so strict growth is required
        // here; for the archers' hit points this is the only check.
        Assert.True(twenty.keep > one.keep && twenty.archerHp > one.archerHp && twenty.archerDamage > one.archerDamage);
        Assert.Equal(units.Defenders.AtLevel(units.Defenders.Damage, 20), twenty.archerDamage);
    }
}
