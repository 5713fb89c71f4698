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
}
