using System.Numerics;
using Palisade.Desktop.Graphics;
using Raylib_cs;

namespace Palisade.Desktop.Window;

/// <summary>
/// The mouse and keyboard as the game's touch seam and button presses. A press that starts on the UI
/// belongs to the UI for its whole life (it never pans the battlefield); a press on the battlefield is
/// the first touch. Arrow keys, A/D and the wheel pan by acting as a drag, so the game's own camera
/// bounds apply to them too.
/// </summary>
internal sealed class DesktopInput : IInputSource
{
    private const float KeyPanPixelsPerStep = 16f;
    private const float WheelPixelsPerNotch = 140f;

    private readonly UiState ui;
    private readonly Dictionary<string, KeyChord?> chords = new(StringComparer.Ordinal);
    private readonly List<Button> flagged = new();
    private Touch? current;

    // a drag of the battlefield
    private bool dragging, pendingBegan, pendingEnded;
    private Vector2 mouse, pendingDelta, lastMouse;
    // a press that belongs to the UI
    private UiTarget? captured;
    private Button? keyFlash;
    private double keyFlashUntil;
    private float wheelLeft;
    private float keyPan;
    private Button? hoverButton;
    private double hoverSince;

    private bool leftDown, pointing;
    private KeyPress heldBefore;
    private readonly List<KeyboardKey> queue = new();
    private readonly InputFrame frame = new();
    private readonly List<KeyPress> rawKeys = new();
    private readonly IButtonEvents? buttonEvents;

    private readonly RuntimeLog? trace;
    private int focusAge;

    /// <summary>The gamepad's focus ring.</summary>
    public PadFocus Focus { get; } = new();

    /// <summary>The gamepad was the last thing the player used (its glyphs show on the badges, and its ring).</summary>
    public bool PadActive { get; private set; }

    /// <summary>How the player's keyboard prints its keys (for the recording, which names keys as the badges do).</summary>
    public IKeyNames KeyNames { get; set; } = KeyboardLayout.Us;

    /// <summary>
    /// Each key, pad button and click that reached the game, as a script line writes it (key:Q, pad:a,
    /// click:X,Y), as it is handled: <c>--record-input</c> writes them down with their frame.
    /// </summary>
    public Action<string>? Recorded { get; set; }

    /// <param name="trace">With --verbose, every press from the mouse or keyboard is logged.</param>
    /// <param name="buttonEvents">Every press and release of the mouse button, where the system can tell them.</param>
    public DesktopInput(UiState ui, RuntimeLog? trace = null, IButtonEvents? buttonEvents = null)
    {
        this.ui = ui;
        this.trace = trace;
        this.buttonEvents = buttonEvents;
    }

    /// <summary>The gamepad, in the window.</summary>
    public GamepadReader? Gamepad { get; set; }

    /// <summary>Where the mouse was last, in virtual-screen pixels.</summary>
    public Vector2 Mouse => mouse;

