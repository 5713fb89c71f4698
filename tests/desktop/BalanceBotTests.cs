/*
 * Drives a BalanceBot frame by frame on a headless engine, then checks the presses its GameMeter
 * recorded and the units left alive. Level makes a new engine and meter for each game, and Play,
 * or a test's own loop, lets the bot act just before every step. The seed is fixed at 1 for each
 * engine.
 */
using Palisade.Desktop.Cli;
using Palisade.Game.Scenes;

namespace Palisade.Desktop.Tests;

/// <summary>The balance run's reactive player, on the real level scene, pressing through the same seam as a script.</summary>
public class BalanceBotTests
{
    private static (Engine engine, GameMeter meter) Level(int level)
    {
        // The scenes are registered and the level number is in the preferences before the scene
        // loads. The meter is made last, after one step, so it is handed a level that is already
        // running.
        var engine = new Engine(new EngineOptions { Seed = 1, Headless = true });
        GameSetup.RegisterScenes(engine);
        Keys.Level.Write(engine.Preferences, level);
        engine.Scenes.LoadNow(GameSetup.LevelScene);
        engine.Step();
        return (engine, new GameMeter(engine));
    }

    /// <summary>
    /// Counts 60 frames to the second, so 2 s is 120 steps. The loaded scene must hold a Ledger.
    /// </summary>
    private static void Play(Engine engine, BalanceBot bot, double seconds, bool rich)
    {
        var ledger = engine.FindSingle<Ledger>()!;
        for (int f = 0; f < seconds * 60; f++)
        {
            // a purse that never runs dry, so what the bot buys is what it chose
            if (rich && ledger.getFood() < 300) { ledger.addFood(300); ledger.addWood(300); ledger.addRock(300); }
            bot.BeforeFrame(engine);
            engine.Step();
        }
    }

    private static int Farmers(Engine engine) => GameSummary.LivingUnits(engine).farmer;

    [Fact]
    public void A_farmer_that_falls_is_bought_again_and_the_bot_fills_its_gatherers_first()
    {
        var (engine, meter) = Level(1);
        var bot = new BalanceBot(BotStyle.Hold);
        Play(engine, bot, 30, rich: true);
        var u = GameSummary.LivingUnits(engine);
        Assert.Equal((BalanceBot.GatherersEach, BalanceBot.GatherersEach, BalanceBot.GatherersEach), (u.farmer, u.treeCutter, u.miner));
        Assert.True(u.sword > 0, "the rest went on soldiers");

        var victim = engine.AllOf<Farmer>().First(f => f.GameObject.ActiveInHierarchy).GameObject;
        victim.GetComponent<Health>()!.healthAmount = 0;
        // Read before any further frame runs, so that p.time > fell leaves out the farmers bought
        // in the first 30 s.
        double fell = engine.Time.GameClockExact;
        Play(engine, bot, 2, rich: true);
        Assert.False(victim.ActiveInHierarchy && !victim.GetComponent<Health>()!.isDead, "the farmer fell");
        Assert.Contains(meter.Taken, p => p.button == "spawn.farmer" && p.time > fell);
        Play(engine, bot, 10, rich: true);
        Assert.Equal(BalanceBot.GatherersEach, Farmers(engine));
    }

    [Theory]
    [InlineData("retreat-then-hold", true)]
    [InlineData("hold-only", false)]
    public void Only_the_retreating_player_falls_back_before_a_raid_and_it_does_so_with_enemies_at_home(string player, bool retreats)
    {
        var (engine, meter) = Level(10);
        var bot = new BalanceBot(player == BalanceRunner.RetreatHold ? BotStyle.RetreatHold : BotStyle.Hold);
        int raidAtRetreat = -1;
        // Runs at most 18,000 frames, five minutes at 60 a second, and stops early at a retreat or
        // an outcome. The -1 marks no retreat, so a retreat with 0 enemies still counts as one.
        for (int f = 0; f < 5 * 60 * 60 && raidAtRetreat < 0 && HostHooks.Outcome(engine) == null; f++)
        {
            bot.BeforeFrame(engine);
            engine.Step();
            // The raid is counted after the step in which the press shows up, and the check below
            // lets it be one short of RaidToFallBack.
            if (meter.Taken.Any(p => p.button == "command.back")) raidAtRetreat = BotView.Of(engine)!.RaidSize;
        }
        Assert.Equal(retreats, raidAtRetreat >= 0);
        if (retreats) Assert.True(raidAtRetreat >= BalanceBot.RaidToFallBack - 1, $"fell back with {raidAtRetreat} enemies on its side");
    }

    [Fact]
    public void A_bot_that_stopped_deciding_buys_nothing_more_and_one_with_nothing_to_spend_presses_nothing()
    {
        var (engine, meter) = Level(1);
        // The purse is kept full here, so the empty list comes from stopAt and not from a lack of
        // food, wood or rock.
        Play(engine, new BalanceBot(BotStyle.Attack, stopAt: 0), 20, rich: true);
        Assert.Empty(meter.Taken);

        // at the start nothing can be paid for: the bot waits rather than pressing what would be refused
        var (poor, poorMeter) = Level(1);
        Play(poor, new BalanceBot(BotStyle.Attack), 5, rich: false);
        Assert.Empty(poorMeter.Taken);
        Assert.Empty(poor.RefusedPresses);
    }
}
