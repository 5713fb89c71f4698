/*
 * Plays the level scene through button clicks and simulated seconds, then checks the units,
 * ledger, enemies and buildings for what a player would see. The usual path is to open a level,
 * add funds, click a command, run the engine long enough for units to be made or moved, and only
 * then read the scene. One test about arrows uses a small combat scene instead, and the seed test
 * builds its own engines so that it can choose the seed. The retarget and upgrade classes borrow
 * the soldier filter of the first class, so a change to that filter reaches them too.
 */
using System.Numerics;
using static Palisade.Game.Tests.AcceptanceFixture;
using static Palisade.Game.Tests.SceneFixture;

namespace Palisade.Game.Tests;

/// <summary>
/// Behaviours a player would miss at once if they broke, each over the real level scene where the
/// fault would show in play.
/// </summary>
[LongFirst(10)]
public class PlayerVisibleBehaviourTests
{
    /// <summary>
    /// Keeps the spawner's order but drops fighters that no longer exist or are inactive, so fallen
    /// soldiers are not counted. A null spawner gives an empty list rather than an error, which is
    /// why callers assert a count or a non-empty list before relying on the result.
    /// </summary>
    internal static List<Fighter> Soldiers(Spawner? spawner)
    {
        var list = new List<Fighter>();
        if (spawner == null) return list;
        foreach (var f in spawner.fighter)
            if (Component.Exists(f) && f.GameObject.ActiveInHierarchy) list.Add(f);
        return list;
    }

    /// <summary>
    /// Existence is tested first, so a null or destroyed object answers false before its activity
    /// flag is read.
    /// </summary>
    internal static bool IsLive(GameObject? o) => GameObject.Exists(o) && o!.ActiveInHierarchy;

    [Fact]
    public void A_refused_unit_request_makes_nothing_and_charges_nothing()
    {
        var engine = OpenLevel();
        var ledger = Single<Ledger>(engine);
        var line = Single<ProductionLine>(engine);
        // Guards the premise: if the opening food covered a sword, the clicks below would be valid
        // orders and the test would say nothing about refusals.
        Assert.True(ledger.getFood() < line.swordSpawner!.food, "the level must open too poor for a sword");

        for (int i = 0; i < 5; i++) Click(engine, "spawn.sword");
        // five countdowns' worth, well before the first load of food comes home
        engine.RunSeconds(5 * line.swordSpawner.wait + 1);

        // Checks the refusal from four sides: no soldier stands, nothing waits in the queue, the
        // spawner's own count is still zero, and the ledger still holds 3 workers.
        Assert.Empty(Soldiers(line.swordSpawner));
        Assert.Empty(line.Queue);
        Assert.Equal(0, line.swordSpawner.numOfWorkers);
        Assert.Equal(3, ledger.getWorkers());
    }

    [Fact]
    public void Hold_after_an_attack_order_brings_the_soldiers_back_to_their_places()
    {
        var engine = OpenLevel();
        Fund(engine);
        for (int i = 0; i < 3; i++) Click(engine, "spawn.sword");
        // made, walked to their places and standing, before the first enemy comes near
        engine.RunSeconds(35);
        var swords = Soldiers(Single<ProductionLine>(engine).swordSpawner);
        Assert.Equal(3, swords.Count);
        // The list of swords is taken once and reused, so places[i] stays the starting place of
        // swords[i] even after the soldiers move.
        var places = swords.ConvertAll(f => f.GameObject.Position);

        Click(engine, "command.attack");
        engine.RunSeconds(6);
        // At least one sword must have gone more than 3 units from its place. Without this,
        // soldiers that ignored the attack order would pass the hold check by never having left.
        Assert.Contains(swords, f => Vector3.Distance(f.GameObject.Position, places[swords.IndexOf(f)]) > 3);

        Click(engine, "command.defence");
        engine.RunSeconds(20);
        for (int i = 0; i < swords.Count; i++)
        {
            // Position alone is not enough, since a soldier could stand on its place and still be
            // in a fight. Both conditions are checked per sword, so the message names the one that
            // failed.
            Assert.False(swords[i].IsFighting, $"sword {i} is still fighting after hold");
            Assert.True(Vector3.Distance(swords[i].GameObject.Position, places[i]) < 0.5f,
                $"sword {i} stands at {swords[i].GameObject.Position}, its place is {places[i]}");
        }
    }

