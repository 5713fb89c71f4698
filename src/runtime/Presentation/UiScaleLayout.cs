namespace Palisade.Runtime.Presentation;

/// <summary>
/// Where the player's UI scale puts each element of the virtual screen (1280 x 720). The window's
/// renderer draws by these rules and tests measure by them, so a layout checked here is the one drawn.
/// The children of a screen-wide element (a canvas, a menu's shade) are scaled one by one: shrunk,
/// each keeps to its own corner of the room it had; grown, the elements along one band of the screen
/// (top, middle, bottom) grow together as one piece about one point, only as far as the screen holds
/// the band and only as far as the bands keep clear of one another. A screen that is already full
/// (the title) therefore grows little, rather than piling its panels onto each other.
/// </summary>
public static class UiScaleLayout
{
    public const float Width = 1280, Height = 720;
    public const int Bands = 3;
    /// <summary>The least room grown bands keep between them (less only where the layout had less).</summary>
    public const float MinGap = 8;
    /// <summary>The strip the banner ad takes at the foot of the screen while it shows.</summary>
    public const float BannerHeight = 60;

    /// <summary>How much of the screen's foot grown panels keep clear: the banner's strip while it shows.</summary>
    public static float Reserved(Engine engine) => engine.Ads.BannerVisible ? BannerHeight + MinGap : 0;

    /// <summary>A piece that says how it is drawn (<see cref="UiRect.Zoom"/>): its scale, about its own top-left corner.</summary>
    public static bool Zoomed(GameObject go, out float zoom)
    {
        zoom = go.GetComponent<UiRect>() is { Enabled: true, Zoom: > 0 } r ? r.Zoom : 0;
        return zoom > 0;
    }

    /// <summary>
    /// Where an element is scaled around: the point that splits it as it splits the room around it, so an
    /// element against an edge stays against it, a centred one stays centred, and whatever fits on screen
    /// at its own size keeps its margins.
    /// </summary>
    public static float Anchor(float start, float size, float screen)
    {
        float room = screen - size;
        float t = room > 0.5f ? Math.Clamp(start / room, 0, 1) : 0.5f;
        return start + size * t;
    }

    /// <summary>Elements that cover the screen (a menu's shade, a backdrop) stay whole; their contents scale.</summary>
    public static bool CoversScreen(float w, float h) => w >= Width * 0.9f && h >= Height * 0.9f;

    /// <summary>Top, middle or bottom of the screen, by where the element sits in the room around it.</summary>
    public static int Band(float y, float h)
    {
        float room = Height - h;
        float t = room > 0.5f ? Math.Clamp(y / room, 0, 1) : 0.5f;
        return t < 1f / 3 ? 0 : t > 2f / 3 ? 2 : 1;
    }

    /// <summary>Empties the band boxes before <see cref="Include"/> fills them.</summary>
    public static void Clear(Span<float> box)
    {
        for (int b = 0; b < Bands; b++) { box[b * 4] = box[b * 4 + 1] = float.MaxValue; box[b * 4 + 2] = box[b * 4 + 3] = float.MinValue; }
    }

    /// <summary>Adds an element to the box of its band (four floats a band: left, top, right, bottom).</summary>
    public static void Include(Span<float> box, float x, float y, float w, float h)
    {
        int b = Band(y, h) * 4;
        box[b] = MathF.Min(box[b], x);
        box[b + 1] = MathF.Min(box[b + 1], y);
        box[b + 2] = MathF.Max(box[b + 2], x + w);
        box[b + 3] = MathF.Max(box[b + 3], y + h);
    }

    /// <summary>
    /// Each band's scale and the point it grows about (three floats a band: scale, x, y) for a UI scale
    /// above 1: as far as the screen holds the band, then held back pair by pair until no two grown
    /// bands come closer than they were laid out (at most <see cref="MinGap"/> is asked of them).
    /// </summary>
    /// <param name="reserved">The foot of the screen a band that stands clear of it keeps clear as it grows (the banner's strip).</param>
    public static void Grow(ReadOnlySpan<float> box, float scale, Span<float> fit, float reserved = 0)
    {
        for (int b = 0; b < Bands; b++)
        {
            int i = b * 4, o = b * 3;
            if (box[i] > box[i + 2]) { fit[o] = 1; fit[o + 1] = fit[o + 2] = 0; continue; }
            float bw = box[i + 2] - box[i], bh = box[i + 3] - box[i + 1];
            fit[o] = MathF.Min(scale, MathF.Max(1, MathF.Min(Width / MathF.Max(1, bw), Height / MathF.Max(1, bh))));
            fit[o + 1] = Anchor(box[i], bw, Width);
            fit[o + 2] = Anchor(box[i + 1], bh, Height);
            // a panel clear of the banner as laid out stays clear of it grown: a close button under the
            // banner could not be pressed
            float foot = Height - reserved, cy = fit[o + 2];
            if (reserved > 0 && box[i + 3] <= foot && box[i + 3] > cy)
                fit[o] = MathF.Max(1, MathF.Min(fit[o], (foot - cy) / (box[i + 3] - cy)));
        }
        // Two passes: holding one pair back can only move its bands towards their own places, which
        // never brings a third band closer, so the second pass finds every pair clear.
        for (int pass = 0; pass < 2; pass++)
            for (int a = 0; a < Bands; a++)
                for (int b = a + 1; b < Bands; b++)
                    KeepApart(box, fit, a, b);
    }

