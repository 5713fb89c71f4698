/*
 * Checks the stall notice in two ways. The theory calls StallNotice.Line with bare counts and no
 * engine, so the wording is tested alone. The level test steps a real scene, kills the miners,
 * then orders one, and after each change runs a second of frames before reading the notice's
 * Showing, its plate and the plate's text.
 */
namespace Palisade.Game.Tests;

/// <summary>A material that stops coming in because its gatherers are gone is told on screen, and why.</summary>
public class StallNoticeTests
{
    [Theory]
    [InlineData(1, 1, 1, "")]
    [InlineData(1, 1, 0, "No miners: stone is not coming in")]
    [InlineData(0, 2, 1, "No farmers: food is not coming in")]
    [InlineData(0, 1, 0, "No farmers or miners: food and stone are not coming in")]
    [InlineData(0, 0, 0, "No gatherers left: nothing is coming in")]
    public void The_notice_names_the_missing_gatherers_and_their_material(int farmers, int cutters, int miners, string line)
        => Assert.Equal(line, StallNotice.Line(farmers, cutters, miners));

    [Fact]
    public void Losing_the_last_miner_shows_the_notice_and_a_miner_on_the_production_line_takes_it_away()
    {
        var engine = SceneFixture.LevelEngine();
        engine.Step();
        var stall = SceneFixture.Single<StallNotice>(engine);
        var plate = engine.Objects.Single(o => o.Name == "stallNotice");
        SceneFixture.Seconds(engine, 1);
        Assert.False(plate.ActiveSelf);

        // Miners that are not active in the scene are passed over. Removing a million health kills
        // the rest.
        foreach (Miner m in engine.AllOf<Miner>())
            if (m.GameObject.ActiveInHierarchy) m.GetComponent<Health>()!.removeHealth(1e6f);
        SceneFixture.Seconds(engine, 1);
        Assert.Equal("No miners: stone is not coming in", stall.Showing);
        Assert.True(plate.ActiveInHierarchy);
        Assert.Equal(stall.Showing, plate.Find("text")!.GetComponent<Text>()!.Content);

        var ledger = SceneFixture.Single<Ledger>(engine);
        // The food and wood pay for the order, and the notice must clear within a second of the
        // press.
        ledger.addFood(50);
        ledger.addWood(50);
        ExtrasFixture.Press(engine, "spawn.miner");
        SceneFixture.Seconds(engine, 1);
        Assert.Equal("", stall.Showing);
        Assert.False(plate.ActiveInHierarchy);
    }
}