    public int TouchCount => current.HasValue ? 1 : 0;
    public Touch GetTouch(int index) => index == 0 && current.HasValue ? current.Value : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Reads the mouse and keys once per displayed frame, against what was drawn last.</summary>
    public void Poll(Engine engine, UiTargets targets, Letterbox box, double now)
    {
        frame.Clear();
        var windowMouse = Raylib.GetMousePosition();
        rawKeys.Clear();
        if (buttonEvents?.Drain(frame.LeftButton, rawKeys) is { } at)
        {
            windowMouse = at;
            // a press elsewhere on the screen is not ours; a release ends whatever press we hold
            bool inside = windowMouse.X >= 0 && windowMouse.Y >= 0 && windowMouse.X < Raylib.GetScreenWidth() && windowMouse.Y < Raylib.GetScreenHeight();
            if (!inside) frame.LeftButton.RemoveAll(down => down);
        }
        else if (buttonEvents == null)
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) frame.LeftButton.Add(true);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) frame.LeftButton.Add(false);
        }
        frame.Mouse = box.ToVirtual(windowMouse);
        frame.Wheel = Raylib.GetMouseWheelMove();

        var held = new KeyPress(KeyboardKey.Null,
            Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift),
            Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl),
            Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt));
        queue.Clear();
        int code;
        while ((code = Raylib.GetKeyPressed()) != 0) queue.Add((KeyboardKey)code);
        // keys typed into other windows show in the raw record too: it is used only while we have the keyboard
        ResolveKeys(queue, held, heldBefore, Raylib.IsWindowFocused() ? rawKeys : null, frame.Keys);
        heldBefore = held;
        fullscreenAsked |= AsksFullscreen(frame.Keys);
        frame.PanLeft = Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A);
        frame.PanRight = Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D);
        Gamepad?.Read(frame, now);

        Apply(engine, targets, frame, now);
        Raylib.SetMouseCursor(pointing ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    /// <summary>
    /// The frame's key presses with the modifiers each was typed with. The key queue keeps every press
    /// in order, modifiers too, but a modifier pressed and let go between two frames is no longer down
    /// when the frame reads it. The X server's own record (one entry per key press that is not a
    /// modifier) says which were held at each press, and is used when it matches the queue; without
    /// it, a modifier pressed before the key in this frame's queue, or down at the end of the last
    /// frame or now, is taken to have held the key it came with.
    /// </summary>
    /// <summary>
    /// F11 or Alt+Enter among the frame's presses. Read from the key queue, not from the key's state at the
    /// frame: a tap that goes down and up between two frames (every tap at a low frame rate) is still a tap.
    /// </summary>
    internal static bool AsksFullscreen(IReadOnlyList<KeyPress> keys)
    {
        for (int i = 0; i < keys.Count; i++)
            if (KeyChord.WindowKeeps(keys[i].Key, keys[i].Shift, keys[i].Ctrl, keys[i].Alt)) return true;
        return false;
    }

    private bool fullscreenAsked;

    /// <summary>Whether F11 or Alt+Enter was pressed since the last call; the window switches its mode once for it.</summary>
    public bool TakeFullscreenRequest()
    {
        bool asked = fullscreenAsked;
        fullscreenAsked = false;
        return asked;
    }

    internal static void ResolveKeys(IReadOnlyList<KeyboardKey> queue, KeyPress heldNow, KeyPress heldBefore, IReadOnlyList<KeyPress>? raw, List<KeyPress> into)
    {
        bool s = heldNow.Shift || heldBefore.Shift, c = heldNow.Ctrl || heldBefore.Ctrl, a = heldNow.Alt || heldBefore.Alt;
        int first = into.Count;
        foreach (var key in queue)
        {
            switch (key)
            {
                case KeyboardKey.LeftShift or KeyboardKey.RightShift: s = true; continue;
                case KeyboardKey.LeftControl or KeyboardKey.RightControl: c = true; continue;
                case KeyboardKey.LeftAlt or KeyboardKey.RightAlt: a = true; continue;
            }
            into.Add(new KeyPress(key, s, c, a));
        }
        if (raw == null || raw.Count != into.Count - first) return;
        for (int i = 0; i < raw.Count; i++)
            into[first + i] = into[first + i] with { Shift = raw[i].Shift, Ctrl = raw[i].Ctrl, Alt = raw[i].Alt };
    }

    /// <summary>
    /// Plays one frame of input against the targets drawn last: every press and release of the button
    /// in the order they happened, then every key, then the wheel and the held pan keys.
    /// </summary>
    internal void Apply(Engine engine, UiTargets targets, InputFrame input, double now)
    {
        foreach (var b in flagged) { b.Hovered = false; b.Pressed = false; }
        flagged.Clear();

        mouse = input.Mouse;
        ui.Mouse = mouse;
        ui.Now = now;
        var over = targets.At(mouse.X, mouse.Y);
        bool modal = targets.ModalFrom > 0 || engine.Ads.Showing != null;

        foreach (bool down in input.LeftButton)
        {
            if (down) { Press(over, modal); leftDown = true; }
            else if (leftDown) { Release(engine, over); leftDown = false; }
        }
        if (leftDown && input.LeftButton.Count == 0) Hold(over);
        // a click a script gives lands where it says, and the mouse stays there as a player's would
        foreach (var at in input.Clicks)
        {
            // given in the layout's coordinates: it lands where that point is drawn, at any scale or screen height
            over = targets.AtLocal(at);
            mouse = over is { } hit ? hit.ToScreen(at) : at;
            ui.Mouse = mouse;
            Press(over, modal);
            Release(engine, over);
        }
        if (input.LeftButton.Count > 0 || input.Keys.Count > 0 || input.Clicks.Count > 0) PadActive = false;
        if (input.Pad.Count > 0 || input.PadPan != 0) PadActive = true;
        ui.PadActive = PadActive;

        // the hover picture and the tooltip follow the topmost button under the mouse
        var hover = captured == null && over is { Button: { } hb } && hb.Interactable ? hb : null;
        if (captured is { Button: { } cb } && over is { Button: { } ob } && ob == cb) hover = cb;
        if (hover != hoverButton) { hoverButton = hover; hoverSince = now; }
        ui.Hovered = hover;
        ui.HoverSeconds = hover == null ? 0 : now - hoverSince;
        if (hover != null) Flag(hover, pressed: captured is { Button: { } c } && c == hover);
        if (keyFlash != null && now < keyFlashUntil && Component.Exists(keyFlash)) Flag(keyFlash, pressed: true);
        ui.PressedTarget = captured is { } t && over is { } o && SameTarget(t, o) ? t : null;
        pointing = hover != null || over is { OnClick: not null };

        Keys(engine, targets, input, now, modal);
        Pad(engine, input, modal);
        // the ring is looked for again when the pad moved it, when its button went, and now and then for a menu
        // that opened or closed (not every frame: finding what a player can reach walks the whole UI)
        ui.Focus = PadActive ? Focus : null;
        if (PadActive && (Focus.Focused is not { } f || !Component.Exists(f) || !f.GameObject.ActiveInHierarchy || ++focusAge >= 10))
        {
            focusAge = 0;
            Focus.Current(engine);
        }
        if (!modal)
        {
            if (input.Wheel != 0) wheelLeft += input.Wheel * WheelPixelsPerNotch;
        }
        else
        {
            wheelLeft = 0;
            if (dragging) { dragging = false; pendingEnded = true; }
        }
    }

    private void Flag(Button b, bool pressed)
    {
        b.Hovered = true;
        b.Pressed |= pressed;
        flagged.Add(b);
    }

    private static bool SameTarget(UiTarget a, UiTarget b)
        => a.Button != null ? a.Button == b.Button : a.Slider != null ? a.Slider == b.Slider : a.X == b.X && a.Y == b.Y && a.W == b.W && a.H == b.H;

    private void Press(UiTarget? over, bool modal)
    {
        captured = null;
        if (over is { } t)
        {
            if (t.Slider is { } s) { captured = t; Drag(s, t); return; }
            if (t.Button is { Interactable: true } || t.OnClick != null) { captured = t; return; }
            return;
        }
        if (modal) return;
        dragging = true;
        pendingBegan = true;
        pendingDelta = Vector2.Zero;
        lastMouse = mouse;
    }

    private void Hold(UiTarget? over)
    {
        if (captured is { Slider: { } s } t) { Drag(s, t); return; }
        if (!dragging) return;
        pendingDelta += mouse - lastMouse;
        lastMouse = mouse;
    }

    private void Release(Engine engine, UiTarget? over)
    {
        if (captured is { } t && over is { } o && SameTarget(t, o))
        {
            if (t.Button is { } b && b.Interactable && Component.Exists(b) && b.GameObject.ActiveInHierarchy)
            {
                b.ClickPosition = t.ToLocal(mouse);
                engine.Press(b, byPointer: true);
                trace?.Write($"input: click {b.Name}");
                // where the layout has it, so the click lands on the same button at any interface scale
                if (Recorded != null) Recorded(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"click:{MathF.Round(b.ClickPosition.X)},{MathF.Round(b.ClickPosition.Y)}"));
            }
            else t.OnClick?.Invoke();
        }
        if (dragging)
        {
            pendingDelta += mouse - lastMouse;
            dragging = false;
            pendingEnded = true;
        }
        captured = null;
    }

    private void Drag(Slider s, UiTarget t)
    {
        if (t.W <= 0) return;
        float f = Math.Clamp((mouse.X - t.X) / t.W, 0, 1);
        float v = s.MinValue + f * (s.MaxValue - s.MinValue);
        if (v != s.Value) s.SetFromPlayer(v);
    }

    private KeyChord? ChordOf(string hint)
    {
        if (!chords.TryGetValue(hint, out var chord))
            chords[hint] = chord = KeyChord.TryParse(hint, out var c) ? c : null;
        return chord;
    }

    private void Keys(Engine engine, UiTargets targets, InputFrame input, double now, bool modal)
    {
        foreach (var k in input.Keys)
        {
            // a full-screen ad takes every key for its own controls
            if (modal)
            {
                if (TargetForKey(targets, k.Key, k.Shift, k.Ctrl, k.Alt) is { OnClick: { } skip }) skip();
                continue;
            }
            if (KeyChord.WindowKeeps(k.Key, k.Shift, k.Ctrl, k.Alt)) continue;
            // The key goes to the topmost button a player could press with it, found when the frame
            // handles it: a key just before it in the same frame may have opened or closed a menu.
            var key = k;
            Recorded?.Invoke("key:" + KeyNames.Badge(new KeyChord(k.Key, k.Shift, k.Ctrl, k.Alt).ToString()));
            engine.Press(() =>
            {
                // the key settings are waiting for a key to bind: it is theirs
                if (engine.KeyCapture is { } capture)
                {
                    engine.KeyCapture = null;
                    capture(new KeyChord(key.Key, key.Shift, key.Ctrl, key.Alt).ToString());
                    return null;
                }
                var reachable = UiReach.Reachable(engine);
                for (int i = reachable.Count - 1; i >= 0; i--)
                {
                    var b = reachable[i];
                    if (!Matches(b.KeyHint, key) && !Matches(b.AltKey, key)) continue;
                    trace?.Write($"input: key {key.Key} presses {b.Name}");
                    keyFlash = b;
                    keyFlashUntil = now + 0.12;
                    return b;
                }
                return ThroughTheWay(engine, key, reachable);
            });
        }

        keyPan = 0;
        if (modal) return;
        bool left = input.PanLeft && !TakenKey(targets, KeyboardKey.Left, KeyboardKey.A);
        bool right = input.PanRight && !TakenKey(targets, KeyboardKey.Right, KeyboardKey.D);
        // dragging the world to the left shows more of the right: the view follows the key's arrow
        if (left && !right) keyPan = KeyPanPixelsPerStep;
        else if (right && !left) keyPan = -KeyPanPixelsPerStep;
        else if (input.PadPan != 0) keyPan = -Math.Clamp(input.PadPan, -1, 1) * KeyPanPixelsPerStep;
    }

    /// <summary>
    /// A key that nothing in reach takes, of a button behind another (Settings and How to play in the
    /// pause menu, O and F1 in the battle): the button that opens the way is pressed now, and the one
    /// behind it is the key's, if a player could press it then.
    /// </summary>
    private Button? ThroughTheWay(Engine engine, KeyPress key, List<Button> reachable)
    {
        var all = engine.AllOf<Button>();
        for (int i = 0; i < all.Count; i++)
        {
            var b = (Button)all[i];
            if (b.Via.Length == 0 || !Component.Exists(b) || (!Matches(b.KeyHint, key) && !Matches(b.AltKey, key))) continue;
            if (!reachable.Exists(r => r.Name == b.Via)) continue;
            if (!engine.PressNow(b.Via)) continue;
            trace?.Write($"input: key {key.Key} presses {b.Via}, then {b.Name}");
            keyFlash = b;
            keyFlashUntil = ui.Now + 0.12;
            return b;
        }
        return null;
    }

    /// <summary>The pad's presses, each found when the frame handles it, as a key's is; a pad pulled out pauses.</summary>
    private void Pad(Engine engine, InputFrame input, bool modal)
    {
        if (input.PadLost && !modal && FocusPause.OnFocusLost(engine)) trace?.Write("input: the gamepad went away; paused");
        // a press may open or close a menu: the ring is looked for again at the next frame
        if (input.Pad.Count > 0) focusAge = int.MaxValue - 1;
        foreach (var p in input.Pad)
        {
            // a full-screen ad is skipped with B, as with Esc (a recording has the skip itself)
            if (modal)
            {
                if (p == PadButton.B) (engine.Ads as TestAdNetwork)?.Skip();
                continue;
            }
            Recorded?.Invoke("pad:" + PadFocus.NameOf(p));
            var pad = p;
            engine.Press(() =>
            {
                // a pad has no keys to give the key settings: any button leaves the key as it was
                if (engine.KeyCapture is { } capture)
                {
                    engine.KeyCapture = null;
                    capture("Esc");
                    return null;
                }
                var b = Focus.Handle(engine, pad);
                if (b != null)
                {
                    trace?.Write($"input: pad {PadFocus.NameOf(pad)} presses {b.Name}");
                    keyFlash = b;
                    keyFlashUntil = ui.Now + 0.12;
                }
                return b;
            });
        }
    }

    private bool TakenKey(UiTargets targets, KeyboardKey arrow, KeyboardKey letter)
        => TargetForKey(targets, arrow, false, false, false) != null || TargetForKey(targets, letter, false, false, false) != null;

    private bool Matches(string hint, KeyPress k) => hint.Length > 0 && ChordOf(hint) is { } c && c.Matches(k.Key, k.Shift, k.Ctrl, k.Alt);

    /// <summary>The topmost visible, pressable target whose shortcut is this chord.</summary>
    private UiTarget? TargetForKey(UiTargets targets, KeyboardKey key, bool shift, bool ctrl, bool alt)
    {
        var all = targets.All;
        for (int i = all.Count - 1; i >= targets.ModalFrom; i--)
        {
            var t = all[i];
            if (string.IsNullOrEmpty(t.KeyHint)) continue;
            if (t.Button is { Interactable: false }) continue;
            if (ChordOf(t.KeyHint) is { } c && c.Matches(key, shift, ctrl, alt)) return t;
        }
        return null;
    }

    /// <summary>Turns what the mouse and keys did since the last frame into this frame's touch.</summary>
    public void BeforeStep()
    {
        if (pendingBegan)
        {
            pendingBegan = false;
            trace?.Write($"input: drag began at {mouse.X:0},{mouse.Y:0}");
            current = new Touch(TouchPhase.Began, mouse, Vector2.Zero);
            return;
        }
        if (pendingEnded)
        {
            pendingEnded = false;
            trace?.Write("input: drag ended");
            current = new Touch(TouchPhase.Ended, mouse, pendingDelta);
            pendingDelta = Vector2.Zero;
            return;
        }
        if (dragging)
        {
            current = pendingDelta != Vector2.Zero ? new Touch(TouchPhase.Moved, mouse, pendingDelta) : new Touch(TouchPhase.Stationary, mouse, Vector2.Zero);
            pendingDelta = Vector2.Zero;
            return;
        }
        float pan = keyPan;
        if (MathF.Abs(wheelLeft) > 0.5f)
        {
            // the wheel glides rather than jumps: a quarter of what is left each frame
            float part = MathF.Abs(wheelLeft) < 4 ? wheelLeft : wheelLeft * 0.25f;
            wheelLeft -= part;
            pan += part;
        }
        else wheelLeft = 0;
        current = pan != 0 ? new Touch(TouchPhase.Moved, new Vector2(Letterboxed.HalfWidth, Letterboxed.HalfHeight), new Vector2(pan, 0)) : null;
    }
}

