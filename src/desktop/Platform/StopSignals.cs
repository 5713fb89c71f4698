using System.Runtime.InteropServices;

namespace Palisade.Desktop.Platform;

/// <summary>
/// Ctrl+C (SIGINT), SIGTERM and a closed terminal (SIGHUP) ask the game to stop: the frame loop sees the
/// request and ends the way closing the window does, so what a clean close saves is saved. A second
/// signal while the first is still being handled ends the process at once, for a game that no longer
/// reaches its loop.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private volatile int received;

    public StopSignals()
    {
        if (OperatingSystem.IsWindows()) return;
        foreach (var (signal, number) in new[] { (PosixSignal.SIGINT, 2), (PosixSignal.SIGTERM, 15), (PosixSignal.SIGHUP, 1) })
            registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                if (received != 0) return; // the default: the process ends now
                context.Cancel = true;
                received = number;
            }));
    }

    /// <summary>The number of the signal that asked the game to stop, or 0.</summary>
    public int Received => received;

    public bool StopRequested => received != 0;

    /// <summary>The shell's convention for a program ended by a signal: 128 plus its number.</summary>
    public int ExitCode => 128 + received;

    public string Name => received switch { 2 => "SIGINT", 15 => "SIGTERM", 1 => "SIGHUP", _ => "a signal" };

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}
