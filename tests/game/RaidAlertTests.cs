namespace Palisade.Game.Tests;

[LongFirst(3)]
public class RaidAlertTests
{
    [Fact]
    public void A_raid_on_the_fields_sounds_once_shows_a_banner_whose_button_takes_the_view_there_and_keeps_quiet_for_ten_seconds()
    {
        var engine = AcceptanceFixture.OpenLevel(("level", 1));
        var alert = SceneFixture.Single<RaidAlert>(engine);
        var camera = SceneFixture.Single<Camera2D>(engine).GameObject;
        var banner = alert.banner!;
        Assert.False(banner.ActiveSelf);

        AcceptanceFixture.Frames(engine, 60 * 60);
        Assert.Equal(0, alert.Alerts); // nobody has come near yet

        int waited = AcceptanceFixture.FramesUntil(engine, () => alert.Alerts > 0, 60 * 300);
        Assert.True(waited >= 0, "the enemies never reached the fields");
        Assert.True(banner.ActiveInHierarchy);
        Assert.Contains("alarm", AcceptanceFixture.Audio(engine).Played);
        float raid = alert.RaidX!.Value;

        // raids go on, but the alert waits its ten seconds and the banner goes after four
        AcceptanceFixture.Frames(engine, 60 * 5);
        Assert.False(banner.ActiveSelf);
        AcceptanceFixture.Frames(engine, 60 * 4 + 50);
        Assert.Equal(1, alert.Alerts);

        AcceptanceFixture.FramesUntil(engine, () => alert.Alerts > 1, 60 * 30);
        Assert.True(banner.ActiveInHierarchy);
        raid = alert.RaidX!.Value;
        camera.Position = new System.Numerics.Vector3(30, camera.Position.Y, camera.Position.Z);
        AcceptanceFixture.Click(engine, "alert.look");
        Assert.Equal(Math.Clamp(raid, -CameraPan.Bound, CameraPan.Bound), camera.Position.X, 3);
        Assert.False(banner.ActiveSelf);
    }
}

public class RaidAlertGathererTests
{
    /// <summary>
    /// An enemy beside one unit, far from every building: a gatherer there is a raid, a soldier is not,
    /// however many gatherers the player has (a few are compared one by one, many are looked up).
    /// </summary>
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(10, false, true)]
    [InlineData(0, true, false)]
    [InlineData(10, true, false)]
    public void An_enemy_beside_a_gatherer_away_from_the_buildings_is_a_raid_and_beside_a_soldier_is_not(int moreFarmers, bool soldier, bool raid)
    {
        var engine = AcceptanceFixture.OpenLevel(("level", 1));
        var alert = SceneFixture.Single<RaidAlert>(engine);
        var line = SceneFixture.Single<ProductionLine>(engine);
        AcceptanceFixture.Fund(engine);
        for (int i = 0; i < moreFarmers; i++) { line.farmerSpawner!.numOfWorkers++; line.farmerSpawner.spawn(); }
        if (soldier) { line.swordSpawner!.numOfWorkers++; line.swordSpawner.spawn(); }
        AcceptanceFixture.Frames(engine, 2);
        var enemyBase = SceneFixture.Single<EnemyBase>(engine);
        var unit = soldier
            ? engine.AllOf<Fighter>().Select(f => f.GameObject).First(g => g.ActiveInHierarchy)
            : engine.AllOf<Farmer>().Select(f => f.GameObject).Last(g => g.ActiveInHierarchy);
        Assert.Contains(unit, enemyBase.people);
        var enemy = enemyBase.enemies[0].GameObject;
        enemy.SetActive(true);
        // the middle of the field, where no building stands within reach
        var spot = new System.Numerics.Vector3(0, unit.Position.Y, unit.Position.Z);
        unit.Position = spot;
        enemy.Position = spot + new System.Numerics.Vector3(1, 0, 0);
        // the alert looks four times a second; a unit walks less than a step in that time
        AcceptanceFixture.Frames(engine, 20);
        Assert.Equal(raid ? 1 : 0, alert.Alerts);
        if (raid) Assert.InRange(alert.RaidX!.Value, -1f, 1f);
    }
}