    /// <summary>
    /// Runs once with the target deactivated and once with it destroyed, because the arrow is then
    /// left with either an inactive object or one that no longer exists, and both have to end its
    /// flight.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_arrow_whose_target_falls_mid_flight_is_taken_away(bool targetDestroyed)
    {
        var f = new CombatFixture();
        var arrows = f.engine.Create("arrows");
        var shooter = f.engine.Create("shooter");
        var l = f.engine.Create("launcher", shooter);
        l.AddComponent<SpriteRenderer>().Enabled = false;
        var launcher = l.AddComponent<Arrow>();
        launcher.parent = arrows;
        // This step and the target's distance of 8 must leave the arrow in the air after one
        // second. A faster arrow or a nearer target trips the check made before the target falls.
        launcher.step = 2;
        f.Frames(1);
        var target = f.Body("target", new Vector3(8, 0, 0));

        f.Frames(1);
        // Baseline of waiting scheduler entries, taken just before the shot. Finding the same
        // number at the end shows that the flight left no routine waiting after its target was
        // gone.
        int idle = f.engine.Scheduler.Waiting;
        launcher.shoot(target, 25);
        // Held in a local so that the checks follow this one arrow, whatever the launcher's field
        // refers to later.
        var flying = launcher.arrowClone;
        f.Seconds(1);
        Assert.True(GameObject.Exists(flying) && flying!.ActiveInHierarchy, "the arrow landed too soon for the test");

        if (targetDestroyed) f.engine.Destroy(target);
        else target.SetActive(false);
        f.Seconds(8);

        // hidden and kept for a later shot, or destroyed with its target
        Assert.False(GameObject.Exists(flying) && flying!.ActiveSelf, "the arrow is left hanging where its target fell");
        Assert.Equal(idle, f.engine.Scheduler.Waiting);
    }

    /// <summary>
    /// Plays a whole game from the given seed and returns how often the swords fired each of the
    /// two attack triggers. Everything it touches hangs off an engine made inside the call, which
    /// is what lets several calls run in parallel.
    /// </summary>
    private static (int fight, int fight2) Swings(long seed)
    {
        var engine = new Engine(new EngineOptions { Seed = seed, Settings = ShippedSettings() });
        GameSetup.RegisterScenes(engine);
        engine.Scenes.LoadNow(GameSetup.LevelScene);
        engine.Step();
        Fund(engine);
        for (int i = 0; i < 6; i++) Click(engine, "spawn.sword");
        engine.RunSeconds(20);
        Click(engine, "command.attack");
        engine.RunSeconds(60);
        int a = 0, b = 0;
        // Reads the spawner's raw list rather than the filtered one, so swings made by soldiers
        // who have since fallen still count.
        foreach (var f in Single<ProductionLine>(engine).swordSpawner!.fighter)
        {
            a += f.animator!.TriggerCount("fight");
            b += f.animator!.TriggerCount("fight2");
        }
        // Very small totals could agree between seeds by chance, so a game with fewer than ten
        // swings fails here instead of giving a meaningless comparison.
        Assert.True(a + b >= 10, $"too few swings to compare ({a + b})");
        return (a, b);
    }

    [Fact]
    public void The_seed_decides_the_random_choices_and_the_same_seed_repeats_them()
    {
        // four games that share nothing, played side by side: seed 1 twice, and two other seeds
        long[] seeds = [1, 1, 2, 3];
        var games = new (int fight, int fight2)[seeds.Length];
        // Each iteration writes only its own index, so the array needs no lock and games[i]
        // belongs to seeds[i] whichever game finishes first.
        Parallel.For(0, seeds.Length, i => games[i] = Swings(seeds[i]));
        Assert.Equal(games[0], games[1]);
        // The slice holds the games of seeds 2 and 3. Only one has to differ from seed 1, because
        // two different seeds may still happen to produce the same pair of counts.
        Assert.Contains(games[2..], s => s != games[0]);
    }

    [Fact]
    public void A_hit_flashes_only_the_unit_that_was_hit()
    {
        var engine = OpenLevel();
        Fund(engine);
        Click(engine, "spawn.sword");
        Click(engine, "spawn.sword");
        engine.RunSeconds(8);
        var swords = Soldiers(Single<ProductionLine>(engine).swordSpawner);
        Assert.Equal(2, swords.Count);

        // Damage goes straight to the first sword's Health and no frame runs afterwards, so the
        // flash times are compared with the clock at the moment of the hit.
        swords[0].GameObject.GetComponent<Health>()!.removeHealth(1);
        float now = engine.Time.GameClock;
        var hit = new List<SpriteRenderer>();
        var spared = new List<SpriteRenderer>();
        swords[0].GameObject.GetComponentsInChildren(hit);
        swords[1].GameObject.GetComponentsInChildren(spared);

        // One flashing renderer is enough for the unit that was hit, while a single flashing
        // renderer on the other unit is a failure.
        Assert.Contains(hit, r => r.FlashUntil > now);
        Assert.DoesNotContain(spared, r => r.FlashUntil > now);
    }
}

