using System.Numerics;

namespace Palisade.Desktop.Graphics;

/// <summary>
/// Something drawn on screen that takes the mouse: a button, a slider, or a panel that only blocks. Its
/// rectangle is where it shows; a UI drawn at another scale was scaled by <see cref="Scale"/> around the
/// anchor, and <see cref="ToLocal"/> turns a point back into the layout's own coordinates.
/// </summary>
internal readonly record struct UiTarget(float X, float Y, float W, float H, Button? Button, Slider? Slider, Action? OnClick, string? KeyHint,
    float Scale = 1, float AnchorX = 0, float AnchorY = 0, float DropY = 0)
{
    public bool Contains(float px, float py) => px >= X && py >= Y && px < X + W && py < Y + H;

    /// <summary>A point of the screen in the layout's own coordinates (as at 100% on a 1280x720 screen).</summary>
    public Vector2 ToLocal(Vector2 screen)
        => Scale == 1 ? new Vector2(screen.X, screen.Y - DropY) : new Vector2(AnchorX + (screen.X - AnchorX) / Scale, AnchorY + (screen.Y - AnchorY) / Scale - DropY);

    /// <summary>Where a point of the layout is drawn on the screen (the other way from <see cref="ToLocal"/>).</summary>
    public Vector2 ToScreen(Vector2 local)
        => new(AnchorX + (local.X - AnchorX) * Scale, AnchorY + (local.Y + DropY - AnchorY) * Scale);

    /// <summary>Whether the layout point lies on the target as drawn.</summary>
    public bool ContainsLocal(Vector2 local)
    {
        var p = ToScreen(local);
        return Contains(p.X, p.Y);
    }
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

    /// <summary>The topmost target drawn over the layout point (a script's click, given as at 100% on a 1280x720 screen), if any.</summary>
    public UiTarget? AtLocal(Vector2 local)
    {
        for (int i = list.Count - 1; i >= ModalFrom; i--)
            if (list[i].ContainsLocal(local)) return list[i];
        return null;
    }

    /// <summary>The topmost target under the point, if any.</summary>
    public UiTarget? At(float x, float y)
    {
        for (int i = list.Count - 1; i >= ModalFrom; i--)
            if (list[i].Contains(x, y)) return list[i];
        return null;
    }
}
