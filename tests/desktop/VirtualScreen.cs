using System.Diagnostics;

namespace Palisade.Desktop.Tests;

/// <summary>
/// An X server of a test's own (Xvfb), for a window no other test's window can take the focus from, or
/// a screen of another size. It takes a display nobody holds and names it once it accepts connections.
/// </summary>
internal sealed class VirtualScreen : IDisposable
{
    private readonly Process x;
    public int Display { get; }

    private VirtualScreen(Process x, int display) { this.x = x; Display = display; }

    public static bool Available => OperatingSystem.IsLinux() && File.Exists("/usr/bin/Xvfb");

    /// <param name="size">WIDTHxHEIGHT.</param>
    /// <param name="keepResources">The root window's resources stay while clients come and go (Xvfb forgets them when the last one leaves).</param>
    public static async Task<VirtualScreen> Start(string size, bool keepResources, CancellationToken cancel)
    {
        var psi = new ProcessStartInfo("/usr/bin/Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", size + "x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        if (keepResources) psi.ArgumentList.Add("-noreset");
        var x = Process.Start(psi)!;
        try
        {
            _ = x.StandardError.ReadToEndAsync(cancel);
            string? named;
            try { named = await x.StandardOutput.ReadLineAsync(cancel).AsTask().WaitAsync(TimeSpan.FromSeconds(60), cancel); }
            catch (TimeoutException) { named = null; }
            Assert.True(int.TryParse(named, out int display), "Xvfb did not start");
            return new VirtualScreen(x, display);
        }
        catch
        {
            Stop(x);
            throw;
        }
    }

    private static void Stop(Process x)
    {
        if (!x.HasExited) { x.Kill(); x.WaitForExit(); }
        x.Dispose();
    }

    private bool stopped;

    /// <summary>Stops the server (a display that goes away, for a test that wants one); a second call does nothing.</summary>
    public void Dispose()
    {
        if (stopped) return;
        stopped = true;
        Stop(x);
    }
}
