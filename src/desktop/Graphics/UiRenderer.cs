using System.Numerics;
using Palisade.Desktop.Window;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Image = Palisade.Runtime.Presentation.Image;

namespace Palisade.Desktop.Graphics;

/// <summary>
/// Draws every canvas (lowest sort order first) depth-first, and records what each drawn element does
/// with the mouse so clicks go to what the player actually sees on top.
/// </summary>
internal sealed class UiRenderer
{
    public const double TooltipDelay = 0.5;

    private readonly SpriteAtlas atlas;
    private readonly TextPainter text;
    private readonly List<(Canvas canvas, int index)> canvases = new();
    /// <summary>
    /// List.Sort is not stable, so equal sort orders fall back to the index; otherwise such
    /// canvases could swap places between frames.
    /// </summary>
    private static readonly Comparison<(Canvas canvas, int index)> BySortOrder =
        (a, b) => a.canvas.SortOrder != b.canvas.SortOrder ? a.canvas.SortOrder.CompareTo(b.canvas.SortOrder) : a.index.CompareTo(b.index);

    // the scale the UI is drawn at, and the point the current element is scaled around
    private float scale = 1, anchorX, anchorY;
    // the foot of the screen the banner takes this frame
    private float reserved;
    // how far a taller screen moved the current element down (Letterbox.Drop)
    private float drop;

    /// <summary>The player's UI scale (1: as laid out).</summary>
    public float Scale { get; set; } = 1;

    public UiRenderer(SpriteAtlas atlas, TextPainter text)
    {
        this.atlas = atlas;
        this.text = text;
    }

    // the scene's refusal line, found again only when its scene changes
    private Notice? refusals;
    // what the frame being drawn reads: the gamepad's ring and glyphs, and the player's keyboard
    private UiState state = new();
    private IKeyNames keyNames = PlainKeyNames.Instance;

    public void Draw(Engine engine, UiTargets targets, UiState state)
    {
        this.state = state;
        keyNames = engine.KeyNames;
        canvases.Clear();
        var all = engine.AllOf<Canvas>();
        for (int i = 0; i < all.Count; i++)
        {
            var c = (Canvas)all[i];
            if (Component.Exists(c) && c.Enabled && c.GameObject.ActiveInHierarchy) canvases.Add((c, i));
        }
        canvases.Sort(BySortOrder);
        reserved = UiScaleLayout.Reserved(engine);
        foreach (var (canvas, _) in canvases) Node(canvas.GameObject, 0, null, targets, Scale == 1);
        // while a refusal is said beside a button, it says more than the tooltip would, and in its place
        if (!Component.Exists(refusals) || refusals!.Engine != engine) refusals = Notice.Of(engine);
        if (refusals?.Showing == null) Tooltip(state, targets);
    }

    /// <summary>Where an element is scaled around (the shared layout's rule, kept here for the window's callers).</summary>
    public static float Anchor(float start, float size, float screen) => UiScaleLayout.Anchor(start, size, screen);

    /// <summary>Elements that cover the screen (a menu's shade, a backdrop) stay whole; their contents scale.</summary>
    public static bool CoversScreen(float w, float h) => UiScaleLayout.CoversScreen(w, h);

    private void Add(UiTargets targets, float x, float y, float w, float h, Button? button, Slider? slider, string? keyHint)
    {
        if (scale == 1) { targets.Add(new UiTarget(x, y, w, h, button, slider, null, keyHint, DropY: drop)); return; }
        targets.Add(new UiTarget(anchorX + (x - anchorX) * scale, anchorY + (y - anchorY) * scale, w * scale, h * scale, button, slider, null, keyHint,
            scale, anchorX, anchorY, drop));
    }

    /// <param name="scaled">Whether this element already sits inside a scaled parent (or no scaling applies).</param>
    private void Node(GameObject go, float offset, Button? owner, UiTargets targets, bool scaled)
    {
        if (!go.ActiveInHierarchy) return;
        NodeBody(go, go.GetComponent<UiRect>(), offset, owner, targets, scaled);
    }

