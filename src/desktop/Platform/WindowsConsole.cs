using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Palisade.Desktop.Platform;

/// <summary>
/// On Windows the packaged program is a windowed one, so double-clicking it opens no console window
/// behind the game. Started from a terminal, --help, --version and sim must still print there: a windowed
/// program gets no console of its own, so it joins the terminal's. Output redirected to a file or a pipe
/// already has its handles and is left alone.
/// </summary>
internal static class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutputHandle = -11, StdErrorHandle = -12;
    private const uint GenericWrite = 0x40000000, FileShareWrite = 0x2, OpenExisting = 3;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        bool noOut = !HasHandle(StdOutputHandle), noErr = !HasHandle(StdErrorHandle);
        if (!noOut && !noErr) return; // a console program, or output redirected: nothing to do
        if (!AttachConsole(AttachParentProcess)) return; // started from the desktop: there is no terminal
        // Console.Out and Console.Error have not been touched yet; point the missing ones at the terminal.
        if (noOut && Open() is { } o) Console.SetOut(o);
        if (noErr && Open() is { } e) Console.SetError(e);
    }

    private static bool HasHandle(int which)
    {
        var h = GetStdHandle(which);
        return h != IntPtr.Zero && h != new IntPtr(-1);
    }

    private static StreamWriter? Open()
    {
        var handle = CreateFileW("CONOUT$", GenericWrite, FileShareWrite, IntPtr.Zero, OpenExisting, 0, IntPtr.Zero);
        if (handle.IsInvalid) return null;
        return new StreamWriter(new FileStream(handle, FileAccess.Write)) { AutoFlush = true };
    }

    [DllImport("kernel32.dll", SetLastError = true)]
    private static extern bool AttachConsole(int processId);

    [DllImport("kernel32.dll", SetLastError = true)]
    private static extern IntPtr GetStdHandle(int which);

    [DllImport("kernel32.dll", SetLastError = true, CharSet = CharSet.Unicode)]
    private static extern SafeFileHandle CreateFileW(string name, uint access, uint share, IntPtr security, uint creation, uint flags, IntPtr template);
}
