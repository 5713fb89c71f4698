namespace Palisade.Game.Tests;

/// <summary>The stock enemy by level, one reader per rule, against the figures the game has always played.</summary>
public class EnemyWavesTests
{
    private static readonly EnemyWaves Stock = GameRules.Stock.Waves;

    [Theory]
    // level, melee made, all made, hit points, blow and arrow, release interval, keep, tower
    [InlineData(0, 12, 12, 61.5f, 20f, 65f, 900f, 700f)]
    [InlineData(1, 12, 12, 61.5f, 20f, 64.2f, 900f, 700f)]
    [InlineData(2, 14, 14, 76f, 20.14f, 63.4f, 3195f, 2485f)]
    [InlineData(4, 18, 18, 114f, 20.63f, 61.8f, 8865f, 6895f)]
    [InlineData(5, 20, 40, 137.5f, 20.98f, 61f, 12780f, 9940f)]
    [InlineData(10, 30, 60, 300f, 23.78f, 57f, 53955f, 41965f)]
    [InlineData(20, 40, 80, 850f, 34.63f, 49f, 352304.97f, 274015f)]
    [InlineData(30, 40, 80, 1700f, 52.48f, 41f, 1163655.1f, 905065.06f)]
    [InlineData(80, 40, 80, 10450f, 246.73f, 1f, 22365406f, 17395316f)]
    public void Each_rule_reads_the_stock_figure_of_its_level(int level, int melee, int all, float hp, float blow, float interval, float keep, float tower)
    {
        Assert.Equal(melee, Stock.MeleeCount(level));
        Assert.Equal(all, Stock.TotalCount(level));
        Assert.Equal(hp, Stock.Health(level));
        Assert.Equal(blow, Stock.MeleeHit(level), 2);
        Assert.Equal(blow, Stock.ArrowDamage(level), 2);
        Assert.Equal(interval, Stock.ReleaseInterval(level), 4);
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