/// <summary>The retreat held behind the walls, a level played for five minutes: a class of its own so it plays beside the other behaviours rather than after them.</summary>
[LongFirst(8)]
public class PlayerVisibleRetreatTests
{
    [Fact]
    public void A_retreat_behind_the_walls_is_held_by_the_defending_archers()
    {
        var engine = OpenLevel();
        // Taken before the retreat is ordered, as the reference for the building values compared
        // at the end.
        var before = Summary(engine).GetProperty("buildings").GetProperty("player");
        Click(engine, "command.back");
        string? outcome = GameSetup.Run(engine, new List<ScriptLine>(), 300, untilOutcome: true);

        // The run stops early if the level is decided, so a null outcome means that 300 seconds
        // passed with neither a win nor a loss.
        Assert.Null(outcome);
        var s = Summary(engine);
        var enemies = s.GetProperty("enemies");
        // Released minus alive gives the enemies that fell: 5 released with 3 alive makes 2, which
        // just passes. It rules out a retreat that held only because no enemy was met.
        Assert.True(enemies.GetProperty("released").GetInt32() - enemies.GetProperty("alive").GetInt32() >= 2,
            $"the defenders shot nobody: {enemies}");
        // The values are compared exactly and index by index, so the slightest damage to one
        // building fails the test.
        var after = s.GetProperty("buildings").GetProperty("player");
        for (int i = 0; i < before.GetArrayLength(); i++)
            Assert.Equal(before[i].GetDouble(), after[i].GetDouble());
    }
}

/// <summary>The enemy that looks for the nearest unit once its own falls, played until a fight starts: a class of its own, beside the others.</summary>
[LongFirst(4)]
public class PlayerVisibleRetargetTests
{
    private static List<Fighter> Soldiers(Spawner? spawner) => PlayerVisibleBehaviourTests.Soldiers(spawner);

    private static bool IsLive(GameObject? o) => PlayerVisibleBehaviourTests.IsLive(o);

    [Fact]
    public void An_enemy_whose_target_dies_takes_the_nearest_player_unit_instead_of_the_buildings()
    {
        var engine = OpenLevel();
        Fund(engine);
        for (int i = 0; i < 4; i++) Click(engine, "spawn.sword");
        var swords = Single<ProductionLine>(engine).swordSpawner!;

        // wait until an enemy is locked in a fight with one of the swords
        EnemySoldier? foe = null;
        // The predicate also stores the enemy it finds in foe. It gets at most 240 * 60 = 14,400
        // frames, and a negative result counts as not found.
        int frames = FramesUntil(engine, () =>
        {
            foreach (var e in Single<EnemyBase>(engine).enemies)
                if (IsLive(e.GameObject) && e.IsFighting && e.fighter != null && e.fighter.GetComponent<Fighter>() != null)
                { foe = e; return true; }
            return false;
        }, 240 * 60);
        Assert.True(frames >= 0 && foe != null, "no enemy ever fought a sword");

        var victim = foe!.fighter!;
        victim.GetComponent<Health>()!.removeHealth(10_000);
        // the death plays out and the enemy looks round once a second
        engine.RunSeconds(3);

        var target = foe.fighter;
        Assert.True(IsLive(target), "the enemy has no living target");
        // A soldier or a gatherer is accepted, while an object with neither component fails. The
        // cast gives both sides of the ?? a common type.
        Assert.NotNull(target!.GetComponent<Fighter>() ?? (Component?)target.GetComponent<Gatherer>());
        var here = foe.GameObject.Position;
        // Distances are compared with the living swords only, so a gatherer standing nearer than
        // they do is still a valid target. The small margin absorbs rounding.
        foreach (var f in Soldiers(swords))
            Assert.True(Vector3.Distance(here, target.Position) <= Vector3.Distance(here, f.GameObject.Position) + 1e-3f,
                $"{target.Name} is not the nearest player unit");
    }
}

/// <summary>Every upgraded stat in a level played for twelve seconds: a class of its own, beside the other behaviours.</summary>
[LongFirst(5)]
public class PlayerVisibleUpgradeTests
{
    private static List<Fighter> Soldiers(Spawner? spawner) => PlayerVisibleBehaviourTests.Soldiers(spawner);

