
/*
 * Checks what a player's stored values go through between runs, and that one data folder has one
 * holder at a time. The disk tests save through one Preferences, sometimes spoil the file, then
 * open a second Preferences on the same folder to play the next run. Tests that need only the text
 * or the count of writes use a memory file instead. The lock tests take the folder with TryAcquire
 * and look at the returned holder and the message.
 */
namespace Palisade.Runtime.Tests;

public sealed class PreferenceTests : IDisposable
{
    /// <summary>
    /// Not created here: the code under test has to make the folder when it first needs it. The
    /// random part keeps tests that run side by side out of each other's files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "palisade-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The memory tests never make the folder, and Directory.Delete throws on a missing one.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Values_written_by_one_run_are_read_back_by_the_next()
    {
        var first = new Preferences(new FilePreferenceFile(dir));
        first.SetInt("coin", 300);
        first.SetFloat("swordDamage", 25.5f);
        // A new object on the same folder shares no memory with the first, so 300 and 25.5 can
        // only come from disk.
        var second = new Preferences(new FilePreferenceFile(dir));
        Assert.Equal(300, second.GetInt("coin"));
        Assert.Equal(25.5f, second.GetFloat("swordDamage"));
        Assert.Equal(1, second.GetInt("level", 1));
        Assert.Equal(7f, second.GetFloat("coin", 7f)); // a key read as the other kind gives the default
    }

    [Theory]
    [InlineData("cut")]
    [InlineData("garbage")]
    [InlineData("empty")]
    [InlineData("zeros")]
    [InlineData("flipped")]
    public void A_damaged_file_is_moved_aside_and_the_last_good_copy_or_the_defaults_apply(string damage)
    {
        var file = new FilePreferenceFile(dir);
        var prefs = new Preferences(file);
        prefs.SetInt("coin", 100);
        prefs.SetInt("coin", 200); // the backup now holds 100
        var text = File.ReadAllText(file.Path);
        // The last arm serves "flipped": coin 200 becomes 900 in text that is still well formed,
        // so only the checksum can tell it from a good file.
        string broken = damage switch
        {
            "cut" => text[..(text.Length / 2)],
            "garbage" => "{\"not\": \"ours\"}",
            "empty" => "",
            "zeros" => new string('\0', 64),
            _ => text.Replace("200", "900"),
        };
        File.WriteAllText(file.Path, broken);
        // Without this the backup would answer with 100; with it gone the default 0 is the one
        // right result.
        File.Delete(file.BackupPath);

        var log = new RuntimeLog();
        var again = new Preferences(new FilePreferenceFile(dir), log);
        Assert.Equal(0, again.GetInt("coin"));
        Assert.NotNull(again.LoadProblem);
        Assert.Single(log.Recent);
        Assert.Contains(Directory.GetFiles(dir), f => f.Contains(".bad-"));
    }

    [Fact]
    public void A_damaged_file_falls_back_to_the_backup_kept_beside_it()
    {
        var file = new FilePreferenceFile(dir);
        var prefs = new Preferences(file);
        prefs.SetInt("coin", 100);
        prefs.SetInt("coin", 200);
        // The text stops inside the number 200 and has no checksum line. A reader that accepted it
        // would give 2, not the backup's 100.
        File.WriteAllText(file.Path, "palisade-preferences 1\nint coin 2");
        var again = new Preferences(new FilePreferenceFile(dir));
        Assert.Equal(100, again.GetInt("coin"));
    }

    [Fact]
    public void The_good_copy_taken_from_the_backup_is_written_back_at_once()
    {
        // A player who quits right after the damaged file was replaced, before anything else is saved,
        // must still find the progress at the next start, even if the backup is lost meanwhile.
        var file = new FilePreferenceFile(dir);
        var prefs = new Preferences(file);
        prefs.SetInt("coin", 100);
        prefs.SetInt("coin", 200);
        File.WriteAllText(file.Path, "palisade-preferences 1\nint coin 2");
        // Opening is enough to repair the file, as no value is set here. The backup goes next, so
        // the 100 read below must come from the main file.
        _ = new Preferences(new FilePreferenceFile(dir));
        File.Delete(file.BackupPath);

        var next = new Preferences(new FilePreferenceFile(dir));
        Assert.Equal(100, next.GetInt("coin"));
        Assert.Null(next.LoadProblem);
    }

    [Fact]
    public void A_value_that_is_not_a_number_is_never_written()
    {
        var mem = new MemoryPreferenceFile();
        var prefs = new Preferences(mem);
        prefs.SetFloat("swordDamage", 30);
        // Both refused values come after a good one, so the check covers memory and file: 30 must
        // remain in each.
        prefs.SetFloat("swordDamage", float.NaN);
        prefs.SetFloat("swordDamage", float.PositiveInfinity);
        Assert.Equal(30f, prefs.GetFloat("swordDamage"));
        Assert.Equal(30f, new Preferences(mem).GetFloat("swordDamage"));
    }

    [Fact]
    public void Every_write_goes_to_the_file_at_once()
    {
        var mem = new MemoryPreferenceFile();
        var prefs = new Preferences(mem);
        prefs.SetInt("gems", 5);
        prefs.SetInt("gems", 6);
        // Two calls, two writes: changes are not gathered up for a later save.
        Assert.Equal(2, mem.Writes);
        Assert.Equal(6, new Preferences(mem).GetInt("gems"));
    }
}

public sealed class DataFolderLockTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "palisade-lock-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void A_second_holder_of_the_same_data_folder_is_refused_until_the_first_lets_go()
    {
        // The block ends the first hold before the third attempt; the second attempt must fail
        // while it is still open.
        using (var first = DataFolderLock.TryAcquire(dir, out var p1))
        {
            Assert.NotNull(first);
            Assert.Null(p1);
            var second = DataFolderLock.TryAcquire(dir, out var p2);
            Assert.Null(second);
            Assert.Contains("already running", p2);
        }
        using var third = DataFolderLock.TryAcquire(dir, out _);
        Assert.NotNull(third);
    }

    [Fact]
    public void A_fifo_planted_as_the_lock_file_refuses_the_start_with_a_message_instead_of_crashing_it()
    {
        if (!OperatingSystem.IsLinux()) { Assert.Skip("FIFOs are Linux's"); }
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "palisade.lock");
        // The wait matters: the FIFO has to exist before the lock is tried, or TryAcquire would
        // find an empty folder and succeed.
        using (var mk = System.Diagnostics.Process.Start("mkfifo", path)!) mk.WaitForExit();
        var held = DataFolderLock.TryAcquire(dir, out var problem, out bool inUse);
        Assert.Null(held);
        // refused as a folder the game must not start on (exit 1), not played on unsaved
        Assert.True(inUse);
        Assert.Contains("not a regular file", problem);
    }
}
