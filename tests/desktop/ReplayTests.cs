using System.Diagnostics;
using System.Text.Json;

namespace Palisade.Desktop.Tests;

/// <summary>
/// A recorded game played back headless is the same game: every press lands in the frame it landed
/// in first, so the summaries agree figure for figure.
/// </summary>
[LongFirst(14)]
public class ReplayTests
{
    private readonly ITestOutputHelper output;
    public ReplayTests(ITestOutputHelper output) { this.output = output; }

    private static string Repo([System.Runtime.CompilerServices.CallerFilePath] string here = "")
        => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));

    private static string Sim(params string[] args)
    {
        var (code, stdout, stderr) = CommandLineTests.Run(new[] { "sim" }.Concat(args).ToArray());
        Assert.True(code == 0, stderr);
        return stdout.Trim();
    }

    [Fact]
    public void A_recording_of_a_scripted_game_plays_back_to_the_same_summary()
    {
        var dir = Path.Combine(Path.GetTempPath(), "palisade-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var record = Path.Combine(dir, "game.txt");
            // the plain build order of level 1, with presses made under the pause menu, which are refused
            var script = Path.Combine(dir, "script.txt");
            File.WriteAllText(script, File.ReadAllText(Path.Combine(Repo(), "scripts", "win-level1.txt")) + "\n50 menu.pause\n50.5 spawn.farmer\n51 menu.resume\n");
            var first = Sim("--script", script, "--seconds", "200", "--seed", "7", "--record", record);
            var text = File.ReadAllText(record);
            Assert.Contains("\n@", text);
            Assert.DoesNotMatch(@"(?m)^\d", text); // every press is written at its frame, none at a time

            var again = Sim("--script", record, "--seconds", "200", "--seed", "7");
            Assert.Equal(first, again);
            var json = JsonDocument.Parse(again).RootElement;
            Assert.Equal("spawn.farmer", json.GetProperty("refusedPresses")[0].GetProperty("button").GetString());
            Assert.True(json.GetProperty("units").GetProperty("sword").GetInt32() > 0, "the build order raised no swords by 200 s");
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_skipped_ad_is_recorded_and_played_back_where_it_was_skipped()
    {
        var dir = Path.Combine(Path.GetTempPath(), "palisade-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // the coins of the skipped ad buy the food pack before the ad would have ended: played back
            // without the skip, the purchase is refused behind the ad still showing
            var script = Path.Combine(dir, "skip.txt");
            File.WriteAllText(script, "2 shop.open\n2.5 ad.rewardedVideo\n3 ad.skip\n3.5 shop.food\n4 shop.close\n");
            var record = Path.Combine(dir, "game.txt");
            var first = Sim("--scene", "level", "--script", script, "--seconds", "6", "--record", record);
            Assert.Contains("\n@180 ad.skip\n", File.ReadAllText(record));
            var json = JsonDocument.Parse(first).RootElement;
            Assert.Equal(0, json.GetProperty("refusedPresses").GetArrayLength());
            Assert.Equal(300, json.GetProperty("ledger").GetProperty("coins").GetInt32());
            Assert.Equal(first, Sim("--scene", "level", "--script", record, "--seconds", "6"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Esc_on_the_showing_ad_is_written_down_as_its_skip_for_the_next_frame()
    {
        var ads = new TestAdNetwork(readyDelay: 0);
        var engine = new Engine(new EngineOptions { Headless = true, Ads = ads });
        var recorder = new Palisade.Desktop.Cli.Recorder(engine, "level", 1, []);
        ads.Initialize("test", true);
        engine.Step();
        ads.Show("rewardedVideo");
        Assert.NotNull(ads.Showing);
        // the ad's skip control as the overlay offers it: a target of its own, pressed with Esc
        var targets = new Palisade.Desktop.Graphics.UiTargets();
        targets.Add(new Palisade.Desktop.Graphics.UiTarget(1084, 28, 168, 58, null, null, ads.Skip, "Esc"));
        var frame = new Palisade.Desktop.Window.InputFrame();
        frame.Keys.Add(new Palisade.Desktop.Window.KeyPress(Raylib_cs.KeyboardKey.Escape));
        new Palisade.Desktop.Window.DesktopInput(new Palisade.Desktop.Graphics.UiState()).Apply(engine, targets, frame, engine.Time.FrameClock);
        Assert.Null(ads.Showing);
        Assert.EndsWith($"\n@{engine.Time.FrameCount + 1} ad.skip\n", recorder.Text);
        // a skip with no ad showing is nothing to write down
        ads.Skip();
        Assert.EndsWith($"\n@{engine.Time.FrameCount + 1} ad.skip\n", recorder.Text);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(recorder.Text, "ad.skip"));
    }

    [Fact]
    public void Frame_lines_press_in_their_own_frame()
    {
        var dir = Path.Combine(Path.GetTempPath(), "palisade-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var script = Path.Combine(dir, "frames.txt");
            File.WriteAllText(script, "@31 menu.pause\n@31 spawn.farmer\n");
            var json = JsonDocument.Parse(Sim("--script", script, "--seconds", "1")).RootElement;
            var refused = json.GetProperty("refusedPresses")[0];
            Assert.Equal(31, refused.GetProperty("frame").GetInt32());
            Assert.Equal(0, json.GetProperty("timeScale").GetDouble());
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// A window game on an X screen of its own, with a folder of its own: a window another test opens
    /// meanwhile takes the focus, which pauses the game, and the presses of its script are refused.
    /// </summary>
    private static async Task OnAScreenOfItsOwn(Func<VirtualScreen?, string, Task> game)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Skip("no DISPLAY; run under xvfb-run to open a window");
        using var screen = VirtualScreen.Available ? await VirtualScreen.Start("1280x720", keepResources: false, TestContext.Current.CancellationToken) : null;
        var dir = Path.Combine(Path.GetTempPath(), "palisade-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try { await game(screen, dir); }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>The game in a window (on the screen given, else the test's own display), to its end.</summary>
    private static async Task<(int exit, string stderr)> Windowed(VirtualScreen? screen, params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal) ? Environment.ProcessPath : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (screen != null) psi.Environment["DISPLAY"] = $":{screen.Display}";
        psi.ArgumentList.Add(typeof(Palisade.Desktop.Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var ct = TestContext.Current.CancellationToken;
        var stderr = p.StandardError.ReadToEndAsync(ct);
        await p.StandardOutput.ReadToEndAsync(ct);
        await p.WaitForExitAsync(ct);
        return (p.ExitCode, await stderr);
    }

    [Fact]
    [Trait("Category", "Window")]
    public async Task A_game_recorded_in_the_window_plays_back_headless_to_the_same_summary()
    {
        await OnAScreenOfItsOwn(async (screen, dir) =>
        {
            var record = Path.Combine(dir, "game.txt");
            var summary = Path.Combine(dir, "summary.json");
            var (exit, stderr) = await Windowed(screen, "--scene", "level", "--data-dir", Path.Combine(dir, "data"), "--script", Path.Combine(Repo(), "scripts", "win-level1.txt"),
                "--frames", "6000", "--fast", "--record", record, "--summary", summary);
            output.WriteLine(stderr);
            Assert.True(exit == 0, stderr);

            var headless = Sim("--scene", "level", "--script", record, "--seconds", "100");
            Assert.Equal(headless, File.ReadAllText(summary).Trim());
        });
    }

    /// <summary>
    /// Without a script the window's start steps the scene once in a scratch engine of its own while
    /// the window opens, so that the first frame meets no code for the first time; the game the window
    /// then plays must still be the headless game of the same seed, which has no such run beside it.
    /// </summary>
    [Fact]
    [Trait("Category", "Window")]
    public async Task A_game_left_to_itself_in_the_window_is_the_headless_game_of_its_seed()
    {
        await OnAScreenOfItsOwn(async (screen, dir) =>
        {
            var summary = Path.Combine(dir, "summary.json");
            var (exit, stderr) = await Windowed(screen, "--scene", "level", "--data-dir", Path.Combine(dir, "data"), "--seed", "11",
                "--frames", "1800", "--fast", "--summary", summary);
            Assert.True(exit == 0, stderr);
            var windowed = File.ReadAllText(summary).Trim();
            // thirty seconds of the level: the workers have gathered and the first enemies have come
            var json = JsonDocument.Parse(windowed).RootElement;
            Assert.True(json.GetProperty("enemies").GetProperty("created").GetInt32() > 0, windowed);
            Assert.Equal(Sim("--scene", "level", "--seed", "11", "--seconds", "30"), windowed);
        });
    }

    [Fact]
    [Trait("Category", "Window")]
    public async Task A_game_with_an_ad_watched_in_the_window_plays_back_headless_to_the_same_summary()
    {
        // on a shared screen the pause would be recorded, but then the ad is never shown
        await OnAScreenOfItsOwn(async (screen, dir) =>
        {
            // the ad's coins buy the food pack half a second after the ad is over: played back without the ad,
            // or with it ending later than in the window, the purchase is refused and the summaries differ
            var script = Path.Combine(dir, "ad.txt");
            File.WriteAllText(script, "2 shop.open\n2.5 ad.rewardedVideo\n8 shop.food\n8.5 shop.close\n");
            var record = Path.Combine(dir, "game.txt");
            var summary = Path.Combine(dir, "summary.json");
            var (exit, stderr) = await Windowed(screen, "--scene", "level", "--data-dir", Path.Combine(dir, "data"), "--script", script,
                "--frames", "720", "--fast", "--record", record, "--summary", summary);
            Assert.True(exit == 0, stderr);

            var windowed = File.ReadAllText(summary).Trim();
            var json = JsonDocument.Parse(windowed).RootElement;
            Assert.True(json.GetProperty("refusedPresses").GetArrayLength() == 0, windowed);
            // the ad paid 500 coins, the pack took its price of them and gave its food
            var ledger = json.GetProperty("ledger");
            Assert.True(ledger.GetProperty("food").GetInt32() >= 1000 && ledger.GetProperty("coins").GetInt32() < 500, windowed);

            Assert.Equal(windowed, Sim("--scene", "level", "--script", record, "--seconds", "12"));
        });
    }

    [Fact]
    [Trait("Category", "Window")]
    public async Task A_recording_that_no_longer_replays_says_so_and_plays_on_in_the_viewer()
    {
        await OnAScreenOfItsOwn(async (screen, dir) =>
        {
            var record = Path.Combine(dir, "game.txt");
            Sim("--script", Path.Combine(Repo(), "scripts", "win-level1.txt"), "--seconds", "20", "--record", record);
            // a button this game does not have, and a press that went through then and is refused now
            File.AppendAllText(record, "@200 spawn.dragon\n@300 menu.resume\n");
            var ui = Path.Combine(dir, "ui.json");
            var (exit, stderr) = await Windowed(screen, "--data-dir", Path.Combine(dir, "data"), "--replay", record, "--replay-speed", "4",
                "--frames", "900", "--fast", "--ui", ui, "--screenshot", Path.Combine(dir, "shot.png"));
            output.WriteLine(stderr);
            Assert.True(exit == 0, stderr);
            Assert.Contains("spawn.dragon", stderr, StringComparison.Ordinal);
            Assert.Contains("stops following the recording at 0:05: menu.resume was not pressed (hidden)", stderr, StringComparison.Ordinal);

            var (frame, elements) = UiTreeTests.Read(File.ReadAllText(ui));
            Assert.InRange(frame, 900, 900 + 64);
            Assert.Contains("stops following", Assert.Single(elements, e => e.Name == "replay.problem").Text, StringComparison.Ordinal);
            Assert.Equal("0:15 / 0:20", Assert.Single(elements, e => e.Name == "replay.progress").Text);
            Assert.True(Assert.Single(elements, e => e.Name == "replay.speed.4").Greyed, "the chosen speed is not lit");
            Assert.DoesNotContain(elements, e => e.Name == "replay.back");
        });
    }

    [Fact]
    [Trait("Category", "Window")]
    public async Task The_defeat_menu_offers_the_level_again_and_the_viewer_plays_it_from_the_level_s_start()
    {
        await OnAScreenOfItsOwn(async (screen, dir) =>
        {
            // from the title, so the replay first plays the title's part unseen; the level is lost at 5:02
            var script = Path.Combine(dir, "script.txt");
            File.WriteAllText(script, "1 title.play\n310 menu.watchAgain.defeat\n");
            var ui = Path.Combine(dir, "ui.json");
            var (exit, stderr) = await Windowed(screen, "--data-dir", Path.Combine(dir, "data"), "--scene", "title", "--setting", "hints.show=false",
                "--script", script, "--frames", "18900", "--fast", "--ui", ui);
            output.WriteLine(stderr);
            Assert.True(exit == 0, stderr);
            Assert.DoesNotContain("stops following", stderr, StringComparison.Ordinal);

            var (_, elements) = UiTreeTests.Read(File.ReadAllText(ui));
            Assert.True(Assert.Single(elements, e => e.Name == "replay.back").Shown);
            var progress = Assert.Single(elements, e => e.Name == "replay.progress").Text;
            Assert.Matches(@"^0:0\d / 5:\d\d$", progress);
            // the watched game is the level, early on: nobody has fallen yet
            Assert.Contains(elements, e => e.Text == "LEVEL 1" && e.Shown);
            Assert.DoesNotContain(elements, e => e.Name == "defeatMenu" && e.Shown);
        });
    }
}
