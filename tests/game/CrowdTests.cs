using System.Numerics;

namespace Palisade.Game.Tests;

/// <summary>
/// Crowds read: no spot of the battlefield shows a pile of one side's units, and spreading them moves
/// only the pictures, never what the rules decide.
/// </summary>
[LongFirst(8)]
public class CrowdTests
{
    internal const int Readable = 4;

    /// <summary>The most units of one side whose pictures fall inside any one disk of radius 0.25.</summary>
    internal static int Pile(Engine engine, bool enemy)
    {
        var pts = UnitPositions.Of(engine).Where(u => u.Enemy == enemy).Select(u => u.At).ToList();
        const float r = 0.25f;
        // The fullest disk can be slid until a unit lies on its rim, or two do: those centres are enough.
        var centres = new List<Vector2>(pts);
        for (int i = 0; i < pts.Count; i++)
            for (int j = i + 1; j < pts.Count; j++)
            {
                var d = pts[j] - pts[i];
                float len = d.Length();
                if (len == 0 || len > 2 * r) continue;
                var mid = (pts[i] + pts[j]) / 2;
                var normal = new Vector2(-d.Y, d.X) / len * MathF.Sqrt(MathF.Max(0, r * r - len * len / 4));
                centres.Add(mid + normal);
                centres.Add(mid - normal);
            }
        int best = 0;
        foreach (var c in centres)
            best = Math.Max(best, pts.Count(p => Vector2.DistanceSquared(p, c) <= r * r + 1e-6f));
        return best;
    }

    internal static Engine Battle(int perSide, bool spread)
    {
        var engine = new Engine(new EngineOptions { Seed = 1, Settings = AcceptanceFixture.ShippedSettings() });
        GameSetup.RegisterScenes(engine);
        engine.Scenes.LoadNow(GameSetup.LevelScene);
        StressScenario.Prepare(engine, perSide);
        engine.Step();
        StressScenario.Fill(engine, perSide);
        SceneFixture.Single<CrowdSpread>(engine).Enabled = spread;
        engine.KeepDrawnPlaces = true;
        return engine;
    }

    [Fact]
    public void The_pictures_are_spread_only_on_frames_that_are_drawn_or_whose_drawn_places_are_kept()
    {
        var engine = Battle(30, spread: true);
        engine.KeepDrawnPlaces = false;
        var sprites = engine.AllOf<Health>().Select(h => h.GetComponent<SpriteRenderer>()).OfType<SpriteRenderer>().ToList();
        AcceptanceFixture.Frames(engine, 120);
        Assert.All(sprites, s => Assert.Equal(Vector2.Zero, s.DrawOffset));

        engine.DrawsThisFrame = true;
        engine.Step();
        engine.DrawsThisFrame = false;
        int moved = sprites.Count(s => s.DrawOffset != Vector2.Zero);
        Assert.True(moved > 0, "a drawn frame spread no picture of the crowd");
        var kept = sprites.Select(s => s.DrawOffset).ToList();
        engine.Step();
        Assert.Equal(kept, sprites.Select(s => s.DrawOffset).ToList());

        engine.KeepDrawnPlaces = true;
        engine.Step();
        Assert.NotEqual(kept, sprites.Select(s => s.DrawOffset).ToList());
    }

    public static TheoryData<string> Gatherings => new() { "hold line of 40", "tree cutters at the trees" };

    [Theory]
    [MemberData(nameof(Gatherings))]
    public void Where_the_rules_gather_units_the_pictures_stay_countable(string gathering) => Gathered(gathering);

    /// <summary>Gathers units where the rules gather them and finds no pile of more than a few pictures.</summary>
    internal static void Gathered(string gathering)
    {
        var engine = AcceptanceFixture.OpenLevel(("level", 1));
        engine.KeepDrawnPlaces = true;
        var enemyBase = SceneFixture.Single<EnemyBase>(engine);
        var line = SceneFixture.Single<ProductionLine>(engine);
        var (spawner, count, attack, from, until) = gathering switch
        {
            "hold line of 40" => (line.swordSpawner!, 40, false, 30, 50),
            "attack on the enemy buildings" => (line.swordSpawner!, 40, true, 55, 80),
            _ => (line.treeCutterSpawner!, 16, false, 20, 60),
        };
        // nobody else comes out to blur the picture: the first pair of enemies only
        enemyBase.wait = 100000;
        for (int i = 0; i < count; i++)
        {
            spawner.numOfWorkers++;
            spawner.spawn();
        }
        if (attack) spawner.fightAll();
        int worst = 0;
        for (int second = 1; second <= until; second++)
        {
            AcceptanceFixture.Frames(engine, 60);
            if (second >= from && second % 5 == 0) worst = Math.Max(worst, Pile(engine, enemy: false));
        }
        Assert.InRange(worst, 1, Readable);
        if (attack) Assert.True(SceneFixture.Single<LevelWatcher>(engine).enemyHome.Any(b => b!.GetComponent<Health>()!.healthAmount < GameRules.Stock.Waves.KeepHealth(1)),
            "the swords never reached the enemy buildings");
    }
}