    /// <summary>
    /// The children of a screen-wide element, each scaled by the shared layout's rules
    /// (<see cref="UiScaleLayout"/>): shrunk, each keeps to its own corner; grown, each band grows as one
    /// piece as far as the screen and the other bands leave it room.
    /// </summary>
    private void ScaledChildren(IReadOnlyList<GameObject> kids, float offset, Button? owner, UiTargets targets)
    {
        Span<float> box = stackalloc float[UiScaleLayout.Bands * 4];
        Span<float> fit = stackalloc float[UiScaleLayout.Bands * 3];
        bool grow = Scale > 1;
        if (grow)
        {
            UiScaleLayout.Clear(box);
            for (int i = 0; i < kids.Count; i++)
                if (UiScaleLayout.Scalable(kids[i], out var x, out var y, out var w, out var h) && !UiScaleLayout.Zoomed(kids[i], out _))
                    UiScaleLayout.Include(box, x, y, w, h);
            UiScaleLayout.Grow(box, Scale, fit, reserved);
        }
        for (int i = 0; i < kids.Count; i++)
        {
            if (!UiScaleLayout.Scalable(kids[i], out var x, out var y, out var w, out var h))
            {
                Node(kids[i], offset, owner, targets, false);
                continue;
            }
            float d = Letterbox.Drop(y, h, Letterboxed.Extra);
            if (UiScaleLayout.Zoomed(kids[i], out var zoom))
            {
                scale = zoom;
                anchorX = x;
                anchorY = y;
            }
            else if (grow)
            {
                int b = UiScaleLayout.Band(y, h) * 3;
                scale = fit[b];
                anchorX = fit[b + 1];
                anchorY = fit[b + 2];
            }
            else
            {
                scale = Scale;
                anchorX = Anchor(x, w, Letterboxed.Width);
                anchorY = Anchor(y, h, Letterbox.VirtualHeight);
            }
            // a taller screen moves the element down whole: its scaling point goes with it
            anchorY += d;
            drop = d;
            bool push = scale != 1;
            if (push) Paint.Transform(anchorX * (1 - scale), anchorY * (1 - scale), scale);
            Node(kids[i], offset + d, owner, targets, true);
            if (push) Paint.Transform(0, 0, 1);
            scale = 1;
            anchorX = anchorY = 0;
            drop = 0;
        }
    }

    /// <summary>The children of a screen-wide element on a taller screen, each moved down by its share of the extra height.</summary>
    private void TallChildren(IReadOnlyList<GameObject> kids, float offset, Button? owner, UiTargets targets)
    {
        float outer = drop;
        for (int i = 0; i < kids.Count; i++)
        {
            float d = kids[i].GetComponent<UiRect>() is { Enabled: true } r ? Letterbox.Drop(r.Y, r.Height, Letterboxed.Extra) : 0;
            drop = outer + d;
            Node(kids[i], offset + d, owner, targets, true);
        }
        drop = outer;
    }

