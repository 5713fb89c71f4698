using System.Numerics;

namespace Palisade.Desktop.Graphics;

/// <summary>
/// Something drawn on screen that takes the mouse: a button, a slider, or a panel that only blocks. Its
/// rectangle is where it shows; a UI drawn at another scale was scaled by <see cref="Scale"/> around the
/// anchor, and <see cref="ToLocal"/> turns a point back into the layout's own coordinates.
/// </summary>
internal readonly record struct UiTarget(float X, float Y, float W, float H, Button? Button, Slider? Slider, Action? OnClick, string? KeyHint,
    float Scale = 1, float AnchorX = 0, float AnchorY = 0)
{
    public bool Contains(float px, float py) => px >= X && py >= Y && px < X + W && py < Y + H;

    public Vector2 ToLocal(Vector2 screen)
        => Scale == 1 ? screen : new Vector2(AnchorX + (screen.X - AnchorX) / Scale, AnchorY + (screen.Y - AnchorY) / Scale);
}

/// <summary>The targets of the last drawn frame, in drawing order (the last one is on top).</summary>
internal sealed class UiTargets
{
    private readonly List<UiTarget> list = new();
    public IReadOnlyList<UiTarget> All => list;
    public void Clear() { list.Clear(); ModalFrom = 0; }

    /// <summary>Targets before this index are covered by a modal overlay: they take neither mouse nor keys.</summary>
    public int ModalFrom { get; private set; }
    public void BeginModal() => ModalFrom = list.Count;
    public void Add(in UiTarget t) => list.Add(t);

    /// <summary>The topmost target under the point, if any.</summary>
    public UiTarget? At(float x, float y)
    {
        for (int i = list.Count - 1; i >= ModalFrom; i--)
            if (list[i].Contains(x, y)) return list[i];
        return null;
    }
}
