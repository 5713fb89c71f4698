using System.Text;
using System.Text.Json;

namespace Palisade.Runtime.Presentation;

/// <summary>One element of the UI as a player sees it in a frame.</summary>
/// <param name="Name">The button's name where it is a button (what a script presses), else the element's own name.</param>
/// <param name="Kind">button, slider, bar (a slider drawn in the world), text, image, dots or panel.</param>
/// <param name="Key">The key badge written on a button, if any.</param>
public readonly record struct UiElement(string Name, string Kind, string Text, float X, float Y, float W, float H, bool Shown, bool Greyed, string Key);

/// <summary>
/// The UI of a frame as data: every element of every canvas in drawing order (the last is on top) and
/// the bars drawn over the battlefield, with the rectangle each covers on the 1280 x 720 screen. Tests
/// and outside checks read this instead of pixels, and it is what a screen reader would be handed.
/// </summary>
public static class UiTree
{
    /// <summary>
    /// The elements of the scene now, each where the window draws it at this UI scale (a hidden one where
    /// its layout would put it at its own size).
    /// </summary>
    public static List<UiElement> Of(Engine engine, float uiScale = 1)
    {
        var drawn = new Dictionary<GameObject, (float, float, float, float)>();
        foreach (var (go, r) in UiScaleLayout.Drawn(engine, uiScale)) drawn[go] = r;
        (float, float, float, float)? drawnAt(GameObject go) => drawn.TryGetValue(go, out var r) ? r : null;
        var list = new List<UiElement>();
        var canvases = new List<(Canvas canvas, int index)>();
        var all = engine.AllOf<Canvas>();
        for (int i = 0; i < all.Count; i++)
        {
            var c = (Canvas)all[i];
            // a canvas of a scene that is gone is no part of what shows; a hidden one is listed, as hidden
            if (Component.Exists(c) && c.GameObject.Parent == null) canvases.Add((c, i));
        }
        canvases.Sort((a, b) => a.canvas.SortOrder != b.canvas.SortOrder ? a.canvas.SortOrder.CompareTo(b.canvas.SortOrder) : a.index.CompareTo(b.index));
        foreach (var (canvas, _) in canvases) Visit(canvas.GameObject, canvas.Enabled, false, list, drawnAt);
        WorldBars(engine, list);
        return list;
    }

    private static void Visit(GameObject go, bool canvasShown, bool greyedAbove, List<UiElement> into, Func<GameObject, (float, float, float, float)?>? drawnAt)
    {
        var rect = go.GetComponent<UiRect>();
        bool greyed = greyedAbove;
        if (rect != null)
        {
            var button = go.GetComponent<Button>();
            var slider = go.GetComponent<Slider>();
            var text = go.GetComponent<Text>();
            string kind = button != null ? "button" : slider != null ? "slider" : text != null ? "text"
                : go.GetComponent<Dots>() != null ? "dots" : go.GetComponent<Image>() != null || go.GetComponent<RawImage>() != null ? "image" : "panel";
            greyed |= button is { Interactable: false };
            string name = button?.Name is { Length: > 0 } bn ? bn : slider?.Name is { Length: > 0 } sn ? sn : go.Name;
            string content = text?.Content ?? (button != null ? Caption(go) : slider != null ? Percent(slider) : "");
            bool shown = canvasShown && go.ActiveInHierarchy && rect.Enabled;
            var (x, y, w, h) = drawnAt?.Invoke(go) ?? rect.ScreenRect;
            into.Add(new UiElement(name, kind, content, x, y, w, h, shown, greyed, button?.KeyHint ?? ""));
        }
        var kids = go.Children;
        for (int i = 0; i < kids.Count; i++) Visit(kids[i], canvasShown, greyed, into, drawnAt);
    }

    // A button's caption is the first text inside it.
    private static string Caption(GameObject go)
    {
        var kids = go.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].GetComponent<Text>() is { } t && t.Content.Length > 0) return t.Content;
        return "";
    }

    private static string Percent(Slider s) => ((int)MathF.Round(s.Normalized * 100)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    // Bars over units and buildings: placed by the camera, as the window draws them.
    private static void WorldBars(Engine engine, List<UiElement> into)
    {
        var (cx, cy, ppu) = CameraOf(engine);
        var sliders = engine.AllOf<Slider>();
        for (int i = 0; i < sliders.Count; i++)
        {
            var s = (Slider)sliders[i];
            if (!Component.Exists(s) || s.GetComponent<UiRect>() != null) continue;
            var go = s.GameObject;
            var scale = go.LossyScale;
            float w = s.WorldSize.X * MathF.Abs(scale.X) * ppu, h = MathF.Max(3, s.WorldSize.Y * MathF.Abs(scale.Y) * ppu);
            var p = go.Position;
            float x = UiScaleLayout.Width / 2 + (p.X - cx) * ppu - w / 2, y = UiScaleLayout.Height / 2 - (p.Y - cy) * ppu - h / 2;
            bool onScreen = x + w >= 0 && x <= UiScaleLayout.Width && y + h >= 0 && y <= UiScaleLayout.Height;
            into.Add(new UiElement(s.Name.Length > 0 ? s.Name : go.Name, "bar", Percent(s), x, y, w, h, s.Enabled && go.ActiveInHierarchy && onScreen, false, ""));
        }
    }

    private static (float x, float y, float ppu) CameraOf(Engine engine)
    {
        var cams = engine.AllOf<Camera2D>();
        for (int i = 0; i < cams.Count; i++)
        {
            var c = (Camera2D)cams[i];
            if (!Component.Exists(c) || !c.Enabled || !c.GameObject.ActiveInHierarchy) continue;
            var p = c.GameObject.Position;
            return (p.X, p.Y, c.PixelsPerUnit > 0 ? c.PixelsPerUnit : 40);
        }
        return (0, 0, 40);
    }

    /// <summary>The tree as JSON: <c>{"frame": N, "elements": [...]}</c>, one element a line.</summary>
    public static string Json(long frame, IReadOnlyList<UiElement> elements)
    {
        var sb = new StringBuilder();
        sb.Append("{\"frame\": ").Append(frame.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(", \"elements\": [");
        using var buffer = new MemoryStream();
        for (int i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            buffer.SetLength(0);
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteString("name", e.Name);
                w.WriteString("kind", e.Kind);
                w.WriteString("text", e.Text);
                w.WriteNumber("x", MathF.Round(e.X, 1));
                w.WriteNumber("y", MathF.Round(e.Y, 1));
                w.WriteNumber("w", MathF.Round(e.W, 1));
                w.WriteNumber("h", MathF.Round(e.H, 1));
                w.WriteBoolean("shown", e.Shown);
                w.WriteBoolean("greyed", e.Greyed);
                w.WriteString("key", e.Key);
                w.WriteEndObject();
            }
            sb.Append(i == 0 ? "\n  " : ",\n  ").Append(Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
        }
        sb.Append(elements.Count > 0 ? "\n]}\n" : "]}\n");
        return sb.ToString();
    }
}