    private void NodeBody(GameObject go, UiRect? rect, float offset, Button? owner, UiTargets targets, bool scaled)
    {
        bool covers = false;
        Paint.Item(go);
        var button = go.GetComponent<Button>();
        if (button is { Enabled: false }) button = null;
        if (button is { Pressed: true }) offset += 2;
        Rectangle r = default;
        if (rect != null && rect.Enabled)
        {
            var (x, y, w, h) = rect.ScreenRect;
            // a screen-wide element (a canvas, a menu's shade) reaches the bottom of a taller screen
            if (covers = CoversScreen(w, h)) h += Letterboxed.Extra;
            r = new Rectangle(x, y + offset, w, h);
            // the press offset moves the picture, not the place that takes the click
            float hitY = button is { Pressed: true } ? r.Y - 2 : r.Y;
            bool blocks = false;
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case Image { Enabled: true } img:
                        DrawImage(img, r, button);
                        // the same rule decides what a press without a window reaches
                        blocks |= UiReach.TakesMouse(img);
                        break;
                    case RawImage { Enabled: true } raw:
                        DrawRaw(raw, r);
                        blocks |= UiReach.TakesMouse(raw);
                        break;
                    case Slider { Enabled: true } slider:
                        DrawSlider(slider, r);
                        if (slider.Interactive) Add(targets, r.X, r.Y, r.Width, r.Height, null, slider, null);
                        break;
                    case Dots { Enabled: true } dots:
                        DrawDots(dots, r);
                        break;
                    case Text { Enabled: true } label:
                        text.Draw(label.Content, r, label.FontSize, button is { Interactable: false } ? Draw2D.Alpha(label.Color, 0.6f) : label.Color, label.Align, label.Shadow);
                        break;
                }
            }
            if (button != null)
            {
                if (go.GetComponent<Image>() == null && button.Hovered && button.Interactable)
                    Draw2D.Panel(r, new Color4(255, 255, 255, 36), 8, Color4.Clear);
                Add(targets, r.X, hitY, r.Width, r.Height, button, null, button.KeyHint);
            }
            else if (blocks)
            {
                Add(targets, r.X, r.Y, r.Width, r.Height, owner, null, null);
            }
        }
        var kids = go.Children;
        if (scaled && covers && Letterboxed.Extra > 0) TallChildren(kids, offset, button ?? owner, targets);
        else if (scaled) for (int i = 0; i < kids.Count; i++) Node(kids[i], offset, button ?? owner, targets, true);
        else ScaledChildren(kids, offset, button ?? owner, targets);
        if (button != null && rect != null && state.Focused == button)
        {
            Paint.Item(button);
            FocusRing(r);
        }
        if (button != null && rect != null && button.KeyHint.Length > 0)
        {
            Paint.Item(button);
            KeyBadge(button, r);
        }
    }

    /// <returns>Whether the image takes the mouse (a visible image does; a see-through one does not).</returns>
    private bool DrawImage(Image img, Rectangle r, Button? button)
    {
        var color = img.Color;
        if (button != null)
        {
            // Not interactable wins over pressed, and pressed over hovered, so only one tint
            // applies.
            if (!button.Interactable) color = Draw2D.Grey(color);
            else if (button.Pressed) color = Draw2D.Scale(color, 0.82f);
            else if (button.Hovered) color = Draw2D.Brighten(color, 0.16f);
        }
        float fill = img.Fill == FillMethod.None ? 1 : Math.Clamp(img.FillAmount, 0, 1);

        if (img.Sprite.Length > 0)
        {
            if (!atlas.TryGet(img.Sprite, out var tex, out var src)) { Draw2D.Missing(r); return true; }
            DrawFilled(tex, src, r, img.Fill, fill, color);
            return color.A > 0;
        }

        // The lip stays put while the face moves: a pressed r is already 2 lower, so 2 + 1 equals
        // the 3 used at rest.
        if (button != null && color.A > 0 && img.Fill == FillMethod.None)
        {
            // a darker lip under the face makes a button read as pressable; pressing moves the face onto it
            var lip = new Rectangle(r.X, r.Y + (button.Pressed ? 1 : 3), r.Width, r.Height);
            Draw2D.Panel(lip, Draw2D.Scale(color, 0.55f), img.CornerRadius, Color4.Clear);
        }
        switch (img.Fill)
        {
            case FillMethod.None:
                Draw2D.Panel(r, color, img.CornerRadius, img.Outline);
                break;
            case FillMethod.Radial:
                atlas.TryGet(SpriteAtlas.WhiteId, out var white, out var wsrc);
                Draw2D.Radial(r, white, new Rectangle(wsrc.X + 3, wsrc.Y + 3, 2, 2), fill, color);
                if (img.Outline.A > 0) Draw2D.Panel(r, Color4.Clear, img.CornerRadius, img.Outline);
                break;
            default:
                // Horizontal fills from the left, vertical from the bottom: height 40 at fill 0.25
                // gives a part 10 high that starts 30 down.
                var part = img.Fill == FillMethod.Horizontal
                    ? new Rectangle(r.X, r.Y, r.Width * fill, r.Height)
                    : new Rectangle(r.X, r.Y + r.Height * (1 - fill), r.Width, r.Height * fill);
                // The radius is capped at half the part's shorter side, so a sliver 6 wide gets at
                // most 3.
                if (fill > 0) Draw2D.Panel(part, color, MathF.Min(img.CornerRadius, MathF.Min(part.Width, part.Height) / 2), Color4.Clear);
                if (img.Outline.A > 0) Draw2D.Panel(r, Color4.Clear, img.CornerRadius, img.Outline);
                break;
        }
        return color.A > 0 || img.Outline.A > 0;
    }

    /// <summary>
    /// Source and target are cut by the same fraction, so a partly filled sprite is cropped, not
    /// squeezed; vertical keeps the bottom part.
    /// </summary>
    private static void DrawFilled(Texture2D tex, Rectangle src, Rectangle r, FillMethod method, float fill, Color4 color)
    {
        switch (method)
        {
            case FillMethod.Horizontal:
                if (fill <= 0) return;
                Paint.Texture(tex, new Rectangle(src.X, src.Y, src.Width * fill, src.Height), new Rectangle(r.X, r.Y, r.Width * fill, r.Height), Vector2.Zero, 0, Draw2D.C(color));
                break;
            case FillMethod.Vertical:
                if (fill <= 0) return;
                Paint.Texture(tex, new Rectangle(src.X, src.Y + src.Height * (1 - fill), src.Width, src.Height * fill),
                    new Rectangle(r.X, r.Y + r.Height * (1 - fill), r.Width, r.Height * fill), Vector2.Zero, 0, Draw2D.C(color));
                break;
            case FillMethod.Radial:
                Draw2D.Radial(r, tex, src, fill, color);
                break;
            default:
                Paint.Texture(tex, src, r, Vector2.Zero, 0, Draw2D.C(color));
                break;
        }
    }

    private void DrawRaw(RawImage raw, Rectangle r)
    {
        // A named texture that the atlas lacks shows the missing marker; an empty name is a plain
        // coloured panel, not an error.
        if (raw.Texture.Length > 0 && atlas.TryGet(raw.Texture, out var tex, out var src))
        {
            Paint.Texture(tex, src, r, Vector2.Zero, 0, Draw2D.C(raw.Color));
        }
        else if (raw.Texture.Length > 0)
            Draw2D.Missing(r);
        else
            Draw2D.Panel(r, raw.Color, 0, Color4.Clear);
    }

    private static void DrawSlider(Slider s, Rectangle r)
    {
        float h = r.Height;
        Draw2D.Panel(r, s.BackColor, h / 2, new Color4(0, 0, 0, 90), 1.5f);
        float f = Math.Clamp(s.Normalized, 0, 1);
        // At least as wide as it is high, so the round ends keep their shape: width 200, height 20
        // and f = 0.05 give 20, not 10. At exactly 0 nothing is drawn.
        if (f > 0) Draw2D.Panel(new Rectangle(r.X, r.Y, MathF.Max(h, r.Width * f), h), s.FillColor, h / 2, Color4.Clear);
        if (s.Interactive)
        {
            var knob = new Vector2(r.X + r.Width * f, r.Y + h / 2);
            float kr = MathF.Max(8, h * 0.75f);
            Paint.Circle(knob + new Vector2(0, 2), kr, new Color(0, 0, 0, 70));
            Paint.Circle(knob, kr, new Color(250, 250, 245, 255));
            Paint.CircleLines(knob, kr, new Color(90, 90, 90, 255));
        }
    }

    private static void DrawDots(Dots dots, Rectangle r)
    {
        var points = dots.Points;
        for (int i = 0; i < points.Count; i++)
        {
            var (at, color, size) = points[i];
            var p = new Vector2(r.X + Math.Clamp(at.X, 0, 1) * r.Width, r.Y + Math.Clamp(at.Y, 0, 1) * r.Height);
            Paint.Circle(p, MathF.Max(1, size), Draw2D.C(color));
        }
        // Matches only when a frame is set. The corners may come in either order, since Min and
        // Abs sort them out.
        if (dots.Frame is var (x0, y0, x1, y1))
        {
            var f = new Rectangle(r.X + MathF.Min(x0, x1) * r.Width, r.Y + MathF.Min(y0, y1) * r.Height, MathF.Abs(x1 - x0) * r.Width, MathF.Abs(y1 - y0) * r.Height);
            Paint.RectLines(f, 1.5f, new Color(255, 255, 255, 220));
        }
    }

    /// <summary>The gamepad's focus: a bright double frame around the button, clear of its face.</summary>
    private static void FocusRing(Rectangle r)
    {
        var outer = new Rectangle(r.X - 8, r.Y - 8, r.Width + 16, r.Height + 16);
        Draw2D.Panel(outer, Color4.Clear, 14, new Color4(16, 12, 8, 230), 7);
        Draw2D.Panel(new Rectangle(outer.X + 2, outer.Y + 2, outer.Width - 4, outer.Height - 4), Color4.Clear, 12, new Color4(255, 240, 150, 255), 4);
    }

    private void KeyBadge(Button button, Rectangle r)
    {
        if (r.Width < 36 || r.Height < 24) return;
        const float size = 14;
        // the pad's glyph while the pad is in use (none where the pad has no button for it); else the key as printed
        string? label = state.PadActive ? PadFocus.Glyph(button, state.Focused) : keyNames.Badge(button.KeyHint);
        if (label == null) return;
        var m = text.Measure(label, size);
        float w = MathF.Max(20, m.X + 10), h = 20;
        var badge = new Rectangle(r.X + r.Width - w - 2, r.Y - 8, w, h);
        var alpha = button.Interactable ? 1f : 0.55f;
        Draw2D.Panel(badge, Draw2D.Alpha(new Color4(28, 30, 38, 235), alpha), 6, Draw2D.Alpha(new Color4(255, 255, 255, 150), alpha), 1);
        text.Draw(label, badge, size, Draw2D.Alpha(new Color4(255, 244, 214), alpha), TextAlign.Center, false);
    }

    /// <summary>
    /// Where a tooltip of this size goes: beside its button (above, below, right, left), the first place
    /// that covers no other button, else the one that covers least; by the mouse for a button not found.
    /// </summary>
    internal static (float x, float y) TooltipPlace(Button b, UiTargets targets, float w, float h, Vector2 mouse)
    {
        UiTarget? own = null;
        foreach (var t in targets.All) if (t.Button == b) own = t;
        if (own is not { } o)
        {
            float mx = Math.Clamp(mouse.X + 16, 4, Letterboxed.Width - w - 4);
            float my = mouse.Y + 24;
            if (my + h > Letterboxed.Height - 4) my = mouse.Y - h - 12;
            return (mx, my);
        }
        const float gap = 6;
        float cx = o.X + o.W / 2, cy = o.Y + o.H / 2;
        Span<(float x, float y)> places = stackalloc (float, float)[]
        {
            (cx - w / 2, o.Y - h - gap), (cx - w / 2, o.Y + o.H + gap), (o.X + o.W + gap, cy - h / 2), (o.X - w - gap, cy - h / 2),
        };
        (float x, float y) best = default;
        float least = float.MaxValue;
        foreach (var (px, py) in places)
        {
            float x = Math.Clamp(px, 4, Letterboxed.Width - w - 4), y = Math.Clamp(py, 4, Letterboxed.Height - h - 4);
            // pushed back over its own button by the screen's edge, it would hide what it explains
            float covered = 1e6f * Overlap(x, y, w, h, o.X, o.Y, o.W, o.H);
            for (int i = targets.ModalFrom; i < targets.All.Count; i++)
            {
                var t = targets.All[i];
                if (t.Button != null && t.Button != b) covered += Overlap(x, y, w, h, t.X, t.Y, t.W, t.H);
            }
            if (covered < least) { least = covered; best = (x, y); }
            if (covered == 0) break;
        }
        return best;
    }

    private static float Overlap(float x, float y, float w, float h, float rx, float ry, float rw, float rh)
    {
        float ox = MathF.Min(x + w, rx + rw) - MathF.Max(x, rx), oy = MathF.Min(y + h, ry + rh) - MathF.Max(y, ry);
        return ox > 0 && oy > 0 ? ox * oy : 0;
    }

    private void Tooltip(UiState state, UiTargets targets)
    {
        var b = state.Hovered;
        if (b == null || b.Tooltip.Length == 0 || state.HoverSeconds < TooltipDelay || !Component.Exists(b)) return;
        const float size = 17;
        float maxW = 340;
        var m = text.Measure(b.Tooltip, size);
        float w = MathF.Min(maxW, m.X + 24);
        int lines = (int)MathF.Ceiling((m.X + 24) / maxW);
        float h = lines * size * TextPainter.LineHeight + 16;
        // placed by its size on screen, then drawn at its own size scaled about its corner
        float k = Scale;
        var (x, y) = TooltipPlace(b, targets, w * k, h * k, state.Mouse);
        Paint.Item(state);
        if (k != 1) Paint.Transform(x * (1 - k), y * (1 - k), k);
        var box = new Rectangle(x, y, w, h);
        Draw2D.Panel(new Rectangle(x + 2, y + 3, w, h), new Color4(0, 0, 0, 80), 8, Color4.Clear);
        Draw2D.Panel(box, new Color4(250, 246, 232, 245), 8, new Color4(120, 96, 60), 1.5f);
        text.Draw(b.Tooltip, new Rectangle(x + 12, y + 8, w - 24, h - 16), size, new Color4(45, 36, 26), TextAlign.Left, false);
        if (k != 1) Paint.Transform(0, 0, 1);
    }
}
