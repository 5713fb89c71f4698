/*
 * Pins the figures that GameRules.Stock.Waves gives for each level, then checks that a real level
 * scene takes its enemy from the same rules. The table catches a changed rule, and the scene test
 * catches a level that stops following the rules.
 */
namespace Palisade.Game.Tests;

/// <summary>The stock enemy by level, one reader per rule, against the figures the game has always played.</summary>
public class EnemyWavesTests
{
    private static readonly EnemyWaves Stock = GameRules.Stock.Waves;

    /// <summary>
    /// Health is 50 + 2 × level, so level 10 gives 70, while level 0 counts as level 1. Melee
    /// numbers stay between 12 and 25, and the total doubles from level 5 on, when archers join.
    /// </summary>
    [Theory]
    // level, melee made, all made, hit points, blow and arrow, release interval, keep, tower (at stock stats)
    [InlineData(0, 12, 12, 52f, 20f, 65f, 900f, 700f)]
    [InlineData(1, 12, 12, 52f, 20f, 64.2f, 900f, 700f)]
    [InlineData(2, 12, 12, 54f, 20.25f, 63.4f, 2700f, 2100f)]
    [InlineData(4, 14, 14, 58f, 20.75f, 61.8f, 6300f, 4900f)]
    [InlineData(5, 15, 30, 60f, 21f, 61f, 8100f, 6300f)]
    [InlineData(10, 20, 40, 70f, 22.25f, 57f, 17100f, 13300f)]
    [InlineData(20, 25, 50, 90f, 24.75f, 49f, 35100f, 27300f)]
    [InlineData(30, 25, 50, 110f, 27.25f, 41f, 53100f, 41300f)]
    [InlineData(80, 25, 50, 210f, 39.75f, 1f, 143100f, 111300f)]
    public void Each_rule_reads_the_stock_figure_of_its_level(int level, int melee, int all, float hp, float blow, float interval, float keep, float tower)
    {
        Assert.Equal(melee, Stock.MeleeCount(level));
        Assert.Equal(all, Stock.TotalCount(level));
        Assert.Equal(hp, Stock.Health(level));
        Assert.Equal(blow, Stock.MeleeHit(level), 2);
        Assert.Equal(blow, Stock.ArrowDamage(level), 2);
        Assert.Equal(interval, Stock.ReleaseInterval(level), 4);
        // A float as third argument is a tolerance of half a point, whereas the whole numbers
        // above are decimal places.
        Assert.Equal(keep, Stock.KeepHealth(level), 0.5f);
        Assert.Equal(tower, Stock.TowerHealth(level), 0.5f);
    }

    [Fact]
    public void The_level_reads_its_enemy_from_the_readers()
    {
        var engine = ExtrasFixture.LevelEngine(level: 20);
        engine.Step();
        var enemyBase = SceneFixture.Single<EnemyBase>(engine);
        Assert.Equal((Stock.Health(20), Stock.ReleaseInterval(20), true), (enemyBase.health, enemyBase.wait, enemyBase.makesArchers));
        Assert.Equal(Stock.TotalCount(20), enemyBase.enemyObjects.Count);
        var keep = engine.Objects.Single(o => o.Name == "enemyKeep").GetComponent<Health>()!;
        Assert.Equal(Stock.KeepHealth(20), keep.healthAmount);
    }
}
