/*
 * Steps the level scene frame by frame and checks when the enemy base releases its units, what it
 * creates, which offsets the units take and what a long battle leaves behind. Each test opens its
 * own level through OpenLevel, which has already run one frame at normal speed when the test takes
 * over. The test then advances the engine and reads the result from EnemyBase, from the JSON
 * summary, or from both. No engine is shared, so the tests do not depend on their order.
 */
using static Palisade.Game.Tests.AcceptanceFixture;
using static Palisade.Game.Tests.SceneFixture;

namespace Palisade.Game.Tests;

/// <summary>The enemy base and the battle in the real level scene.</summary>
[LongFirst(11)]
public class AcceptanceBattleTests
{
    [Theory]
    [InlineData(1.0)]
    [InlineData(2.0)]
    [InlineData(0.5)]
    public void The_first_two_enemies_walk_out_at_three_seconds_of_game_clock(double timeScale)
    {
        var engine = OpenLevel();
        engine.Time.TimeScale = (float)timeScale;
        var enemies = Single<EnemyBase>(engine);
        // The limit is in frames, not game seconds: 1200 frames are still ten game seconds at half
        // speed, well past the release.
        int frames = FramesUntil(engine, () => enemies.Released > 0, 20 * 60);
        Assert.True(frames >= 0, "nobody was released");
        double releasedAt = engine.Time.GameClockExact;
        // counted from the scene's first frame, which ran at the normal speed
        Assert.InRange(releasedAt, 3.0, 3.0 + 1.0 / 60 + timeScale / 60 + 1e-6);
        Assert.Equal(2, enemies.Released);
        Assert.Equal(2, Summary(engine).GetProperty("enemies").GetProperty("released").GetInt32());
    }

    [Fact]
    public void Nobody_is_released_a_frame_before_three_seconds()
    {
        // Stops on the last frame whose successor would reach three seconds, at about 179/60 =
        // 2.983. The 1e-9 absorbs the rounding that builds up in the summed clock.
        var engine = OpenLevel();
        while (engine.Time.GameClockExact + 1.0 / 60 < 3.0 - 1e-9) engine.Step();
        Assert.Equal(0, Summary(engine).GetProperty("enemies").GetProperty("released").GetInt32());
        // One step brings the clock to three seconds and the second allows for a release that
        // shows a frame later.
        engine.Step();
        engine.Step();
        Assert.Equal(2, Summary(engine).GetProperty("enemies").GetProperty("released").GetInt32());
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(9, true)]
    public void From_level_five_the_base_creates_an_archer_after_each_melee_enemy(int level, bool archers)
    {
        var engine = OpenLevel(("level", level));
        var enemies = Single<EnemyBase>(engine);
        Assert.True(enemies.numOfEnemy > 0);
        // Archers come on top of the melee count rather than replacing part of it, so the list
        // doubles from level five.
        Assert.Equal(archers ? 2 * enemies.numOfEnemy : enemies.numOfEnemy, enemies.enemyObjects.Count);
        Assert.Equal(enemies.enemyObjects.Count, Summary(engine).GetProperty("enemies").GetProperty("created").GetInt32());
        for (int i = 0; i < enemies.enemies.Count; i++)
        {
            // Only an archer carries an arrow, so that field tells the kinds apart. Melee units
            // and archers alternate, which puts the archers at the odd indices.
            bool shoots = enemies.enemies[i].arrow != null;
            Assert.True(shoots == (archers && i % 2 == 1), $"enemy {i} at level {level}: archer {shoots}");
        }
    }

    [Fact]
    public void Level_five_creates_twice_the_enemies_of_a_melee_only_count()
    {
        var four = Single<EnemyBase>(OpenLevel(("level", 4)));
        var five = Single<EnemyBase>(OpenLevel(("level", 5)));
        // Each level is measured against its own numOfEnemy; the two levels' counts are not
        // compared with each other.
        Assert.Equal(2 * five.numOfEnemy, five.enemyObjects.Count);
        Assert.Equal(four.numOfEnemy, four.enemyObjects.Count);
    }

    [Theory]
    [InlineData(0, -1.5f, -0.3f)]
    [InlineData(7, -1.4f, -0.3f)]
    [InlineData(13, -1.4f, 0.3f)]
    public void Enemy_n_takes_offset_entry_n(int n, float x, float y)
    {
        // a level high enough that the first batch releases enemy 13 at 3 s
        var engine = OpenLevel(("level", 14));
        var enemies = Single<EnemyBase>(engine);
        Assert.Equal(210, enemies.adjX.Count);
        Assert.Equal(0, enemies.index);
        Assert.Equal(x, enemies.adjX[n].X, 1e-4f);
        Assert.Equal(y, enemies.adjX[n].Y, 1e-4f);

        // Released is a count and n a zero-based index, so enemy 13 is out once the count reaches
        // 14.
        FramesUntil(engine, () => enemies.Released > n, 10 * 60);
        Assert.Equal(x, enemies.enemies[n].adjX, 1e-4f);
        Assert.Equal(y, enemies.enemies[n].adjY, 1e-4f);
    }

    [Fact]
    public void Five_minutes_of_a_held_line_and_a_late_attack_is_a_real_battle()
    {
        var engine = OpenLevel();
        // Taken before the script runs, as the baseline for the hit points. The summary is a
        // cloned JSON element, so later frames do not change it.
        var start = Summary(engine).GetProperty("buildings");
        var line = Single<ProductionLine>(engine);
        Play(engine, "scripts/battle-300.txt", 300, untilOutcome: false);
        // the spawner keeps every sword it made in its list, fallen or not
        int soldiersMade = line.swordSpawner!.fighter.Count;

        var summary = Summary(engine);
        var enemies = summary.GetProperty("enemies");
        int released = enemies.GetProperty("released").GetInt32();
        Assert.True(released > 0);
        Assert.True(enemies.GetProperty("alive").GetInt32() < released, "no released enemy died");
        Assert.True(GameSummary.LivingUnits(engine).sword < soldiersMade, $"all {soldiersMade} swords survived");

        // five swords at the gate meet the whole garrison, which the base sends out to them: the fight is
        // at the walls, where before the swords walked up to them and hacked
        Assert.True(Single<EnemyBase>(engine).SortieGiven, "the attack never reached the enemy's gate");
        var end = summary.GetProperty("buildings");
        // Adds up the hit points of both sides' buildings, so the comparison below needs no damage
        // to pass, only that the sum did not rise.
        double Total(System.Text.Json.JsonElement b) => b.GetProperty("player").EnumerateArray().Sum(h => h.GetDouble()) + b.GetProperty("enemy").EnumerateArray().Sum(h => h.GetDouble());
        Assert.True(Total(end) <= Total(start), "a building gained hit points");
        Assert.Empty(engine.Faults);
    }
}
