using System.Numerics;
using Palisade.Desktop.Graphics;
using Palisade.Desktop.Window;
using Raylib_cs;

namespace Palisade.Desktop.Tests;

/// <summary>
/// The window's input as one frame of events at a time: whatever happened between two frames is
/// played in order, so a press and its release in the same frame is a click, and a key keeps the
/// modifiers it was typed with even when they were let go before the frame read them.
/// </summary>
public class InputSeamTests
{
    private sealed class Rig
    {
        public readonly Engine Engine = new();
        public readonly UiTargets Targets = new();
        public readonly DesktopInput Input = new(new UiState());
        public readonly List<string> Clicked = new();

        private readonly GameObject canvas;

        public Rig()
        {
            canvas = Engine.Create("canvas");
            canvas.AddComponent<Canvas>();
            var r = canvas.AddComponent<UiRect>();
            r.Width = 1280; r.Height = 720;
            Add("make", "1", 100, 100);
            Add("cancel", "Shift+1", 300, 100);
        }

        private void Add(string name, string key, float x, float y)
        {
            var go = Engine.Create(name, canvas);
            var rect = go.AddComponent<UiRect>();
            rect.X = x; rect.Y = y; rect.Width = 100; rect.Height = 60;
            var b = go.AddComponent<Button>();
            b.Name = name;
            b.KeyHint = key;
            b.OnClick = () => Clicked.Add(name);
            Targets.Add(new UiTarget(x, y, 100, 60, b, null, null, key));
        }

        public void Frame(Action<InputFrame> fill)
        {
            var f = new InputFrame();
            fill(f);
            Input.Apply(Engine, Targets, f, Engine.Time.FrameClock);
            Engine.Step();
        }
    }

    [Fact]
    public void Clicks_that_begin_and_end_between_two_frames_all_count()
    {
        var rig = new Rig();
        // one instant click, then two in the same frame
        rig.Frame(f => { f.Mouse = new Vector2(150, 130); f.LeftButton.AddRange(new[] { true, false }); });
        rig.Frame(f => { f.Mouse = new Vector2(150, 130); f.LeftButton.AddRange(new[] { true, false, true, false }); });
        Assert.Equal(new[] { "make", "make", "make" }, rig.Clicked);
    }

    [Fact]
    public void A_press_held_across_frames_clicks_on_release_and_not_when_let_go_elsewhere()
    {
        var rig = new Rig();
        rig.Frame(f => { f.Mouse = new Vector2(150, 130); f.LeftButton.Add(true); });
        rig.Frame(f => f.Mouse = new Vector2(150, 130));
        Assert.Empty(rig.Clicked);
        rig.Frame(f => { f.Mouse = new Vector2(150, 130); f.LeftButton.Add(false); });
        Assert.Equal(new[] { "make" }, rig.Clicked);

        // pressed on one button, released over the other: neither is clicked
        rig.Frame(f => { f.Mouse = new Vector2(150, 130); f.LeftButton.Add(true); });
        rig.Frame(f => { f.Mouse = new Vector2(350, 130); f.LeftButton.Add(false); });
        // a release with no press of ours (the press was on another window) does nothing
        rig.Frame(f => { f.Mouse = new Vector2(350, 130); f.LeftButton.Add(false); });
        Assert.Equal(new[] { "make" }, rig.Clicked);
    }

    [Fact]
    public void Keys_of_one_frame_are_pressed_in_order_with_their_own_modifiers()
    {
        var rig = new Rig();
        rig.Frame(f => f.Keys.AddRange(new[] { new KeyPress(KeyboardKey.One, Shift: true), new KeyPress(KeyboardKey.One), new KeyPress(KeyboardKey.Kp1, Shift: true) }));
        Assert.Equal(new[] { "cancel", "make", "cancel" }, rig.Clicked);
    }

    private static readonly KeyPress None = new(KeyboardKey.Null), Shift = new(KeyboardKey.Null, Shift: true);