    /// <summary>
    /// Has to be public, because a public test method takes it as a parameter and C# rejects a less
    /// accessible parameter type.
    /// </summary>
    public enum Reader { FarmerHp, FarmerRate, FarmerBag, MinerHp, MinerRate, MinerBag, CutterHp, CutterRate, CutterBag, SwordHp, SwordDamage, SpearHp, SpearDamage, ArcherHp, ArcherDamage }

    /// <summary>
    /// Pairs a settings key with the place on a live unit where its value must appear. The keys are
    /// passed on exactly as spelled, so treeHealth belongs with the cutter and spreaHealth with the
    /// spear.
    /// </summary>
    public static TheoryData<string, Reader> Stats => new()
    {
        { "farmerHealth", Reader.FarmerHp }, { "farmerMine", Reader.FarmerRate }, { "farmerBag", Reader.FarmerBag },
        { "minerHealth", Reader.MinerHp }, { "minerMine", Reader.MinerRate }, { "minerBag", Reader.MinerBag },
        { "treeHealth", Reader.CutterHp }, { "treeMine", Reader.CutterRate }, { "treeBag", Reader.CutterBag },
        { "swordHealth", Reader.SwordHp }, { "swordDamage", Reader.SwordDamage },
        { "spreaHealth", Reader.SpearHp }, { "spreaDamage", Reader.SpearDamage },
        { "archerHealth", Reader.ArcherHp }, { "archerDamage", Reader.ArcherDamage },
    };

    [Theory]
    [MemberData(nameof(Stats))]
    public void Every_upgraded_stat_reaches_the_unit_it_names(string key, Reader reader)
    {
        // an upgraded value no default and no other stat has, inside every stat's range
        const float upgraded = 333.375f;
        // archers are produced from level 5 on, spears from level 8
        var engine = OpenLevel(("level", GameRules.Stock.Kind("sp")!.UnlockLevel), (key, upgraded));
        Fund(engine);
        // Only soldiers are ordered. The farmer, miner and cutter cases therefore read gatherers
        // that the level provides without a click.
        foreach (var code in new[] { "spawn.sword", "spawn.spear", "spawn.archer" }) Click(engine, code);
        engine.RunSeconds(12);

        var line = Single<ProductionLine>(engine);
        // Reads the first gatherer of the requested type. The non-empty check turns a missing unit
        // into a clear assertion failure instead of an index error.
        float Gatherer<T>(Func<Gatherer, float> read) where T : Gatherer
        {
            var all = engine.AllOf<T>();
            Assert.NotEmpty(all);
            return read((Gatherer)all[0]);
        }
        float Soldier(Spawner? s, Func<Fighter, float> read)
        {
            var all = Soldiers(s);
            Assert.NotEmpty(all);
            return read(all[0]);
        }
        static float Hp(Component c) => c.GameObject.GetComponent<Health>()!.healthAmount;

        // Health is read from the separate Health component, the other stats from the unit itself.
        // A Reader value added without an arm here throws rather than passing unnoticed.
        float seen = reader switch
        {
            Reader.FarmerHp => Gatherer<Farmer>(g => Hp(g)),
            Reader.FarmerRate => Gatherer<Farmer>(g => g.rate),
            Reader.FarmerBag => Gatherer<Farmer>(g => g.maxAmount),
            Reader.MinerHp => Gatherer<Miner>(g => Hp(g)),
            Reader.MinerRate => Gatherer<Miner>(g => g.rate),
            Reader.MinerBag => Gatherer<Miner>(g => g.maxAmount),
            Reader.CutterHp => Gatherer<TreeCutter>(g => Hp(g)),
            Reader.CutterRate => Gatherer<TreeCutter>(g => g.rate),
            Reader.CutterBag => Gatherer<TreeCutter>(g => g.maxAmount),
            Reader.SwordHp => Soldier(line.swordSpawner, f => Hp(f)),
            Reader.SwordDamage => Soldier(line.swordSpawner, f => f.damage),
            Reader.SpearHp => Soldier(line.spearSpawner, f => Hp(f)),
            Reader.SpearDamage => Soldier(line.spearSpawner, f => f.damage),
            Reader.ArcherHp => Soldier(line.archerSpawner, f => Hp(f)),
            Reader.ArcherDamage => Soldier(line.archerSpawner, f => f.damage),
            _ => throw new ArgumentOutOfRangeException(nameof(reader)),
        };
        // Exact comparison works because 333.375 is 333 + 3/8, which a float holds without
        // rounding. A value scaled or added to on its way to the unit would fail.
        Assert.Equal(upgraded, seen);
    }
}
