using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Palisade.Desktop.Window;

/// <summary>One mouse-button or key message of the window, as the game keeps it until the next frame.</summary>
internal readonly record struct WindowMessage(WindowMessage.Kinds Kind, WindowMessage.Buttons Button, int VirtualKey, Vector2 At, bool Shift, bool Ctrl, bool Alt, bool Repeat)
{
    public enum Kinds : byte { ButtonDown, ButtonUp, KeyDown, KeyUp }
    public enum Buttons : byte { None, Left, Right, Middle }
}

/// <summary>
/// What the window's messages mean to the game, apart from the system calls that deliver them, so it
/// holds on every machine: which messages are presses and releases, where the pointer was, which key
/// presses are typed keys (not modifiers, not the repeats of a key held down).
/// </summary>
internal static class WindowMessages
{
    public const uint KeyDown = 0x0100, KeyUp = 0x0101, SysKeyDown = 0x0104, SysKeyUp = 0x0105;
    public const uint LeftDown = 0x0201, LeftUp = 0x0202, LeftDouble = 0x0203;
    public const uint RightDown = 0x0204, RightUp = 0x0205, RightDouble = 0x0206;
    public const uint MiddleDown = 0x0207, MiddleUp = 0x0208, MiddleDouble = 0x0209;
    public const int VkShift = 0x10, VkControl = 0x11, VkMenu = 0x12;
    public const int VkLShift = 0xA0, VkRShift = 0xA1, VkLControl = 0xA2, VkRControl = 0xA3, VkLMenu = 0xA4, VkRMenu = 0xA5;

    /// <summary>
    /// The message as a press or release, or null for any other message. The modifiers are those held
    /// when the message was sent (the system's key state as of that message).
    /// </summary>
    public static WindowMessage? Translate(uint message, nuint wParam, nint lParam, bool shift, bool ctrl, bool alt)
    {
        // a mouse message's place is two signed 16-bit halves, in the window's client pixels (negative
        // while the button, held, has left the window)
        var at = new Vector2((short)(lParam & 0xFFFF), (short)((lParam >> 16) & 0xFFFF));
        // a second press soon after the first is a double click where the window asks for those: still a press
        (WindowMessage.Kinds kind, WindowMessage.Buttons button)? mouse = message switch
        {
            LeftDown or LeftDouble => (WindowMessage.Kinds.ButtonDown, WindowMessage.Buttons.Left),
            LeftUp => (WindowMessage.Kinds.ButtonUp, WindowMessage.Buttons.Left),
            RightDown or RightDouble => (WindowMessage.Kinds.ButtonDown, WindowMessage.Buttons.Right),
            RightUp => (WindowMessage.Kinds.ButtonUp, WindowMessage.Buttons.Right),
            MiddleDown or MiddleDouble => (WindowMessage.Kinds.ButtonDown, WindowMessage.Buttons.Middle),
            MiddleUp => (WindowMessage.Kinds.ButtonUp, WindowMessage.Buttons.Middle),
            _ => null,
        };
        if (mouse is { } m) return new WindowMessage(m.kind, m.button, 0, at, shift, ctrl, alt, false);
        if (message is not (KeyDown or KeyUp or SysKeyDown or SysKeyUp)) return null;
        // bit 30 of a key message: the key was already down (the system repeating a held key)
        bool repeat = message is KeyDown or SysKeyDown && ((long)lParam & (1L << 30)) != 0;
        var k = message is KeyDown or SysKeyDown ? WindowMessage.Kinds.KeyDown : WindowMessage.Kinds.KeyUp;
        return new WindowMessage(k, WindowMessage.Buttons.None, (int)(wParam & 0xFFFF), default, shift, ctrl, alt, repeat);
    }

    public static bool IsModifier(int virtualKey) => virtualKey is VkShift or VkControl or VkMenu or VkLShift or VkRShift or VkLControl or VkRControl or VkLMenu or VkRMenu;

    /// <summary>
    /// The frame's share of the messages, in the seam's terms: each press and release of the left button,
    /// the modifiers of each typed key (one per key the window library queues: a first press, not a
    /// repeat, not a modifier), and the pointer's place at the button's last message, or null when the
    /// left button did nothing.
    /// </summary>
    public static Vector2? Drain(IReadOnlyList<WindowMessage> messages, List<bool> leftButton, List<KeyPress> keyModifiers)
    {
        Vector2? at = null;
        foreach (var m in messages)
        {
            switch (m.Kind)
            {
                case WindowMessage.Kinds.ButtonDown or WindowMessage.Kinds.ButtonUp when m.Button == WindowMessage.Buttons.Left:
                    leftButton.Add(m.Kind == WindowMessage.Kinds.ButtonDown);
                    at = m.At;
                    break;
                case WindowMessage.Kinds.KeyDown when !m.Repeat && !IsModifier(m.VirtualKey):
                    keyModifiers.Add(new KeyPress(default, m.Shift, m.Ctrl, m.Alt));
                    break;
            }
        }
        return at;
    }
}