    private static readonly (string why, KeyboardKey[] queue, KeyPress now, KeyPress before, KeyPress[]? raw, KeyPress[] expected)[] Chords =
    {
        // Shift and 1 pressed and both let go before the frame read them: the queue shows Shift first
        ("quick Shift+1", new[] { KeyboardKey.LeftShift, KeyboardKey.One }, None, None, null, new[] { new KeyPress(KeyboardKey.One, Shift: true) }),
        // Shift went down in the last frame and came up in this one, after 1 went down
        ("Shift let go after the key", new[] { KeyboardKey.One }, None, Shift, null, new[] { new KeyPress(KeyboardKey.One, Shift: true) }),
        ("plain key", new[] { KeyboardKey.One }, None, None, null, new[] { new KeyPress(KeyboardKey.One) }),
        // the X server saw Shift come up before 1 went down: a plain 1, though Shift was down a frame ago
        ("raw record: Shift already up", new[] { KeyboardKey.One }, None, Shift, new[] { new KeyPress(KeyboardKey.Null) }, new[] { new KeyPress(KeyboardKey.One) }),
        ("raw record: Ctrl held for the second key only", new[] { KeyboardKey.R, KeyboardKey.R }, None, None,
            new[] { new KeyPress(KeyboardKey.Null), new KeyPress(KeyboardKey.Null, Ctrl: true) }, new[] { new KeyPress(KeyboardKey.R), new KeyPress(KeyboardKey.R, Ctrl: true) }),
        // a record that does not match the queue (keys typed elsewhere) is not used
        ("raw record of another length", new[] { KeyboardKey.LeftShift, KeyboardKey.One }, None, None,
            new[] { new KeyPress(KeyboardKey.Null), new KeyPress(KeyboardKey.Null) }, new[] { new KeyPress(KeyboardKey.One, Shift: true) }),
    };

    [Fact]
    public void Each_key_gets_the_modifiers_held_when_it_went_down()
    {
        foreach (var (why, queue, now, before, raw, expected) in Chords)
        {
            var keys = new List<KeyPress>();
            DesktopInput.ResolveKeys(queue, now, before, raw, keys);
            Assert.True(expected.SequenceEqual(keys), $"{why}: got {string.Join(", ", keys)}");
        }
    }
    [Fact]
    public void A_tap_of_F11_or_Alt_Enter_between_two_frames_asks_for_full_screen_and_nothing_else_does()
    {
        // a quick tap is down and up before the frame reads the key's state: only the queue still has it
        (string Why, KeyboardKey Key, bool Shift, bool Alt, bool Asks)[] cases =
        {
            ("F11", KeyboardKey.F11, false, false, true),
            ("Alt+Enter", KeyboardKey.Enter, false, true, true),
            ("Alt+keypad Enter", KeyboardKey.KpEnter, false, true, true),
            ("Shift+F11 is no switch", KeyboardKey.F11, true, false, false),
            ("a plain Enter", KeyboardKey.Enter, false, false, false),
            ("a card key", KeyboardKey.One, false, false, false),
        };
        foreach (var c in cases)
        {
            var keys = new List<KeyPress>();
            var queue = c.Alt ? new[] { KeyboardKey.LeftAlt, c.Key } : c.Shift ? new[] { KeyboardKey.LeftShift, c.Key } : new[] { c.Key };
            DesktopInput.ResolveKeys(queue, None, None, null, keys);
            Assert.True(c.Asks == DesktopInput.AsksFullscreen(keys), c.Why);
        }
    }

    [Fact]
    public void A_tap_and_a_quick_Shift_1_between_two_frames_count_as_the_window_messages_tell_them()
    {
        static nint At(int x, int y) => (nint)((y << 16) | x);
        nint Press = 0x0002_0001, Repeat = 0x4002_0001, Release = unchecked((nint)0xC002_0001L);
        // (message, wParam, lParam, Shift held): all of it between two frames
        (uint, nuint, nint, bool)[] sent =
        {
            (WindowMessages.LeftDown, 0, At(150, 130), false),
            (WindowMessages.LeftUp, 0, At(150, 130), false),
            // another button does not press the game's buttons
            (WindowMessages.RightDown, 0, At(350, 130), false),
            (WindowMessages.RightUp, 0, At(350, 130), false),
            (WindowMessages.KeyDown, WindowMessages.VkShift, Press, true),
            (WindowMessages.KeyDown, 0x31, Press, true),
            (WindowMessages.KeyDown, 0x31, Repeat, true),
            (WindowMessages.KeyUp, 0x31, Release, true),
            (WindowMessages.KeyUp, WindowMessages.VkShift, Release, false),
            (WindowMessages.KeyDown, 0x31, Press, false),
            (WindowMessages.KeyUp, 0x31, Release, false),
        };
        var messages = new List<WindowMessage>();
        foreach (var (message, wParam, lParam, shift) in sent)
            if (WindowMessages.Translate(message, wParam, lParam, shift, false, false) is { } m) messages.Add(m);

        var rig = new Rig();
        rig.Frame(f =>
        {
            var raw = new List<KeyPress>();
            Assert.Equal(new Vector2(150, 130), WindowMessages.Drain(messages, f.LeftButton, raw));
            f.Mouse = new Vector2(150, 130);
            // the window library queues Shift and each first press of 1; by the frame nothing is held
            DesktopInput.ResolveKeys(new[] { KeyboardKey.LeftShift, KeyboardKey.One, KeyboardKey.One }, None, None, raw, f.Keys);
        });
        // without the messages' record the second 1 would take the Shift queued before it
        Assert.Equal(new[] { "make", "cancel", "make" }, rig.Clicked);
    }
}
