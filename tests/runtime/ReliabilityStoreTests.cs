/*
 * Checks that stored progress survives damaged files, failed reads, refused saves and full disks,
 * and that the player is told once. The store tests write good generations, spoil them or put a
 * failing IPreferenceFile in their place, then open Preferences and compare values, LoadProblem,
 * the log and TakeNotice. The disk tests get real refusals from the system, with a folder stripped
 * of write permission or a tiny tmpfs filled to the brim, and skip where the machine cannot
 * provide them. Each test has a folder name of its own, and a mounted disk must be unmounted
 * before that folder is deleted.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Palisade.Runtime.Tests;

/// <summary>Store text written by hand, with a checksum that holds, for values the game never writes.</summary>
internal static class StoreText
{
    /// <summary>
    /// The hash covers the header and the entries with their line ends, and is written in
    /// lower-case hex on a last line of its own. Because it matches, a bad value in an entry
    /// reaches the reader of single values instead of condemning the file as a whole.
    /// </summary>
    public static string Whole(params string[] entries)
    {
        var body = "palisade-preferences 1\n" + string.Concat(entries.Select(e => e + "\n"));
        return body + "sha256 " + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(body))).ToLowerInvariant() + "\n";
    }
}

public sealed class ReliabilityStoreTests : IDisposable
{
    /// <summary>
    /// One folder per test, as xUnit makes a new instance for each case; tests that use only fakes
    /// never create it.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "palisade-rel-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>A store in the data folder whose file holds coin 200 and whose backup holds coin 100.</summary>
    private FilePreferenceFile TwoGenerations()
    {
        var file = new FilePreferenceFile(dir);
        var prefs = new Preferences(file);
        // Three saves: level alone, then level with coin 100, then level with coin 200. Level goes
        // first so that it is in both generations; the backup lags the file by one save.
        prefs.SetInt("level", 4);
        prefs.SetInt("coin", 100);
        prefs.SetInt("coin", 200);
        return file;
    }

    /// <summary>
    /// Returns the spoiled bytes and leaves the good ones as they are, cloning before it flips
    /// anything. An unknown kind throws, so a misspelt case cannot pass as undamaged.
    /// </summary>
    private static byte[] Damage(string kind, byte[] good)
    {
        // Seeded from the kind and the file's length, so a failing case fails the same way on the
        // next run. For "random bytes", 12 letters, the seed is 372 plus the length.
        var random = new Random(kind.Length * 31 + good.Length);
        switch (kind)
        {
            case "empty": return Array.Empty<byte>();
            case "zeros": return new byte[4096];
            case "random bytes": { var b = new byte[700]; random.NextBytes(b); return b; }
            case "cut in half": return good[..(good.Length / 2)];
            // The last 's' in the file is the one that starts "sha256", since hex digits contain
            // none. Stopping one byte earlier drops the line end before it too, so what is left is
            // complete entries without a checksum.
            case "cut before the checksum": return good[..(Array.LastIndexOf(good, (byte)'s') - 1)];
            case "one bit flipped in a value":
                {
                    var b = (byte[])good.Clone();
                    int at = Encoding.UTF8.GetString(b).IndexOf("200", StringComparison.Ordinal);
                    // The digit '2' is 0x32 and becomes 0x36, '6', so 200 reads as 600: a
                    // believable value that only the checksum gives away.
                    b[at] ^= 0x04;
                    return b;
                }
            case "ten random bytes flipped":
                {
                    var b = (byte[])good.Clone();
                    // Shifting 1 by 0 to 7 picks a single bit of the chosen byte; the same byte
                    // may be picked more than once.
                    for (int i = 0; i < 10; i++) b[random.Next(b.Length)] ^= (byte)(1 << random.Next(8));
                    return b;
                }
            // The amounts are far from 100 and 0, so a reader that took coin from foreign text
            // would be caught by the value alone.
            case "another program's settings": return Encoding.UTF8.GetBytes("[General]\ncoin=999999\nlevel=50\n");
            case "json": return Encoding.UTF8.GetBytes("{\"coin\": 999999, \"level\": 50}");
            // The entries look the same to the eye, but the checksum is over bytes, so changed
            // line ends count as damage.
            case "line ends turned into CRLF": return Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(good).Replace("\n", "\r\n"));
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// Ten kinds of damage, each with the backup kept and with it deleted, make twenty cases.
    /// </summary>
    public static TheoryData<string, bool> DamageCases()
    {
        var data = new TheoryData<string, bool>();
        foreach (var kind in new[] { "empty", "zeros", "random bytes", "cut in half", "cut before the checksum", "one bit flipped in a value",
                     "ten random bytes flipped", "another program's settings", "json", "line ends turned into CRLF" })
        {
            data.Add(kind, true);
            data.Add(kind, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(DamageCases))]
    public void A_damaged_store_is_kept_aside_byte_for_byte_and_the_backup_or_the_defaults_are_used_and_told_once(string damage, bool backupKept)
    {
        var file = TwoGenerations();
        // Kept in a variable because the test later compares the file set aside with exactly these
        // bytes.
        var broken = Damage(damage, File.ReadAllBytes(file.Path));
        File.WriteAllBytes(file.Path, broken);
        if (!backupKept) File.Delete(file.BackupPath);

        var log = new RuntimeLog();
        var prefs = new Preferences(new FilePreferenceFile(dir), log);

        // With the backup, coin is its 100 and level its 4. Without it, coin falls to 0 and level
        // to the default passed in, 1.
        Assert.Equal(backupKept ? 100 : 0, prefs.GetInt("coin"));
        Assert.Equal(backupKept ? 4 : 1, prefs.GetInt("level", 1));
        Assert.NotNull(prefs.LoadProblem);
        Assert.Contains(backupKept ? "last good copy" : "defaults apply", prefs.LoadProblem);
        // The pattern does not match a backup set aside, whose name goes on with ".bak" before
        // ".bad-", so this counts main files only.
        var aside = Assert.Single(Directory.GetFiles(dir, "preferences.txt.bad-*"));
        Assert.Equal(broken, File.ReadAllBytes(aside));
        Assert.Single(log.Recent, l => l == prefs.LoadProblem);
        // Taking the notice clears it, which keeps the same message from being shown twice;
        // LoadProblem itself stays readable.
        Assert.Equal(prefs.LoadProblem, prefs.TakeNotice());
        Assert.Null(prefs.TakeNotice());

        // the game plays on and its next save is whole again
        prefs.SetInt("coin", 7);
        var again = new Preferences(new FilePreferenceFile(dir));
        Assert.Null(again.LoadProblem);
        Assert.Equal(7, again.GetInt("coin"));
    }

    [Fact]
    public void A_store_with_a_damaged_backup_as_well_starts_from_the_defaults_and_keeps_both_aside()
    {
        var file = TwoGenerations();
        // The two files are broken in different ways, so the comparisons at the end would notice
        // if one were stored under the other's name.
        var brokenFile = Encoding.UTF8.GetBytes("palisade-preferences 1\nint coin 2");
        var brokenBackup = Damage("cut in half", File.ReadAllBytes(file.BackupPath));
        File.WriteAllBytes(file.Path, brokenFile);
        File.WriteAllBytes(file.BackupPath, brokenBackup);
        var prefs = new Preferences(new FilePreferenceFile(dir));
        Assert.Equal(0, prefs.GetInt("coin"));
        Assert.Contains("defaults apply", prefs.LoadProblem);

        // The second save is the one that would copy the defaults over the backup: both damaged files
        // are still there, byte for byte, under the names the notice gives.
        prefs.SetInt("coin", 1);
        prefs.SetInt("coin", 2);
        var fileAside = Assert.Single(Directory.GetFiles(dir, "preferences.txt.bad-*"));
        var backupAside = Assert.Single(Directory.GetFiles(dir, "preferences.txt.bak.bad-*"));
        Assert.Equal(brokenFile, File.ReadAllBytes(fileAside));
        Assert.Equal(brokenBackup, File.ReadAllBytes(backupAside));
        Assert.Contains(Path.GetFileName(fileAside), prefs.LoadProblem);
        Assert.Contains(Path.GetFileName(backupAside), prefs.LoadProblem);
    }

    /// <summary>
    /// A store whose Read throws whatever the case asks for while writing, moving aside and the
    /// backup still work. MovedAside records the call so that the test can ask for it.
    /// </summary>
    private sealed class UnreadableFile : IPreferenceFile
    {
        public Exception Failure = new IOException("Input/output error");
        public string? Text;
        public string? Backup;
        public bool MovedAside;
        public string? Read() => throw Failure;
        public void Write(string text) => Text = text;
        public string? MoveAside() { MovedAside = true; return "aside"; }
        public string? ReadBackup() => Backup;
    }

    /// <summary>
    /// UnauthorizedAccessException and InvalidDataException do not derive from IOException, so a
    /// loader that caught only IOException would let two of these three end the game's start.
    /// </summary>
    public static TheoryData<Exception> ReadFailures() => new()
    {
        new IOException("Input/output error"),
        new UnauthorizedAccessException("Access to the path is denied"),
        new InvalidDataException("stream is not what it claims"),
    };

    [Theory]
    [MemberData(nameof(ReadFailures))]
    public void A_store_that_cannot_be_read_is_moved_out_of_the_way_before_anything_is_saved_over_it(Exception failure)
    {
        var backup = new MemoryPreferenceFile();
        // Saved through a memory file just to get store text with a valid checksum; that text then
        // serves as the backup of the unreadable store.
        new Preferences(backup).SetInt("gems", 12);
        var file = new UnreadableFile { Failure = failure, Backup = backup.Text };

        var prefs = new Preferences(file);

        // Nothing has been set yet, so opening the store must have moved the file by itself.
        Assert.True(file.MovedAside);
        Assert.Equal(12, prefs.GetInt("gems"));
        Assert.Contains("could not be read", prefs.LoadProblem);
        Assert.NotNull(prefs.TakeNotice());
    }

    /// <summary>
    /// The line to plant and the key it names. 1e39 is beyond the largest float, about 3.4e38, and
    /// 99999999999 beyond the largest int, 2147483647.
    /// </summary>
    public static TheoryData<string, string> ImpossibleValues() => new()
    {
        { "float swordDamage NaN", "swordDamage" },
        { "float swordDamage Infinity", "swordDamage" },
        { "float swordDamage -Infinity", "swordDamage" },
        { "float swordDamage 1e39", "swordDamage" },
        { "int coin 99999999999", "coin" },
        { "int coin -99999999999", "coin" },
    };

    [Theory]
    [MemberData(nameof(ImpossibleValues))]
    public void A_value_the_game_cannot_hold_is_left_out_alone_and_the_rest_of_the_file_is_kept(string line, string key)
    {
        // The bad line stands between good ones, so a reader that stopped at it would lose
        // spreaHealth and the unknown key.
        var mem = new MemoryPreferenceFile { Text = StoreText.Whole("int level 6", line, "float spreaHealth 260", "int unknownFutureKey 3") };
        var log = new RuntimeLog();
        var prefs = new Preferences(mem, log);

        // A value left out is no damage to the file: the log names it, but there is no load
        // problem.
        Assert.Null(prefs.LoadProblem);
        Assert.False(prefs.HasKey(key));
        Assert.Equal(6, prefs.GetInt("level", 1));
        Assert.Equal(260f, prefs.GetFloat("spreaHealth", 200));
        Assert.Single(log.Recent, l => l.Contains(key, StringComparison.Ordinal) && l.Contains("left out", StringComparison.Ordinal));

        // the next save drops it for good and keeps everything else, the unknown key included
        prefs.SetInt("gems", 1);
        Assert.DoesNotContain(line, mem.Text);
        var again = new Preferences(mem);
        Assert.Equal(3, again.GetInt("unknownFutureKey"));
        Assert.Equal(260f, again.GetFloat("spreaHealth", 200));
    }

    /// <summary>
    /// Failures a save can meet on a real disk; the message matters as well, since the notice must
    /// contain it.
    /// </summary>
    public static TheoryData<Exception> WriteFailures() => new()
    {
        new IOException("No space left on device"),
        new UnauthorizedAccessException("Access to the path is denied"),
        new IOException("Read-only file system"),
    };

    /// <summary>
    /// Keeps its text in memory and refuses writes while Failure is set, leaving Stored untouched.
    /// It has no ReadBackup of its own, so the interface's default body serves.
    /// </summary>
    private sealed class RefusingFile : IPreferenceFile
    {
        public string? Stored;
        public Exception? Failure;
        public string? Read() => Stored;
        public void Write(string text)
        {
            if (Failure != null) throw Failure;
            Stored = text;
        }
        public string? MoveAside() => null;
    }

    [Theory]
    [MemberData(nameof(WriteFailures))]
    public void A_save_that_fails_leaves_the_old_file_and_is_logged_and_shown_once_while_play_goes_on(Exception failure)
    {
        var file = new RefusingFile();
        var log = new RuntimeLog();
        var prefs = new Preferences(file, log);
        prefs.SetInt("coin", 10);
        var before = file.Stored;
        file.Failure = failure;

        // Fifty failing saves in a row: memory ends at 10 + 50 = 60 while the file keeps 10, and
        // there is still just one log line.
        for (int i = 1; i <= 50; i++) prefs.SetInt("coin", 10 + i);

        Assert.Equal(60, prefs.GetInt("coin"));
        Assert.Equal(before, file.Stored);
        Assert.Single(log.Recent, l => l.Contains("could not be saved", StringComparison.Ordinal));
        Assert.Contains(failure.Message, prefs.TakeNotice());
        Assert.Null(prefs.TakeNotice());

        file.Failure = null;
        // A save writes the whole set, so this one for gems also carries the coin 60 that could
        // not be saved before.
        prefs.SetInt("gems", 1);
        Assert.Null(prefs.WriteProblem);
        Assert.Equal(60, new Preferences(file).GetInt("coin"));
    }

    [Fact]
    public void A_save_that_fails_leaves_no_temporary_file_behind()
    {
        var file = new FilePreferenceFile(dir);
        var prefs = new Preferences(file);
        // One save only, so no backup exists yet; CreateDirectory would throw if a file already
        // had that name.
        prefs.SetInt("coin", 1);
        // a folder where the backup should go makes the write fail on any file system, after its
        // temporary file was written
        Directory.CreateDirectory(file.BackupPath);
        prefs.SetInt("coin", 2);
        Assert.NotNull(prefs.WriteProblem);
        Assert.Equal(1, new Preferences(new FilePreferenceFile(dir)).GetInt("coin"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }
}

/// <summary>Real disks that refuse: a folder the player may not write, and a disk with no room left.</summary>
public sealed class ReliabilityDiskTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "palisade-disk-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Set only after mount has succeeded, so Dispose does not try to unmount an ordinary folder.
    /// </summary>
    private bool mounted;

    public ReliabilityDiskTests(ITestOutputHelper output) { this.output = output; }

    public void Dispose()
    {
        // Must come before the delete: a folder that is still a mount point cannot be removed.
        if (mounted) Run("umount", dir);
        if (!Directory.Exists(dir)) return;
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); // a user other than root may not empty a read-only folder
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The effective user id, 0 for root. It is a libc call, so the caller checks for Linux first.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern uint geteuid();

    /// <summary>
    /// Runs a program to its end. Both outputs are read while it runs, since a child that fills an
    /// unread pipe would block and the wait would never return. A program that cannot be started
    /// gives code -1 and the system's message, so a missing mount command leads to a skip, not a
    /// crash.
    /// </summary>
    private static (int code, string stdout, string stderr) Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var o = p.StandardOutput.ReadToEndAsync();
            var e = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            return (p.ExitCode, o.Result, e.Result);
        }
        catch (System.ComponentModel.Win32Exception e) { return (-1, "", e.Message); }
    }

    [Fact]
    public void A_data_folder_the_player_may_not_write_keeps_its_file_and_the_writer_runs_on()
    {
        if (!OperatingSystem.IsLinux()) { Assert.Skip("needs Linux file modes"); return; }
        Directory.CreateDirectory(dir);
        var prefs = new Preferences(new FilePreferenceFile(dir));
        prefs.SetInt("round", 5);
        // The second save creates the backup, so both files are there before the folder is locked.
        prefs.SetInt("coin", 1234);
        var before = File.ReadAllBytes(Path.Combine(dir, "preferences.txt"));
        // Read and enter for everybody, write for nobody. It is set on the folder because
        // creating, renaming and deleting files needs write permission there.
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);

        // Root writes through any file mode. Rather than switching to another user (who may not be able to
        // enter the checkout or the temporary folder at all), the writer runs as the same user without the
        // one capability that overrides write permission: it still reads and enters every folder, and the
        // kernel refuses its writes exactly as it refuses a player's.
        var writer = CrashSafetyTests.WriterPath();
        bool root = geteuid() == 0;
        string[] prefix = [];
        if (root)
        {
            if (!File.Exists("/usr/bin/setpriv")) { Assert.Skip("running as root and setpriv is not there to drop the write-override capability"); }
            // Taken out of the bounding set, the capability cannot come back when setpriv starts
            // the writer. The "--" ends setpriv's own options.
            prefix = ["/usr/bin/setpriv", "--bounding-set=-dac_override", "--"];
        }
        // For root the command becomes "/usr/bin/setpriv --bounding-set=-dac_override -- dotnet
        // writer dir", for other users "dotnet writer dir".
        var psi = new ProcessStartInfo(prefix.Length > 0 ? prefix[0] : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in prefix.Skip(1)) psi.ArgumentList.Add(a);
        if (prefix.Length > 0) psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(writer);
        psi.ArgumentList.Add(dir);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        using var p = Process.Start(psi)!;
        var lines = new List<string>();
        string? line;
        while (lines.Count < 100 && (line = p.StandardOutput.ReadLine()) != null) lines.Add(line);
        // No line at all means the writer ended before its first round. If setpriv is what
        // complained, the machine cannot run this test and it is skipped; anything else is a
        // failure.
        if (lines.Count == 0)
        {
            p.WaitForExit();
            var err = p.StandardError.ReadToEnd();
            if (root && err.Contains("setpriv", StringComparison.Ordinal)) { Assert.Skip($"cannot drop the write-override capability here ({err.Trim()})"); }
            Assert.Fail($"the writer stopped at once: {err}");
        }
        // The writer is stopped from outside once enough lines are read, and waited for, so that
        // it no longer touches the folder while the files are compared.
        p.Kill();
        p.WaitForExit();

        // it read the old round and went on counting although not one save went through
        Assert.Equal("6", lines[0]);
        // Round 5 was stored, so the first line must be 6; a writer that could not read the file
        // would not continue from there. A hundred lines show that failed saves do not stop it.
        Assert.Equal(100, lines.Count);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(dir, "preferences.txt")));
        // The full listing also proves that no temporary file and nothing set aside was left.
        Assert.Equal(new[] { "preferences.txt", "preferences.txt.bak" }, Directory.GetFileSystemEntries(dir).Select(f => Path.GetFileName(f)).Order().ToArray());
    }

    [Fact]
    public void A_full_disk_keeps_the_old_file_says_so_once_and_is_not_mistaken_for_a_second_instance()
    {
        if (!OperatingSystem.IsLinux()) { Assert.Skip("the small disk is a Linux tmpfs"); }
        Directory.CreateDirectory(dir);
        // Mounting normally needs root, so a refusal skips the test instead of failing it.
        var (code, _, err) = Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", dir);
        if (code != 0) { Assert.Skip($"cannot mount a small tmpfs here ({err.Trim()})"); }
        mounted = true;

        var file = new FilePreferenceFile(dir);
        var log = new RuntimeLog();
        var prefs = new Preferences(file, log);
        prefs.SetInt("coin", 300);
        prefs.SetInt("level", 2);
        // The file now has coin 300 and level 2, the backup only coin 300. Both are compared
        // later, as a failed save must spoil neither.
        var good = File.ReadAllBytes(file.Path);
        var goodBackup = File.ReadAllBytes(file.BackupPath);
        FillUp(Path.Combine(dir, "filler"));

        // The last of these is 400 + 19 = 419, which memory must hold while the disk still says
        // 300.
        for (int i = 0; i < 20; i++) prefs.SetInt("coin", 400 + i);
        for (int i = 0; i < 200; i++) prefs.SetInt("someKeyWithARatherLongName" + i, i); // a file that grows

        Assert.Equal(419, prefs.GetInt("coin"));
        Assert.Equal(good, File.ReadAllBytes(file.Path));
        Assert.Equal(goodBackup, File.ReadAllBytes(file.BackupPath));
        Assert.Single(log.Recent, l => l.Contains("could not be saved", StringComparison.Ordinal));
        Assert.NotNull(prefs.TakeNotice());
        Assert.Null(prefs.TakeNotice());
        Assert.DoesNotContain(Directory.GetFiles(dir), f => f.EndsWith(".tmp", StringComparison.Ordinal));
        Assert.Equal(300, new Preferences(new FilePreferenceFile(dir)).GetInt("coin"));

        var lockTaken = DataFolderLock.TryAcquire(dir, out var problem, out bool inUse);
        lockTaken?.Dispose();
        // Whether the lock can be taken on a full disk is left open. What counts is that the
        // failure, if any, is not reported as another running game.
        Assert.False(inUse, problem);

        // room again: the very next save goes through with everything played meanwhile
        File.Delete(Path.Combine(dir, "filler"));
        prefs.SetInt("gems", 3);
        var after = new Preferences(new FilePreferenceFile(dir));
        Assert.Equal(419, after.GetInt("coin"));
        Assert.Equal(199, after.GetInt("someKeyWithARatherLongName199"));
    }

    [Fact]
    public void A_full_disk_at_start_keeps_the_previous_log_whole()
    {
        if (!OperatingSystem.IsLinux()) { Assert.Skip("the small disk is a Linux tmpfs"); }
        Directory.CreateDirectory(dir);
        var (code, _, err) = Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", dir);
        if (code != 0) { Assert.Skip($"cannot mount a small tmpfs here ({err.Trim()})"); }
        mounted = true;

        var log = Path.Combine(dir, "palisade.log");
        // About 8.6 kB, which fits the 64 kB disk easily but could not be copied once the filler
        // has taken the rest. The log therefore has to be moved, not copied.
        var lastSession = string.Concat(Enumerable.Range(0, 300).Select(i => $"line {i} of the last session\n"));
        File.WriteAllText(log, lastSession);
        File.WriteAllText(log + ".1", "the session before\n");
        FillUp(Path.Combine(dir, "filler"));

        using (var stream = SessionLog.Open(log, out var problem, out _))
        {
            // Opening a new log must work even with no room for its contents.
            Assert.Null(problem);
            Assert.NotNull(stream);
        }
        // Both older logs move up one number: the last session to ".1", the one before it to ".2".
        // A shift in the wrong order would overwrite one of them.
        Assert.Equal(lastSession, File.ReadAllText(log + ".1"));
        Assert.Equal("the session before\n", File.ReadAllText(log + ".2"));
    }

    /// <summary>
    /// Writes until the disk refuses, so it must be called only with a path on the small mounted
    /// disk; elsewhere it would eat the whole drive.
    /// </summary>
    private static void FillUp(string path)
    {
        // Without a buffer each block goes straight to the system, so the refusal comes from Write
        // inside the try and not from the closing of the stream.
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[512];
        try { while (true) fs.Write(block); }
        catch (IOException) { }
    }
}
