using System.Diagnostics;

namespace Palisade.Desktop.Tests;

/// <summary>
/// The program against what a desktop throws at it: bad scripts and options, a second instance, no
/// display, a display that goes away. Progress already in the data folder must come through untouched.
/// The tests are split over a few classes so that the ones that start the program as a process run
/// beside each other rather than one after another; each class gets the same data folder to start from.
/// </summary>
public abstract class ReliabilityProgramFixture : IDisposable
{
    protected readonly ITestOutputHelper output;
    protected readonly string dir = Path.Combine(Path.GetTempPath(), "palisade-relprog-" + Guid.NewGuid().ToString("N"));
    protected readonly string script;

    protected ReliabilityProgramFixture(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(dir);
        script = Path.Combine(dir, "script.txt");
        var prefs = new Preferences(new FilePreferenceFile(Path.Combine(dir, "data")));
        prefs.SetInt("coin", 777);
        prefs.SetInt("level", 3);
    }

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        GC.SuppressFinalize(this);
    }

    protected string Data => Path.Combine(dir, "data");

    /// <summary>Every file of the data folder with its bytes, to see that nothing was written.</summary>
    protected Dictionary<string, string> Snapshot()
        => Directory.GetFiles(Data).Where(f => Path.GetFileName(f) != "palisade.lock")
            .ToDictionary(f => Path.GetFileName(f), f => Convert.ToBase64String(File.ReadAllBytes(f)));

    protected static string SceneFile(string relative) => RepoFile(relative);

    /// <summary>A file of the repository, found from where the tests run.</summary>
    internal static string RepoFile(string relative)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, relative);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException(relative);
    }

    protected static string ProgramDll => typeof(Program).Assembly.Location;

    protected static Process StartProgram(Action<ProcessStartInfo> setup, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ProgramDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        setup(psi);
        return Process.Start(psi)!;
    }

    protected static (int code, string stderr) Finish(Process p, int seconds)
    {
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (-1, err.Result);
        }
        return (p.ExitCode, err.Result);
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    protected static extern int kill(int pid, int signal);

    /// <summary>Whether this process ignores the signal (inherited from the shell that started it).</summary>
    protected static bool IgnoredHere(int signal)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (signal - 1))) != 0;
        return false;
    }

    /// <summary>
    /// A test run that a shell started as a background job ignores SIGINT, and a child inherits that, so
    /// a Ctrl+C could never reach it: the program is then started through env with the signal's default
    /// action given back, as it would have it started from a terminal.
    /// </summary>
    protected static void UndoIgnored(ProcessStartInfo psi, int signal)
    {
        if (!IgnoredHere(signal)) return;
        var args = psi.ArgumentList.ToList();
        psi.ArgumentList.Clear();
        psi.ArgumentList.Add($"--default-signal={signal}");
        psi.ArgumentList.Add(psi.FileName);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.FileName = "env";
    }

    public static TheoryData<int, int> StopSignals() => new() { { 2, 130 }, { 15, 143 } };

    /// <summary>
    /// Waits until the game's log says its first frame is drawn, or the game ended first (false): on
    /// what the test needs, however long a loaded machine takes to start it.
    /// </summary>
    protected static async Task<bool> FirstFrameDrawn(Process p, string log)
    {
        var cancel = TestContext.Current.CancellationToken;
        while (!(File.Exists(log) && ReadShared(log).Contains("first frame drawn", StringComparison.Ordinal)))
        {
            if (p.HasExited) return false;
            await Task.Delay(50, cancel);
        }
        return true;
    }

    /// <summary>The exit code and stderr of a program once it ends by itself.</summary>
    protected static async Task<(int code, string stderr)> Ended(Process p)
    {
        var cancel = TestContext.Current.CancellationToken;
        var err = p.StandardError.ReadToEndAsync(cancel);
        _ = p.StandardOutput.ReadToEndAsync(cancel);
        await p.WaitForExitAsync(cancel);
        return (p.ExitCode, await err);
    }

    protected static string ReadShared(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(fs).ReadToEnd();
    }
}

/// <summary>Bad scripts, options and outputs, a second instance and no display: refused before the game runs, the progress untouched.</summary>
[LongFirst(9)]
public sealed class ReliabilityProgramTests : ReliabilityProgramFixture
{
    public ReliabilityProgramTests(ITestOutputHelper output) : base(output) { }

