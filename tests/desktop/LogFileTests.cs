/*
 * Checks what LogFile leaves on disk: stamped lines under a three-line header, older sessions
 * numbered behind the current one, and lines dropped without an exception when the disk is full.
 * Each test writes below its own temporary folder, which Dispose removes, and closes the log
 * before it reads the file back.
 */
using System.Text.RegularExpressions;
using Palisade.Desktop.Platform;

namespace Palisade.Desktop.Tests;

/// <summary>The log on disk as a bug report reads it, and as a full disk treats it.</summary>
public sealed partial class LogFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("palisade-logfile-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private string Log => Path.Combine(dir, LogFile.FileName);

    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ")]
    private static partial Regex Stamped();

    [Fact]
    public void Every_line_has_its_time_and_the_first_lines_name_the_program_the_system_and_the_runtime()
    {
        using (var log = new LogFile(dir, null))
        {
            log.WriteHeader("palisade");
            log.Write("level 1 started");
            // WriteCrash is static, but its line must land in the log open at that moment, so it
            // is called inside the using block.
            LogFile.WriteCrash(new InvalidOperationException("the scene fell over"));
        }
        var lines = File.ReadAllLines(Log);
        // Stack trace lines would follow on from the crash line without a stamp, so they are left
        // out.
        Assert.All(lines.Where(l => !l.StartsWith("   at ", StringComparison.Ordinal)), l => Assert.Matches(Stamped(), l));
        Assert.Contains($"palisade {Cli.ProgramVersion.Text}", lines[0]);
        Assert.Contains(System.Runtime.InteropServices.RuntimeInformation.OSDescription, lines[1]);
        Assert.Contains(System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription, lines[2]);
        Assert.EndsWith("level 1 started", lines[3]);
        // what brought the program down, with the exception's kind and message, for the report
        Assert.Contains("System.InvalidOperationException: the scene fell over", lines[4]);
    }

    [Fact]
    public void The_logs_of_the_last_five_sessions_are_kept()
    {
        for (int session = 1; session <= 7; session++)
        {
            using var log = new LogFile(dir, null);
            log.Write($"session {session}");
        }
        string Session(string file) => File.ReadAllText(file).Split(' ').Last().Trim();
        Assert.Equal("7", Session(Log));
        // After seven sessions the current file holds 7 and .1 to .4 hold 6, 5, 4 and 3; sessions
        // 1 and 2 are gone.
        for (int back = 1; back <= 4; back++) Assert.Equal($"{7 - back}", Session($"{Log}.{back}"));
        Assert.False(File.Exists($"{Log}.5"));
    }

    [Fact]
    public void A_full_disk_costs_the_log_its_lines_and_never_the_game_an_exception()
    {
        // The small disk is mounted inside dir, and the using releases it at the end of the test,
        // before Dispose deletes the folder.
        using var disk = SmallDisk.Mount(Path.Combine(dir, "disk"));
        var log = new LogFile(disk.Path, null);
        log.Write("written while there was room");
        disk.FillUp();
        for (int i = 0; i < 200; i++) log.Write($"line {i} of a long session that no longer fits on the disk");
        LogFile.WriteCrash(new IOException("No space left on device"));
        log.Dispose();
        Assert.True(log.Dropped > 0);
        Assert.Contains("written while there was room", File.ReadAllText(Path.Combine(disk.Path, LogFile.FileName)));
    }
}
