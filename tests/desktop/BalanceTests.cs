using System.Text.Json;

namespace Palisade.Desktop.Tests;

/// <summary>`palisade balance` end to end, in-process, on the real level scene with the repository's plans.</summary>
[LongFirst(17)]
public class BalanceTests
{
    [Fact]
    public void Level_one_is_lost_by_the_idle_plan_and_won_by_the_plain_one_and_the_report_is_written()
    {
        var plans = Scratch();
        var outDir = Scratch();
        try
        {
            foreach (var p in new[] { "idle", "plain" })
                File.Copy(RepoFile($"scripts/plans/{p}.txt"), Path.Combine(plans, p + ".txt"));
            var (code, stdout, stderr) = CommandLineTests.Run("balance", "--levels", "1", "--plans", plans, "--out", outDir, "--stock-only", "--minutes", "10", "--jitter", "0", "--no-bot");
            Assert.True(code == 0, stderr);
            // the two plans, and the faster of them once more stopped at minute 4
            Assert.Contains("balance: 3/3 games", stderr);

            var games = JsonDocument.Parse(stdout).RootElement.GetProperty("games").EnumerateArray()
                .ToDictionary(g => g.GetProperty("plan").GetString()!, g => g.Clone());
            Assert.Equal("defeat", games["idle"].GetProperty("outcome").GetString());
            var plain = games["plain"];
            Assert.Equal("win", plain.GetProperty("outcome").GetString());

            // idle never presses: every whole minute of its game is one without a press
            var idle = games["idle"];
            Assert.Equal(0, idle.GetProperty("presses").GetInt32());
            Assert.Equal((int)(idle.GetProperty("time").GetDouble() / 60), idle.GetProperty("minutesWithoutPress").GetInt32());

            // the plain game as sim plays it: its presses and its first wall blow read the same from the timeline
            var timeline = Path.Combine(outDir, "plain.jsonl");
            var (simCode, _, simErr) = CommandLineTests.Run("sim", "--script", Path.Combine(plans, "plain.txt"), "--seconds", "600", "--until-outcome", "--timeline", timeline);
            Assert.True(simCode == 0, simErr);
            var lines = File.ReadAllLines(timeline).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            Assert.Equal(lines.Sum(l => l.GetProperty("presses").GetArrayLength()), plain.GetProperty("presses").GetInt32());
            double Enemy(JsonElement l) => l.GetProperty("buildings").GetProperty("enemy").EnumerateArray().Sum(b => b.GetDouble());
            var hit = lines.First(l => Enemy(l) < Enemy(lines[0])).GetProperty("t").GetDouble();
            double blow = plain.GetProperty("firstWallBlow").GetDouble(), time = plain.GetProperty("time").GetDouble();
            Assert.InRange(blow, hit - 1, hit);
            Assert.Equal((time - blow) / time, plain.GetProperty("siegeShare").GetDouble(), 3);

            var md = File.ReadAllText(Path.Combine(outDir, "balance.md"));
            Assert.Matches(@"\| 1 \| lost \d+:\d\d \| win \d+:\d\d \|", md);
            var (w, h, _) = Png.Decode(File.ReadAllBytes(Path.Combine(outDir, "balance.png")));
            Assert.Equal((1200, 1140), (w, h));
        }
        finally
        {
            Directory.Delete(plans, true);
            Directory.Delete(outDir, true);
        }
    }

    // (outcome, time, enemies left) of two results of one level, and whether the first is the better
    [Theory]
    [InlineData("win", 300, 0, "win", 301, 0, true)]
    [InlineData("win", 900, 0, "held", 1800, 0, true)]
    [InlineData("held", 1800, 3, "held", 1800, 5, true)]
    [InlineData("held", 1800, 40, "defeat", 1700, 2, true)]
    [InlineData("defeat", 400, 9, "defeat", 300, 9, true)]
    [InlineData("defeat", 300, 9, "defeat", 400, 9, false)]
    [InlineData("win", 302, 0, "win", 301, 0, false)]
    public void The_best_of_a_level_is_a_win_then_a_hold_then_a_defeat_then_faster_fewer_left_later(
        string o1, double t1, int left1, string o2, double t2, int left2, bool firstBetter)
    {
        var g = new Palisade.Desktop.Cli.BalanceGame(10, "p", Palisade.Desktop.Cli.Spread.Even);
        var a = new Palisade.Desktop.Cli.BalanceResult(g, o1, t1, 0, 0, left1);
        var b = new Palisade.Desktop.Cli.BalanceResult(g, o2, t2, 0, 0, left2);
        Assert.Equal(firstBetter, Palisade.Desktop.Cli.BalanceRunner.Rank(a, b) < 0);
        Assert.Equal(firstBetter, Palisade.Desktop.Cli.BalanceRunner.Rank(b, a) > 0);
    }

