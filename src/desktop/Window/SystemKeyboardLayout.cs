using System.Runtime.InteropServices;
using Raylib_cs;

namespace Palisade.Desktop.Window;

/// <summary>
/// Reads from the system (the X server on Linux, the active layout on Windows) what the player's keyboard prints on each lettered key place. The window
/// library keeps its own key names to itself, so we ask the server on a connection of our own: each
/// place's X key code (the Linux input code of the place plus 8) gives the character of its first
/// level in the active group. Anything missing leaves the US layout.
/// </summary>
internal static class SystemKeyboardLayout
{
    private const string X11 = "libX11.so.6";

    [DllImport(X11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nuint XkbKeycodeToKeysym(nint display, byte keycode, int group, int level);

    /// <summary>
    /// Windows names the places by the same scan codes (set 1, as the Linux input codes of these keys
    /// are): scan code to virtual key, virtual key to the character it types in the active layout.
    /// </summary>
    private static KeyboardLayout? TryReadWindows(Action<string> log)
    {
        const uint ScanToVirtual = 1, VirtualToChar = 2;
        try
        {
            var printed = new Dictionary<KeyboardKey, char>();
            for (int i = 0; i < InputCodes.Length; i++)
            {
                uint vk = MapVirtualKeyW(InputCodes[i], ScanToVirtual);
                // the low word is the character; the top bit marks a dead key (an accent), kept as it prints
                uint c = vk == 0 ? 0 : MapVirtualKeyW(vk, VirtualToChar) & 0xffff;
                if (c is >= 0x21 and <= 0xff) printed[KeyboardLayout.Places[i]] = (char)c;
            }
            var layout = new KeyboardLayout("system", printed);
            log($"keyboard: {string.Concat(KeyboardLayout.Places.Take(26).Select(layout.Print))} on the letter places");
            return layout;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    // the Linux input codes of the places, in the order of KeyboardLayout.Places (A to Z, then ; and ,)
    private static readonly byte[] InputCodes =
    {
        30, 48, 46, 32, 18, 33, 34, 35, 23, 36, 37, 38, 50, 49, 24, 25, 16, 19, 31, 20, 22, 47, 17, 45, 21, 44,
        39, 51,
    };

    [DllImport("user32.dll")] private static extern uint MapVirtualKeyW(uint code, uint mapType);

    /// <summary>The system's keyboard: the X server's on Linux, the active layout's on Windows, else null (a US one is taken).</summary>
    public static KeyboardLayout? TryRead(Func<string, string?> env, Action<string> log)
    {
        if (OperatingSystem.IsWindows()) return TryReadWindows(log);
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
                var layout = new KeyboardLayout("system", printed);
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
