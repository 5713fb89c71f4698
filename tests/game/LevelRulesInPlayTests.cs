using System.Numerics;
using static Palisade.Game.Tests.AcceptanceFixture;
using static Palisade.Game.Tests.SceneFixture;

namespace Palisade.Game.Tests;

/// <summary>
/// Rules of the real level scene that a player runs into in ordinary play: a cancel that stays a cancel,
/// a slot for every soldier, arrows that each reach their own target, a walking speed that does not grow
/// with the number of foes, gathering on the game clock and a summary that names the level being played.
/// </summary>
[LongFirst(10)]
public class LevelRulesInPlayTests
{
    private static int LivingTotal(Engine engine)
    {
        var u = GameSummary.LivingUnits(engine);
        return u.farmer + u.treeCutter + u.miner + u.sword + u.spear + u.archer;
    }

    /// <summary>The ledger's worker count covers the living units and the ones paid for and not yet made.</summary>
    private static void AssertWorkersCounted(Engine engine)
    {
        var line = Single<ProductionLine>(engine);
        int pending = 0;
        foreach (var s in new[] { line.farmerSpawner, line.treeCutterSpawner, line.minerSpawner, line.swordSpawner, line.spearSpawner, line.archerSpawner })
            pending += s!.numOfWorkers;
        // a unit struck down leaves the count at once but stays on the field for its death animation
        int dying = engine.AllOf<Health>().Cast<Health>().Count(h => h.isDead && !h.isEnemy && h.GameObject.ActiveInHierarchy);
        Assert.Equal(LivingTotal(engine) - dying + pending, Single<Ledger>(engine).getWorkers());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cancelled_farmer_is_never_made_even_when_the_next_request_comes_before_its_countdown_notices(bool nextRefused)
    {
        var engine = OpenLevel();
        Fund(engine);
        var ledger = Single<Ledger>(engine);
        var card = Single<ProductionLine>(engine).farmerSpawner!;
        int farmers = GameSummary.LivingUnits(engine).farmer;
        float food = ledger.getFood();

        Click(engine, "spawn.farmer");
        Frames(engine, 30);
        Click(engine, "cancel.farmer");
        Assert.Equal(food, ledger.getFood());
        if (nextRefused) ledger.removeFood(ledger.getFood());
        Frames(engine, 5);
        // still inside the first second of the cancelled unit's countdown
        Click(engine, "spawn.farmer");
        Frames(engine, 10 * 60);

        int expected = nextRefused ? 0 : 1;
        Assert.Equal(farmers + expected, GameSummary.LivingUnits(engine).farmer);
        Assert.Equal(nextRefused ? 0 : food - 50 * expected, ledger.getFood());
        Assert.Equal(0, card.numOfWorkers);
        Assert.Equal("0", ProductionFixture.PendingText(card));
        AssertWorkersCounted(engine);
    }

    [Fact]
    public void Cycles_of_request_cancel_request_never_pass_the_cap_of_fifty()
    {
        var engine = OpenLevel();
        Fund(engine, 1_000_000);
        int most = 0;
        for (int cycle = 0; cycle < 50; cycle++)
        {
            Click(engine, "spawn.farmer");
            Frames(engine, 6);
            Click(engine, "cancel.farmer");
            Click(engine, "spawn.farmer");
            Frames(engine, 3 * 60);
            most = Math.Max(most, LivingTotal(engine));
            AssertWorkersCounted(engine);
        }
        Assert.InRange(most, 40, Economy.Ledger.WorkerCap);
    }

    [Fact]
    public void A_defender_that_shoots_again_before_its_first_arrow_lands_hits_each_target_once()
    {
        var engine = OpenLevel();
        Frames(engine, 5 * 60); // the gatherers have walked apart to their sites
        var launcher = engine.AllOf<Archer>().Cast<Archer>().First(a => a.GameObject.ActiveInHierarchy && a.arrow != null).arrow!;
        var units = engine.AllOf<Gatherer>().Where(g => g.GameObject.ActiveInHierarchy).Select(g => g.GameObject).ToList();
        var (a, b) = (units[0], units[1]);
        Assert.True(Vector3.Distance(a.Position, b.Position) > 1, "the two targets stand apart");
        float hpA = a.GetComponent<Health>()!.healthAmount, hpB = b.GetComponent<Health>()!.healthAmount;

        launcher.shoot(a, 7);
        var first = launcher.arrowClone!;
        Frames(engine, 2);
        launcher.shoot(b, 11);
        var second = launcher.arrowClone!;
        Frames(engine, 20 * 60);

        Assert.Equal(hpA - 7, a.GetComponent<Health>()!.healthAmount);
        Assert.Equal(hpB - 11, b.GetComponent<Health>()!.healthAmount);
        // a landed arrow is hidden and kept for a later shot, or destroyed
        Assert.False(GameObject.Exists(first) && first.ActiveSelf, "the first arrow still hangs in the air");
        Assert.False(GameObject.Exists(second) && second.ActiveSelf, "the second arrow still hangs in the air");
    }

    /// <summary>
    /// The path an enemy walks in the second after it engaged the given number of the player's gatherers
    /// (set down together a few steps in front of it while it waits at its slot): each engaged unit gives
    /// it one more fight routine, and every routine re-sends its walk each frame.
    /// </summary>
    private static float PathWalkedAfterEngaging(int foes)
    {
        var engine = OpenLevel();
        var enemies = Single<EnemyBase>(engine);
        FramesUntil(engine, () => enemies.enemies.Any(e => e.GameObject.ActiveInHierarchy), 200 * 60);
        var e = enemies.enemies.First(e => e.GameObject.ActiveInHierarchy);
        FramesUntil(engine, () => e.movement!.isMoving(), 60 * 60);
        FramesUntil(engine, () => !e.movement!.isMoving(), 200 * 60);
        var near = e.people.Where(p => p != null && p.ActiveInHierarchy).Take(foes).ToList();
        Assert.Equal(foes, near.Count);
        foreach (var unit in near) unit!.Position = e.GameObject.Position + new Vector3(-7, 0, 0);
        Assert.InRange(FramesUntil(engine, () => e.IsFighting, 2 * 60), 0, 2 * 60);
        Frames(engine, 10);

        float path = 0;
        var at = e.GameObject.Position;
        for (int i = 0; i < 60; i++)
        {
            engine.Step();
            path += Vector3.Distance(at, e.GameObject.Position);
            at = e.GameObject.Position;
        }
        Assert.True(Vector3.Distance(at, e.fighter!.Position) > 2, "the enemy reached its target inside the second");
        return path;
    }

    [Fact]
    public void An_enemy_engaged_by_several_units_walks_no_faster_than_one_engaged_by_one()
    {
        float one = PathWalkedAfterEngaging(1);
        Assert.True(one > 0.5f, $"the enemy walked only {one} in a second");
        Assert.Equal(one, PathWalkedAfterEngaging(3), 2);
    }

    /// <summary>Everything the gatherers have taken so far: credited to the ledger or still in their bags.</summary>
    private static double Gathered(Engine engine)
    {
        var ledger = Single<Ledger>(engine);
        double total = ledger.getFood() + ledger.getWood() + ledger.getRock();
        foreach (Gatherer g in engine.AllOf<Gatherer>())
            if (g.GameObject.ActiveInHierarchy) total += g.amount;
        return total;
    }

    /// <summary>Plays the level to the given game clock at a speed, with an optional minute paused at 10 s.</summary>
    internal static double GatheredBy(double gameClock, float timeScale, bool pauseAMinute)
    {
        var engine = OpenLevel();
        double start = Gathered(engine);
        engine.Time.TimeScale = timeScale;
        if (pauseAMinute)
        {
            RunToGameTime(engine, 10);
            Click(engine, "menu.pause");
            Frames(engine, 60 * 60);
            Click(engine, "menu.resume");
            Assert.Equal(timeScale, engine.Time.TimeScale);
        }
        RunToGameTime(engine, gameClock);
        return Gathered(engine) - start;
    }

    private static void RunToGameTime(Engine engine, double seconds)
    {
        while (engine.Time.GameClockExact < seconds - 1e-6) engine.Step();
    }

    [Fact]
    public void After_next_level_the_summary_names_the_level_being_played()
    {
        var engine = OpenLevel();
        int atStart = LevelWatcher.StoredLevel(engine);
        Raze(engine, Single<LevelWatcher>(engine).enemyHome);
        FramesUntil(engine, () => HostHooks.Outcome(engine) != null, 10 * 60);
        Assert.Equal("win", HostHooks.Outcome(engine));
        // won: level 2 is stored, level 1 is still the one on the battlefield
        Assert.Equal(1, LevelInSummary(engine, LevelWatcher.StoredLevel(engine)));

        Click(engine, "menu.next");
        Assert.InRange(FramesUntil(engine, () => engine.FindSingle<LevelWatcher>()?.level == 2, 20 * 60), 0, 20 * 60);
        Assert.Equal(2, LevelInSummary(engine, atStart));
    }

    private static int LevelInSummary(Engine engine, int atStart)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(GameSummary.Json(engine, atStart, HostHooks.Outcome(engine)));
        return doc.RootElement.GetProperty("level").GetInt32();
    }