/// <summary>
/// Every press and release of the mouse buttons and keys as the window's messages bring them, read by
/// putting a procedure of our own in front of the window's (and handing each message on to it
/// unchanged), so a tap that starts and ends between two frames still counts. Windows only; the
/// window library's native build does not let its own callbacks be chained.
/// </summary>
internal sealed unsafe class WindowsButtonEvents : IButtonEvents
{
    private const int GwlpWndProc = -4;
    // a frame that never drains (a long load) keeps at most this many; far more than a player can press
    private const int MaxPending = 1024;

    [DllImport("user32.dll", EntryPoint = "SetWindowLongPtrW")] private static extern nint SetWindowLongPtr64(nint hwnd, int index, nint value);
    [DllImport("user32.dll", EntryPoint = "GetWindowLongPtrW")] private static extern nint GetWindowLongPtr64(nint hwnd, int index);
    // a 32-bit user32 has only the plain forms, which are pointer-sized there
    [DllImport("user32.dll", EntryPoint = "SetWindowLongW")] private static extern int SetWindowLong32(nint hwnd, int index, int value);
    [DllImport("user32.dll", EntryPoint = "GetWindowLongW")] private static extern int GetWindowLong32(nint hwnd, int index);
    [DllImport("user32.dll", EntryPoint = "CallWindowProcW")] private static extern nint CallWindowProc(nint previous, nint hwnd, uint message, nuint wParam, nint lParam);
    [DllImport("user32.dll")] private static extern short GetKeyState(int virtualKey);

    // The procedure is a static method handed to the system as a plain function pointer: no delegate
    // exists that the collector could free while the window still calls it, and should anything put
    // its own procedure in front of ours, ours stays valid to be called through after we let go.
    private static nint previous;
    private static nint window;
    private static WindowsButtonEvents? active;

    private readonly List<WindowMessage> pending = new();

    private WindowsButtonEvents() { }

    public string Source => "the window's messages";

    /// <summary>Puts the game's procedure in front of the window's; null anywhere but on Windows or without a window.</summary>
    public static WindowsButtonEvents? TryOpen(nint hwnd)
    {
        // one window per run: once ours has been put in front of a window it is never put there twice
        if (!OperatingSystem.IsWindows() || hwnd == 0 || previous != 0) return null;
        try
        {
            var current = Get(hwnd);
            if (current == 0) return null;
            var events = new WindowsButtonEvents();
            // all set before the swap, so the first message handed to ours finds where to go on to
            previous = current;
            window = hwnd;
            active = events;
            if (Set(hwnd, Ours) != 0) return events;
            active = null;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            active = null;
            return null;
        }
    }

    private static nint Ours => (nint)(delegate* unmanaged[Stdcall]<nint, uint, nuint, nint, nint>)&Procedure;

    private static nint Get(nint hwnd) => IntPtr.Size == 8 ? GetWindowLongPtr64(hwnd, GwlpWndProc) : GetWindowLong32(hwnd, GwlpWndProc);
    private static nint Set(nint hwnd, nint proc) => IntPtr.Size == 8 ? SetWindowLongPtr64(hwnd, GwlpWndProc, proc) : SetWindowLong32(hwnd, GwlpWndProc, (int)proc);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvStdcall) })]
    private static nint Procedure(nint hwnd, uint message, nuint wParam, nint lParam)
    {
        // nothing may be thrown back into the system's code: a message that cannot be kept is only lost to us
        try
        {
            if (active is { } self && hwnd == window) self.Keep(message, wParam, lParam);
        }
        catch (Exception)
        {
        }
        return CallWindowProc(previous, hwnd, message, wParam, lParam);
    }

    private void Keep(uint message, nuint wParam, nint lParam)
    {
        if (pending.Count >= MaxPending) return;
        // the key state read while a message is handled is the one of that message, not of now
        bool Down(int vk) => GetKeyState(vk) < 0;
        if (WindowMessages.Translate(message, wParam, lParam, Down(WindowMessages.VkShift), Down(WindowMessages.VkControl), Down(WindowMessages.VkMenu)) is { } m)
            pending.Add(m);
    }

    public Vector2? Drain(List<bool> leftButton, List<KeyPress> keyModifiers)
    {
        // the messages come while the window library polls, on this same thread, never while we drain
        var at = WindowMessages.Drain(pending, leftButton, keyModifiers);
        pending.Clear();
        return at;
    }

    public void Dispose()
    {
        if (active != this) return;
        active = null;
        // put the window's own procedure back unless something has since been put in front of ours,
        // whose chain runs through ours: then ours stays, handing every message straight on
        if (Get(window) == Ours) Set(window, previous);
    }
}
