using System.Runtime.InteropServices;

namespace Palisade.Desktop.Platform;

/// <summary>
/// Ctrl+C (SIGINT), SIGTERM and a closed terminal (SIGHUP) ask the game to stop: the frame loop sees the
/// request and ends the way closing the window does, so what a clean close saves is saved. Only while
/// a loop listens (<see cref="Listen"/>) is a signal taken as such a request: before the loop starts and
/// after it ended, as for a second signal while the first is still being handled, a signal ends the
/// process at once, so no start or end that hangs can keep the game from stopping.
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
                if (received != 0 || !listening) return; // the default: the process ends now
                context.Cancel = true;
                received = number;
            }));
    }

    private volatile bool listening;

    /// <summary>A loop reads <see cref="StopRequested"/> from now on, until <see cref="StopListening"/>.</summary>
    public void Listen() => listening = true;

    public void StopListening() => listening = false;

    public bool Listening => listening;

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
