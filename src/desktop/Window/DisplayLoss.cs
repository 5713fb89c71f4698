using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Palisade.Desktop.Window;

/// <summary>
/// An X server that goes away under the running game (its session ends, a virtual screen is stopped)
/// is fatal to the X library: it prints its own line and ends the process with exit code 1 from deep
/// inside a call of the window library, so no loop of ours ever sees it. The library lets a program
/// see that moment first; the game uses it to say so in its own words, log it, and write what a closed
/// window writes (the recording, the summary) before the process ends, still with exit code 1.
/// </summary>
internal static unsafe class DisplayLoss
{
    private const string X11 = "libX11.so.6";
    private static Action? lastWords;
    private static int lost;

    /// <summary>
    /// From now on a lost display runs <paramref name="then"/> (once) before the process ends. It runs on
    /// the thread that met the loss, the window's, between two frames: the game's state is whole then.
    /// </summary>
    public static void OnLost(Action then)
    {
        lastWords = then;
        if (!OperatingSystem.IsLinux()) return;
        try { XSetIOErrorHandler(&Lost); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Lost(nint display)
    {
        // the X library ends the process once this returns; nothing may escape into it
        if (Interlocked.Exchange(ref lost, 1) != 0) return 0;
        try { lastWords?.Invoke(); }
        catch (Exception) { }
        return 0;
    }

    [DllImport(X11)] private static extern nint XSetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);
}