    private static void KeepApart(ReadOnlySpan<float> box, Span<float> fit, int a, int b)
    {
        if (box[a * 4] > box[a * 4 + 2] || box[b * 4] > box[b * 4 + 2]) return;
        float laidOut = Separation(box, fit, a, b, 0, 0);
        // bands that overlap as laid out are one piece to the eye already; nothing to keep apart
        if (laidOut <= 0) return;
        float need = MathF.Min(laidOut, MinGap);
        float sa = fit[a * 3], sb = fit[b * 3];
        if (Separation(box, fit, a, b, sa - 1, sb - 1) >= need) return;
        // the largest share of each band's growth that keeps them apart (growth only brings them closer)
        float lo = 0, hi = 1;
        for (int i = 0; i < 16; i++)
        {
            float mid = (lo + hi) / 2;
            if (Separation(box, fit, a, b, (sa - 1) * mid, (sb - 1) * mid) >= need) lo = mid; else hi = mid;
        }
        fit[a * 3] = 1 + (sa - 1) * lo;
        fit[b * 3] = 1 + (sb - 1) * lo;
    }

    /// <summary>How far apart two bands are drawn when grown by 1 + ga and 1 + gb: the larger of the gaps across and down.</summary>
    private static float Separation(ReadOnlySpan<float> box, ReadOnlySpan<float> fit, int a, int b, float ga, float gb)
    {
        Scaled(box, fit, a, 1 + ga, out var ax0, out var ay0, out var ax1, out var ay1);
        Scaled(box, fit, b, 1 + gb, out var bx0, out var by0, out var bx1, out var by1);
        float across = MathF.Max(bx0 - ax1, ax0 - bx1), down = MathF.Max(by0 - ay1, ay0 - by1);
        return MathF.Max(across, down);
    }

    private static void Scaled(ReadOnlySpan<float> box, ReadOnlySpan<float> fit, int band, float s, out float x0, out float y0, out float x1, out float y1)
    {
        int i = band * 4;
        float cx = fit[band * 3 + 1], cy = fit[band * 3 + 2];
        x0 = cx + (box[i] - cx) * s; x1 = cx + (box[i + 2] - cx) * s;
        y0 = cy + (box[i + 1] - cy) * s; y1 = cy + (box[i + 3] - cy) * s;
    }

    /// <summary>
    /// Every element with a rectangle on the shown canvases and where it is drawn at this UI scale, in
    /// drawing order: the renderer's own walk, without the drawing.
    /// </summary>
    public static List<(GameObject element, (float x, float y, float w, float h) drawn)> Drawn(Engine engine, float scale)
    {
        var into = new List<(GameObject, (float, float, float, float))>();
        float reserved = Reserved(engine);
        foreach (var canvas in UiReach.ShownCanvases(engine)) Walk(canvas.GameObject, scale, scale == 1, 1, 0, 0, into, reserved);
        return into;
    }

    private static void Walk(GameObject go, float uiScale, bool scaled, float s, float ax, float ay, List<(GameObject, (float, float, float, float))> into,
        float reserved)
    {
        if (!go.ActiveInHierarchy) return;
        if (go.GetComponent<UiRect>() is { Enabled: true } rect)
        {
            var (x, y, w, h) = rect.ScreenRect;
            into.Add((go, (ax + (x - ax) * s, ay + (y - ay) * s, w * s, h * s)));
        }
        var kids = go.Children;
        if (scaled)
        {
            for (int i = 0; i < kids.Count; i++) Walk(kids[i], uiScale, true, s, ax, ay, into, reserved);
            return;
        }
        Span<float> box = stackalloc float[Bands * 4];
        Span<float> fit = stackalloc float[Bands * 3];
        Clear(box);
        bool grow = uiScale > 1;
        if (grow)
        {
            for (int i = 0; i < kids.Count; i++)
                if (Scalable(kids[i], out var x, out var y, out var w, out var h) && !Zoomed(kids[i], out _)) Include(box, x, y, w, h);
            Grow(box, uiScale, fit, reserved);
        }
        for (int i = 0; i < kids.Count; i++)
        {
            if (!Scalable(kids[i], out var x, out var y, out var w, out var h))
            {
                Walk(kids[i], uiScale, false, 1, 0, 0, into, reserved);
                continue;
            }
            int b = Band(y, h) * 3;
            if (Zoomed(kids[i], out var zoom)) Walk(kids[i], uiScale, true, zoom, x, y, into, reserved);
            else if (grow) Walk(kids[i], uiScale, true, fit[b], fit[b + 1], fit[b + 2], into, reserved);
            else Walk(kids[i], uiScale, true, uiScale, Anchor(x, w, Width), Anchor(y, h, Height), into, reserved);
        }
    }

    /// <summary>A shown element with a rectangle that does not cover the screen: it scales as one piece.</summary>
    public static bool Scalable(GameObject go, out float x, out float y, out float w, out float h)
    {
        x = y = w = h = 0;
        if (!go.ActiveInHierarchy || go.GetComponent<UiRect>() is not { Enabled: true } rect) return false;
        (x, y, w, h) = rect.ScreenRect;
        return !CoversScreen(w, h);
    }
}
