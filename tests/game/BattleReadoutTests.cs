/*
 * Opens a level, hurts, wakes or spawns units in it, and checks that the HUD's readouts say what
 * the scene then holds. The tests share one order: set the scene up through Level, change Health
 * or wake a unit, run enough frames for a readout to catch up, then compare. The readouts are
 * taken at intervals and only on frames whose picture is wanted, so an assertion made straight
 * after a change would still see the old values. A unit's own bar is the exception: it is read
 * right after the hit.
 */
namespace Palisade.Game.Tests;

/// <summary>
/// The battle at a glance, read from the HUD's elements: the buildings' bars by name, the strength
/// gauge, the minimap's head counts and a hurt unit's bar.
/// </summary>
public class BattleReadoutTests
{
    /// <summary>
    /// The level-based tests start here. The one about unseen frames turns KeepDrawnPlaces off
    /// again afterwards, so the default set here matters to the others.
    /// </summary>
    private static Engine Level()
    {
        var engine = AcceptanceFixture.OpenLevel();
        // the readouts are the picture's: worked out on frames whose picture is wanted
        engine.KeepDrawnPlaces = true;
        // the first group stays home unless a test lets it out
        SceneFixture.Single<EnemyBase>(engine).wait = 100000;
        return engine;
    }

    /// <summary>A refresh of the readouts, which follow the scene five times a second.</summary>
    private static void Refresh(Engine engine) => AcceptanceFixture.Frames(engine, 20);

    private static Hud.BattleReadout Readout(Engine engine) => SceneFixture.Single<Hud.BattleReadout>(engine);

    /// <summary>
    /// Pairs an object's name with the word on its bar. Both sides share the words, so a bar has to
    /// be looked up by the object's name and not by its text.
    /// </summary>
    public static TheoryData<string, string> Buildings => new()
    {
        { "playerKeep", "Keep" }, { "playerTower", "Tower" }, { "enemyTower", "Tower" }, { "enemyKeep", "Keep" },
    };

    [Theory]
    [MemberData(nameof(Buildings))]
    public void Each_building_has_a_bar_named_after_it_that_follows_its_hit_points_down_to_its_fall(string building, string word)
    {
        var engine = Level();
        var element = ExtrasFixture.Named(engine, "hp." + building);
        Assert.Contains(UiScaleLayout.Drawn(engine, 1), d => d.element == element);
        var bar = Readout(engine).buildings.Single(b => b.building!.GameObject.Name == building);
        var hp = bar.building!;
        // Full health is taken from the building itself, so the test holds whatever hit points the
        // level gives it.
        float full = hp.healthAmount;
        Assert.Equal($"{word} {Hud.BattleReadout.Short((long)full)}", Hud.BattleReadout.Reading(bar));
        Assert.Equal(1, bar.fill!.FillAmount, 3);

        // A quarter goes, so the fill must read 0.75. The number is expected rounded up to a whole
        // hit point before it is shortened, which keeps a building with a fraction of a point left
        // from reading as zero.
        hp.removeHealth(full / 4);
        Refresh(engine);
        Assert.Equal(0.75f, bar.fill.FillAmount, 3);
        Assert.Equal($"{word} {Hud.BattleReadout.Short((long)MathF.Ceiling(full * 0.75f))}", Hud.BattleReadout.Reading(bar));
        // the bar over the building itself is up without waiting for a hit to show it
        Assert.True(hp.sliderObj!.ActiveInHierarchy);

        // Only three quarters are left, so this hit takes more than the building has. The bar must
        // stop at zero and swap its number for "fallen".
        hp.removeHealth(full);
        Refresh(engine);
        Assert.Equal(0, bar.fill.FillAmount);
        Assert.Equal($"{word} fallen", Hud.BattleReadout.Reading(bar));
    }

    /// <summary>
    /// Up to 9999 the number is written whole; from 10,000 it is cut, not rounded, to a unit. So
    /// 7,292,000 gives 7.2M where rounding would give 7.3M, and 22,365,406 drops the decimal to
    /// stay short.
    /// </summary>
    [Theory]
    [InlineData(1500, "1500")]
    [InlineData(9999, "9999")]
    [InlineData(10_000, "10k")]
    [InlineData(729_400, "729k")]
    [InlineData(7_292_000, "7.2M")]
    [InlineData(22_365_406, "22M")]
    public void A_bars_number_fits_beside_its_word_however_many_hit_points_the_building_has(long hp, string shown)
        => Assert.Equal(shown, Hud.BattleReadout.Short(hp));

