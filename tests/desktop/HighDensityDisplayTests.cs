/*
 * Runs the built program as a child process against a private X server and judges it by what it
 * leaves behind. For each dpi the test writes the resource string to the root window, starts the
 * program for ten frames and waits for it to exit. It then reads the scale from the log and the
 * window size from the saved settings. The resources must be set before the program starts, and
 * each round has its own data directory, so no settings carry over from the round before.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Palisade.Desktop.Tests;

/// <summary>
/// The program on a virtual 4K screen of its own whose X resources say the desktop is scaled (the
/// Xft.dpi a desktop sets at 150 or 200%), with no override: the window library reports the scale and
/// the first window opens that much larger.
/// </summary>
public class HighDensityDisplayTests
{
    /// <summary>
    /// Xlib's window and atom ids are C unsigned longs, hence nuint. The library is looked up at
    /// the first call, so on a system without it the skips in the test come first.
    /// </summary>
    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport("libX11.so.6")] private static extern nuint XInternAtom(nint display, string name, int onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XChangeProperty(nint display, nuint window, nuint property, nuint type, int format, int mode, byte[] data, int elements);
    [DllImport("libX11.so.6")] private static extern int XSync(nint display, int discard);

    /// <summary>What xrdb -merge would leave: the resource string on the root window.</summary>
    private static void SetResources(int display, string resources)
    {
        var d = XOpenDisplay($":{display}");
        Assert.True(d != 0, $"cannot open display :{display}");
        try
        {
            var bytes = Encoding.ASCII.GetBytes(resources);
            const nuint XaString = 31;
            // Format 8 makes the element count a byte count. Mode 0 replaces the property, so a
            // later round does not add to an earlier one.
            XChangeProperty(d, XDefaultRootWindow(d), XInternAtom(d, "RESOURCE_MANAGER", 0), XaString, 8, 0, bytes, bytes.Length);
            // Xlib buffers requests; this sends them and waits until the server has handled them.
            XSync(d, 0);
        }
        finally { XCloseDisplay(d); }
    }

    [Fact]
    [Trait("Category", "Window")]
    public async Task The_desktop_scale_in_the_X_resources_opens_the_first_window_that_much_larger()
    {
        if (!VirtualScreen.Available) Assert.Skip("needs Xvfb on Linux");
        // a second X server of its own is worth starting only with the window tests
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Assert.Skip("no DISPLAY; runs with the window tests (xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test)");
        var cancel = TestContext.Current.CancellationToken;
        // SetResources closes its connection before the program opens one, and an X server by
        // default resets when its last client leaves, so the property has to be kept across that
        // gap.
        using var screen = await VirtualScreen.Start("3840x2160", keepResources: true, cancel);
        int display = screen.Display;
        var dir = Path.Combine(Path.GetTempPath(), "palisade-xftdpi-" + Guid.NewGuid().ToString("N"));
        try
        {
            // 96 dpi is 100%; the window keeps the virtual screen's size there
            foreach (var (dpi, said, width, height) in new[] { (192, "2", 2560, 1440), (144, "1.5", 1920, 1080), (96, "1", 1280, 720) })
            {
                // The scale is dpi / 96: 192 gives 2 and a 1280x720 window becomes 2560x1440; 144
                // gives 1.5 and 1920x1080.
                SetResources(display, $"Xft.dpi:\t{dpi}\n");
                var data = Path.Combine(dir, dpi.ToString(System.Globalization.CultureInfo.InvariantCulture));
                // The first argument is the program's assembly, which needs the dotnet host. If
                // the tests run in an executable of their own, the host is found through PATH
                // instead.
                var psi = new ProcessStartInfo(Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal) || Environment.ProcessPath.EndsWith("dotnet.exe", StringComparison.Ordinal) ? Environment.ProcessPath : "dotnet")
                {
                    UseShellExecute = false,
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    ArgumentList = { typeof(Palisade.Desktop.Program).Assembly.Location, "--scene", "title", "--frames", "10", "--data-dir", data },
                };
                psi.Environment["DISPLAY"] = $":{display}";
                // With this set, the window could open in the user's Wayland session and not on
                // the private screen.
                psi.Environment.Remove("WAYLAND_DISPLAY");
                // An override would win over the scale the system reports, which is what is tested
                // here.
                psi.Environment.Remove(Palisade.Desktop.Window.DisplayScale.OverrideVariable);
                using var p = Process.Start(psi)!;
                // Both pipes are drained while the program runs; a full one would block it, and
                // the wait below would not end.
                var stderr = p.StandardError.ReadToEndAsync(cancel);
                _ = p.StandardOutput.ReadToEndAsync(cancel);
                await p.WaitForExitAsync(cancel);
                Assert.True(p.ExitCode == 0, $"at {dpi} dpi: exit {p.ExitCode}: {await stderr}");
                var log = File.ReadAllText(Path.Combine(data, "palisade.log"));
                Assert.Contains($"display scale {said} on a 3840x2160 monitor", log);
                var settings = File.ReadAllText(Path.Combine(data, "settings.txt"));
                // The line end is part of the match, so 1280 cannot pass for 12800.
                Assert.True(settings.Contains($"window.width={width}\n", StringComparison.Ordinal) && settings.Contains($"window.height={height}\n", StringComparison.Ordinal),
                    $"at {dpi} dpi the window was kept as:\n{settings}");
            }
        }
        finally
        {
            // The test does not create this directory itself, so it may be missing after an early
            // failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
