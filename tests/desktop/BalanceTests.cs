using System.Text.Json;

namespace Palisade.Desktop.Tests;

/// <summary>`palisade balance` end to end, in-process, on the real level scene with the repository's plans.</summary>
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
            var (code, stdout, stderr) = CommandLineTests.Run("balance", "--levels", "1", "--plans", plans, "--out", outDir, "--stock-only", "--minutes", "10");
            Assert.True(code == 0, stderr);
            Assert.Contains("balance: 2/2 games", stderr);

            var games = JsonDocument.Parse(stdout).RootElement.GetProperty("games").EnumerateArray()
                .ToDictionary(g => g.GetProperty("plan").GetString()!, g => g.GetProperty("outcome").GetString());
            Assert.Equal("defeat", games["idle"]);
            Assert.Equal("win", games["plain"]);

            var md = File.ReadAllText(Path.Combine(outDir, "balance.md"));
            Assert.Matches(@"\| 1 \| lost \d+:\d\d \| win \d+:\d\d \|", md);
            var (w, h, _) = Png.Decode(File.ReadAllBytes(Path.Combine(outDir, "balance.png")));
            Assert.Equal((1200, 760), (w, h));
        }
        finally
        {
            Directory.Delete(plans, true);
            Directory.Delete(outDir, true);
        }
    }

    [Theory]
    [InlineData("--levels", "0")]
    [InlineData("--minutes", "-1")]
    [InlineData("--plans", "/nonexistent/plans")]
    [InlineData("--frobnicate", "1")]
    public void A_bad_balance_command_line_exits_2_with_a_message(string option, string value)
    {
        var (code, _, stderr) = CommandLineTests.Run("balance", option, value);
        Assert.Equal(2, code);
        Assert.Contains("palisade:", stderr);
    }

    private static string Scratch()
    {
        var dir = Path.Combine(Path.GetTempPath(), "palisade-balance-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static string RepoFile(string relative)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Palisade.slnx"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, relative);
    }
}
