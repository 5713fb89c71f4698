namespace Palisade.Game.Hud;

/// <summary>
/// The battle HUD laid out for the player's UI scale. At 100 % and below the HUD stands as built (and
/// the UI scale's bands shrink it). Above, its bars are full-width and cannot grow as they stand, so
/// it is laid out anew and each piece drawn at the scale itself (<see cref="UiRect.Zoom"/>): the top
/// bar's counters flow into as many rows as the screen's width holds, the minimap narrows beside the
/// buildings' bars, and the army's orders become a column beside the cards, or over their right end
/// when the row would not fit. Laid out again whenever the setting changes.
/// </summary>
public sealed class HudLayout : Component
{
    public const float Margin = 8, Gap = 6, RowHeight = 56;
    /// <summary>The narrowest the minimap gets beside the buildings' bars.</summary>
    public const float MinimapLeast = 400;
    /// <summary>The army's orders as a column: its width and height, a button's height and step.</summary>
    public const float ColumnWidth = 150, ColumnHeight = 182, OrderHeight = 44, OrderStep = 48;
    /// <summary>The orders as a strip over the cards' right end: its height, an order's width and step.</summary>
    public const float StripHeight = 56, OrderWidth = 134, StripStep = 140;

    public GameObject? topBar;
    /// <summary>The top bar's pieces in reading order; each flows as one (the caption with its gauge).</summary>
    public GameObject[][] counters = Array.Empty<GameObject[]>();
    public GameObject? shop, pause, countsToggle, countsPanel, minimap, cameraHome, cameraFront, buildings, raidBanner;
    public GameObject? productionBar, commandBar;
    /// <summary>The works over the orders, and the notice of a stalled economy under the top rows (either may be missing).</summary>
    public GameObject? worksBar, stallNotice;
    /// <summary>The command bar's title and flag buttons, and its three orders with their icon, caption and mark.</summary>
    public GameObject? commandTitle, flagBack, flagForward;
    public GameObject[] orders = Array.Empty<GameObject>();
    public FirstHints? hints;
    public GameObject? hintPlate, hintArrow;

    private readonly List<(UiRect rect, float x, float y, float w, float h)> rects = new();
    private readonly List<(Text text, float size, string content)> texts = new();
    private readonly List<UiRect> zoomed = new();
    private readonly List<Text> hidden = new();
    private Dictionary<string, (string message, float x, float y)> hintDocks = new();
    private Action<string>? onChanged;

    /// <summary>
    /// The least share of the screen's height the battlefield keeps between the top rows and the bottom
    /// bar. Past the UI scale that leaves it this much, the battle HUD grows no further (the menus still do):
    /// at 150 % on a 16:9 screen the grown bars once left the field a fifth of the screen.
    /// </summary>
    public const float FieldShare = 0.58f;

    /// <summary>The scale the HUD is laid out for now: the player's, or less where that would crowd the field.</summary>
    public float Scale { get; private set; } = 1;

    protected override void Start()
    {
        Remember();
        onChanged = key => { if (key == SettingsPanel.UiScaleKey) layout(Notice.UiScale(Engine)); };
        Engine.UserSettings.Changed += onChanged;
        layout(Notice.UiScale(Engine));
    }

    protected override void OnDestroy()
    {
        if (onChanged != null) Engine.UserSettings.Changed -= onChanged;
    }

    private void Remember()
    {
        rects.Clear();
        texts.Clear();
        void Rect(GameObject? go)
        {
            if (go?.GetComponent<UiRect>() is { } r) rects.Add((r, r.X, r.Y, r.Width, r.Height));
        }
        foreach (var go in new[] { topBar, shop, pause, countsToggle, countsPanel, minimap, cameraHome, cameraFront, buildings, raidBanner,
                     productionBar, commandBar, worksBar, stallNotice, commandTitle, flagBack, flagForward, hintPlate, hintArrow })
            Rect(go);
        foreach (var group in counters) foreach (var go in group) Rect(go);
        foreach (var order in orders)
        {
            Rect(order);
            foreach (var part in order.Children)
            {
                Rect(part);
                if (part.GetComponent<Text>() is { } t) texts.Add((t, t.FontSize, t.Content));
            }
        }
        foreach (var b in new[] { flagBack, flagForward })
            if (b?.Find("caption")?.GetComponent<Text>() is { } t) texts.Add((t, t.FontSize, t.Content));
        if (hints != null) hintDocks = new(hints.hints);
    }

