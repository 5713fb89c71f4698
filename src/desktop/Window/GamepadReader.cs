/*
 * Turns the polled state of one gamepad into entries on an InputFrame. Read first settles which
 * slot is in use, then adds button presses and left-stick steps to Pad and sets PadPan from the
 * shoulder buttons and the right stick. The slot and the stick's repeat timing live on between
 * calls, so one reader must serve successive frames, with times from one clock that moves forward.
 */
using Raylib_cs;

namespace Palisade.Desktop.Window;

/// <summary>
/// The first gamepad present, read once a frame through the window library's gamepad API (its built-in
/// mapping database names the buttons of the common pads; SDL_GAMECONTROLLERCONFIG adds more). A pad
/// plugged in mid-game is taken up at once; the pad in use pulled out is reported, and the game pauses.
/// </summary>
internal sealed class GamepadReader
{
    public const string MappingsVariable = "SDL_GAMECONTROLLERCONFIG";
    private const int Slots = 4;
    /// <summary>
    /// Both are compared with raw axis values: the first with the stronger axis of the left stick,
    /// the second with the right stick's X.
    /// </summary>
    private const float Deadzone = 0.5f, PanDeadzone = 0.25f;

    private static readonly (GamepadButton raylib, PadButton pad)[] Buttons =
    {
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X), (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.MiddleRight, PadButton.Start), (GamepadButton.MiddleLeft, PadButton.Back),
        (GamepadButton.LeftFaceUp, PadButton.DpUp), (GamepadButton.LeftFaceDown, PadButton.DpDown),
        (GamepadButton.LeftFaceLeft, PadButton.DpLeft), (GamepadButton.LeftFaceRight, PadButton.DpRight),
        (GamepadButton.LeftTrigger1, PadButton.Lb), (GamepadButton.RightTrigger1, PadButton.Rb),
        (GamepadButton.LeftTrigger2, PadButton.Lt), (GamepadButton.RightTrigger2, PadButton.Rt),
    };

    /// <summary>The pads as the window library sees them (a test gives its own).</summary>
    internal interface IPads
    {
        bool Available(int pad);
        string Name(int pad);
        bool Pressed(int pad, GamepadButton button);
        bool Down(int pad, GamepadButton button);
        float Axis(int pad, GamepadAxis axis);
    }

    private sealed class RaylibPads : IPads
    {
        public bool Available(int pad) => Raylib.IsGamepadAvailable(pad);
        public string Name(int pad) => Raylib.GetGamepadName_(pad);
        public bool Pressed(int pad, GamepadButton button) => Raylib.IsGamepadButtonPressed(pad, button);
        public bool Down(int pad, GamepadButton button) => Raylib.IsGamepadButtonDown(pad, button);
        public float Axis(int pad, GamepadAxis axis) => Raylib.GetGamepadAxisMovement(pad, axis);
    }

    private readonly Action<string> log;
    private readonly IPads pads;
    private readonly StickRepeat stick = new();
    /// <summary>
    /// The slot in use, or -1 for none. It is kept while that slot stays available, so a pad
    /// appearing in a lower slot does not take over.
    /// </summary>
    private int pad = -1;

    public GamepadReader(Action<string> log, Func<string, string?> env) : this(log, new RaylibPads())
    {
        if (env(MappingsVariable) is { Length: > 0 } extra && Raylib.SetGamepadMappings(extra) > 0) log("gamepad: mappings added from " + MappingsVariable);
    }

    internal GamepadReader(Action<string> log, IPads pads)
    {
        this.log = log;
        this.pads = pads;
    }

    public void Read(InputFrame frame, double now)
    {
        // Loss is checked before the search, so one call can report the lost pad and also take up
        // another that is present.
        if (pad >= 0 && !pads.Available(pad))
        {
            log("gamepad: disconnected");
            frame.PadLost = true;
            pad = -1;
        }
        if (pad < 0)
        {
            for (int i = 0; i < Slots && pad < 0; i++)
                if (pads.Available(i)) pad = i;
            // With no pad, Pad and PadPan are left as the caller gave them.
            if (pad < 0) return;
            log($"gamepad: {pads.Name(pad)} connected");
        }
        foreach (var (raylib, p) in Buttons)
        {
            // The shoulder buttons pan for as long as they are held, read below, so their presses
            // are not added as well.
            if (p is PadButton.Lb or PadButton.Rb) continue;
            if (pads.Pressed(pad, raylib)) frame.Pad.Add(p);
        }
        // Stepped even when the stick is centred, since that is what clears the held direction.
        var dir = stick.Step(pads.Axis(pad, GamepadAxis.LeftX), pads.Axis(pad, GamepadAxis.LeftY), now);
        if (dir is { } d) frame.Pad.Add(d);

        // Both shoulder buttons cancel out. The right one with the stick at 0.6 sums to 1.6 and is
        // clamped to 1; the left one with the same stick gives -0.4.
        float pan = 0;
        if (pads.Down(pad, GamepadButton.LeftTrigger1)) pan -= 1;
        if (pads.Down(pad, GamepadButton.RightTrigger1)) pan += 1;
        float rx = pads.Axis(pad, GamepadAxis.RightX);
        if (MathF.Abs(rx) > PanDeadzone) pan += rx;
        frame.PadPan = Math.Clamp(pan, -1, 1);
    }

    /// <summary>The left stick as D-pad steps: one at the push, then again while held, a little faster after the first.</summary>
    internal sealed class StickRepeat
    {
        public const double FirstRepeat = 0.4, Repeat = 0.16;
        private PadButton? held;
        private double nextAt;

        public PadButton? Step(float x, float y, double now)
        {
            // The stronger axis wins and a tie goes to the horizontal: (0.6, -0.6) is DpRight.
            // Positive y means down.
            PadButton? dir = MathF.Max(MathF.Abs(x), MathF.Abs(y)) < Deadzone ? null
                : MathF.Abs(x) >= MathF.Abs(y) ? (x > 0 ? PadButton.DpRight : PadButton.DpLeft)
                : (y > 0 ? PadButton.DpDown : PadButton.DpUp);
            // A swing straight from one direction to another counts as a new push; a return to the
            // centre stores null and yields no step.
            if (dir != held)
            {
                held = dir;
                nextAt = now + FirstRepeat;
                return dir;
            }
            if (dir == null || now < nextAt) return null;
            // Counted from now, not from the missed time, so a slow frame gives one step and no
            // burst. A push at 10.0 steps at about 10.0, 10.4 and 10.56.
            nextAt = now + Repeat;
            return dir;
        }
    }
}
