namespace Palisade.Game.Tests;

/// <summary>The stock enemy by level, one reader per rule, against the figures the game has always played.</summary>
public class EnemyWavesTests
{
    private static readonly EnemyWaves Stock = GameRules.Stock.Waves;

    [Theory]
    // level, melee made, all made, hit points, blow and arrow, release interval, keep, tower (at stock stats)
    [InlineData(0, 12, 12, 51f, 20f, 65f, 900f, 700f)]
    [InlineData(1, 12, 12, 51f, 20f, 65f, 900f, 700f)]
    [InlineData(2, 12, 12, 52f, 20.1f, 65f, 1260f, 980f)]
    [InlineData(4, 14, 14, 54f, 20.3f, 65f, 1980f, 1540f)]
    [InlineData(5, 14, 28, 55f, 20.4f, 65f, 2340f, 1820f)]
    [InlineData(10, 14, 28, 60f, 20.9f, 65f, 4140f, 3220f)]
    [InlineData(20, 14, 28, 70f, 21.9f, 65f, 7740f, 6020f)]
    [InlineData(30, 14, 28, 80f, 22.9f, 65f, 11340f, 8820f)]
    [InlineData(80, 14, 28, 130f, 27.9f, 65f, 29340f, 22820f)]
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