    /// <summary>Lays the HUD out for a UI scale: as built at 100 % and below, anew above.</summary>
    public void layout(float scale)
    {
        // The largest scales up to the player's, in the setting's steps, that leave the field its share:
        // the top rows give way first (read at a glance, pressed seldom), the cards and orders last.
        float top = scale, bottom = scale;
        while (true)
        {
            LayOut(scale, top, bottom);
            if ((top <= 1 && bottom <= 1) || FieldHeight() >= FieldShare * HudStyle.Height - 0.5f) break;
            if (top > 1) top = Step(top);
            else bottom = Step(bottom);
        }
    }

    private static float Step(float z) => MathF.Max(1, MathF.Round((z - SettingsPanel.UiScaleStep) * 100) / 100);

    /// <summary>The scale the top rows are laid out for now.</summary>
    public float TopScale { get; private set; } = 1;

    /// <summary>
    /// The height of the battlefield left free between the HUD's top rows and the bar of cards, as drawn.
    /// The orders, as a column, stand in the corner beside the cards over the ground, not across the field;
    /// as a strip over the cards they count.
    /// </summary>
    public float FieldHeight()
    {
        float top = 0, bottom = HudStyle.Height;
        foreach (var go in new[] { topBar, minimap, buildings, countsToggle })
            if (go?.GetComponent<UiRect>() is { Enabled: true } && go.ActiveInHierarchy) { var (_, y, _, h) = Drawn(go, TopScale); top = MathF.Max(top, y + h); }
        foreach (var go in new[] { productionBar, commandBar })
            if (go?.GetComponent<UiRect>() is { Enabled: true } && go.ActiveInHierarchy)
            {
                var (_, y, w, _) = Drawn(go, Scale);
                if (go == commandBar && w < HudStyle.Width / 6) continue;
                bottom = MathF.Min(bottom, y);
            }
        return bottom - top;
    }

    private void LayOut(float scale, float top, float bottom)
    {
        Scale = scale > 1 ? bottom : scale;
        TopScale = scale > 1 ? top : scale;
        foreach (var (r, x, y, w, h) in rects) { r.X = x; r.Y = y; r.Width = w; r.Height = h; }
        foreach (var (t, size, content) in texts) { t.FontSize = size; t.Content = content; }
        foreach (var r in zoomed) r.Zoom = 0;
        zoomed.Clear();
        foreach (var t in hidden) t.Enabled = true;
        hidden.Clear();
        if (hints != null) foreach (var (id, dock) in hintDocks) hints.hints[id] = dock;
        if (scale > 1) Grown(top, bottom);
        // shrunk, every piece keeps to its own corner; the arrow is placed where its button is drawn
        else if (scale < 1) Zoom(hintArrow, scale, 0, 0);
        hints?.redock();
    }

