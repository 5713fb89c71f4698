using Palisade.Desktop.Graphics;
using Palisade.Desktop.Window;

namespace Palisade.Desktop.Cli;

/// <summary>
/// A script's keys, pad buttons and clicks in the headless run: each frame's lines are handed to the
/// window's own input (<see cref="DesktopInput"/>) against the targets the scene would draw, so they
/// meet what a player's presses meet (the reachability check, the topmost button, the focus ring).
/// </summary>
internal sealed class HeadlessPlayer
{
    private readonly Engine engine;
    private readonly DesktopInput input;
    private readonly UiTargets targets = new();
    private readonly InputFrame frame = new();

    public HeadlessPlayer(Engine engine, RuntimeLog? trace)
    {
        this.engine = engine;
        input = new DesktopInput(new UiState(), trace) { KeyNames = engine.KeyNames };
        engine.Input = input;
    }

    public DesktopInput Input => input;

    /// <summary>Presses what is due before the next frame runs.</summary>
    public void Frame(Script script)
    {
        frame.Clear();
        script.PressDue(engine, frame);
        SceneTargets.Fill(engine, targets);
        input.Apply(engine, targets, frame, engine.Time.FrameClockExact);
        input.BeforeStep();
    }

    /// <summary>The button the pad's focus ring is on, while the pad was the last thing used.</summary>
    public string? Focused(Engine engine) => input.PadActive ? input.Focus.Current(engine)?.Name : null;
}
