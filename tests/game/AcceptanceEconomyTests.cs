/*
 * Checks what gatherers bring in during play: whole bags in the ledger, the exact takes behind one
 * bag, and the stock that leaves the paddies and trees. It also checks how long a damaged unit
 * shows its health bar. The longer runs pass an empty script to GameSetup.Run, so the income comes
 * without any player input. The others step the engine themselves, because they have to observe
 * single frames or takes.
 */
using static Palisade.Game.Tests.AcceptanceFixture;
using static Palisade.Game.Tests.SceneFixture;

namespace Palisade.Game.Tests;

/// <summary>The economy of the real level scene, end to end at the default stats and 60 frames a second.</summary>
[LongFirst(6)]
public class AcceptanceEconomyTests
{
    [Fact]
    public void After_a_minute_each_material_is_a_positive_whole_number_of_bags()
    {
        var engine = OpenLevel();
        GameSetup.Run(engine, new List<ScriptLine>(), 60, untilOutcome: false);
        var summary = Summary(engine);
        foreach (var key in new[] { "food", "wood", "stone" })
        {
            // A bag holds 200 and is credited whole, so 400 passes while 250 would mean a partial
            // delivery. Zero also has a remainder of zero, hence the separate check that something
            // is held.
            double held = Ledger(summary, key);
            Assert.True(held > 0 && held % 200 == 0, $"{key} {held} after 60 s");
        }
    }

    [Fact]
    public void After_two_minutes_every_material_is_credited_and_the_three_gatherers_are_alive()
    {
        var engine = OpenLevel();
        GameSetup.Run(engine, new List<ScriptLine>(), 120, untilOutcome: false);
        var summary = Summary(engine);
        foreach (var key in new[] { "food", "wood", "stone" })
            Assert.True(Ledger(summary, key) > 0, key);
        var units = summary.GetProperty("units");
        Assert.Equal((1, 1, 1), (units.GetProperty("farmer").GetInt32(), units.GetProperty("treeCutter").GetInt32(), units.GetProperty("miner").GetInt32()));
    }

    [Fact]
    public void The_first_farmer_fills_its_bag_in_exactly_800_takes_and_the_paddies_lose_exactly_one_bag()
    {
        var engine = OpenLevel();
        var farmer = Single<Farmer>(engine);
        var ledger = Single<Ledger>(engine);
        float stockBefore = PaddyStock(engine);
        int takes = 0;
        float last = farmer.amount;
        // Ends on the frame that credits the first bag, so no second bag has begun to drain the
        // paddies. The limit is one minute of frames.
        for (int frame = 0; frame < 60 * 60 && ledger.getFood() == 0; frame++)
        {
            engine.Step();
            // Counts only frames in which the load grew; the drop at delivery is ignored. A bag of
            // 200 in 800 takes means 0.25 a take.
            if (farmer.amount > last) takes++;
            last = farmer.amount;
        }
        Assert.Equal(200f, ledger.getFood());
        Assert.Equal("200", Single<LedgerLabels>(engine).food!.Content);
        Assert.Equal(800, takes);
        Assert.Equal(200f, stockBefore - PaddyStock(engine));
    }

    private static float PaddyStock(Engine engine)
    {
        float sum = 0;
        // Sums over the whole scene, so it does not matter which paddy the farmer worked. Paddies
        // that no longer exist are skipped.
        foreach (Paddy p in engine.AllOf<Paddy>())
            if (Component.Exists(p)) sum += p.Amount;
        return sum;
    }

    [Fact]
    public void A_full_tree_of_the_scene_gives_fifty_bags_and_then_leaves_the_game()
    {
        var engine = OpenLevel();
        var t = Single<Tree>(engine);
        // Held separately because the test goes on asking about the object after the tree has left
        // the game.
        var obj = t.GameObject;
        Assert.Equal(10000f, t.Amount);
        // 49 bags of 200 take 9800 of the 10000 and leave exactly one bag.
        for (int bag = 0; bag < 49; bag++) t.removeTree(200);
        engine.Step();
        Assert.True(GameObject.Exists(obj));
        Assert.Equal(200f, t.Amount);
        // the last bag in takes of 0.25: the take that meets exactly 0.25 is the one that removes it
        for (int take = 0; take < 799; take++) t.removeTree(0.25f);
        // 799 takes of 0.25 remove 199.75 of the last 200. Quarters are exact in single precision,
        // so the remainder can be compared without a tolerance.
        Assert.Equal(0.25f, t.Amount);
        engine.Step();
        Assert.True(GameObject.Exists(obj));
        t.removeTree(0.25f);
        engine.Step();
        Assert.False(GameObject.Exists(obj));
    }

    [Fact]
    public void A_hit_unit_shows_its_bar_for_five_seconds_of_game_clock_and_the_pause_does_not_count_while_a_building_always_shows_its_own()
    {
        var engine = OpenLevel();
        var home = Single<LevelWatcher>(engine).playerHome[0]!;
        var building = home.GetComponent<Health>()!;
        Assert.True(building.sliderObj!.ActiveSelf, "a building's bar waits for a hit");
        var hp = ExtrasFixture.Active<Farmer>(engine).GetComponent<Health>()!;
        Assert.NotNull(hp.sliderObj);
        Assert.False(hp.sliderObj!.ActiveSelf);

        hp.removeHealth(10);
        engine.Step();
        Assert.True(hp.sliderObj.ActiveSelf);
        Frames(engine, 4 * 60);
        Assert.True(hp.sliderObj.ActiveSelf);

        Click(engine, "menu.pause");
        // Ten seconds of frames are twice the bar's five, so a timer that ran on during the pause
        // would have hidden it by now.
        Frames(engine, 10 * 60);
        Assert.True(hp.sliderObj.ActiveSelf, "the bar timed out while the game was paused");
        Click(engine, "menu.resume");

        int toHide = FramesUntil(engine, () => !hp.sliderObj.ActiveSelf, 5 * 60);
        // About 241 frames of the 300 were used before the pause, which leaves some 59. The range
        // allows a few frames for the two clicks, which run a frame each.
        Assert.InRange(toHide, 50, 62);
        Assert.True(building.sliderObj.ActiveSelf);
    }
}