    [Fact]
    public void The_forty_seventh_sword_holds_its_slot_engages_and_comes_back_after_a_retreat()
    {
        var engine = OpenLevel();
        Fund(engine, 100_000);
        var swords = Single<ProductionLine>(engine).swordSpawner!;
        swords.wait = 0; // made as soon as paid for: the line fills in 47 frames instead of two minutes
        for (int i = 0; i < 47; i++) Click(engine, "spawn.sword");
        Frames(engine, 1); // the last one takes its slot at its start step
        Assert.Equal(Economy.Ledger.WorkerCap, Single<Ledger>(engine).getWorkers());
        Assert.Equal(47, swords.fighter.Count);
        var last = swords.fighter[^1];
        var slots = swords.fighter.Select(f => f.position).ToList();
        Assert.DoesNotContain(null, slots);
        Assert.Equal(slots.Count, slots.Distinct().Count());

        // holds: walks to its own slot and stands there
        var stand = last.position!.Position + new Vector3(-3, 1, 0);
        Assert.InRange(FramesUntil(engine, () => Vector3.Distance(last.GameObject.Position, stand) < 0.05f, 60 * 60), 0, 60 * 60);
        Assert.False(last.IsFighting);

        // engages an enemy that comes near, on its own
        var enemies = Single<EnemyBase>(engine);
        FramesUntil(engine, () => enemies.enemies.Any(e => e.GameObject.ActiveInHierarchy), 200 * 60);
        var foe = enemies.enemies.First(e => e.GameObject.ActiveInHierarchy);
        foe.GameObject.Position = last.GameObject.Position + new Vector3(6, 0, 0);
        Assert.InRange(FramesUntil(engine, () => last.IsFighting && last.enemy == foe.GameObject, 2 * 60), 0, 2 * 60);
        foe.GetComponent<Health>()!.removeHealth(1_000_000);

        // is brought back to its slot after a retreat
        Click(engine, "command.back");
        Frames(engine, 5 * 60);
        Assert.True(Vector3.Distance(last.GameObject.Position, stand) > 1, "the retreat did not move the sword");
        Click(engine, "command.defence");
        Assert.InRange(FramesUntil(engine, () => Vector3.Distance(last.GameObject.Position, stand) < 0.05f, 120 * 60), 0, 120 * 60);
    }
}

/// <summary>Gathering on the game clock at every speed, five levels of forty seconds: a class of its own, beside the other rules.</summary>
[LongFirst(6)]
public class LevelRulesGatheringTests
{
    private static double GatheredBy(double gameClock, float timeScale, bool pauseAMinute) => LevelRulesInPlayTests.GatheredBy(gameClock, timeScale, pauseAMinute);

    /// <summary>What the level gathers by 40 s at the normal speed: the same for every row, so played once.</summary>
    private static readonly Lazy<double> PlainGathering = new(() => GatheredBy(40, 1, false));

    [Theory]
    [InlineData(1f, true)]
    [InlineData(2f, false)]
    [InlineData(2f, true)]
    [InlineData(0.5f, false)]
    public void The_gatherers_take_the_same_per_game_second_at_any_speed_and_nothing_while_paused(float timeScale, bool pauseAMinute)
    {
        double plain = PlainGathering.Value;
        Assert.True(plain > 100, $"only {plain} gathered in 40 s");
        // a take of a frame either side, for the frames that fall differently on the game clock
        Assert.InRange(GatheredBy(40, timeScale, pauseAMinute), plain - 3, plain + 3);
    }
}
