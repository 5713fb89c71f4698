/*
 * Loads the title and the level, runs one frame and has SceneWiring list the reference fields that
 * are still empty. The second test empties two references on purpose, so a checker that reports
 * nothing cannot pass, and the third keeps the exemption table tied to real fields.
 */
namespace Palisade.Game.Tests;

public class SceneWiringTests
{
    public static readonly TheoryData<int, int> Scenes = new()
    {
        { GameSetup.TitleScene, 1 },
        { GameSetup.LevelScene, 1 },
        // every kind unlocked and enemy archers in the waves
        { GameSetup.LevelScene, GameRules.Stock.Kind("sp")!.UnlockLevel + 1 },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_reference_a_component_needs_is_wired_once_the_scene_has_started(int scene, int level)
    {
        var engine = SceneFixture.Load(scene, level);
        // The frame must run first: components on active objects find some references as they
        // start, and an UntilStarted exemption covers inactive objects only.
        engine.Step();
        var missing = SceneWiring.Missing(engine, scene);
        Assert.True(missing.Count == 0, "not wired:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void A_reference_left_out_is_reported_with_its_object_and_field()
    {
        var engine = SceneFixture.LevelEngine();
        engine.Step();
        var spawner = engine.Objects.Single(o => o.Name == "spawner.miner").GetComponent<Spawner>()!;
        spawner.button = null;
        var defender = engine.Objects.First(o => o.Name == "defender0").GetComponent<Archer>()!;
        // The first entry stays valid, so the array is neither null nor empty and reaches the
        // entry-by-entry check in Fault.
        defender.buildings = new GameObject[] { defender.buildings[0], null! };

        var missing = SceneWiring.Missing(engine, GameSetup.LevelScene);

        Assert.Equal(new[]
        {
            "production/spawner.miner: Spawner.button is not wired",
            "world/units/defender0: Archer.buildings has an empty entry",
        }, missing.OrderBy(m => m, StringComparer.Ordinal));
    }

    [Fact]
    public void Every_exemption_names_a_field_that_exists()
        => Assert.Empty(SceneWiring.StaleAllowances());
}
