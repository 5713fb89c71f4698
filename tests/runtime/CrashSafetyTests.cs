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
        KillWhileWriting("", 200, 3, (round, last, prefs) =>
        {
            var state = (round: prefs.GetInt("round"), coin: prefs.GetInt("coin"), damage: prefs.GetFloat("swordDamage"));
            // Round last + 1 writes round, coin and damage one at a time; the store holds exactly the state
            // after some whole number of those writes, never a mix, a lost write or a torn value.
            (int, int, float)[] completed =
            [
                (last, last, last + 0.5f),
                (last + 1, last, last + 0.5f),
                (last + 1, last + 1, last + 0.5f),
                (last + 1, last + 1, last + 1.5f),
            ];
            Assert.True(completed.Contains(state), $"round {round}: the store holds {state} after round {last} was announced");
        });
    }

    [Fact]
    public void A_batch_killed_while_writing_is_all_there_or_not_at_all()
    {
        // the kill lands anywhere in the next round's writes, not only at its start
        KillWhileWriting(" batch", 10, 40, (round, last, prefs) =>
        {
            var state = (round: prefs.GetInt("round"), coin: prefs.GetInt("coin"), damage: prefs.GetFloat("swordDamage"));
            // the three keys of a round change together: the last announced round, or the one after it whole
            Assert.True(state == (last, last, last + 0.5f) || state == (last + 1, last + 1, last + 1.5f),
                $"round {round}: the store holds {state} after round {last} was announced");
        });
    }

    /// <summary>
    /// Starts the writer again and again, kills it at a random moment (after up to <paramref name="maxRounds"/>
    /// rounds, and up to <paramref name="spreadMs"/> after a completed one), and checks what it left.
    /// </summary>
    private void KillWhileWriting(string mode, int maxRounds, int spreadMs, Action<int, int, Preferences> check)
    {
        var writer = WriterPath();
        if (!File.Exists(writer)) throw new InvalidOperationException($"build the solution first: {writer} is missing");
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("PALISADE_KILL_ROUNDS"), out var r) ? r : 20;
        var random = new Random(12345);
        for (int round = 0; round < rounds; round++)
        {
            var psi = new ProcessStartInfo("dotnet", $"\"{writer}\" \"{dir}\"{mode}") { RedirectStandardOutput = true, UseShellExecute = false };
            using var p = Process.Start(psi)!;
            int last = 0;
            int wanted = 1 + random.Next(maxRounds);
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                last = int.Parse(line);
                if (--wanted <= 0) break;
            }
            Thread.Sleep(random.Next(spreadMs));
            p.Kill();
            p.WaitForExit();
            // Every write the writer announced before it died is still in the pipe: reading them all makes
            // "last" the last completed round however fast the disk is, rather than a guess at how many
            // writes fit in the moment between the read and the kill.
            var rest = p.StandardOutput.ReadToEnd();
            foreach (var done in rest[..(rest.LastIndexOf('\n') + 1)].Split('\n', StringSplitOptions.RemoveEmptyEntries)) last = int.Parse(done);

            var log = new RuntimeLog();
            var prefs = new Preferences(new FilePreferenceFile(dir), log);
            Assert.Null(prefs.LoadProblem);
            check(round, last, prefs);
            // the last good copy beside it is whole as well, or the next damage would find nothing to fall back on
            var backup = new FilePreferenceFile(dir).ReadBackup();
            if (backup != null) Assert.True(Preferences.TryParse(backup, new Dictionary<string, (PrefKind, double)>()), $"round {round}: the backup was left broken");
        }
    }
}
