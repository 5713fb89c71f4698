/*
 * Presses F11 in the real game under each installed window manager and checks what the X server
 * reports. The theory decides whether the machine can run it, then Play sets up a server, a
 * manager and the game, Drive sends the keys and checks the outcome, and Play tears it all down.
 * The helpers below share one display connection and ask the server where the window is and what
 * state it is in. Order matters: the manager must hold the screen before the game starts, the
 * window must have the focus before a key is sent, and each wait goes through Until.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Palisade.Desktop.Tests;

/// <summary>
/// F11 as a player meets it: a screen of the window's own size with a real window manager, which keeps
/// a maximised window as it is and decorates a window that comes back from fullscreen. Both need a
/// window manager installed (openbox, fluxbox or icewm); the test starts one on an X server of its own.
/// </summary>
public class WindowManagerTests
{
    private const string Lib = "libX11.so.6";
    /// <summary>
    /// Xlib's window ids, atoms and masks are C longs, 8 bytes on 64-bit Linux, hence nint and
    /// nuint; its Bool and status results are plain ints.
    /// </summary>
    [DllImport(Lib)] private static extern nint XOpenDisplay(string name);
    [DllImport(Lib)] private static extern int XCloseDisplay(nint d);
    [DllImport(Lib)] private static extern nuint XDefaultRootWindow(nint d);
    [DllImport(Lib)] private static extern nuint XInternAtom(nint d, string name, int onlyIfExists);
    [DllImport(Lib)] private static extern int XQueryTree(nint d, nuint w, out nuint root, out nuint parent, out nint children, out uint count);
    [DllImport(Lib)] private static extern int XFree(nint data);
    [DllImport(Lib)] private static extern int XFetchName(nint d, nuint w, out nint name);
    [DllImport(Lib)] private static extern int XGetGeometry(nint d, nuint w, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [DllImport(Lib)] private static extern int XTranslateCoordinates(nint d, nuint from, nuint to, int x, int y, out int toX, out int toY, out nuint child);
    [DllImport(Lib)]
    private static extern int XGetWindowProperty(nint d, nuint w, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int format, out nuint count, out nuint after, out nint data);
    [DllImport(Lib)] private static extern int XSendEvent(nint d, nuint w, int propagate, nint mask, byte[] ev);
    [DllImport(Lib)] private static extern int XGetInputFocus(nint d, out nuint focus, out int revert);
    [DllImport(Lib)] private static extern byte XKeysymToKeycode(nint d, nuint keysym);
    [DllImport(Lib)] private static extern int XSync(nint d, int discard);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(nint d, uint keycode, int press, nuint delay);
    [DllImport("libc", SetLastError = true)] private static extern int kill(int pid, int signal);

    /// <summary>
    /// Keysyms name a key's meaning, not its place on the keyboard; Tap turns them into keycodes
    /// with the server's own map.
    /// </summary>
    private const nuint KeyF11 = 0xffc8, KeyO = 0x006f;

    /// <summary>
    /// Gives at most one path for each name, the first found in PATH order, since the break leaves
    /// only the inner loop. An unset PATH gives an empty list, which the caller turns into a skip.
    /// </summary>
    private static List<string> Managers()
    {
        var found = new List<string>();
        foreach (var name in new[] { "openbox", "fluxbox", "icewm" })
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
                if (File.Exists(Path.Combine(dir, name))) { found.Add(Path.Combine(dir, name)); break; }
        return found;
    }

    public enum Start { Maximised, OpenedFullscreen, SettingsOpen }

    [Theory]
    [Trait("Category", "Window")]
    [InlineData(Start.Maximised, 1280, 720)]
    [InlineData(Start.Maximised, 1920, 1080)]
    [InlineData(Start.OpenedFullscreen, 1280, 720)]
    [InlineData(Start.OpenedFullscreen, 1920, 1080)]
    [InlineData(Start.SettingsOpen, 1280, 720)]
    public async Task F11_on_a_screen_of_the_window_s_size_under_a_window_manager_switches_what_the_player_sees(Start start, int sw, int sh)
    {
        // The && binds tighter than the ||: the test is skipped without Xvfb, or when neither
        // library path exists. Assert.Skip throws, so nothing after it runs.
        if (!VirtualScreen.Available || !File.Exists("/usr/lib/x86_64-linux-gnu/libXtst.so.6") && !File.Exists("/usr/lib/libXtst.so.6"))
            Assert.Skip("needs Xvfb and the X test extension's library on Linux");
        // Only the presence of DISPLAY counts here; StartGame points the game at the server that
        // Play starts.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Assert.Skip("no DISPLAY; runs with the window tests (xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test)");
        var managers = Managers();
        if (managers.Count == 0) Assert.Skip("needs a window manager (openbox, fluxbox or icewm) to be installed");
        // each manager keeps a maximised window and places a window in its own way
        foreach (var manager in managers) await Play(start, manager, sw, sh);
    }

    private static async Task Play(Start start, string manager, int sw, int sh)
    {
        var cancel = TestContext.Current.CancellationToken;
        string under = $"under {Path.GetFileName(manager)} on {sw}x{sh}";
        // Declared before the manager, so it is disposed after it: the server outlives its
        // clients.
        using var screen = await VirtualScreen.Start($"{sw}x{sh}", keepResources: true, cancel);
        using var wm = Process.Start(new ProcessStartInfo(manager) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, Environment = { ["DISPLAY"] = $":{screen.Display}" } })!;
        // A new name for each run keeps settings, log and ui.json apart from those of other runs
        // and of the player.
        var dir = Path.Combine(Path.GetTempPath(), "palisade-wm-" + Guid.NewGuid().ToString("N"));
        var d = XOpenDisplay($":{screen.Display}");
        Assert.True(d != 0, "cannot open the test's display");
        try
        {
            // The game starts only after this, so that its window is managed from the moment it
            // appears.
            await Until(() => ManagerRuns(d), $"the window manager never took the screen {under}", wm, cancel);
            var args = new List<string> { "--scene", start == Start.SettingsOpen ? "title" : "level", "--data-dir", dir, "--ui", Path.Combine(dir, "ui.json") };
            // the window as large as the screen: the size it opens at, or the one it was left at
            args.AddRange(new[] { "--setting", $"window.width={sw}", "--setting", $"window.height={sh}" });
            if (start == Start.OpenedFullscreen) args.AddRange(new[] { "--setting", "display.fullscreen=true" });
            using var game = StartGame(screen.Display, args);
            // Drive normally returns with the game already gone; the finally ends it when a check
            // failed halfway, because disposing a Process does not stop it.
            try { await Drive(start, game, d, dir, sw, sh, under, cancel); }
            finally { if (!game.HasExited) { game.Kill(); await game.WaitForExitAsync(cancel); } }
        }
        finally
        {
            XCloseDisplay(d);
            if (!wm.HasExited) { wm.Kill(); wm.WaitForExit(); }
            // Nothing in this class creates the directory, so a failure before the game starts may
            // leave none to delete.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Waits for a drawn and focused window, plays the steps of the start case, ends the game by
    /// signal and, for the settings case, reads the UI tree it left.
    /// </summary>
    private static async Task Drive(Start start, Process game, nint d, string dir, int sw, int sh, string under, CancellationToken cancel)
    {
        string log = Path.Combine(dir, "palisade.log"), settings = Path.Combine(dir, "settings.txt");
        await Until(() => File.Exists(log) && Read(log).Contains("first frame drawn", StringComparison.Ordinal), $"the game drew no frame {under}", game, cancel);
        nuint win = 0;
        // The lambda assigns win on each poll, so the value that passed is the one used below.
        // Focus matters because simulated keys go to whichever window holds it.
        await Until(() => (win = GameWindow(d, XDefaultRootWindow(d))) != 0 && Focused(d, win), $"the game's window never had the keyboard {under}", game, cancel);
        // The geometry alone would not show that the game stored the choice, so the settings file
        // is read too; no file yet counts as not fullscreen.
        bool Fullscreen() => File.Exists(settings) && Read(settings).Contains("display.fullscreen=true", StringComparison.Ordinal);

        switch (start)
        {
            case Start.Maximised:
                SetMaximised(d, win);
                await Until(() => Maximised(d, win), $"the window manager did not maximise the window {under}", game, cancel);
                Tap(d, KeyF11);
                // The drawing area must cover the screen from its very corner, with no title bar
                // above. The second F11 is a toggle, so it may only be sent once the first has
                // taken effect.
                await Until(() => Place(d, win) == (0, 0, sw, sh) && Fullscreen(), $"F11 on a maximised window left it at {Place(d, win)} {under}", game, cancel);
                Tap(d, KeyF11);
                // A y above 0 means the drawing area starts below a title bar again, which tells a
                // maximised window from a fullscreen one.
                await Until(() => Maximised(d, win) && !Fullscreen() && Place(d, win).y > 0, $"F11 again left the window at {Place(d, win)}, maximised: {Maximised(d, win)} {under}", game, cancel);
                break;
            case Start.OpenedFullscreen:
                // The stored window size equals the screen, so coming back at that size cannot
                // pass: on 1280x720 a width of 1280 at x = 1 ends at 1281, not below 1280. The
                // window has to come back smaller.
                await Until(() => Place(d, win) == (0, 0, sw, sh), $"the window opened at {Place(d, win)}, not over the screen {under}", game, cancel);
                Tap(d, KeyF11);
                // the window and its title bar on the screen, smaller than it: the player sees a window
                await Until(() => Place(d, win) is var (x, y, w, h) && x > 0 && y > 0 && x + w < sw && y + h < sh && !Fullscreen(),
                    $"leaving fullscreen put the window at {Place(d, win)} {under}", game, cancel);
                break;
            case Start.SettingsOpen:
                // No wait between the two keys: the check for settings.close after the exit shows
                // that O was handled and that F11 did not undo it.
                Tap(d, KeyO);
                Tap(d, KeyF11);
                await Until(() => Place(d, win) == (0, 0, sw, sh) && Fullscreen(), $"F11 over the settings left the window at {Place(d, win)} {under}", game, cancel);
                break;
        }
        // Signal 15 is SIGTERM, which a process can handle to finish its work, unlike the SIGKILL
        // of Process.Kill. A result of 0 means it was sent; ui.json is read only after the exit.
        Assert.Equal(0, kill(game.Id, 15));
        await game.WaitForExitAsync(cancel);
        if (start == Start.SettingsOpen)
        {
            var ui = Read(Path.Combine(dir, "ui.json"));
            using var tree = System.Text.Json.JsonDocument.Parse(ui);
            // Hidden elements are dropped first, as being in the tree does not mean being visible.
            // Names may repeat and ToDictionary throws on a duplicate key, so the first of each
            // group is taken.
            var shown = tree.RootElement.GetProperty("elements").EnumerateArray()
                .Where(e => e.GetProperty("shown").GetBoolean()).GroupBy(e => e.GetProperty("name").GetString()!).ToDictionary(g => g.Key, g => g.First().GetProperty("text").GetString());
            Assert.True(shown.ContainsKey("settings.close"), $"F11 closed the settings {under}");
            Assert.Equal("Fullscreen: on", shown["settings.fullscreen"]);
        }
    }

    private static Process StartGame(int display, IEnumerable<string> args)
    {
        // Reuses the dotnet that runs the tests; when the test process is another executable,
        // dotnet is looked up on the PATH.
        var host = Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal) || Environment.ProcessPath.EndsWith("dotnet.exe", StringComparison.Ordinal) ? Environment.ProcessPath : "dotnet";
        var psi = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(Palisade.Desktop.Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = $":{display}";
        // With a Wayland session inherited from the desktop, the game could open its window there
        // instead of on the test's X server.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment.Remove(Palisade.Desktop.Window.DisplayScale.OverrideVariable);
        var p = Process.Start(psi)!;
        // Both pipes are drained in the background, since a full pipe would block the game on its
        // next write.
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        return p;
    }

    /// <summary>Waits on what the test needs, however long a loaded machine takes, while the process it waits on runs.</summary>
    private static async Task Until(Func<bool> done, string failure, Process owner, CancellationToken cancel)
    {
        var watch = Stopwatch.StartNew();
        // The condition is tested first, so one that already holds passes even if the process has
        // just ended.
        while (!done())
        {
            Assert.False(owner.HasExited, $"{failure} (the process ended)");
            // a guard against a hang, far beyond any load: the test waits on the condition, not the clock
            Assert.True(watch.Elapsed < TimeSpan.FromMinutes(2), failure);
            await Task.Delay(50, cancel);
        }
    }

    private static string Read(string path)
    {
        // The game may write or replace the file while it is polled, so the sharing allows both. A
        // half-written text does no harm in a poll, which reads again.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(fs).ReadToEnd();
    }

    /// <summary>
    /// A manager following the EWMH standard sets this property on the root window; its value is a
    /// window id, and only its presence counts.
    /// </summary>
    private static bool ManagerRuns(nint d) => Atoms(d, XDefaultRootWindow(d), "_NET_SUPPORTING_WM_CHECK").Count > 0;

    /// <summary>The game's own window (not the manager's frame around it), found by its title.</summary>
    private static nuint GameWindow(nint d, nuint w)
    {
        // Tests the window itself, then searches its children depth first; 0 means not found. The
        // name is Xlib's memory and has to be freed before either way on.
        if (XFetchName(d, w, out var name) != 0 && name != 0)
        {
            bool ours = Marshal.PtrToStringAnsi(name) == "Palisade";
            XFree(name);
            if (ours) return w;
        }
        if (XQueryTree(d, w, out _, out _, out var children, out uint count) == 0) return 0;
        try
        {
            // The ids lie as C longs, hence the IntPtr.Size step. The finally frees the array on
            // an early return too.
            for (int i = 0; i < count; i++)
                if (GameWindow(d, (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size)) is var found and not 0) return found;
            return 0;
        }
        finally { if (children != 0) XFree(children); }
    }

    private static bool Focused(nint d, nuint win)
    {
        XGetInputFocus(d, out var focus, out _);
        return focus == win;
    }

    /// <summary>Where the game's drawing area is on the screen, and its size.</summary>
    private static (int x, int y, int w, int h) Place(nint d, nuint win)
    {
        // Waits until the server has handled everything sent so far. Geometry's own x and y are
        // relative to the parent, which may be the manager's frame, so the corner is translated to
        // the root: a frame at (100, 50) with a 20-pixel title bar and no side border gives (100,
        // 70).
        XSync(d, 0);
        XGetGeometry(d, win, out _, out _, out _, out uint w, out uint h, out _, out _);
        XTranslateCoordinates(d, win, XDefaultRootWindow(d), 0, 0, out int x, out int y, out _);
        return (x, y, (int)w, (int)h);
    }

    private static List<nuint> Atoms(nint d, nuint w, string property)
    {
        var list = new List<nuint>();
        // Reads up to 64 items of any type without deleting the property. A missing property gives
        // null data and so an empty list.
        if (XGetWindowProperty(d, w, XInternAtom(d, property, 0), 0, 64, 0, 0, out _, out int format, out nuint count, out _, out var data) != 0 || data == 0) return list;
        // Format 32 items arrive as C longs, 8 bytes each on a 64-bit system, not 4.
        for (int i = 0; i < (int)count && format == 32; i++) list.Add((nuint)Marshal.ReadIntPtr(data, i * IntPtr.Size));
        XFree(data);
        return list;
    }

    private static bool Maximised(nint d, nuint win) => Atoms(d, win, "_NET_WM_STATE").Contains(XInternAtom(d, "_NET_WM_STATE_MAXIMIZED_VERT", 0));

    /// <summary>What a double click on the title bar does: asks the window manager to maximise the window.</summary>
    private static void SetMaximised(nint d, nuint win)
    {
        // an XClientMessageEvent as laid out on a 64-bit system, in the 192 bytes of an XEvent
        var ev = new byte[192];
        BitConverter.TryWriteBytes(ev.AsSpan(0), 33);
        BitConverter.TryWriteBytes(ev.AsSpan(16), 1);
        BitConverter.TryWriteBytes(ev.AsSpan(24), (long)d);
        BitConverter.TryWriteBytes(ev.AsSpan(32), (ulong)win);
        BitConverter.TryWriteBytes(ev.AsSpan(40), (ulong)XInternAtom(d, "_NET_WM_STATE", 0));
        BitConverter.TryWriteBytes(ev.AsSpan(48), 32);
        // The five data longs start at byte 56. By EWMH the first is the action, 1 to add the
        // state, then come the two states to change and, at 80, the source, 1 for a normal
        // application.
        BitConverter.TryWriteBytes(ev.AsSpan(56), 1L);
        BitConverter.TryWriteBytes(ev.AsSpan(64), (ulong)XInternAtom(d, "_NET_WM_STATE_MAXIMIZED_VERT", 0));
        BitConverter.TryWriteBytes(ev.AsSpan(72), (ulong)XInternAtom(d, "_NET_WM_STATE_MAXIMIZED_HORZ", 0));
        BitConverter.TryWriteBytes(ev.AsSpan(80), 1L);
        const nint SubstructureRedirect = 1 << 20, SubstructureNotify = 1 << 19;
        // EWMH wants the request sent to the root window with these two masks, where the manager
        // listens; the window's id travels inside the event.
        XSendEvent(d, XDefaultRootWindow(d), 0, SubstructureRedirect | SubstructureNotify, ev);
        XSync(d, 0);
    }

    /// <summary>A key pressed and let go at once, as xdotool's key does: the window must not lose it.</summary>
    private static void Tap(nint d, nuint keysym)
    {
        uint code = XKeysymToKeycode(d, keysym);
        // XTest keys enter the server as keyboard input and so pass through the manager and the
        // focus, unlike an event from XSendEvent, which is marked as sent.
        XTestFakeKeyEvent(d, code, 1, 0);
        XTestFakeKeyEvent(d, code, 0, 0);
        XSync(d, 0);
    }
}
