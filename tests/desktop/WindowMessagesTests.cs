using System.Numerics;
using Palisade.Desktop.Window;

namespace Palisade.Desktop.Tests;

/// <summary>
/// The window messages a Windows machine delivers between two frames, as the game reads them: the
/// translation holds on every machine; only the hook that receives them needs Windows.
/// </summary>
public class WindowMessagesTests
{
    private static nint Place(int x, int y) => (nint)(((y & 0xFFFF) << 16) | (x & 0xFFFF));

    [Fact]
    public void Each_message_becomes_the_press_or_release_it_stands_for_and_others_are_ignored()
    {
        var down = WindowMessage.Kinds.ButtonDown;
        var up = WindowMessage.Kinds.ButtonUp;
        (string why, uint message, nuint wParam, nint lParam, WindowMessage? expected)[] cases =
        {
            ("left press", WindowMessages.LeftDown, 0, Place(150, 130), new(down, WindowMessage.Buttons.Left, 0, new Vector2(150, 130), false, false, false, false)),
            ("left double click is a press", WindowMessages.LeftDouble, 0, Place(3, 4), new(down, WindowMessage.Buttons.Left, 0, new Vector2(3, 4), false, false, false, false)),
            // the button held and the pointer moved left of and above the window: negative halves
            ("release outside, zero-extended", WindowMessages.LeftUp, 0, unchecked((nint)0xFFF6_0014L), new(up, WindowMessage.Buttons.Left, 0, new Vector2(20, -10), false, false, false, false)),
            ("release outside, sign-extended", WindowMessages.LeftUp, 0, unchecked((nint)(long)0xFFFF_FFFF_FFF6_FFECUL), new(up, WindowMessage.Buttons.Left, 0, new Vector2(-20, -10), false, false, false, false)),
            ("right press", WindowMessages.RightDown, 0, Place(1, 2), new(down, WindowMessage.Buttons.Right, 0, new Vector2(1, 2), false, false, false, false)),
            ("middle release", WindowMessages.MiddleUp, 0, Place(1, 2), new(up, WindowMessage.Buttons.Middle, 0, new Vector2(1, 2), false, false, false, false)),
            ("key press", WindowMessages.KeyDown, 0x31, 0x0002_0001, new(WindowMessage.Kinds.KeyDown, WindowMessage.Buttons.None, 0x31, default, false, false, false, false)),
            // bit 30: the key was down already, the system repeating it
            ("key repeat", WindowMessages.KeyDown, 0x31, 0x4002_0001, new(WindowMessage.Kinds.KeyDown, WindowMessage.Buttons.None, 0x31, default, false, false, false, true)),
            ("key with Alt comes as a system key", WindowMessages.SysKeyDown, 0x46, 0x2021_0001, new(WindowMessage.Kinds.KeyDown, WindowMessage.Buttons.None, 0x46, default, false, false, false, false)),
            ("key release", WindowMessages.KeyUp, 0x31, unchecked((nint)0xC002_0001L), new(WindowMessage.Kinds.KeyUp, WindowMessage.Buttons.None, 0x31, default, false, false, false, false)),
            ("pointer moved", 0x0200, 0, Place(5, 5), null),
            ("typed character", 0x0102, 0x31, 0x0002_0001, null),
            ("wheel", 0x020A, 0x0078_0000, Place(5, 5), null),
        };
        foreach (var (why, message, wParam, lParam, expected) in cases)
            Assert.True(expected == WindowMessages.Translate(message, wParam, lParam, false, false, false), $"{why}: got {WindowMessages.Translate(message, wParam, lParam, false, false, false)}");
        // the modifiers are the ones the caller read for the message, on mouse and key messages alike
        Assert.Equal((true, false, true), WindowMessages.Translate(WindowMessages.LeftDown, 0, 0, true, false, true) is { } m ? (m.Shift, m.Ctrl, m.Alt) : default);
        Assert.Equal((false, true, false), WindowMessages.Translate(WindowMessages.KeyDown, 0x52, 1, false, true, false) is { } k ? (k.Shift, k.Ctrl, k.Alt) : default);
    }
}
