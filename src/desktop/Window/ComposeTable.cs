using System.Runtime.InteropServices;

namespace Palisade.Desktop.Window;

/// <summary>
/// On X11 the window library opens an input method as the window opens, and that reads the locale's
/// whole table of compose sequences (some 6,000 lines for UTF-8 locales: 50-100 ms of the start). The
/// game reads keys, never composed text, so while the window opens the table is pointed at an empty
/// file (the variable the X library reads for it); the player's own value, or its absence, is put
/// back afterwards for what the game starts later (a browser). Keys the game uses begin no compose
/// sequence, so they are read as before.
/// </summary>
internal static class ComposeTable
{
    public const string Variable = "XCOMPOSEFILE";

    /// <summary>
    /// The empty table until disposed; nothing where there is no X11 (Windows, macOS). Call it while
    /// no other thread may read the environment (setting a new variable may move the process's list
    /// of them); putting the old value back or removing it moves nothing.
    /// </summary>
    public static IDisposable Skipped()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/dev/null")) return Nothing.Instance;
        try
        {
            var before = getenv(Variable);
            string? previous = before == 0 ? null : Marshal.PtrToStringUTF8(before);
            if (setenv(Variable, "/dev/null", 1) != 0) return Nothing.Instance;
            return new Restore(previous);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Nothing.Instance;
        }
    }

    private sealed class Restore(string? previous) : IDisposable
    {
        public void Dispose()
        {
            if (previous == null) unsetenv(Variable);
            else setenv(Variable, previous, 1);
        }
    }

    private sealed class Nothing : IDisposable
    {
        public static readonly Nothing Instance = new();
        public void Dispose() { }
    }

    private const string LibC = "libc.so.6";
    [DllImport(LibC)] private static extern nint getenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport(LibC)] private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
    [DllImport(LibC)] private static extern int unsetenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
}