    public static TheoryData<string, string> BadScripts() => new()
    {
        { "1 title.play\n2.5 spawn.farmer extra\n", ":2: " },
        { "# comments are fine\n\n   \nsoon spawn.farmer\n", ":4: " },
        { "1 title.play\n-2 spawn.farmer\n", ":2: " },
        { "1e400 spawn.farmer\n", ":1: " },
        { "NaN spawn.farmer\n", ":1: " },
        { "1,5 spawn.farmer\n", ":1: " },
        { "1 title.play\r\n2 spawn.farmer\r\n3 spawn.dragon\r\n", ":3: " },
        { "\u0000\u0001\u0002\u00ff binary junk", ":1: " },
        { "1 title.play\n2\n", ":2: " },
        { "0x10 spawn.farmer\n", ":1: " },
    };

    [Theory]
    [MemberData(nameof(BadScripts))]
    public void A_malformed_script_line_is_named_by_its_line_exits_2_and_writes_nothing(string text, string position)
    {
        File.WriteAllText(script, text);
        var before = Snapshot();
        foreach (var args in new[]
                 {
                     new[] { "sim", "--data-dir", Data, "--script", script, "--seconds", "5" },
                     new[] { "--data-dir", Data, "--script", script },
                 })
        {
            var (code, stdout, stderr) = CommandLineTests.Run(args);
            Assert.Equal(2, code);
            Assert.Equal("", stdout);
            Assert.Contains(script + position, stderr);
            Assert.Equal(before, Snapshot());
        }
    }

