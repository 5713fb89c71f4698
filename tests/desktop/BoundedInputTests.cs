/*
 * Feeds GameSettings.Load and FontSet.FcMatch input that blocks, floods or is far too large, and
 * checks that they come back with the defaults or null. Each call goes through Returns, which
 * turns a hang into a failed assertion. The files, FIFOs and fake programs live in a folder of the
 * test's own.
 */
using System.Diagnostics;
using Palisade.Desktop.Graphics;
using Palisade.Desktop.Platform;

namespace Palisade.Desktop.Tests;

/// <summary>
/// What the program reads besides the progress (its settings file, fontconfig's answer) when that is
/// something that never ends or never answers. A hang shows as the call not returning within a minute.
/// </summary>
public sealed class BoundedInputTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "palisade-bounded-" + Guid.NewGuid().ToString("N"));

    public BoundedInputTests() { Directory.CreateDirectory(dir); }

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private static T Returns<T>(Func<T> call)
    {
        // The call runs on another thread because a blocked read cannot be interrupted from here;
        // after a timeout that thread stays blocked while the test fails.
        var task = Task.Run(call);
        Assert.True(task.Wait(TimeSpan.FromSeconds(60)), "the call did not return: it waits on something that never answers");
        return task.Result;
    }

    [Theory]
    [InlineData("fifo", "not a regular file")]
    [InlineData("huge", "larger than")]
    [InlineData("folder", "")]
    public void A_settings_file_that_is_no_regular_file_or_far_too_large_leaves_the_built_in_settings(string kind, string says)
    {
        if (!OperatingSystem.IsLinux()) { Assert.Skip("FIFOs are Linux's"); }
        var path = Path.Combine(dir, GameSettings.FileName);
        switch (kind)
        {
            // Opening a FIFO for reading normally blocks until somebody opens it for writing, and
            // nobody does here.
            case "fifo": Process.Start("mkfifo", path)!.WaitForExit(); break;
            // 2 << 20 is 2,097,152 characters inside well-formed JSON, so size is the only ground
            // for refusing it.
            case "huge": File.WriteAllText(path, "{\"font\": \"" + new string('x', 2 << 20) + "\"}"); break;
            case "folder": Directory.CreateDirectory(path); break;
        }
        var warnings = new List<string>();
        var settings = Returns(() => GameSettings.Load(path, warnings.Add));
        Assert.Equal(GameSettings.Defaults["font"], settings["font"]);
        var warning = Assert.Single(warnings);
        // For "folder" the expected text is empty and matches anything, so that case checks only
        // for a single warning that names the path.
        Assert.Contains(path, warning);
        Assert.Contains(says, warning);
        // The warning must stay short, so it cannot carry the oversized content along.
        Assert.True(warning.Length < 300, warning);
    }

    [Theory]
    [InlineData("exec sleep 600")]
    [InlineData("yes /usr/share/fonts/x.ttf")]
    public void A_fontconfig_that_hangs_or_floods_its_output_costs_the_start_only_its_time_limit(string body)
    {
        if (!OperatingSystem.IsLinux()) { Assert.Skip("fc-match is asked on Linux only"); return; }
        var fake = Path.Combine(dir, "fc-match");
        File.WriteAllText(fake, "#!/bin/sh\n" + body + "\n");
        // Without the execute bit the script could not start, and null would come back without the
        // time limit being tested.
        File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The flooding script repeats a plausible font path, so null also shows that output cut
        // off by the limit is not taken as an answer.
        Assert.Null(Returns(() => FontSet.FcMatch(fake, timeoutMs: 500)));
    }
}
