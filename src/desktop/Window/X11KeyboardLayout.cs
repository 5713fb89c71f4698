using System.Runtime.InteropServices;
using Raylib_cs;

namespace Palisade.Desktop.Window;

/// <summary>
/// Reads from the X server what the player's keyboard prints on each lettered key place. The window
/// library keeps its own key names to itself, so we ask the server on a connection of our own: each
/// place's X key code (the Linux input code of the place plus 8) gives the character of its first
/// level in the active group. Anything missing leaves the US layout.
/// </summary>
internal static class X11KeyboardLayout
{
    private const string X11 = "libX11.so.6";

    [DllImport(X11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nuint XkbKeycodeToKeysym(nint display, byte keycode, int group, int level);

    // the Linux input codes of the places, in the order of KeyboardLayout.Places (A to Z, then ; and ,)
    private static readonly byte[] InputCodes =
    {
        30, 48, 46, 32, 18, 33, 34, 35, 23, 36, 37, 38, 50, 49, 24, 25, 16, 19, 31, 20, 22, 47, 17, 45, 21, 44,
        39, 51,
    };

    public static KeyboardLayout? TryRead(Func<string, string?> env, Action<string> log)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(env("DISPLAY"))) return null;
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0) return null;
            try
            {
                var printed = new Dictionary<KeyboardKey, char>();
                for (int i = 0; i < InputCodes.Length; i++)
                {
                    nuint sym = XkbKeycodeToKeysym(display, (byte)(InputCodes[i] + 8), 0, 0);
                    // the Latin-1 key symbols are their characters
                    if (sym is >= 0x21 and <= 0xff) printed[KeyboardLayout.Places[i]] = (char)sym;
                }
                var layout = new KeyboardLayout("x11", printed);
                log($"keyboard: {string.Concat(KeyboardLayout.Places.Take(26).Select(layout.Print))} on the letter places");
                return layout;
            }
            finally { XCloseDisplay(display); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