    public static TheoryData<string[], string> BadOptions() => new()
    {
        { new[] { "sim", "--seconds", "Infinity" }, "--seconds" },
        { new[] { "sim", "--seconds", "1e99" }, "--seconds" },
        { new[] { "sim", "--fps", "99999999999" }, "--fps" },
        { new[] { "sim", "--fps", "-60" }, "--fps" },
        { new[] { "sim", "--seed", "12345678901234567890123" }, "--seed" },
        { new[] { "sim", "--set", "level=1.5" }, "level" },
        { new[] { "sim", "--set", "swordDamage=NaN" }, "swordDamage" },
        { new[] { "sim", "--set", "coin=99999999999" }, "coin" },
        { new[] { "sim", "--set", "secret=1" }, "secret" },
        { new[] { "sim", "--script" }, "--script" },
        { new[] { "sim", "--script", "/no/such/script.txt" }, "/no/such/script.txt" },
        { new[] { "sim", "--scene", "" }, "--scene" },
        { new[] { "--frames", "-1" }, "--frames" },
        { new[] { "--screenshot", "shot.bmp" }, "--screenshot" },
        { new[] { "--seed" }, "--seed" },
        { new[] { "--data-dir" }, "--data-dir" },
        { new[] { "--fullscreen=yes" }, "--fullscreen" },
        // an empty value, as a shell variable that expanded to nothing gives it
        { new[] { "sim", "--data-dir=" }, "--data-dir" },
        { new[] { "sim", "--script=" }, "--script" },
        { new[] { "--data-dir=" }, "--data-dir" },
        { new[] { "--script", "" }, "--script" },
        { new[] { "--measure-draw=" }, "--measure-draw" },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void A_bad_option_value_is_named_in_the_message_exits_2_and_writes_nothing(string[] args, string named)
    {
        var before = Snapshot();
        bool sim = args.Length > 0 && args[0] == "sim";
        var withData = args.Contains("--data-dir") ? args
            : (sim ? new[] { "sim" } : Array.Empty<string>()).Concat(new[] { "--data-dir", Data }).Concat(args.Skip(sim ? 1 : 0)).ToArray();
        var (code, stdout, stderr) = CommandLineTests.Run(withData);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains(named, stderr);
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void A_fifo_in_place_of_the_progress_file_is_set_aside_and_the_game_starts_from_the_backup()
    {
        if (!OperatingSystem.IsLinux()) { Assert.Skip("FIFOs are Linux's"); }
        var file = Path.Combine(Data, "preferences.txt");
        // one more save, so the backup holds the 777 coins
        new Preferences(new FilePreferenceFile(Data)).SetInt("gems", 1);
        File.Delete(file);
        Process.Start("mkfifo", file)!.WaitForExit();
        var (code, stdout, stderr) = CommandLineTests.Run("sim", "--data-dir", Data, "--seconds", "1");
        Assert.True(code == 0, $"exit {code}: {stderr}");
        using var summary = System.Text.Json.JsonDocument.Parse(stdout);
        Assert.Equal(777, summary.RootElement.GetProperty("prefs").GetProperty("coin").GetInt32());
        Assert.Contains("not a regular file", File.ReadAllText(Path.Combine(Data, "palisade.log")));
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_is_refused_with_a_clear_message_and_changes_nothing()
    {
        using var first = DataFolderLock.TryAcquire(Data, out var problem);
        Assert.True(first != null, problem);
        var before = Snapshot();
        // a display that does not exist: a refused start never gets as far as opening it
        using var p = StartProgram(psi => psi.Environment["DISPLAY"] = ":4242", "--data-dir", Data, "--scene", "level");
        var (code, stderr) = Finish(p, 60);
        Assert.Equal(1, code);
        Assert.Contains("already running", stderr);
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public async Task Without_a_display_the_program_exits_2_with_a_message_and_leaves_the_progress_alone()
    {
        if (!OperatingSystem.IsLinux()) { Assert.Skip("the display check only applies on Linux"); }
        var before = Snapshot();
        using var p = StartProgram(psi => { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); }, "--data-dir", Data, "--scene", "level");
        var (code, stderr) = await Ended(p);
        Assert.Equal(2, code);
        Assert.Contains("no display", stderr);
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public async Task A_display_that_does_not_answer_exits_1_with_a_message_instead_of_crashing_and_leaves_the_progress_alone()
    {
        if (!OperatingSystem.IsLinux()) { Assert.Skip("the display is named by DISPLAY on Linux"); }
        var before = Snapshot();
        using var p = StartProgram(psi => { psi.Environment["DISPLAY"] = ":4243"; psi.Environment.Remove("WAYLAND_DISPLAY"); }, "--data-dir", Data, "--scene", "level");
        var (code, stderr) = await Ended(p);
        Assert.Equal(1, code);
        Assert.Contains("does not answer", stderr);
        Assert.Equal(before, Snapshot());
    }

    public static TheoryData<string, string, string> UnwritableOutputs() => new()
    {
        { "--screenshot", "a-file/shot.png", "screenshot" },
        { "--screenshot", "a-folder.png", "it is a folder" },
        { "--measure-draw", "a-file/draw.json", "figures" },
        { "--record", "a-file/game.txt", "recording" },
        { "--record", "a-fifo", "it is not a regular file" },
        { "--summary", "a-file/game.json", "summary" },
    };

    /// <summary>
    /// A picture or figures that cannot be written are refused before anything runs: the check comes
    /// before the display is even looked for, so it shows here without one.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnwritableOutputs))]
    public void An_output_file_that_cannot_be_written_is_refused_before_any_frame_runs(string option, string target, string says)
    {
        File.WriteAllText(Path.Combine(dir, "a-file"), "a file, not a folder");
        Directory.CreateDirectory(Path.Combine(dir, "a-folder.png"));
        if (target == "a-fifo")
        {
            // a FIFO would hold the write at the end of the game until something read it
            if (!OperatingSystem.IsLinux()) { Assert.Skip("FIFOs are Linux's"); }
            using var mk = Process.Start("mkfifo", Path.Combine(dir, target))!;
            mk.WaitForExit();
        }
        var before = Snapshot();
        var path = Path.Combine(dir, target);
        using var p = StartProgram(psi => { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); }, "--data-dir", Data, option, path);
        var (code, stderr) = Finish(p, 60);
        Assert.True(code == 1, $"exit {code}: {stderr}");
        Assert.Contains(path, stderr);
        Assert.Contains(says, stderr);
        Assert.Equal(before, Snapshot());
        if (option != "--record") return;
        // the headless run checks its recording before its first frame as well
        var (simCode, simOut, simErr) = CommandLineTests.Run("sim", "--data-dir", Data, "--seconds", "1", option, path);
        Assert.True(simCode == 1, $"sim exit {simCode}: {simErr}");
        Assert.Equal("", simOut);
        Assert.Contains(says, simErr);
        Assert.Equal(before, Snapshot());
    }
}

/// <summary>
/// A script the program must neither wait for nor read into memory whole, given to the program as a
/// process: it is refused in a short message that names the file (and the line, for a line too long to
/// be a press), exit code 2. Each row starts the program twice, so the rows are split over two classes
/// that run beside each other.
/// </summary>
public abstract class ReliabilityProgramScriptFileFixture : ReliabilityProgramFixture
{
    protected ReliabilityProgramScriptFileFixture(ITestOutputHelper output) : base(output) { }

    protected void Refused(string kind, string says)
    {
        if (!OperatingSystem.IsLinux()) { Assert.Skip("FIFOs and /dev/zero are Linux's"); }
        string path = kind == "/dev/zero" ? kind : Path.Combine(dir, kind + ".txt");
        switch (kind)
        {
            case "fifo": Process.Start("mkfifo", path)!.WaitForExit(); Assert.True(File.Exists(path)); break;
            case "huge": File.WriteAllText(path, "1 title.play\n1 " + new string('x', Palisade.Desktop.Cli.Script.MaxBytes + 1) + "\n"); break;
            case "long-line": File.WriteAllText(path, "1 title.play\n1 " + new string('x', 900 << 10) + "\n"); break;
        }
        var before = Snapshot();
        foreach (var args in new[] { new[] { "sim", "--data-dir", Data, "--script", path }, new[] { "--data-dir", Data, "--script", path } })
        {
            using var p = StartProgram(_ => { }, args);
            var (code, stderr) = Finish(p, 120);
            output.WriteLine($"{kind}: exit {code}, {stderr.Length} characters: {stderr}");
            Assert.Equal(2, code);
            Assert.Contains(path, stderr);
            Assert.Contains(says, stderr);
            Assert.True(stderr.Length < 400, $"{stderr.Length} characters of error");
            Assert.Equal(before, Snapshot());
        }
    }
}

/// <summary>Scripts that are no regular file: a FIFO and /dev/zero.</summary>
[LongFirst(11)]
public sealed class ReliabilityProgramScriptFileTests : ReliabilityProgramScriptFileFixture
{
    public ReliabilityProgramScriptFileTests(ITestOutputHelper output) : base(output) { }

    [Theory]
    [InlineData("fifo", "not a regular file")]
    [InlineData("/dev/zero", "not a regular file")]
    public void A_script_that_is_no_regular_file_or_far_too_large_is_refused_in_a_short_message(string kind, string says) => Refused(kind, says);
}

/// <summary>Scripts far too large to read whole: a 10 MB file and a line of 900 KB.</summary>
[LongFirst(11)]
public sealed class ReliabilityProgramLargeScriptFileTests : ReliabilityProgramScriptFileFixture
{
    public ReliabilityProgramLargeScriptFileTests(ITestOutputHelper output) : base(output) { }

    [Theory]
    [InlineData("huge", "larger than")]
    [InlineData("long-line", ":2: ")]
    public void A_script_that_is_no_regular_file_or_far_too_large_is_refused_in_a_short_message(string kind, string says) => Refused(kind, says);
}

/// <summary>Whole runs of the program: the same input gives the same summary, and a stop signal ends a run cleanly.</summary>
[LongFirst(6)]
public sealed class ReliabilityProgramRunTests : ReliabilityProgramFixture
{
    public ReliabilityProgramRunTests(ITestOutputHelper output) : base(output) { }

    [Theory]
    [MemberData(nameof(StopSignals))]
    public async Task A_stop_signal_ends_sim_with_its_summary_and_leaves_the_progress_whole(int signal, int exit)
    {
        if (!OperatingSystem.IsLinux()) { Assert.Skip("POSIX signals"); }
        using var p = StartProgram(psi => UndoIgnored(psi, signal), "sim", "--data-dir", Data, "--seconds", "100000", "--verbose");
        var stdout = p.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        string? line;
        while ((line = p.StandardError.ReadLine()) != null && !line.StartsWith("sim: first frame", StringComparison.Ordinal)) { }
        Assert.NotNull(line);
        Assert.Equal(0, kill(p.Id, signal));
        var rest = p.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        await p.WaitForExitAsync(TestContext.Current.CancellationToken);
        Assert.Equal(exit, p.ExitCode);
        Assert.Contains("stopped by SIG", await rest);
        using var summary = System.Text.Json.JsonDocument.Parse(await stdout);
        Assert.InRange(summary.RootElement.GetProperty("frames").GetInt64(), 1, 100000L * 60 - 1);
        var prefs = new Preferences(new FilePreferenceFile(Data));
        Assert.Null(prefs.LoadProblem);
        Assert.Equal(777, prefs.GetInt("coin"));
    }

    [Theory]
    [Trait("Category", "Window")]
    [MemberData(nameof(StopSignals))]
    public async Task A_stop_signal_closes_the_window_as_a_player_would_and_its_size_is_kept(int signal, int exit)
    {
        if (!OperatingSystem.IsLinux()) { Assert.Skip("POSIX signals"); }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { Assert.Skip("no DISPLAY; run under xvfb-run to open a window"); }
        if (!VirtualScreen.Available) { Assert.Skip("needs Xvfb"); }
        // a screen of the test's own, ready once it says so: a shared one may be another run's and go away under it
        using var screen = await VirtualScreen.Start("1280x720", keepResources: false, TestContext.Current.CancellationToken);
        using var p = StartProgram(psi => { UndoIgnored(psi, signal); psi.Environment["DISPLAY"] = $":{screen.Display}"; psi.Environment.Remove("WAYLAND_DISPLAY"); }, "--data-dir", Data, "--scene", "level");
        var log = Path.Combine(Data, "palisade.log");
        if (!await FirstFrameDrawn(p, log))
        {
            var (early, why) = await Ended(p);
            Assert.Fail($"the game ended before the signal (exit {early}): {why}");
        }
        Assert.Equal(0, kill(p.Id, signal));
        var (code, stderr) = await Ended(p);
        Assert.True(code == exit, $"exit {code}: {stderr}");
        Assert.Contains("stopped by SIG", ReadShared(log));
        // what a clean close saves: the window's size, for the next start
        var settings = File.ReadAllText(Path.Combine(Data, "settings.txt"));
        Assert.Contains("window.width=", settings);
        Assert.Contains("window.height=", settings);
        Assert.Equal(777, new Preferences(new FilePreferenceFile(Data)).GetInt("coin"));
    }
}

/// <summary>The program on a display of its own that goes away, and on a disk too small for its screenshot.</summary>
[LongFirst(12)]
public sealed class ReliabilityProgramDisplayTests : ReliabilityProgramFixture
{
    public ReliabilityProgramDisplayTests(ITestOutputHelper output) : base(output) { }

    [Fact]
    [Trait("Category", "Window")]
    public async Task A_display_that_goes_away_ends_the_game_in_its_own_words_with_its_recording_and_summary()
    {
        if (!VirtualScreen.Available) { Assert.Skip("needs Xvfb on Linux"); }
        var cancel = TestContext.Current.CancellationToken;
        var screen = await VirtualScreen.Start("1280x720", keepResources: false, cancel);
        try
        {
            var recording = Path.Combine(dir, "game.txt");
            var summaryFile = Path.Combine(dir, "game.json");
            using var p = StartProgram(psi => { psi.Environment["DISPLAY"] = $":{screen.Display}"; psi.Environment.Remove("WAYLAND_DISPLAY"); },
                "--data-dir", Data, "--scene", "level", "--record", recording, "--summary", summaryFile);
            var log = Path.Combine(Data, "palisade.log");
            if (!await FirstFrameDrawn(p, log))
            {
                var (early, why) = await Ended(p);
                Assert.Fail($"the game ended before the display went away (exit {early}): {why}");
            }
            screen.Dispose();
            // it ends by itself: waited for, however long that takes
            var (code, stderr) = await Ended(p);
            output.WriteLine(stderr);
            Assert.True(code == 1, $"exit {code}: {stderr}");
            Assert.Contains($"palisade: the display :{screen.Display} went away", stderr);
            Assert.Contains("went away", ReadShared(log));
            Assert.StartsWith("# recorded by palisade", File.ReadAllText(recording));
            using (var summary = System.Text.Json.JsonDocument.Parse(File.ReadAllText(summaryFile)))
                Assert.True(summary.RootElement.GetProperty("frames").GetInt64() > 0);

            var prefs = new Preferences(new FilePreferenceFile(Data));
            Assert.Null(prefs.LoadProblem);
            Assert.Equal(777, prefs.GetInt("coin"));
            Assert.Equal(3, prefs.GetInt("level", 1));
        }
        finally
        {
            screen.Dispose();
        }
    }

    /// <summary>
    /// A start that hangs (here: the window library waits for a display that took its connection and
    /// never answers) must still end on SIGTERM: the game used to take the signal as a request to its
    /// frame loop, which it never reached, and went on hanging.
    /// </summary>
    [Fact]
    [Trait("Category", "Window")]
    public async Task A_start_that_hangs_is_ended_by_SIGTERM()
    {
        if (!VirtualScreen.Available) { Assert.Skip("needs Xvfb on Linux"); }
        if (Directory.Exists("/dev/snd")) { Assert.Skip("the test reads the silent-sound line the start logs without a sound card"); }
        using var screen = await VirtualScreen.Start("1280x720", keepResources: false, TestContext.Current.CancellationToken);
        // with a script the window opens only once the start is prepared (its stop signals set up): the
        // game's look at the display and the keyboard's layout are answered, the window library's connection is not
        using var flaky = FlakyDisplay.Over(screen.Display, FlakyDisplay.Later.Hang, answered: 2);
        File.WriteAllText(script, "# nothing to press\n");
        using var p = StartProgram(psi =>
        {
            UndoIgnored(psi, 15);
            psi.Environment["DISPLAY"] = $":{flaky.Display}";
            foreach (var v in new[] { "WAYLAND_DISPLAY", "XDG_RUNTIME_DIR", "PULSE_SERVER" }) psi.Environment.Remove(v);
        }, "--data-dir", Data, "--scene", "level", "--script", script);
        // the start has got as far as it ever will: its stop signals are set up before its sound is
        var log = Path.Combine(Data, "palisade.log");
        // (bounded only so that a start held short of it fails the test rather than hanging it)
        var heldShort = Stopwatch.StartNew();
        while (!(File.Exists(log) && ReadShared(log).Contains("the game runs silent", StringComparison.Ordinal)))
        {
            Assert.False(p.HasExited, $"the game ended on its own (exit {(p.HasExited ? p.ExitCode : 0)})");
            if (heldShort.Elapsed > TimeSpan.FromMinutes(5))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("the start never set up its sound: it is held short of where the test needs it");
            }
            await Task.Delay(50, TestContext.Current.CancellationToken);
        }
        Assert.Equal(0, kill(p.Id, 15));
        // bounded only so that a signal swallowed again fails the test rather than hanging it
        Assert.True(p.WaitForExit(120_000), "SIGTERM did not end a start that hangs");
        Assert.Equal(143, p.ExitCode);
    }

    [Fact]
    [Trait("Category", "Window")]
    public async Task A_window_game_on_a_full_disk_ends_with_exit_1_saying_its_progress_was_not_saved()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { Assert.Skip("no DISPLAY; run under xvfb-run to open a window"); }
        using var disk = SmallDisk.Mount(Path.Combine(dir, "full"));
        new Preferences(new FilePreferenceFile(disk.Path)).SetInt("coin", 5);
        disk.FillUp();
        var summaryFile = Path.Combine(dir, "game.json");
        using var p = StartProgram(_ => { }, "--data-dir", disk.Path, "--scene", "title", "--frames", "30", "--set", "coin=900", "--summary", summaryFile);
        var (code, stderr) = await Ended(p);
        output.WriteLine(stderr);
        // the log and the cache found no room either: neither may end the game with an error of its own (134)
        Assert.True(code == 1, $"exit {code}: {stderr}");
        Assert.Contains("progress could not be saved", stderr);
        using (var summary = System.Text.Json.JsonDocument.Parse(File.ReadAllText(summaryFile)))
            Assert.False(summary.RootElement.GetProperty("saved").GetBoolean());
        Assert.Equal(5, new Preferences(new FilePreferenceFile(disk.Path)).GetInt("coin"));
    }

    /// <summary>
    /// The display passes the game's look at it and is gone when the window library connects: raylib
    /// went on into GL functions it never found and the process died of a segmentation fault (139),
    /// as seen under load where virtual screens come and go.
    /// </summary>
    [Fact]
    [Trait("Category", "Window")]
    public async Task A_display_gone_before_the_window_connects_ends_the_game_with_a_message_not_a_crash()
    {
        if (!VirtualScreen.Available) { Assert.Skip("needs Xvfb on Linux"); }
        using var screen = await VirtualScreen.Start("1280x720", keepResources: false, TestContext.Current.CancellationToken);
        using var flaky = FlakyDisplay.Over(screen.Display);
        var before = Snapshot();
        using var p = StartProgram(psi => { psi.Environment["DISPLAY"] = $":{flaky.Display}"; psi.Environment.Remove("WAYLAND_DISPLAY"); }, "--data-dir", Data, "--scene", "level");
        var (code, stderr) = await Ended(p);
        output.WriteLine(stderr);
        Assert.True(code == 1, $"exit {code}: {stderr}");
        Assert.Contains($"the window could not be set up on the display :{flaky.Display}", stderr);
        Assert.Equal(before, Snapshot().Where(f => f.Key != "palisade.log").ToDictionary());
    }

    [Fact]
    [Trait("Category", "Window")]
    public async Task A_screenshot_that_does_not_fit_on_the_disk_is_a_failure_and_leaves_no_cut_file()
    {
        if (!OperatingSystem.IsLinux()) { Assert.Skip("the small disk is a Linux tmpfs"); }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { Assert.Skip("no DISPLAY; run under xvfb-run to open a window"); }
        var disk = Path.Combine(dir, "tiny");
        Directory.CreateDirectory(disk);
        var mount = Process.Start(new ProcessStartInfo("mount", ["-t", "tmpfs", "-o", "size=64k", "tmpfs", disk]) { RedirectStandardError = true, UseShellExecute = false })!;
        mount.WaitForExit();
        if (mount.ExitCode != 0) { Assert.Skip($"cannot mount a small tmpfs here ({mount.StandardError.ReadToEnd().Trim()})"); }
        try
        {
            var shot = Path.Combine(disk, "level.png");
            using var p = StartProgram(_ => { }, "--data-dir", Data, "--scene", "level", "--screenshot", shot, "--frames", "10");
            var (code, stderr) = await Ended(p);
            output.WriteLine(stderr);
            Assert.True(code == 1, $"exit {code}: {stderr}");
            Assert.Contains("screenshot could not be written", stderr);
            // neither a cut picture under the name nor a temporary file beside it
            Assert.Empty(Directory.GetFileSystemEntries(disk));
        }
        finally
        {
            Process.Start("umount", disk)!.WaitForExit();
        }
    }
}

/// <summary>The same run twice: a class of its own so its two games play beside the stop signals rather than after them.</summary>
[LongFirst(20)]
public sealed class ReliabilityProgramRepeatTests : ReliabilityProgramFixture
{
    public ReliabilityProgramRepeatTests(ITestOutputHelper output) : base(output) { }

    [Fact]
    public void The_same_stored_progress_seed_and_script_give_the_same_summary_byte_for_byte()
    {
        var plan = SceneFile("scripts/win-level1.txt");
        string Once()
        {
            // each run starts from the same copy of the progress: level 3, 777 coins
            var copy = Path.Combine(dir, "copy-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(copy);
            foreach (var f in Directory.GetFiles(Data, "preferences.txt*")) File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
            var (code, stdout, stderr) = CommandLineTests.Run("sim", "--data-dir", copy, "--script", plan, "--seed", "42", "--until-outcome", "--seconds", "1800");
            Assert.True(code == 0, stderr);
            return stdout;
        }
        // the two runs are separate games on separate copies: they play side by side
        string first = "", second = "";
        Parallel.Invoke(() => first = Once(), () => second = Once());
        Assert.Contains("\"level\":3", first);
        Assert.Contains("\"outcome\":", first);
        Assert.Equal(first, second);
    }
}
