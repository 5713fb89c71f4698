namespace Palisade.Runtime.Presentation;

/// <summary>Why a press did not reach its button.</summary>
public enum PressRefusal
{
    None,
    /// <summary>The scene has no button of that name.</summary>
    NoSuchButton,
    /// <summary>The button, or something it sits in, is not shown.</summary>
    Hidden,
    /// <summary>Shown, but greyed out.</summary>
    NotInteractable,
    /// <summary>Something drawn over it (an open menu or panel, a full-screen ad) takes the press.</summary>
    Covered,
}

/// <summary>
/// Whether a player could press a button now, decided from the scene alone, so a click, a key and a
/// scripted press all meet the same rule with or without a window. A button is covered when the
/// topmost element that takes the mouse at its centre belongs to something else: elements are on top
/// in the order they are drawn (canvases by sort order, each depth-first), and an element takes the
/// mouse when it is a button, a slider the player drags, or a picture that is not fully see-through
/// and not marked as decoration that lets clicks through.
/// The desktop's drawing uses <see cref="TakesMouse(Image)"/> and <see cref="TakesMouse(RawImage)"/> too.
/// </summary>
public static class UiReach
{
    public static bool TakesMouse(Image img) => img.Enabled && !img.PassesClicks && (img.Color.A > 0 || (img.Sprite.Length == 0 && img.Outline.A > 0));

    public static bool TakesMouse(RawImage raw) => raw.Enabled && raw.Color.A > 0;

    /// <summary>Hidden or greyed out, before anything is asked about what lies over it.</summary>
    public static PressRefusal Shown(Button b)
    {
        if (!Component.Exists(b) || !b.Enabled || !b.GameObject.ActiveInHierarchy) return PressRefusal.Hidden;
        if (b.GameObject.GetComponent<UiRect>() is not { Enabled: true }) return PressRefusal.Hidden;
        if (!OnShownCanvas(b.GameObject)) return PressRefusal.Hidden;
        return b.Interactable ? PressRefusal.None : PressRefusal.NotInteractable;
    }

    /// <summary>Everything that keeps a player from pressing this button now.</summary>
    public static PressRefusal Check(Engine engine, Button b)
    {
        var shown = Shown(b);
        if (shown != PressRefusal.None) return shown;
        if (engine.Ads.Showing != null) return PressRefusal.Covered;
        var (x, y, w, h) = b.GameObject.GetComponent<UiRect>()!.ScreenRect;
        return TopmostAt(engine, x + w / 2, y + h / 2) == b ? PressRefusal.None : PressRefusal.Covered;
    }

    /// <summary>Every button a player could press now, in drawing order (the last is on top).</summary>
    public static List<Button> Reachable(Engine engine)
    {
        var order = new List<Button>();
        foreach (var canvas in ShownCanvases(engine)) Collect(canvas.GameObject, order);
        order.RemoveAll(b => Check(engine, b) != PressRefusal.None);
        return order;
    }

    private static void Collect(GameObject go, List<Button> into)
    {
        if (!go.ActiveInHierarchy) return;
        if (go.GetComponent<Button>() is { Enabled: true } b) into.Add(b);
        var kids = go.Children;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i], into);
    }

    /// <summary>The shown canvases in the order they are drawn (the last is on top).</summary>
    public static List<Canvas> ShownCanvases(Engine engine)
    {
        var canvases = new List<(Canvas canvas, int index)>();
        var all = engine.AllOf<Canvas>();
        for (int i = 0; i < all.Count; i++)
        {
            var c = (Canvas)all[i];
            if (Component.Exists(c) && c.Enabled && c.GameObject.ActiveInHierarchy) canvases.Add((c, i));
        }
        canvases.Sort((a, b) => a.canvas.SortOrder != b.canvas.SortOrder ? a.canvas.SortOrder.CompareTo(b.canvas.SortOrder) : a.index.CompareTo(b.index));
        return canvases.ConvertAll(c => c.canvas);
    }

    private static bool OnShownCanvas(GameObject go)
    {
        for (var p = go; p != null; p = p.Parent)
            if (p.GetComponent<Canvas>() is { } c) return c.Enabled;
        return false;
    }

    /// <summary>The button that owns the topmost element taking the mouse at this point (null: none, or a plain panel).</summary>
    public static Button? TopmostAt(Engine engine, float px, float py)
    {
        bool found = false;
        Button? top = null;
        foreach (var canvas in ShownCanvases(engine)) Visit(canvas.GameObject, null, px, py, ref found, ref top);
        return found ? top : null;
    }

    private static void Visit(GameObject go, Button? owner, float px, float py, ref bool found, ref Button? top)
    {
        if (!go.ActiveInHierarchy) return;
        var button = go.GetComponent<Button>();
        if (button is { Enabled: false }) button = null;
        if (go.GetComponent<UiRect>() is { Enabled: true } rect && rect.Contains(px, py))
        {
            bool takes = button != null;
            var comps = go.Components;
            for (int i = 0; i < comps.Count && !takes; i++)
            {
                takes = comps[i] switch
                {
                    Image img => TakesMouse(img),
                    RawImage raw => TakesMouse(raw),
                    Slider s => s.Enabled && s.Interactive,
                    _ => false,
                };
            }
            if (takes)
            {
                found = true;
                top = button ?? owner;
            }
        }
        var kids = go.Children;
        for (int i = 0; i < kids.Count; i++) Visit(kids[i], button ?? owner, px, py, ref found, ref top);
    }
}
