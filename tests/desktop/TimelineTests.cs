/*
 * Runs the `sim` command with a scripted input and checks the timeline it writes, one JSON object
 * a line, against the summary it prints on stdout. Two tests go through the `Sim` helper, which
 * leaves its script and timeline in a scratch folder and hands back both outputs parsed. The
 * refusal test calls the command line directly, since the helper insists on exit code 0. Each test
 * makes its own folder and deletes it in a `finally`, so a failed assertion leaves nothing behind.
 */
using System.Text.Json;

namespace Palisade.Desktop.Tests;

/// <summary>`sim --timeline FILE`: a line a game second, read as a modder's tool would read it.</summary>
public class TimelineTests
{
    /// <summary>
    /// Compared as a sequence, so the order counts: a member added, dropped or moved in a line
    /// fails the test.
    /// </summary>
    private static readonly string[] Members = { "t", "ledger", "units", "enemies", "buildings", "presses", "deaths" };

    private static (JsonElement summary, List<JsonElement> lines) Sim(string dir, string script, params string[] args)
    {
        var scriptFile = Path.Combine(dir, "script.txt");
        File.WriteAllText(scriptFile, script);
        var timeline = Path.Combine(dir, "timeline.jsonl");
        var (code, stdout, stderr) = CommandLineTests.Run(new[] { "sim", "--script", scriptFile, "--timeline", timeline }.Concat(args).ToArray());
        Assert.True(code == 0, stderr);
        // ToList reads and parses everything now, so a later run in the same folder can overwrite
        // the file. The documents stay undisposed because their elements are used after the
        // return.
        var lines = File.ReadAllLines(timeline).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        return (JsonDocument.Parse(stdout).RootElement, lines);
    }

    [Fact]
    public void Each_second_is_a_line_shaped_as_the_summary_with_only_the_presses_the_game_took()
    {
        var dir = BalanceTests.Scratch();
        try
        {
            // nothing is held at two seconds, and hold is already the order: neither press changes anything
            var (summary, lines) = Sim(dir, "2 spawn.sword\n3 command.defence\n26 spawn.farmer\n27.5 command.attack\n", "--seconds", "40");
            Assert.Equal(Enumerable.Range(1, 40).Select(t => (double)t), lines.Select(l => l.GetProperty("t").GetDouble()));
            foreach (var line in lines)
                Assert.Equal(Members, line.EnumerateObject().Select(p => p.Name));

            // the sections are the summary's own, member for member, and the last second is the end
            foreach (var section in new[] { "ledger", "units", "enemies", "buildings" })
            {
                Assert.Equal(summary.GetProperty(section).EnumerateObject().Select(p => p.Name), lines[^1].GetProperty(section).EnumerateObject().Select(p => p.Name));
                // Raw text is compared, so number formatting and spacing must match too, not just
                // the values.
                Assert.Equal(summary.GetProperty(section).GetRawText(), lines[^1].GetProperty(section).GetRawText());
            }

            var taken = lines.SelectMany(l => l.GetProperty("presses").EnumerateArray().Select(p => (t: l.GetProperty("t").GetDouble(), button: p.GetString()))).ToList();
            Assert.Equal(new[] { "spawn.farmer", "command.attack" }, taken.Select(p => p.button));
            Assert.InRange(taken[0].t, 26, 27);
            // A line holds the presses since the line before, so 27.5 lands in 28; the press at 26
            // sits on a boundary and may fall in 26 or 27.
            Assert.InRange(taken[1].t, 28, 28);
            // the farmer was paid for in the second it was taken
            double Food(double t) => lines.First(l => l.GetProperty("t").GetDouble() == t).GetProperty("ledger").GetProperty("food").GetDouble();
            // Strictly less, so the price must outweigh whatever food came in during that same
            // second.
            Assert.True(Food(taken[0].t) < Food(taken[0].t - 1), "the accepted farmer was paid for");
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_deaths_of_a_lost_level_add_up_to_what_the_summary_counts_and_the_end_gets_its_own_line()
    {
        var dir = BalanceTests.Scratch();
        try
        {
            // the idle player loses level one: every gatherer falls, and each enemy that fell was one released
            var (summary, lines) = Sim(dir, "# nothing\n", "--seconds", "600", "--until-outcome", "--positions");
            Assert.Equal("defeat", summary.GetProperty("outcome").GetString());
            double end = summary.GetProperty("time").GetDouble();
            Assert.Equal(end, lines[^1].GetProperty("t").GetDouble(), 3);
            // An end at 95.4 gives last lines of 95 and 95.4, so this expects the level to end
            // between whole seconds.
            Assert.Equal(Math.Floor(end), lines[^2].GetProperty("t").GetDouble());

            int playerDeaths = lines.Sum(l => l.GetProperty("deaths").GetProperty("player").GetInt32());
            int enemyDeaths = lines.Sum(l => l.GetProperty("deaths").GetProperty("enemy").GetInt32());
            var units = lines[0].GetProperty("units").EnumerateObject().Sum(p => p.Value.GetInt32());
            var left = summary.GetProperty("units").EnumerateObject().Sum(p => p.Value.GetInt32());
            // the defending archers are the player's units too, though the summary's counts leave them out
            static int Defenders(JsonElement summary) => summary.GetProperty("positions").EnumerateArray().Count(p => p.GetProperty("kind").GetString() == "defender");
            var (start, _) = Sim(dir, "# nothing\n", "--seconds", "1", "--positions");
            // The one-second run gives the defenders at the moment of `lines[0]`. With nothing
            // trained, 5 units falling to 1 and 2 defenders to 0 would make 6 deaths.
            Assert.Equal(units - left + Defenders(start) - Defenders(summary), playerDeaths);
            var enemies = summary.GetProperty("enemies");
            Assert.Equal(enemies.GetProperty("released").GetInt32() - enemies.GetProperty("alive").GetInt32(), enemyDeaths);
            // Keeps the sums above from agreeing merely because nobody died.
            Assert.True(playerDeaths >= 3, $"{playerDeaths} player units fell");
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_timeline_that_cannot_be_written_is_refused_before_the_game_runs()
    {
        var dir = BalanceTests.Scratch();
        try
        {
            // The folder itself is given as the timeline file, a path that exists but cannot be
            // written as one.
            var (code, stdout, stderr) = CommandLineTests.Run("sim", "--seconds", "1", "--timeline", dir);
            Assert.Equal(1, code);
            // An empty stdout shows that no summary was printed.
            Assert.Equal("", stdout);
            Assert.Contains($"timeline cannot be written to {dir}: it is a folder", stderr);
        }
        finally { Directory.Delete(dir, true); }
    }
}
