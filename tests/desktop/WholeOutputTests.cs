using System.Text.Json;

namespace Palisade.Desktop.Tests;

/// <summary>
/// What the program writes at the end of a run (a recording, the balance report) replaces the last one
/// whole or not at all: on a disk with no room left the last one stays as it was, and nothing cut is left.
/// </summary>
[LongFirst(6)]
public sealed class WholeOutputTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "palisade-whole-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [Fact]
    public void A_recording_that_does_not_fit_on_the_disk_keeps_the_last_recording_whole()
    {
        using var disk = SmallDisk.Mount(Path.Combine(root, "disk"));
        var recording = Path.Combine(disk.Path, "game.txt");
        const string last = "# the last game's recording\n@60 title.play\n";
        File.WriteAllText(recording, last);
        disk.FillUp();
        var (code, stdout, stderr) = CommandLineTests.Run("sim", "--scene", "title", "--seconds", "2", "--script", ReliabilityProgramFixture.RepoFile("scripts/title-upgrade.txt"), "--record", recording);
        Assert.True(code == 1, $"exit {code}: {stderr}");
        Assert.Contains("recording could not be written", stderr);
        // the game's result is still given
        JsonDocument.Parse(stdout).Dispose();
        Assert.Equal(last, File.ReadAllText(recording));
        Assert.Equal(["filler", "game.txt"], Directory.GetFileSystemEntries(disk.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_balance_report_that_does_not_fit_on_the_disk_keeps_the_last_report_whole()
    {
        var plans = Path.Combine(root, "plans");
        Directory.CreateDirectory(plans);
        File.Copy(ReliabilityProgramFixture.RepoFile("scripts/plans/idle.txt"), Path.Combine(plans, "idle.txt"));
        using var disk = SmallDisk.Mount(Path.Combine(root, "disk"));
        var report = Path.Combine(disk.Path, "balance.md");
        const string last = "# the last balance report\n";
        File.WriteAllText(report, last);
        disk.FillUp();
        var (code, _, stderr) = CommandLineTests.Run("balance", "--levels", "1", "--plans", plans, "--out", disk.Path, "--stock-only", "--minutes", "1");
        Assert.True(code == 1, $"exit {code}: {stderr}");
        Assert.Contains("balance.md could not be written", stderr);
        Assert.Equal(last, File.ReadAllText(report));
        Assert.Equal(["balance.md", "filler"], Directory.GetFileSystemEntries(disk.Path).Select(Path.GetFileName).Order());
    }
}
