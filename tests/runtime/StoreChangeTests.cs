using System.Text;

namespace Palisade.Runtime.Tests;

/// <summary>Several keys changed as one, a deleted file, and links planted in the data folder.</summary>
public sealed class StoreChangeTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "palisade-change-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void A_batch_of_changes_is_written_once_when_its_outermost_scope_ends()
    {
        var file = new MemoryPreferenceFile();
        var prefs = new Preferences(file);
        using (prefs.Batch())
        {
            prefs.SetInt("level", 2);
            using (prefs.Batch())
            {
                prefs.SetInt("coin", 300);
                prefs.SetInt("upgrade", 2);
            }
            prefs.SetFloat("swordDamage", 25);
            Assert.Equal(0, file.Writes);
            Assert.Null(file.Text);
        }
        Assert.Equal(1, file.Writes);
        var stored = new Preferences(file);
        Assert.Equal((2, 300, 2, 25f), (stored.GetInt("level"), stored.GetInt("coin"), stored.GetInt("upgrade"), stored.GetFloat("swordDamage")));

        // a batch that changed nothing writes nothing; single changes are written at once as before
        using (prefs.Batch()) { }
        Assert.Equal(1, file.Writes);
        prefs.SetInt("gems", 1);
        Assert.Equal(2, file.Writes);
    }

    /// <summary>A store whose file holds coin 200 and whose backup holds coin 100.</summary>
    private FilePreferenceFile TwoGenerations()
    {
        var file = new FilePreferenceFile(dir);
        var prefs = new Preferences(file);
        prefs.SetInt("level", 4);
        prefs.SetInt("coin", 100);
        prefs.SetInt("coin", 200);
        return file;
    }

    [Theory]
    [InlineData("good", 100, "preferences file was missing; the last good copy is used")]
    [InlineData("damaged", 0, "preferences file was missing and its last good copy was damaged and was kept aside as ")]
    [InlineData("none", 0, null)]
    public void A_deleted_file_is_restored_from_its_backup_and_the_player_is_told(string backup, int coin, string? notice)
    {
        var file = TwoGenerations();
        File.Delete(file.Path);
        const string damaged = "palisade-preferences 1\nint coin 5\nsha256 00\n";
        if (backup == "damaged") File.WriteAllText(file.BackupPath, damaged);
        if (backup == "none") File.Delete(file.BackupPath);

        var prefs = new Preferences(file);
        Assert.Equal(coin, prefs.GetInt("coin"));
        var told = prefs.TakeNotice();
        if (notice == null) Assert.Null(told);
        else Assert.StartsWith(notice, told);

        // Saves after the start never put a state older than the backup's over it.
        prefs.SetInt("gems", 1);
        prefs.SetInt("gems", 2);
        if (backup == "good")
        {
            var kept = new Dictionary<string, (PrefKind, double)>();
            Assert.True(Preferences.TryParse(File.ReadAllText(file.BackupPath), kept));
            Assert.Equal(100.0, kept["coin"].Item2);
            Assert.Equal(4, new Preferences(file).GetInt("level"));
        }
        if (backup == "damaged")
        {
            // the second save would have copied the defaults over it: it was kept aside first
            var aside = Assert.Single(Directory.GetFiles(dir, "preferences.txt.bak.bad-*"));
            Assert.Equal(damaged, File.ReadAllText(aside));
            Assert.EndsWith("; defaults apply", told);
        }
    }

    [Fact]
    public void A_file_that_does_not_read_whole_never_becomes_the_backup()
    {
        var file = TwoGenerations();
        var goodBackup = File.ReadAllBytes(file.BackupPath);
        // left in place: damaged after the game read it, or unreadable and not movable aside
        File.WriteAllText(file.Path, "palisade-preferences 1\nint coin 999999\nsha256 00\n");

        file.Write(new Preferences(new MemoryPreferenceFile()).Serialize());

        Assert.Equal(goodBackup, File.ReadAllBytes(file.BackupPath));
    }

    [Fact]
    public void Links_planted_in_the_data_folder_are_never_written_through()
    {
        if (OperatingSystem.IsWindows()) { Assert.Skip("symbolic links need rights on Windows"); }
        Directory.CreateDirectory(dir);
        var victim = Path.Combine(dir, "..", Path.GetFileName(dir) + "-victim");
        File.WriteAllText(victim, "not the game's");
        try
        {
            // every name the game ever wrote to, and the files it opens in place
            foreach (var name in new[] { "preferences.txt.tmp", "preferences.txt.bak.tmp", "settings.txt.tmp", "preferences.txt", "preferences.txt.bak", "settings.txt" })
                File.CreateSymbolicLink(Path.Combine(dir, name), victim);
            var prefs = new Preferences(new FilePreferenceFile(dir));
            for (int i = 0; i < 3; i++) prefs.SetInt("coin", i);
            new Palisade.Runtime.Presentation.UserSettings(Path.Combine(dir, "settings.txt")).Set("volume.music", "0.5");
            Assert.Equal(2, new Preferences(new FilePreferenceFile(dir)).GetInt("coin"));

            File.CreateSymbolicLink(Path.Combine(dir, "palisade.lock"), victim);
            using var taken = DataFolderLock.TryAcquire(dir, out var problem, out bool refused);
            Assert.Null(taken);
            Assert.True(refused);
            Assert.Contains("palisade.lock is a symbolic link", problem);

            File.CreateSymbolicLink(Path.Combine(dir, "palisade.log"), victim);
            using (var log = SessionLog.Open(Path.Combine(dir, "palisade.log"), out var logProblem, out _))
            {
                Assert.Null(log);
                Assert.Contains("palisade.log is a symbolic link", logProblem);
            }

            Assert.Equal("not the game's", File.ReadAllText(victim));
        }
        finally { File.Delete(victim); }
    }
    [Fact]
    public void A_lock_file_swapped_for_a_link_at_any_moment_is_never_written_through()
    {
        if (OperatingSystem.IsWindows()) { Assert.Skip("symbolic links need rights on Windows"); }
        Directory.CreateDirectory(dir);
        var victim = Path.Combine(dir, "..", Path.GetFileName(dir) + "-victim");
        File.WriteAllText(victim, "not the game's");
        var lockPath = Path.Combine(dir, "palisade.lock");
        File.WriteAllText(lockPath, "");
        int taken = 0, refusedAsLink = 0;
        int stop = 0;
        // Another account's program turns the lock file into a link and back as fast as it can, each
        // swap one rename, so that some start lands between whatever a check sees and what an open finds.
        var swapper = new Thread(() =>
        {
            var spare = Path.Combine(dir, "spare");
            while (Volatile.Read(ref stop) == 0)
            {
                File.CreateSymbolicLink(spare, victim);
                File.Move(spare, lockPath, overwrite: true);
                File.WriteAllText(spare, "");
                File.Move(spare, lockPath, overwrite: true);
            }
        });
        swapper.Start();
        try
        {
            // until both sides of the race were met often, not a fixed count: on a loaded machine the
            // swapper may sleep through thousands of starts, and a start that meets no swap proves nothing
            for (int i = 0; i < 200_000 && (i < 6000 || taken < 2000 || refusedAsLink < 2000); i++)
            {
                using var held = DataFolderLock.TryAcquire(dir, out var problem, out bool inUse);
                if (held != null) taken++;
                else if (inUse && problem!.Contains("symbolic link")) refusedAsLink++;
            }
        }
        finally
        {
            Volatile.Write(ref stop, 1);
            swapper.Join();
        }
        try
        {
            Assert.Equal("not the game's", File.ReadAllText(victim));
            // both sides of the race were met, so the run proves something
            Assert.True(taken > 0 && refusedAsLink > 0, $"{taken} starts took the lock, {refusedAsLink} were refused a link");
        }
        finally { File.Delete(victim); }
    }
}
