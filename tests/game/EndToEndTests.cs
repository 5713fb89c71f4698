/*
 * Plays the actual level scene without a window and judges it by its outcome, preferences, log and
 * JSON summary. RunScript plays a level to its end, with a script of orders or with none, while
 * LevelEngine hands over an engine that the test steps itself, counting 60 frames to a second. The
 * tests cover a win, the first minute of gathering, a mixed battle at level eight and an
 * undefended loss. An empty fault list is part of the result in the full battles.
 */
using System.Text.Json;
using static Palisade.Game.Tests.SceneFixture;

namespace Palisade.Game.Tests;

/// <summary>The real level scene, run headless from start to outcome. These take a few seconds each.</summary>
[LongFirst(10)]
public class EndToEndTests
{
    [Fact]
    public void The_plain_build_order_wins_level_one_and_pays_its_reward()
    {
        var (engine, outcome) = RunScript("scripts/win-level1.txt", 1800);
        Assert.Equal("win", outcome);
        // The fallback is 1, so reading 2 proves that the win stored the next level.
        Assert.Equal(2, engine.Preferences.GetInt("level", 1));
        Assert.Equal(300, engine.Preferences.GetInt("coin", 0));
        Assert.Equal(2, engine.Preferences.GetInt("upgrade", 0));
        Assert.Empty(engine.Faults);

        using var summary = JsonDocument.Parse(GameSummary.Json(engine, 1, outcome));
        var root = summary.RootElement;
        Assert.Equal("win", root.GetProperty("outcome").GetString());
        Assert.Equal(2, root.GetProperty("prefs").GetProperty("level").GetInt32());
        Assert.All(root.GetProperty("buildings").GetProperty("enemy").EnumerateArray(), hp => Assert.Equal(0, hp.GetDouble()));
        // The win leaves the game clock stopped.
        Assert.Equal(0f, engine.Time.TimeScale);
        // the log says in words what happened, with the time the level took
        Assert.Contains("level 1 started", engine.Log.Recent);
        // The pattern bounds the length of play as well as the wording: 3:00 to 9:59 fits, while a
        // quicker win or one of ten minutes or more fails.
        Assert.Contains(engine.Log.Recent, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^level 1 won after [3-9]:\d\d of play$"));
    }

    [Fact]
    public void Gatherers_credit_whole_bags_of_two_hundred_in_the_first_minute()
    {
        var engine = LevelEngine();
        var ledger = Single<Ledger>(engine);
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            engine.Step();
            // Checked on every frame, so a part load is caught when it is credited, even if a
            // later one would round the total up to 200 again. Zero also passes, which is why the
            // final check demands at least one full bag of each.
            Assert.Equal(0f, ledger.getFood() % 200f);
            Assert.Equal(0f, ledger.getWood() % 200f);
            Assert.Equal(0f, ledger.getRock() % 200f);
        }
        Assert.True(ledger.getFood() >= 200 && ledger.getWood() >= 200 && ledger.getRock() >= 200,
            $"food {ledger.getFood()}, wood {ledger.getWood()}, stone {ledger.getRock()} after a minute");
    }
}

[LongFirst(7)]
public class EndToEndArcherTests
{
    [Fact]
    public void At_level_eight_every_kind_fights_and_arrows_fly_from_both_sides()
    {
        var engine = LevelEngine(8);
        engine.Step();
        var ledger = Single<Ledger>(engine);
        ledger.addFood(5000); ledger.addWood(5000); ledger.addRock(5000);
        // Presses are only queued here; the step that follows handles all six.
        foreach (var name in new[] { "spawn.archer", "spawn.archer", "spawn.spear", "spawn.sword", "spawn.archer", "spawn.spear" })
            engine.Press(name);
        engine.Step();
        // The unit in production has already left the queue, so five waiting plus one in the
        // making accounts for the six orders.
        Assert.Equal(6, Single<ProductionLine>(engine).Queue.Count + 1);

        bool playerArrows = false, enemyArrows = false;
        // Runs 9000 frames, or 150 seconds. The attack order at frame 2400 leaves 40 seconds to
        // produce the units first.
        for (int frame = 0; frame < 150 * 60; frame++)
        {
            if (frame == 40 * 60) engine.Press("command.attack");
            engine.Step();
            // A shot is a clone of its launcher with the launcher's own component switched off;
            // enemy archers are the only shooters with the enemy arrow's damage.
            foreach (Arrow a in engine.AllOf<Arrow>())
            {
                // Launchers are skipped because they are still enabled, and destroyed arrows
                // because they may still be listed.
                if (a.Enabled || !Component.Exists(a)) continue;
                if (a.damage == GameRules.Stock.Waves.ArrowDamage(8)) enemyArrows = true;
                else playerArrows = true;
            }
        }
        Assert.Empty(engine.Faults);
        Assert.True(playerArrows, "no player arrow flew");
        Assert.True(enemyArrows, "no enemy arrow flew");
        var enemies = Single<EnemyBase>(engine);
        int alive = 0;
        foreach (var e in enemies.enemyObjects) if (e != null && e.ActiveInHierarchy) alive++;
        // Released counts enemies sent out and alive those still active, so a surplus means that
        // at least one has fallen.
        Assert.True(enemies.Released > alive, "no enemy fell");
    }
}

/// <summary>A level left alone, played to its defeat: a class of its own so it plays beside the won level rather than after it.</summary>
[LongFirst(7)]
public class EndToEndLossTests
{
    [Fact]
    public void A_level_left_alone_is_lost()
    {
        // With no script, nobody gives an order.
        var (engine, outcome) = RunScript(null, 1800);
        Assert.Equal("defeat", outcome);
        Assert.Equal(1, engine.Preferences.GetInt("level", 1));
        Assert.Empty(engine.Faults);

        using var summary = JsonDocument.Parse(GameSummary.Json(engine, 1, outcome));
        var root = summary.RootElement;
        Assert.All(root.GetProperty("buildings").GetProperty("player").EnumerateArray(), hp => Assert.Equal(0, hp.GetDouble()));
        Assert.True(root.GetProperty("enemies").GetProperty("released").GetInt32() > 0);
        // Only the presence of these top-level names is checked, not their values. Renaming one in
        // the summary breaks this test.
        foreach (var key in new[] { "frames", "seconds", "time", "timeScale", "level", "ledger", "units", "enemies", "buildings", "prefs" })
            Assert.True(root.TryGetProperty(key, out _), key);
    }
}