/// <summary>The attack on the enemy buildings, the longest gathering: a class of its own, beside the others.</summary>
[LongFirst(9)]
public class CrowdAttackTests
{
    public static TheoryData<string> Gatherings => new() { "attack on the enemy buildings" };

    [Theory]
    [MemberData(nameof(Gatherings))]
    public void Where_the_rules_gather_units_the_pictures_stay_countable(string gathering) => CrowdTests.Gathered(gathering);
}

/// <summary>The big melee, a class of its own so that the gatherings above play beside it rather than after it.</summary>
[LongFirst(16)]
public class CrowdMeleeTests
{
    private const int Readable = CrowdTests.Readable;

    private static int Pile(Engine engine, bool enemy) => CrowdTests.Pile(engine, enemy);

    private static Engine Battle(int perSide, bool spread) => CrowdTests.Battle(perSide, spread);

    [Fact]
    public void In_a_big_melee_no_spot_shows_a_pile_and_the_rules_play_exactly_as_without_the_spreading()
    {
        var spread = Battle(80, spread: true);
        var plain = Battle(80, spread: false);
        int worstUnspread = 0;
        for (int second = 4; second <= 28; second += 4)
        {
            // the two battles share nothing, so they play their four seconds side by side
            Parallel.Invoke(() => AcceptanceFixture.Frames(spread, 4 * 60), () => AcceptanceFixture.Frames(plain, 4 * 60));
            Assert.True(Pile(spread, enemy: false) <= Readable, $"a pile of the player's units at {second} s");
            Assert.True(Pile(spread, enemy: true) <= Readable, $"a pile of enemies at {second} s");
            worstUnspread = Math.Max(worstUnspread, Math.Max(Pile(plain, false), Pile(plain, true)));

            // the same battle, unit for unit: where each stands and what it has left
            var a = spread.AllOf<Health>().Cast<Health>().Select(h => (h.GameObject.Name, h.GameObject.ActiveInHierarchy, h.GameObject.Position, h.healthAmount)).ToList();
            var b = plain.AllOf<Health>().Cast<Health>().Select(h => (h.GameObject.Name, h.GameObject.ActiveInHierarchy, h.GameObject.Position, h.healthAmount)).ToList();
            Assert.Equal(b, a);
        }
        Assert.True(worstUnspread > Readable, $"the fight never piled up without the spreading (worst {worstUnspread}): the test shows nothing");
    }
}

/// <summary>At eighty a side the two armies stand as two bodies: blue in ranks on its side, red on its own.</summary>
[LongFirst(16)]
public class CrowdRanksTests
{
    /// <summary>Player pictures drawn within reach of an enemy picture, in the stretch where the two meet.</summary>
    internal static int Mixed(Engine engine)
    {
        var all = UnitPositions.Of(engine);
        var blue = all.Where(u => !u.Enemy).Select(u => u.At).ToList();
        var red = all.Where(u => u.Enemy).Select(u => u.At).ToList();
        const float reach = 0.45f;
        return blue.Count(b => red.Any(r => Vector2.DistanceSquared(b, r) < reach * reach));
    }

    [Fact]
    public void At_eighty_a_side_no_picture_of_the_player_stands_among_the_enemy()
    {
        var spread = CrowdTests.Battle(80, spread: true);
        var plain = CrowdTests.Battle(80, spread: false);
        int worstUnspread = 0;
        for (int second = 2; second <= 60; second += 2)
        {
            Parallel.Invoke(() => AcceptanceFixture.Frames(spread, 2 * 60), () => AcceptanceFixture.Frames(plain, 2 * 60));
            Assert.True(Mixed(spread) == 0, $"{Mixed(spread)} of the player's pictures stand among the enemy's at {second} s");
            worstUnspread = Math.Max(worstUnspread, Mixed(plain));
        }
        Assert.True(worstUnspread > 10, $"the armies never met where they stand (worst {worstUnspread}): the test shows nothing");
    }
}