    [Theory]
    [InlineData("--levels", "0")]
    [InlineData("--minutes", "-1")]
    [InlineData("--plans", "/nonexistent/plans")]
    [InlineData("--jitter", "-1")]
    [InlineData("--frobnicate", "1")]
    public void A_bad_balance_command_line_exits_2_with_a_message(string option, string value)
    {
        // The option follows the subcommand directly, so each row is refused for that one option
        // or its value.
        var (code, _, stderr) = CommandLineTests.Run("balance", option, value);
        Assert.Equal(2, code);
        Assert.Contains("palisade:", stderr);
    }

    [Fact]
    public void A_jittered_copy_moves_each_press_0_to_20_s_later_and_the_same_seed_gives_the_same_copy()
    {
        var script = Enumerable.Range(0, 200).Select(i => new Palisade.Game.Scenes.ScriptLine(i * 1.5, $"b{i}")).ToList();
        var at = script.ToDictionary(l => l.Button, l => l.Time);
        List<Palisade.Game.Scenes.ScriptLine> Copy(long seed, string plan, int copy) => Palisade.Desktop.Cli.BalancePlan.Jitter(script, seed, plan, copy);

        var copy = Copy(7, "plain", 1);
        Assert.Equal(copy, Copy(7, "plain", 1));
        Assert.Equal(at.Keys.Order(), copy.Select(l => l.Button).Order());
        var shifts = copy.Select(l => l.Time - at[l.Button]).ToList();
        Assert.All(shifts, d => Assert.InRange(d, 0, Palisade.Desktop.Cli.BalancePlan.MaxJitter));
        // spread over the whole range, not bunched at one end
        Assert.True(shifts.Min() < 2 && shifts.Max() > 18, $"shifts {shifts.Min():0.0} to {shifts.Max():0.0} s");
        Assert.Equal(copy.Select(l => l.Time).Order(), copy.Select(l => l.Time));
        // another copy, another plan or another seed moves the presses otherwise
        foreach (var other in new[] { Copy(7, "plain", 2), Copy(7, "rush", 1), Copy(8, "plain", 1) })
            Assert.NotEqual(copy, other);
    }

    /// <summary>
    /// The random name keeps tests that run at the same time out of each other's folders. The
    /// caller owns the folder and has to delete it.
    /// </summary>
    internal static string Scratch()
    {
        var dir = Path.Combine(Path.GetTempPath(), "palisade-balance-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    internal static string RepoFile(string relative)
    {
        // Climbs from the test binaries to the first folder that holds Palisade.slnx. If none
        // does, dir ends as null and the return line throws, so these tests must run from inside
        // the repository tree.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Palisade.slnx"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, relative);
    }
}

/// <summary>The kinds' plans, a class of their own so that their four games play beside the level-one pair rather than after it.</summary>
[LongFirst(16)]
public class BalanceKindsTests
{
    private static string Scratch() => BalanceTests.Scratch();

    private static string RepoFile(string relative) => BalanceTests.RepoFile(relative);

    [Fact]
    public void The_kinds_plans_get_a_table_per_situation_with_the_best_kind_marked()
    {
        var plans = Scratch();
        var outDir = Scratch();
        try
        {
            File.Copy(RepoFile("scripts/plans/plain.txt"), Path.Combine(plans, "plain.txt"));
            var kinds = Directory.CreateDirectory(Path.Combine(plans, "kinds")).FullName;
            // at level 1 only the sword can be bought: the spear's copy of the plan makes nobody and loses
            foreach (var k in new[] { "sword", "spear" })
                File.Copy(RepoFile($"scripts/plans/kinds/attack-{k}.txt"), Path.Combine(kinds, $"attack-{k}.txt"));
            var (code, _, stderr) = CommandLineTests.Run("balance", "--levels", "1", "--plans", plans, "--out", outDir, "--minutes", "10", "--jitter", "0", "--no-bot");
            Assert.True(code == 0, stderr);
            // plain at stock stats and in the three spreads, the two kinds, and the fastest stopped at minute 4
            Assert.Contains("balance: 7/7 games", stderr);
            var md = File.ReadAllText(Path.Combine(outDir, "balance.md"));
            Assert.Contains("### attack", md);
            Assert.Matches(@"\| 1 \| lost \d+:\d\d \| \*\*win \d+:\d\d\*\* \|", md);
            Assert.Contains("- sword: attack 1", md);
            Assert.Contains("- spear: nowhere", md);
            Assert.Matches(@"- plain wins level 1 at \d+:\d\d", md);
        }
        finally
        {
            Directory.Delete(plans, true);
            Directory.Delete(outDir, true);
        }
    }
}
