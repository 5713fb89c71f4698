/*
 * Feeds BalanceGoals.Evaluate made-up results, so no game is played and each figure behind a goal
 * can be worked out by hand. Table builds 30 levels of games through Game, and Change swaps one
 * result for an altered copy. The theory first proves that the untouched table meets every goal,
 * then spoils one thing and expects just the matching goal to fail. The last test removes whole
 * plans and expects null, not true or false, from the goals that need them.
 */
using Palisade.Desktop.Cli;

namespace Palisade.Desktop.Tests;

/// <summary>The goals of the balance report judged on a small table made by hand, where one changed game flips one goal.</summary>
public class BalanceGoalsTests
{
    private static readonly string[] Kinds = { "sword", "spear", "archer" };

    /// <summary>
    /// Presses fall every pressEvery seconds from 0, and the first wall blow lands so that
    /// blowShare of the game comes after it: a 300 s win has 15 presses, at 0 to 280 s, and its
    /// blow at 240 s. A pressEvery of 0 gives no presses and a null blowShare no blow. Unless
    /// bought is given, the kind follows level % 3, so level 1 buys spears, level 2 archers and
    /// level 3 swords, ten levels each.
    /// </summary>
    private static BalanceResult Game(int level, string plan, Spread spread, string outcome, double time, int left = 0, double pressEvery = 20, double? blowShare = 0.2, string[]? bought = null)
        => new(new BalanceGame(level, plan, spread), outcome, time, 0, 0, left)
        {
            Presses = pressEvery <= 0 ? Array.Empty<double>() : Enumerable.Range(0, (int)(time / pressEvery)).Select(i => i * pressEvery).ToArray(),
            FirstWallBlow = blowShare is { } s ? time * (1 - s) : null,
            Bought = bought ?? new[] { Kinds[level % 3] },
        };

    /// <summary>A table that meets every goal: the plain plan 20 s slower each level, idle lost, retreat better than holding.</summary>
    private static List<BalanceResult> Table()
    {
        // Eleven games a level, 330 in all. Plain wins run from 300 s at level 1 to 880 s at level
        // 30, which stays under the 15 minutes one goal allows.
        var t = new List<BalanceResult>();
        for (int level = 1; level <= 30; level++)
        {
            foreach (var sp in new[] { Spread.Stock, Spread.Even, Spread.Soldier, Spread.Gather })
            {
                t.Add(Game(level, "idle", sp, "defeat", 150, pressEvery: 0, blowShare: null));
                t.Add(Game(level, "plain", sp, "win", 280 + 20 * level));
            }
            t.Add(Game(level, BalanceRunner.Stopped, Spread.Even, "defeat", 400, pressEvery: 0, blowShare: null) with { From = "plain" });
            t.Add(Game(level, BalanceRunner.HoldOnly, Spread.Even, "held", 1800, left: 10, blowShare: null));
            t.Add(Game(level, BalanceRunner.RetreatHold, Spread.Even, "held", 1800, left: 5, blowShare: null));
        }
        return t;
    }

    private static void Change(List<BalanceResult> t, int level, string plan, Spread spread, Func<BalanceResult, BalanceResult> f)
    {
        // Finds the game by comparing level, plan and spread as one value. A key that is not in
        // the table gives -1, and the indexer then throws, so a mistyped case cannot pass
        // unnoticed.
        int i = t.FindIndex(r => r.Game == new BalanceGame(level, plan, spread));
        t[i] = f(t[i]);
    }

