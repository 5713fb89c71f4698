using System.Diagnostics;

namespace Palisade.Runtime.Tests;

/// <summary>
/// Kills a process that is writing the store, at random moments, and reads what it left. Long: CI runs a
/// bounded number of rounds (PALISADE_KILL_ROUNDS, default 20); run with 300 for the full figure.
/// </summary>
[Trait("Category", "Long")]
public sealed class CrashSafetyTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "palisade-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    internal static string WriterPath()
    {
        var baseDir = AppContext.BaseDirectory; // tests/runtime/bin/<cfg>/net10.0/
        var cfg = new DirectoryInfo(baseDir).Parent!.Name;
        var root = Path.GetFullPath(Path.Combine(baseDir, "../../../../.."));
        return Path.Combine(root, "tests/tools/prefs-writer/bin", cfg, "net10.0/prefs-writer.dll");
    }

    [Fact]
    public void A_store_killed_while_writing_always_reads_back_whole()
    {
        var writer = WriterPath();
        if (!File.Exists(writer)) throw new InvalidOperationException($"build the solution first: {writer} is missing");
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("PALISADE_KILL_ROUNDS"), out var r) ? r : 20;
        var random = new Random(12345);
        for (int round = 0; round < rounds; round++)
        {
            var psi = new ProcessStartInfo("dotnet", $"\"{writer}\" \"{dir}\"") { RedirectStandardOutput = true, UseShellExecute = false };
            using var p = Process.Start(psi)!;
            int last = 0;
            int wanted = 1 + random.Next(200);
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                last = int.Parse(line);
                if (--wanted <= 0) break;
            }
            Thread.Sleep(random.Next(3));
            p.Kill();
            p.WaitForExit();

            var log = new RuntimeLog();
            var prefs = new Preferences(new FilePreferenceFile(dir), log);
            Assert.Null(prefs.LoadProblem);
            int round2 = prefs.GetInt("round");
            int coin = prefs.GetInt("coin");
            float damage = prefs.GetFloat("swordDamage");
            // every key holds the value of a completed write: the one announced last or one just after it
            Assert.InRange(round2, last, last + 2);
            Assert.InRange(coin, round2 - 1, round2);
            Assert.InRange(damage, coin - 0.5f, coin + 1.5f);
            // the last good copy beside it is whole as well, or the next damage would find nothing to fall back on
            var backup = new FilePreferenceFile(dir).ReadBackup();
            if (backup != null) Assert.True(Preferences.TryParse(backup, new Dictionary<string, (PrefKind, double)>()), $"round {round}: the backup was left broken");
        }
    }
}
