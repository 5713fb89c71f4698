/*
 * Starts the built program as a child process and judges it from outside, by its exit code, its
 * console text and the files it leaves. The tests go through Start, which takes the command-line
 * arguments and a callback that may change the child's environment. Those that open a window carry
 * the Window category, skip on Linux when DISPLAY is empty, and keep the child's data under a temp
 * folder with a fresh GUID in its name, so runs share no state. Picture tests let the child save a
 * PNG and then examine the decoded RGBA bytes, four to a pixel.
 */
using System.Diagnostics;

namespace Palisade.Desktop.Tests;

/// <summary>The built program as a child process: what a player or CI actually starts.</summary>
public class ProgramProcessTests
{
    /// <summary>
    /// Carries the child's stderr into the test's log; the tests that use it write before their
    /// first assertion, so the text is there even when the exit code fails them.
    /// </summary>
    private readonly ITestOutputHelper output;
    public ProgramProcessTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// Read from the assembly loaded in this process, so the child runs the build these tests are
    /// compiled against and there is no path to keep up to date.
    /// </summary>
    private static string ProgramDll => typeof(Palisade.Desktop.Program).Assembly.Location;

    /// <summary>
    /// A non-zero exit code is returned, not thrown, so each caller has to assert it. The wait has
    /// no time limit: the arguments or the environment must bring the child to an end by
    /// themselves, as --frames does.
    /// </summary>
    internal static async Task<(int code, string stdout, string stderr)> Start(Action<ProcessStartInfo> setup, params string[] args)
    {
        // When dotnet itself hosts the tests, that same executable is used again; under any other
        // host, "dotnet" is looked up on the PATH.
        var psi = new ProcessStartInfo(Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal) || Environment.ProcessPath.EndsWith("dotnet.exe", StringComparison.Ordinal) ? Environment.ProcessPath : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The dll must come first, because dotnet takes it as the application to run and hands the
        // rest on to it. ArgumentList quotes each entry itself, so a path with spaces stays one
        // argument.
        psi.ArgumentList.Add(ProgramDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Runs last, so a caller's changes win over what is set above.
        setup(psi);
        using var p = Process.Start(psi)!;
        // Both reads begin before the wait: a child that fills one pipe's buffer blocks until
        // somebody reads it, and waiting first could then hang both processes.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        return (p.ExitCode, await stdout, await stderr);
    }

    [Fact]
    public async Task Without_a_display_the_window_is_not_opened_and_the_exit_code_is_2()
    {
        if (!OperatingSystem.IsLinux()) { Assert.Skip("the display check only applies on Linux"); }
        var (code, stdout, stderr) = await Start(psi =>
        {
            // The child gets a copy of this process's environment, so removing the variables here
            // leaves the test process and the other tests as they were.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }, "--scene", "level");
        Assert.Equal(2, code);
        Assert.Contains("no display", stderr);
        Assert.Equal("", stdout);
    }

    [Fact]
    [Trait("Category", "Window")]
    public async Task At_a_200_percent_scale_the_first_window_opens_as_large_as_the_monitor_allows_and_is_kept_for_the_next_start()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Skip("no DISPLAY; run the tests under a virtual screen (xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test) to open a window");
        if (Palisade.Desktop.Window.DisplayScale.SystemScalesWindows) Assert.Skip("macOS keeps a window's size in points; there the scale shows in the framebuffer only");
        var dir = Path.Combine(Path.GetTempPath(), "palisade-dpi-" + Guid.NewGuid().ToString("N"));
        try
        {
            // a played run (not a screenshot run), so the window is sized and its size saved as a player's is
            var (code, _, stderr) = await Start(psi => psi.Environment[Palisade.Desktop.Window.DisplayScale.OverrideVariable] = "2",
                "--scene", "level", "--frames", "20", "--data-dir", dir);
            Assert.True(code == 0, $"exit {code}: {stderr}");
            var log = File.ReadAllText(Path.Combine(dir, "palisade.log"));
            // The monitor's size is known only to the child, so it is taken from the log; the
            // match also proves that the override of 2 reached it.
            var said = System.Text.RegularExpressions.Regex.Match(log, @"display scale 2 on a (\d+)x(\d+) monitor");
            Assert.True(said.Success, log);
            int mw = int.Parse(said.Groups[1].Value), mh = int.Parse(said.Groups[2].Value);
            // a virtual screen of 1280x720 has no room to grow: the rule keeps the window; a larger one grows it
            var expected = Palisade.Desktop.Window.DisplayScale.FirstWindow(2, mw, mh) ?? (1280, 720);
            var settings = File.ReadAllText(Path.Combine(dir, "settings.txt"));
            // The closing line break pins the whole number: without it, an expected 1280 would
            // also be found in 12800.
            Assert.Contains($"window.width={expected.width}\n", settings);
            Assert.Contains($"window.height={expected.height}\n", settings);
        }
        finally
        {
            // The test never creates the folder, so a child that failed early may have left none,
            // and deleting a missing folder would throw and hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    [Trait("Category", "Window")]
    public async Task The_level_drawn_in_a_real_window_is_saved_as_a_screenshot_with_a_picture_in_it()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Skip("no DISPLAY; run the tests under a virtual screen (xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test) to open a window");
        var dir = Path.Combine(Path.GetTempPath(), "palisade-shot-" + Guid.NewGuid().ToString("N"));
        // Neither folder exists yet, so the run also shows that the program creates the missing
        // folders on the way to the picture.
        var shot = Path.Combine(dir, "nested", "level.png");
        try
        {
            var (code, stdout, stderr) = await Start(_ => { }, "--scene", "level", "--screenshot", shot, "--frames", "30", "--data-dir", dir);
            output.WriteLine(stderr);
            Assert.True(code == 0, $"exit {code}: {stderr}");
            Assert.Contains(shot, stdout);

            var (w, h, rgba) = Png.Decode(File.ReadAllBytes(shot));
            Assert.Equal((1280, 720), (w, h));
            var colours = new HashSet<int>();
            // Looks at each seventh pixel, about 131,000 of the 921,600, and packs its three
            // colour bytes into one int, so 255, 128, 0 becomes 0xFF8000.
            for (int i = 0; i < rgba.Length; i += 4 * 7) colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
            // a blank or single-colour frame means nothing was drawn
            Assert.True(colours.Count > 50, $"only {colours.Count} colours in the screenshot");
            int seeThrough = 0;
            // Starts at 3 to land on each pixel's alpha byte; 255 is fully opaque.
            for (int i = 3; i < rgba.Length; i += 4) if (rgba[i] != 255) seeThrough++;
            Assert.Equal(0, seeThrough);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Theory]
    [Trait("Category", "Window")]
    [InlineData("--scene", "title", "--frames", "40")]
    [InlineData("--stress", "40", "--camera", "2", "--frames", "150")]
    // the melee: thousands of sprites over one another, drawn as batches that skip what is hidden
    [InlineData("--stress", "300", "--camera", "8", "--frames", "1500", "--fast")]
    public async Task A_frame_put_together_from_cached_layers_and_sprite_batches_looks_as_the_frame_drawn_whole(params string[] scene)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Skip("no DISPLAY; run the tests under a virtual screen (xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test) to open a window");
        var dir = Path.Combine(Path.GetTempPath(), "palisade-layers-" + Guid.NewGuid().ToString("N"));
        try
        {
            var pictures = new List<(int w, int h, byte[] rgba)>();
            // The order matters: the layered picture must be added first, as the two are told
            // apart below by index alone.
            foreach (var whole in new[] { false, true })
            {
                var shot = Path.Combine(dir, whole ? "whole.png" : "layers.png");
                var (code, _, stderr) = await Start(psi => { if (whole) psi.Environment["PALISADE_DRAW_WHOLE"] = "1"; },
                    [.. scene, "--screenshot", shot, "--data-dir", Path.Combine(dir, whole ? "a" : "b")]);
                Assert.True(code == 0, $"exit {code}: {stderr}");
                pictures.Add(Png.Decode(File.ReadAllBytes(shot)));
            }
            var (layers, whole_) = (pictures[0], pictures[1]);
            // Checked before the loop, which indexes both arrays by the length of the first.
            Assert.Equal((whole_.w, whole_.h), (layers.w, layers.h));
            // premultiplied layers round a half-transparent edge over something else by a step or two,
            // a little more where several such edges lie on one another; anything missing, stale or
            // misplaced differs by far more
            int worst = 0, differing = 0;
            for (int i = 0; i < layers.rgba.Length; i++)
            {
                // Compares alpha as well as colour: 200 against 204 gives 4 and still passes, 205
                // gives 5 and fails.
                int d = Math.Abs(layers.rgba[i] - whole_.rgba[i]);
                worst = Math.Max(worst, d);
                if (d > 0) differing++;
            }
            Assert.True(worst <= 4, $"a channel differs by {worst} ({differing} values differ at all)");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    [Trait("Category", "Window")]
    public async Task A_measured_stress_run_writes_its_figures_and_leaves_the_players_progress_alone()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Skip("no DISPLAY; run under xvfb-run to open a window");
        var dir = Path.Combine(Path.GetTempPath(), "palisade-measure-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, "out", "draw.json");
        try
        {
            // Puts a player's saved progress in place before the child starts; the file's bytes
            // are kept, so any rewrite that alters even one of them shows.
            var prefs = new Palisade.Runtime.Storage.Preferences(new Palisade.Runtime.Storage.FilePreferenceFile(dir));
            prefs.SetInt("level", 2);
            var before = File.ReadAllBytes(Path.Combine(dir, "preferences.txt"));

            var (code, stdout, stderr) = await Start(_ => { }, "--stress", "20", "--frames", "20", "--measure-draw", file, "--data-dir", dir);
            output.WriteLine(stderr);
            Assert.True(code == 0, $"exit {code}: {stderr}");
            Assert.Contains(file, stdout);

            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
            var root = doc.RootElement;
            Assert.Equal(20, root.GetProperty("stress").GetInt32());
            // the first frame is the start-up figure, not one of the measured frames
            Assert.Equal(19, root.GetProperty("frames").GetInt32());
            // one empty frame takes its turn beside every measured one
            Assert.Equal(19, root.GetProperty("emptyFrames").GetInt32());
            Assert.True(root.GetProperty("sprites").GetProperty("median").GetDouble() > 40, "the battle's sprites were not counted");
            Assert.True(root.GetProperty("drawCalls").GetProperty("median").GetDouble() >= 2);
            foreach (var kind in new[] { "frameMs", "emptyFrameMs", "frameCpuMs" })
            {
                var stat = root.GetProperty(kind);
                // The lower bound rules out a time that was never measured and stayed at zero; a
                // median equal to the p99 is allowed.
                Assert.InRange(stat.GetProperty("median").GetDouble(), 0.0001, stat.GetProperty("p99").GetDouble());
            }
            Assert.True(root.GetProperty("startupMs").GetDouble() > 0);
            // the battle rewrote the level number, but only in its own copy
            Assert.Equal(before, File.ReadAllBytes(Path.Combine(dir, "preferences.txt")));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    [Trait("Category", "Window")]
    public async Task The_battle_HUD_drawn_in_the_window_grows_with_the_UI_scale()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Skip("no DISPLAY; run the tests under a virtual screen (xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test) to open a window");
        var dir = Path.Combine(Path.GetTempPath(), "palisade-uiscale-" + Guid.NewGuid().ToString("N"));
        try
        {
            var pictures = new List<(int w, int h, byte[] rgba)>();
            // Kept as text, so the same characters go into the arguments and the file names
            // whatever the machine's decimal sign.
            foreach (var scale in new[] { "1", "1.5" })
            {
                var shot = Path.Combine(dir, scale + ".png");
                var (code, _, stderr) = await Start(_ => { }, "--scene", "level", "--setting", "hints.show=false", "--setting", "display.uiScale=" + scale,
                    "--screenshot", shot, "--frames", "20", "--data-dir", Path.Combine(dir, "data" + scale));
                Assert.True(code == 0, $"exit {code}: {stderr}");
                pictures.Add(Png.Decode(File.ReadAllBytes(shot)));
            }
            // the share of pixels that differ between the two pictures in a stretch of the screen
            double Differ(int x0, int y0, int x1, int y1)
            {
                // Samples each third pixel both ways, with x1 and y1 left out: 20 to 800 by 505 to
                // 565 gives 260 columns and 20 rows, 5,200 samples.
                int n = 0, differ = 0;
                for (int y = y0; y < y1; y += 3)
                    for (int x = x0; x < x1; x += 3)
                    {
                        // Holds only for pictures 1280 pixels wide; with another width the rows
                        // would be read out of step.
                        int i = (y * 1280 + x) * 4;
                        var (a, b) = (pictures[0].rgba, pictures[1].rgba);
                        n++;
                        // The three channel differences are added up, so 10 + 15 + 15 = 40 still
                        // counts as the same and 41 does not.
                        if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 40) differ++;
                    }
                // The cast comes before the division; whole-number division would turn each share
                // below 1 into 0.
                return (double)differ / n;
            }
            // grown half as big again, the cards' bar reaches up to about y 499 where the field showed at 100 %
            Assert.True(Differ(20, 505, 800, 565) > 0.5, $"the ground over the cards looks the same at 150 % ({Differ(20, 505, 800, 565):P0} differs)");
            // the open field in the middle is the same battle in both
            Assert.True(Differ(300, 290, 700, 360) < 0.05, $"the open field differs between the two ({Differ(300, 290, 700, 360):P0})");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
