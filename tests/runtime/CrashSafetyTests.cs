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
        // Up to 20 completed rounds before the kill: the kill lands in the same moments of a round after
        // 20 as after 200 (the spread after the announcement decides which), and every round before it
        // waits on the disk for its six flushes, so a higher bound only makes each kill slower to reach.
        KillWhileWriting(dir, "", 20, 3, (round, last, prefs) =>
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

    /// <summary>
    /// Starts the writer again and again, kills it at a random moment (after up to <paramref name="maxRounds"/>
    /// rounds, and up to <paramref name="spreadMs"/> after a completed one), and checks what it left.
    /// </summary>
    /// <remarks>
    /// Nearly all of a round's time is the writer waiting for its flushes to reach the disk, so the rounds
    /// run in a few chains at once, each in a folder of its own. Every chain restarts the writer over the
    /// store its last kill left, as a player starts the game again after a crash; the kill moments are
    /// drawn up front, in the order one chain would draw them, so the same rounds are killed at the same
    /// moments however many chains share them.
    /// </remarks>
    internal static void KillWhileWriting(string dir, string mode, int maxRounds, int spreadMs, Action<int, int, Preferences> check)
    {
        var writer = WriterPath();
        if (!File.Exists(writer)) throw new InvalidOperationException($"build the solution first: {writer} is missing");
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("PALISADE_KILL_ROUNDS"), out var r) ? r : 20;
        var random = new Random(12345);
        var kills = new (int wanted, int sleepMs)[rounds];
        for (int round = 0; round < rounds; round++) kills[round] = (1 + random.Next(maxRounds), random.Next(spreadMs));

        int chains = Math.Min(Chains, rounds);
        var running = new Task[chains];
        for (int c = 0; c < chains; c++)
        {
            var folder = Path.Combine(dir, "chain-" + c);
            int first = c;
            running[c] = Task.Factory.StartNew(() =>
            {
                for (int round = first; round < rounds; round += chains) KillOnce(writer, folder, mode, round, kills[round], check);
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
        // the first failure is the one reported, as it would be one chain alone
        try { Task.WaitAll(running); }
        catch (AggregateException e) { System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw(); }
    }

    /// <summary>Chains of kills that run at once: enough to overlap the disk's waits, few enough that each restarts the writer over a killed store several times.</summary>
    private const int Chains = 4;

    private static void KillOnce(string writer, string folder, string mode, int round, (int wanted, int sleepMs) kill, Action<int, int, Preferences> check)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{writer}\" \"{folder}\"{mode}") { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        int last = 0;
        int wanted = kill.wanted;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            last = int.Parse(line);
            if (--wanted <= 0) break;
        }
        Thread.Sleep(kill.sleepMs);
        p.Kill();
        p.WaitForExit();
        // Every write the writer announced before it died is still in the pipe: reading them all makes
        // "last" the last completed round however fast the disk is, rather than a guess at how many
        // writes fit in the moment between the read and the kill.
        var rest = p.StandardOutput.ReadToEnd();
        foreach (var done in rest[..(rest.LastIndexOf('\n') + 1)].Split('\n', StringSplitOptions.RemoveEmptyEntries)) last = int.Parse(done);

        var log = new RuntimeLog();
        var prefs = new Preferences(new FilePreferenceFile(folder), log);
        Assert.Null(prefs.LoadProblem);
        check(round, last, prefs);
        // the last good copy beside it is whole as well, or the next damage would find nothing to fall back on
        var backup = new FilePreferenceFile(folder).ReadBackup();
        if (backup != null) Assert.True(Preferences.TryParse(backup, new Dictionary<string, (PrefKind, double)>()), $"round {round}: the backup was left broken");
    }
}

/// <summary>
/// The writer changing its three keys as one batch, killed anywhere in a round. A class of its own so it
/// runs beside the unbatched kills rather than after them.
/// </summary>
[Trait("Category", "Long")]
public sealed class CrashSafetyBatchTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "palisade-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void A_batch_killed_while_writing_is_all_there_or_not_at_all()
    {
        // the kill lands anywhere in the next round's writes, not only at its start
        CrashSafetyTests.KillWhileWriting(dir, " batch", 10, 40, (round, last, prefs) =>
        {
            var state = (round: prefs.GetInt("round"), coin: prefs.GetInt("coin"), damage: prefs.GetFloat("swordDamage"));
            // the three keys of a round change together: the last announced round, or the one after it whole
            Assert.True(state == (last, last, last + 0.5f) || state == (last + 1, last + 1, last + 1.5f),
                $"round {round}: the store holds {state} after round {last} was announced");
        });
    }
}