/// <summary>A key press with the modifiers that were held for it.</summary>
internal readonly record struct KeyPress(KeyboardKey Key, bool Shift = false, bool Ctrl = false, bool Alt = false);

/// <summary>What the mouse and keyboard did during one displayed frame, in the order it happened.</summary>
internal sealed class InputFrame
{
    /// <summary>The mouse in virtual-screen pixels.</summary>
    public Vector2 Mouse { get; set; }
    /// <summary>Each press (true) and release (false) of the left button.</summary>
    public List<bool> LeftButton { get; } = new();
    public List<KeyPress> Keys { get; } = new();
    public float Wheel { get; set; }
    public bool PanLeft { get; set; }
    public bool PanRight { get; set; }
    /// <summary>Clicks given by a script, each a press and release at its point of the virtual screen.</summary>
    public List<Vector2> Clicks { get; } = new();
    /// <summary>Each gamepad button pressed, in order.</summary>
    public List<PadButton> Pad { get; } = new();
    /// <summary>The pad's pan this frame, -1 (towards the base) to 1 (towards the front): the shoulders and the right stick.</summary>
    public float PadPan { get; set; }
    /// <summary>The pad in use was pulled out.</summary>
    public bool PadLost { get; set; }

    public void Clear()
    {
        LeftButton.Clear();
        Keys.Clear();
        Clicks.Clear();
        Pad.Clear();
        Wheel = 0;
        PanLeft = PanRight = false;
        PadPan = 0;
        PadLost = false;
    }
}
