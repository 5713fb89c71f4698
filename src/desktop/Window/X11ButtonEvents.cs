using System.Numerics;
using System.Runtime.InteropServices;

namespace Palisade.Desktop.Window;

/// <summary>
/// Mouse-button presses and releases as the X server saw them, each one, in order, and the modifier
/// keys held at each key press. The window library
/// only keeps the buttons' state at the end of each frame, so a press and its release that both land
/// between two frames (a tap on a touchpad, a quick click on a slow machine) would vanish; the X
/// server's raw button events, read on a second connection of our own, still show both. Raw events
/// say nothing of where the pointer was, so the pointer is asked for once a frame when something
/// happened. The key queue of the window library keeps every key press but not the releases, so a
/// quick Shift+1 cannot tell from it whether Shift was still down when 1 went down; the raw key events
/// can. Anything missing (another system, no X server, an X server without the input extension)
/// leaves <see cref="TryOpen"/> returning null, and the window's own per-frame state is used instead.
/// </summary>
internal sealed unsafe class X11ButtonEvents : IButtonEvents
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawKeyPress = 13, XIRawKeyRelease = 14, XIRawButtonPress = 15, XIRawButtonRelease = 16;
    private const nuint ShiftL = 0xffe1, ShiftR = 0xffe2, ControlL = 0xffe3, ControlR = 0xffe4, AltL = 0xffe9, AltR = 0xffea;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    // XGenericEventCookie, as laid out on a 64-bit system
    [StructLayout(LayoutKind.Sequential)]
    private struct Cookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint CookieId;
        public void* Data;
    }

    // the start of XIRawEvent: the header, the time, the devices and the button
    [StructLayout(LayoutKind.Sequential)]
    private struct RawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    /// <summary>
    /// Whether the display the environment names answers: raylib's window creation does not stop
    /// when it cannot connect, it crashes the process. True where the X library is missing (then the
    /// window library decides, as before).
    /// </summary>
    public static bool DisplayAnswers()
    {
        try
        {
            // a virtual server that resets as its last client leaves turns connections away for a moment,
            // so a display is only called dead once it has refused three times
            for (int attempt = 0; ; attempt++)
            {
                var display = XOpenDisplay(0);
                if (display != 0)
                {
                    XCloseDisplay(display);
                    return true;
                }
                if (attempt == 2) return false;
                Thread.Sleep(150);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    [DllImport(X11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern int XQueryExtension(nint display, byte* name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XPending(nint display);
    [DllImport(X11)] private static extern int XNextEvent(nint display, byte* ev);
    [DllImport(X11)] private static extern int XGetEventData(nint display, Cookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(nint display, Cookie* cookie);
    [DllImport(X11)] private static extern int XFlush(nint display);
    [DllImport(X11)] private static extern int XQueryPointer(nint display, nuint window, out nuint root, out nuint child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [DllImport(X11)] private static extern byte XKeysymToKeycode(nint display, nuint keysym);
    [DllImport(Xi)] private static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);

    private nint display;
    private readonly nuint root;
    private readonly int opcode;
    // the keycodes of each modifier, and which of them are held now
    private readonly int[] shiftCodes, ctrlCodes, altCodes;
    private readonly HashSet<int> held = new();

    private X11ButtonEvents(nint display, nuint root, int opcode)
    {
        this.display = display;
        this.root = root;
        this.opcode = opcode;
        shiftCodes = new int[] { XKeysymToKeycode(display, ShiftL), XKeysymToKeycode(display, ShiftR) };
        ctrlCodes = new int[] { XKeysymToKeycode(display, ControlL), XKeysymToKeycode(display, ControlR) };
        altCodes = new int[] { XKeysymToKeycode(display, AltL), XKeysymToKeycode(display, AltR) };
    }

    private bool Held(int[] codes) => (codes[0] != 0 && held.Contains(codes[0])) || (codes[1] != 0 && held.Contains(codes[1]));
    private static bool IsOne(int[] codes, int code) => code != 0 && (codes[0] == code || codes[1] == code);

    public static X11ButtonEvents? TryOpen(Func<string, string?> env)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(env("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return null;
            var name = "XInputExtension\0"u8;
            int opcode;
            bool ok;
            fixed (byte* n = name) ok = XQueryExtension(display, n, out opcode, out _, out _) != 0;
            // 2.1 and later deliver raw events during the press's own grab, so the release arrives too
            int major = 2, minor = 2;
            if (!ok || XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                XCloseDisplay(display);
                return null;
            }
            var root = XDefaultRootWindow(display);
            byte* bits = stackalloc byte[4];
            for (int i = 0; i < 4; i++) bits[i] = 0;
            foreach (int e in new[] { XIRawKeyPress, XIRawKeyRelease, XIRawButtonPress })
                bits[e >> 3] |= (byte)(1 << (e & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = bits };
            if (XISelectEvents(display, root, &mask, 1) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            XFlush(display);
            return new X11ButtonEvents(display, root, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public string Source => "the X server";

    /// <summary>
    /// Adds every press and release of the left button since the last call, in order, and the modifiers
    /// held at each press of any other key; returns the pointer's place in the window now, or null when
    /// the button did nothing.
    /// </summary>
    public Vector2? Drain(List<bool> leftButton, List<KeyPress> keyModifiers)
    {
        if (display == 0) return null;
        bool any = false;
        byte* ev = stackalloc byte[192];
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            var cookie = (Cookie*)ev;
            if (cookie->Type != GenericEvent || cookie->Extension != opcode) continue;
            if (XGetEventData(display, cookie) == 0) continue;
            int detail = ((RawEvent*)cookie->Data)->Detail;
            switch (cookie->EvType)
            {
                case XIRawButtonPress or XIRawButtonRelease when detail == 1:
                    leftButton.Add(cookie->EvType == XIRawButtonPress);
                    any = true;
                    break;
                case XIRawKeyRelease:
                    held.Remove(detail);
                    break;
                case XIRawKeyPress when IsOne(shiftCodes, detail) || IsOne(ctrlCodes, detail) || IsOne(altCodes, detail):
                    held.Add(detail);
                    break;
                case XIRawKeyPress:
                    keyModifiers.Add(new KeyPress(default, Held(shiftCodes), Held(ctrlCodes), Held(altCodes)));
                    break;
            }
            XFreeEventData(display, cookie);
        }
        if (!any) return null;
        XQueryPointer(display, root, out _, out _, out int x, out int y, out _, out _, out _);
        // raw events say nothing of the pointer, and the window's own report may lag it: the screen's, less the window's place
        return new Vector2(x, y) - Raylib_cs.Raylib.GetWindowPosition();
    }

    public void Dispose()
    {
        if (display == 0) return;
        XCloseDisplay(display);
        display = 0;
    }
}