    private void Grown(float z, float zb)
    {
        const float screenW = HudStyle.Width, screenH = HudStyle.Height;
        float inner = (screenW - 2 * Margin) / z;

        // the top bar: its counters flow into rows, the shop and pause buttons at the first row's end
        float buttons = 2 * 68 + 8 + Gap;
        float cx = 14;
        int row = 0;
        foreach (var group in counters)
        {
            var head = group[0].GetComponent<UiRect>()!;
            float room = inner - Gap - (row == 0 ? buttons : 0);
            if (cx > 14 && cx + head.Width > room) { row++; cx = 14; }
            float dx = cx - head.X, dy = row * RowHeight;
            foreach (var go in group)
            {
                var r = go.GetComponent<UiRect>()!;
                r.X += dx;
                r.Y += dy;
            }
            cx += head.Width + Gap;
        }
        // the counts button closes the top bar's last row where it fits there, else it opens the minimap's
        float countsW = Width(countsToggle), buildingsW = Width(buildings);
        bool countsOnTop = cx + countsW <= inner - Gap - (row == 0 ? buttons : 0);
        float topHeight = (row + 1) * RowHeight;
        Size(topBar, inner, topHeight);
        Zoom(topBar, z, Margin, Margin);
        Zoom(shop, z, screenW - Margin - (buttons - Gap + 2) * z, Margin + 2 * z);
        Zoom(pause, z, screenW - Margin - 70 * z, Margin + 2 * z);

        // the minimap's row: the strip and the buildings' bars (on a row of their own when it would not fit)
        float y2 = Margin + (topHeight + Margin) * z;
        float lead = 0;
        if (countsOnTop) Zoom(countsToggle, z, Margin + cx * z, Margin + (row * RowHeight + 8) * z);
        else { Zoom(countsToggle, z, Margin, y2); lead = countsW + Margin; }
        float strip = inner - lead - Margin - buildingsW;
        bool oneRow = strip >= MinimapLeast;
        if (!oneRow) strip = inner - lead;
        float mx = Margin + lead * z;
        Size(minimap, strip, Height(minimap));
        Zoom(minimap, z, mx, y2);
        Zoom(cameraHome, z, mx + 2 * z, y2 + 2 * z);
        Zoom(cameraFront, z, mx + (strip - Width(cameraFront) - 96) * z, y2 + 2 * z);
        float y3 = oneRow ? y2 : y2 + (Height(minimap) + Margin) * z;
        Zoom(buildings, z, screenW - Margin - buildingsW * z, y3);
        float below = y3 + (Height(buildings) + Margin) * z;
        // the counts and the raid's banner open at the left, the hint docks at the right: the two can show at once
        Zoom(countsPanel, z, Margin, below);
        Zoom(raidBanner, z, Margin, below + 2 * z);

        // the orders as a column beside the cards, or as a strip over their right end when that row would not fit
        float barW = Width(productionBar), barH = Height(productionBar);
        float bottom = screenH - Margin;
        Zoom(productionBar, zb, Margin, bottom - barH * zb);
        // the works stand over the cards' left end: beside a column of orders at the cards' scale, beside a
        // strip of them as large as the room left of the strip allows; a lane is left between them and the
        // cards for the line that says why a card was refused
        float worksH = Height(worksBar), lane = Notice.Height + 2 * Gap;
        if ((barW + Margin + ColumnWidth) * zb <= screenW - 2 * Margin)
        {
            Column();
            Zoom(commandBar, zb, screenW - Margin - ColumnWidth * zb, bottom - ColumnHeight * zb);
            Zoom(worksBar, zb, Margin, bottom - barH * zb - lane - worksH * zb);
        }
        else
        {
            float w = Strip();
            float stripTop = bottom - (barH + Margin + StripHeight) * zb;
            Zoom(commandBar, zb, screenW - Margin - w * zb, stripTop);
            float room = screenW - Margin - w * zb - Gap - Margin;
            float wz = Math.Clamp(room / MathF.Max(1, Width(worksBar)), 0.5f, zb);
            Zoom(worksBar, wz, Margin, MathF.Min(stripTop + StripHeight * zb, bottom - barH * zb - lane) - worksH * wz);
        }
        Zoom(hintArrow, zb, 0, 0);
        Zoom(stallNotice, z, Margin, below + (Height(raidBanner) + 6) * z);

        // the hint docks at the right under the minimap's row, as large as the room over the orders allows
        float ordersTop = commandBar?.GetComponent<UiRect>()?.Y ?? screenH;
        float plateW = Width(hintPlate), plateH = Height(hintPlate), dockY = below + 2 * z;
        float pz = Math.Clamp((ordersTop - Gap - dockY) / MathF.Max(1, plateH), 1, MathF.Max(z, zb));
        float dockX = screenW - Margin - plateW * pz;
        Zoom(hintPlate, pz, dockX, dockY);
        if (hints != null) foreach (var id in hintDocks.Keys) hints.hints[id] = (hintDocks[id].message, dockX, dockY);
    }

    /// <summary>The command bar as a narrow column: the flag's two buttons on top, the three orders under them.</summary>
    private void Column()
    {
        Size(commandBar, ColumnWidth, ColumnHeight);
        Compact(commandTitle);
        Place(flagBack, 8, 6, 64, 26);
        Place(flagForward, ColumnWidth - 72, 6, 64, 26);
        FlagCaptions(26);
        // the column's flag buttons are too narrow for the word beside their key: the arrow says it
        foreach (var (b, arrow) in new[] { (flagBack, "◀"), (flagForward, "▶") })
            if (b?.Find("caption")?.GetComponent<Text>() is { } t) { t.Content = arrow; t.FontSize = 18; }
        for (int i = 0; i < orders.Length; i++) Order(orders[i], 8, 38 + i * OrderStep, ColumnWidth - 16);
    }