    [Theory]
    [InlineData("idle wins once", "Idle loses every level.")]
    [InlineData("plain wins level 1 too fast", "The plain plan wins level 1")]
    [InlineData("the best plan stops pressing at minute 4 of level 15", "With earned upgrades at levels 5, 15, 25, the best plan")]
    [InlineData("stopping at minute 4 costs only a tenth at level 25", "At those levels a plan that stops deciding")]
    [InlineData("a soldier spread's win at level 12 is half siege", "The share of a winning level")]
    [InlineData("the gather spread loses level 20", "Each spread")]
    [InlineData("the gather spread is 30 % slower at level 9", "Each spread")]
    [InlineData("every fastest plan buys swords alone", "Each soldier kind")]
    [InlineData("retreat is better at only four levels", "Retreat-then-hold beats hold-only")]
    [InlineData("plain takes 15 min 1 s at level 29", "No plain-plan level takes longer")]
    [InlineData("plain rises by 5 s from level 10 to 13", "No 4 plain-plan levels in a row")]
    public void One_changed_game_turns_its_goal_and_only_that_goal_to_no(string change, string goal)
    {
        // Without this check a goal that already failed on the plain table could pass for the
        // effect of the change. Comparing with true also turns down a goal left null.
        var yes = BalanceGoals.Evaluate(Table(), 30, Spread.Even, Kinds);
        Assert.All(yes, g => Assert.True(g.Holds == true, $"{g.Text} {string.Join("; ", g.Figures)}"));

        // A new table, so the change starts from the values just proved good. A change text that
        // matches no case leaves it as it is, and the count of one failed goal below then fails
        // the test.
        var t = Table();
        switch (change)
        {
            case "idle wins once": Change(t, 7, "idle", Spread.Stock, r => r with { Outcome = "win" }); break;
            case "plain wins level 1 too fast":
                // All four spreads move together to 239 s, one second short of four minutes, so
                // that they stay equal to each other and the goal on spreads still holds.
                foreach (var sp in new[] { Spread.Stock, Spread.Even, Spread.Soldier, Spread.Gather }) Change(t, 1, "plain", sp, r => Game(1, "plain", sp, "win", 239));
                break;
            // The level 15 win takes 580 s with presses up to 560 s; the 12 from 0 to 220 s
            // remain, while outcome and time stay the same.
            case "the best plan stops pressing at minute 4 of level 15": Change(t, 15, "plain", Spread.Even, r => r with { Presses = r.Presses.Where(p => p < 240).ToArray() }); break;
            // The plain win at level 25 takes 780 s, so the stopped copy now wins at 858 s instead
            // of losing.
            case "stopping at minute 4 costs only a tenth at level 25": Change(t, 25, BalanceRunner.Stopped, Spread.Even, r => r with { Outcome = "win", Time = 1.1 * (280 + 20 * 25) }); break;
            case "a soldier spread's win at level 12 is half siege": Change(t, 12, "plain", Spread.Soldier, r => r with { FirstWallBlow = r.Time / 2 }); break;
            case "the gather spread loses level 20": Change(t, 20, "plain", Spread.Gather, r => r with { Outcome = "defeat" }); break;
            // Rebuilt through Game so that the wall blow moves with the time. Changing Time alone,
            // from 460 to 598 s, would leave the blow at 368 s and raise the siege share from 0.2
            // to about 0.38, which could upset a second goal.
            case "the gather spread is 30 % slower at level 9": Change(t, 9, "plain", Spread.Gather, r => Game(9, "plain", Spread.Gather, "win", r.Time * 1.3)); break;
            case "every fastest plan buys swords alone":
                for (int l = 1; l <= 30; l++) Change(t, l, "plain", Spread.Even, r => r with { Bought = new[] { "sword" } });
                break;
            case "retreat is better at only four levels":
                // From level 5 up the retreat leaves 20 enemies against 10 for holding, so it
                // stays better at levels 1 to 4 only.
                for (int l = 5; l <= 30; l++) Change(t, l, BalanceRunner.RetreatHold, Spread.Even, r => r with { EnemiesLeft = 20 });
                break;
            case "plain takes 15 min 1 s at level 29": Change(t, 29, "plain", Spread.Even, r => r with { Time = 901 }); break;
            case "plain rises by 5 s from level 10 to 13":
                // Level 9 takes 460 s, so levels 10 to 13 become 465, 470, 475 and 480 s.
                for (int l = 10; l <= 13; l++) Change(t, l, "plain", Spread.Even, r => r with { Time = 280 + 20 * 9 + 5 * (l - 9) });
                break;
        }
        var judged = BalanceGoals.Evaluate(t, 30, Spread.Even, Kinds);
        // A goal that turned null counts as not met too, so a change may not leave another goal
        // unmeasured either.
        var no = judged.Where(g => g.Holds != true).Select(g => g.Text).ToList();
        Assert.True(no.Count == 1 && no[0].StartsWith(goal, StringComparison.Ordinal), $"goals not met: {string.Join(" | ", no)}");
    }

    [Fact]
    public void A_table_without_the_games_a_goal_needs_leaves_that_goal_unmeasured_rather_than_met()
    {
        var t = Table().Where(r => r.Game.Plan != BalanceRunner.Stopped && r.Game.Plan != BalanceRunner.RetreatHold && r.Game.Plan != "idle").ToList();
        // The first 12 characters of each goal's text serve as its key; two goals that began alike
        // would make ToDictionary throw.
        var judged = BalanceGoals.Evaluate(t, 30, Spread.Even, Kinds).ToDictionary(g => g.Text[..12], g => g.Holds);
        Assert.Null(judged["Idle loses e"]);
        Assert.Null(judged["At those lev"]);
        Assert.Null(judged["Retreat-then"]);
        // The plain games are still in the table, so this goal can be measured and must hold.
        Assert.True(judged["With earned "]);
    }
}
