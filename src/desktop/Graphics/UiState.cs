using System.Numerics;

namespace Palisade.Desktop.Graphics;

/// <summary>What the mouse is doing, as the UI drawing needs it (set by the input each displayed frame).</summary>
internal sealed class UiState
{
    public Vector2 Mouse { get; set; } = new(-1000, -1000);
    public Button? Hovered { get; set; }
    /// <summary>Seconds the mouse has rested on <see cref="Hovered"/>.</summary>
    public double HoverSeconds { get; set; }
    public UiTarget? PressedTarget { get; set; }
    public double Now { get; set; }
    /// <summary>The gamepad was the last thing used: badges show its glyphs and the focus ring shows.</summary>
    public bool PadActive { get; set; }
    /// <summary>The gamepad's focus ring, while the pad is in use.</summary>
    public Window.PadFocus? Focus { get; set; }

    /// <summary>The button the ring is on (read as drawn, so a move shows in the frame that made it).</summary>
    public Button? Focused => Focus?.Focused;
}