    /// <summary>The command bar as one low strip: the flag back, the three orders, the flag forward. Its width.</summary>
    private float Strip()
    {
        float w = 6 + 64 + 6 + orders.Length * StripStep + 64 + 6;
        Size(commandBar, w, StripHeight);
        Compact(commandTitle);
        Place(flagBack, 6, 8, 64, 40);
        Place(flagForward, w - 70, 8, 64, 40);
        FlagCaptions(40);
        for (int i = 0; i < orders.Length; i++) Order(orders[i], 76 + i * StripStep, 6, OrderWidth);
        return w;
    }

    // the bar's title gives way to the flag's buttons
    private void Compact(GameObject? title)
    {
        if (title?.GetComponent<Text>() is not { } t) return;
        t.Enabled = false;
        hidden.Add(t);
    }

    private void FlagCaptions(float h)
    {
        foreach (var b in new[] { flagBack, flagForward })
            if (b?.Find("caption") is { } c) { Place(c, 0, 0, 64, h); c.GetComponent<Text>()!.FontSize = 14; }
    }

    private static void Order(GameObject order, float x, float y, float w)
    {
        Place(order, x, y, w, OrderHeight);
        Place(order.Find("icon"), 6, 7, 30, 30);
        if (order.Find("caption") is { } caption) Place(caption, 40, 0, w - 44, OrderHeight);
        // the order that stands keeps its gold frame; its word moves to the button's foot
        if (order.Find("current") is { } mark) { Place(mark, 40, OrderHeight - 13, w - 44, 12); mark.GetComponent<Text>()!.FontSize = 10; }
    }

    private void Zoom(GameObject? go, float z, float x, float y)
    {
        if (go?.GetComponent<UiRect>() is not { } r) return;
        r.X = x; r.Y = y; r.Zoom = z;
        zoomed.Add(r);
    }

    private static void Size(GameObject? go, float w, float h)
    {
        if (go?.GetComponent<UiRect>() is not { } r) return;
        r.Width = w; r.Height = h;
    }

    private static void Place(GameObject? go, float x, float y, float w, float h)
    {
        if (go?.GetComponent<UiRect>() is not { } r) return;
        r.X = x; r.Y = y; r.Width = w; r.Height = h;
    }

    private static float Width(GameObject? go) => go?.GetComponent<UiRect>()?.Width ?? 0;
    private static float Height(GameObject? go) => go?.GetComponent<UiRect>()?.Height ?? 0;

    /// <summary>
    /// Where an element of the HUD is drawn: its rectangle, scaled about the top-left corner of the
    /// piece it belongs to when that piece is laid out for a UI scale above 100 %.
    /// </summary>
    /// <param name="uiScale">The player's UI scale: below 100 % a piece shrinks towards its own corner of the screen.</param>
    public static (float x, float y, float w, float h) Drawn(GameObject go, float uiScale = 1)
    {
        var (x, y, w, h) = go.GetComponent<UiRect>()!.ScreenRect;
        GameObject? piece = null;
        for (var p = go; p != null; p = p.Parent)
        {
            if (p.GetComponent<UiRect>() is { Zoom: > 0 } r)
            {
                var (ax, ay, _, _) = r.ScreenRect;
                return (ax + (x - ax) * r.Zoom, ay + (y - ay) * r.Zoom, w * r.Zoom, h * r.Zoom);
            }
            if (p.Parent?.GetComponent<Canvas>() != null) piece = p;
        }
        if (uiScale >= 1 || piece == null) return (x, y, w, h);
        var (px, py, pw, ph) = piece.GetComponent<UiRect>()!.ScreenRect;
        float cx = UiScaleLayout.Anchor(px, pw, HudStyle.Width), cy = UiScaleLayout.Anchor(py, ph, HudStyle.Height);
        return (cx + (x - cx) * uiScale, cy + (y - cy) * uiScale, w * uiScale, h * uiScale);
    }
}