    [Fact]
    public void The_gauge_leans_to_the_side_with_more_hit_points_standing_and_counts_each_sides_fighters()
    {
        var engine = Level();
        var readout = Readout(engine);
        Refresh(engine);
        // before the enemy comes out only the wall's archers stand
        Assert.Equal(1, readout.PlayerShare);
        Assert.Equal(4, readout.PlayerFighters);
        Assert.Equal(0, readout.EnemyFighters);

        // The enemies already exist but are inactive, so waking two puts them on the field without
        // waiting for the base to send them.
        var enemyBase = SceneFixture.Single<EnemyBase>(engine);
        var out1 = enemyBase.enemies.Take(2).ToList();
        foreach (var e in out1) e.GameObject.SetActive(true);
        Refresh(engine);
        // Blue is the four archers at 100 hit points each; red is read from the two enemies. The
        // share is blue / (blue + red), so it was 1 while red was zero.
        float red = out1.Sum(e => e.GetComponent<Health>()!.healthAmount), blue = 4 * 100;
        Assert.Equal(blue / (blue + red), readout.PlayerShare, 3);
        Assert.Equal(2, readout.EnemyFighters);
        Assert.Equal("4", readout.playerCount!.Content);
        Assert.Equal("2", readout.enemyCount!.Content);

        // a wounded enemy weighs less than a fresh one
        out1[0].GetComponent<Health>()!.removeHealth(red / 4);
        // With a quarter of red's total gone the head count is still two, so only a gauge weighing
        // hit points, not heads, can move towards the player.
        Refresh(engine);
        Assert.True(readout.PlayerShare > blue / (blue + red));
    }

    [Fact]
    public void The_minimap_counts_each_group_of_a_side_where_it_stands()
    {
        var engine = Level();
        var sword = SceneFixture.Single<ProductionLine>(engine).swordSpawner!;
        // The worker count goes up before each spawn, in step with the twelve swordsmen made.
        for (int i = 0; i < 12; i++) { sword.numOfWorkers++; sword.spawn(); }
        // Thirty seconds at 60 frames a second give the swordsmen time to walk out and form a
        // group apart from the units at home.
        AcceptanceFixture.Frames(engine, 30 * 60);
        var map = SceneFixture.Single<Minimap>(engine);
        var groups = Minimap.Shown(map.playerCounts).Select(int.Parse).ToList();
        // the swords hold at the flag, far from the gatherers and the wall's archers at home
        Assert.True(groups.Count >= 2, $"one group only: {string.Join(",", groups)}");
        Assert.Contains(12, groups);
        int alive = UnitPositions.Of(engine).Count(u => !u.Enemy);
        // The groups of a side must add up to its units, so nobody is counted twice or left out,
        // however the map splits them.
        Assert.Equal(alive, groups.Sum());
        Assert.Equal(UnitPositions.Of(engine).Count(u => u.Enemy), Minimap.Shown(map.enemyCounts).Select(int.Parse).Sum());
    }

    [Fact]
    public void Frames_nobody_sees_leave_the_gauge_and_the_minimap_as_they_were_until_one_is_drawn()
    {
        var engine = Level();
        engine.KeepDrawnPlaces = false;
        var readout = Readout(engine);
        var map = SceneFixture.Single<Minimap>(engine);
        var keep = readout.buildings.Single(b => b.building!.GameObject.Name == "playerKeep");
        // ToList takes a snapshot; comparing with the live list later would prove nothing if the
        // map refills it in place.
        var dots = map.dots!.Points.ToList();
        keep.building!.removeHealth(keep.building.healthAmount / 2);
        var sword = SceneFixture.Single<ProductionLine>(engine).swordSpawner!;
        sword.numOfWorkers++;
        sword.spawn();
        // Sixty frames would cover several refreshes if the picture were wanted. The keep has lost
        // half its health and a swordsman has been added, yet the bar stays full and the dots
        // unchanged.
        AcceptanceFixture.Frames(engine, 60);
        Assert.Equal(1, keep.fill!.FillAmount, 3);
        Assert.Equal(dots, map.dots.Points);

        // One drawn frame is enough for both readouts to catch up, with no wait for the next
        // interval: the fill drops to a half and one dot is added for the new swordsman.
        engine.DrawsThisFrame = true;
        engine.Step();
        engine.DrawsThisFrame = false;
        Assert.Equal(0.5f, keep.fill.FillAmount, 3);
        Assert.Equal(dots.Count + 1, map.dots.Points.Count);
    }

    [Fact]
    public void A_hurt_units_bar_spans_the_hit_points_it_had_and_turns_amber_then_red_as_they_go()
    {
        var engine = Level();
        var enemy = SceneFixture.Single<EnemyBase>(engine).enemies[0];
        enemy.GameObject.SetActive(true);
        engine.Step();
        var hp = enemy.GetComponent<Health>()!;
        float full = hp.healthAmount;
        // The three hits leave 0.7, 0.4 and 0.2 of full health. The first keeps the colour of an
        // unhurt bar, the second gives amber and the third red, so the colour changes lie between
        // those shares.
        hp.removeHealth(full * 0.3f);
        Assert.Equal(0.7f, hp.slider!.Normalized, 3);
        Assert.Equal(Health.BarColor(1), hp.slider.FillColor);
        hp.removeHealth(full * 0.3f);
        Assert.Equal(new Color4(236, 184, 64), hp.slider.FillColor);
        hp.removeHealth(full * 0.2f);
        Assert.Equal(new Color4(226, 74, 58), hp.slider.FillColor);
    }
}
