using Palisade.Runtime;

namespace Palisade.Desktop.Graphics;

/// <summary>Something drawn on screen that takes the mouse: a button, a slider, or a panel that only blocks.</summary>
internal readonly record struct UiTarget(float X, float Y, float W, float H, Button? Button, Slider? Slider, Action? OnClick, string? KeyHint)
{
    public bool Contains(float px, float py) => px >= X && py >= Y && px < X + W && py < Y + H;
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
