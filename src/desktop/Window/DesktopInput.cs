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

    private readonly RuntimeLog? trace;

    /// <param name="trace">With --verbose, every press from the mouse or keyboard is logged.</param>
    public DesktopInput(UiState ui, RuntimeLog? trace = null) { this.ui = ui; this.trace = trace; }

    public int TouchCount => current.HasValue ? 1 : 0;
    public Touch GetTouch(int index) => index == 0 && current.HasValue ? current.Value : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Reads the mouse and keys once per displayed frame, against what was drawn last.</summary>
    public void Poll(Engine engine, UiTargets targets, Letterbox box, double now)
    {
        foreach (var b in flagged) { b.Hovered = false; b.Pressed = false; }
        flagged.Clear();

        mouse = box.ToVirtual(Raylib.GetMousePosition());
        ui.Mouse = mouse;
        ui.Now = now;
        var over = targets.At(mouse.X, mouse.Y);
        bool modal = targets.ModalFrom > 0 || engine.Ads.Showing != null;

        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) Press(over, modal);
        else if (Raylib.IsMouseButtonDown(MouseButton.Left)) Hold(over);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) Release(engine, over);

        // the hover picture and the tooltip follow the topmost button under the mouse
        var hover = captured == null && over is { Button: { } hb } && hb.Interactable ? hb : null;
        if (captured is { Button: { } cb } && over is { Button: { } ob } && ob == cb) hover = cb;
        if (hover != hoverButton) { hoverButton = hover; hoverSince = now; }
        ui.Hovered = hover;
        ui.HoverSeconds = hover == null ? 0 : now - hoverSince;
        if (hover != null) Flag(hover, pressed: captured is { Button: { } c } && c == hover);
        if (keyFlash != null && now < keyFlashUntil && Component.Exists(keyFlash)) Flag(keyFlash, pressed: true);
        ui.PressedTarget = captured is { } t && over is { } o && SameTarget(t, o) ? t : null;
        Raylib.SetMouseCursor(hover != null || over is { OnClick: not null } ? MouseCursor.PointingHand : MouseCursor.Default);

        Keys(engine, targets, now, modal);
        if (!modal)
        {
            float wheel = Raylib.GetMouseWheelMove();
            if (wheel != 0) wheelLeft += wheel * WheelPixelsPerNotch;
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
                engine.Press(b.Name);
                trace?.Write($"input: click {b.Name}");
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

    private void Keys(Engine engine, UiTargets targets, double now, bool modal)
    {
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        int code;
        while ((code = Raylib.GetKeyPressed()) != 0)
        {
            var key = (KeyboardKey)code;
            var hit = TargetForKey(targets, key, shift, ctrl, alt);
            if (hit is not { } t) continue;
            if (t.Button is { } b)
            {
                engine.Press(b.Name);
                trace?.Write($"input: key {key} presses {b.Name}");
                keyFlash = b;
                keyFlashUntil = now + 0.12;
            }
            else t.OnClick?.Invoke();
        }

        keyPan = 0;
        if (modal) return;
        bool left = PanKey(targets, KeyboardKey.Left) || PanKey(targets, KeyboardKey.A);
        bool right = PanKey(targets, KeyboardKey.Right) || PanKey(targets, KeyboardKey.D);
        // dragging the world to the left shows more of the right: the view follows the key's arrow
        if (left && !right) keyPan = KeyPanPixelsPerStep;
        else if (right && !left) keyPan = -KeyPanPixelsPerStep;
    }

    private bool PanKey(UiTargets targets, KeyboardKey key)
        => Raylib.IsKeyDown(key) && TargetForKey(targets, key, false, false, false) == null;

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
