namespace Palisade.Game.Hud;

/// <summary>
/// The battle HUD laid out for the player's UI scale. At 100 % and below the HUD stands as built (and
/// the UI scale's bands shrink it). Above, its bars are full-width and cannot grow as they stand, so
/// it is laid out anew and each piece drawn at a scale of its own (<see cref="UiRect.Zoom"/>): the top
/// bar becomes two low rows, its counters flowing into the second beside a narrower minimap and the
/// buildings' bars; the cards become lower and narrower in their own units; the army's orders become a
/// column beside the cards, or a strip over their right end when the cards would get too narrow. Every
/// step of the setting grows each of them. Laid out again whenever the setting changes.
/// </summary>
public sealed class HudLayout : Component
{
    public const float Margin = 8, Gap = 6;
    /// <summary>A row of the grown top bar: lower than the bar as built, which wastes height around its counters.</summary>
    public const float TopRow = 50;
    /// <summary>The grown top bar's stores and counts button, narrowed to what their words need.</summary>
    public const float StoreWidth = 124, CountsWidth = 112;
    /// <summary>The narrowest the minimap gets beside the counts button and the buildings' bars.</summary>
    public const float MinimapLeast = 260;
    /// <summary>The shortest strip the camera's jump buttons keep their words on.</summary>
    public const float JumpsLeast = 560;
    /// <summary>
    /// A card's height and its price row's as built, and as low as they get from 125 % up: lowered bit by bit
    /// from 100 %, so that no step makes a card shorter than the one before. The narrowest a card gets beside
    /// the orders' column.
    /// </summary>
    public const float BuiltCard = 126, BuiltPrice = 42, LowCard = 108, LowPrice = 38, CardLeast = 90;
    /// <summary>The army's orders as a column: its width and height, a button's height and step.</summary>
    public const float ColumnWidth = 150, ColumnHeight = 182, OrderHeight = 44, OrderStep = 48;
    /// <summary>The orders as a strip over the cards' right end: its height, an order's width and step.</summary>
    public const float StripHeight = 56, OrderWidth = 134, StripStep = 140;

    public GameObject? topBar;
    /// <summary>The top bar's pieces in reading order; each flows as one (the caption with its gauge).</summary>
    public GameObject[][] counters = Array.Empty<GameObject[]>();
    public GameObject? shop, pause, countsToggle, countsPanel, minimap, cameraHome, cameraFront, buildings, raidBanner;
    public GameObject? productionBar, commandBar;
    /// <summary>The production cards in their order along the bar.</summary>
    public GameObject[] cards = Array.Empty<GameObject>();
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
    /// grown whole, the bars at 150 % once left the field a fifth of the screen.
    /// </summary>
    public const float FieldShare = 0.545f;

    /// <summary>How fast the top rows grow with the setting, against the cards and orders.</summary>
    public const float TopRate = 0.6f;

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
        var seen = new HashSet<UiRect>();
        void Rect(GameObject? go)
        {
            if (go?.GetComponent<UiRect>() is { } r && seen.Add(r)) rects.Add((r, r.X, r.Y, r.Width, r.Height));
        }
        // the pieces laid out anew inside, whole; the rest only where they stand
        void Tree(GameObject? go)
        {
            if (go == null) return;
            Rect(go);
            foreach (var c in go.Children) Tree(c);
        }
        foreach (var go in new[] { topBar, shop, pause, countsToggle, productionBar, commandBar }) Tree(go);
        foreach (var go in new[] { countsPanel, minimap, cameraHome, cameraFront, buildings, raidBanner, worksBar, stallNotice, hintPlate, hintArrow })
            Rect(go);
        foreach (var order in orders)
            foreach (var part in order.Children)
                if (part.GetComponent<Text>() is { } t) texts.Add((t, t.FontSize, t.Content));
        foreach (var b in new[] { flagBack, flagForward })
            if (b?.Find("caption")?.GetComponent<Text>() is { } t) texts.Add((t, t.FontSize, t.Content));
        if (hints != null) hintDocks = new(hints.hints);
    }

    /// <summary>Lays the HUD out for a UI scale: as built at 100 % and below, anew above.</summary>
    public void layout(float scale)
    {
        // The largest scales up to the player's, in the setting's steps, that leave the field its share:
        // the top rows give way first (read at a glance, pressed seldom), the cards and orders last.
        // The top rows grow at 60 % of the setting's rate: their counters read at a glance already, and
        // every row they gain is taken from the field.
        float top = 1 + (scale - 1) * TopRate, bottom = scale;
        while (true)
        {
            bool fits = LayOut(scale, top, bottom);
            if ((top <= 1 && bottom <= 1) || (fits && FieldHeight() >= FieldShare * HudStyle.Height - 0.5f)) break;
            if (top > 1) top = Step(top);
            else bottom = Step(bottom);
        }
    }

    // the next of the setting's steps down: one between two steps comes down to the lower, so that a larger
    // setting never ends on a smaller scale than the one below it
    private static float Step(float z) => MathF.Max(1, MathF.Round(MathF.Ceiling(z / SettingsPanel.UiScaleStep - 1.001f) * SettingsPanel.UiScaleStep * 100) / 100);

    /// <summary>Whether the orders stand as a column in the corner beside the cards (rather than a strip over them).</summary>
    public bool OrdersInColumn { get; private set; }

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
                var (_, y, _, _) = Drawn(go, Scale);
                if (go == commandBar && OrdersInColumn) continue;
                bottom = MathF.Min(bottom, y);
            }
        return bottom - top;
    }

    private bool LayOut(float scale, float top, float bottom)
    {
        Scale = scale > 1 ? bottom : scale;
        OrdersInColumn = false;
        TopScale = scale > 1 ? top : scale;
        foreach (var (r, x, y, w, h) in rects) { r.X = x; r.Y = y; r.Width = w; r.Height = h; }
        foreach (var (t, size, content) in texts) { t.FontSize = size; t.Content = content; }
        foreach (var r in zoomed) r.Zoom = 0;
        zoomed.Clear();
        foreach (var t in hidden) t.Enabled = true;
        hidden.Clear();
        if (hints != null) foreach (var (id, dock) in hintDocks) hints.hints[id] = dock;
        bool fits = scale <= 1 || Grown(top, bottom);
        // shrunk, every piece keeps to its own corner; the arrow is placed where its button is drawn
        if (scale < 1) Zoom(hintArrow, scale, 0, 0);
        hints?.redock();
        return fits;
    }

    private bool Grown(float z, float zb)
    {
        const float screenW = HudStyle.Width, screenH = HudStyle.Height;
        float inner = (screenW - 2 * Margin) / z;

        // the top bar takes two low rows: its counters flow through the first and into the second, where the
        // counts button, the minimap and the buildings' bars follow them; the shop and pause buttons end the first
        foreach (var group in counters)
            if (group[0].Name is "counter.food" or "counter.wood" or "counter.stone") Narrow(group[0], StoreWidth);
        Narrow(countsToggle, CountsWidth);
        float buttons = 2 * 68 + 8 + Gap;
        float cx = 14;
        int row = 0;
        foreach (var group in counters)
        {
            var head = group[0].GetComponent<UiRect>()!;
            float room = inner - Gap - (row == 0 ? buttons : 0);
            if (cx > 14 && cx + head.Width > room) { row++; cx = 14; }
            // a counter stands 6 under its row's top as built; a grown row is lower
            float dx = cx - head.X, dy = row * TopRow - 3;
            foreach (var go in group)
            {
                var r = go.GetComponent<UiRect>()!;
                r.X += dx;
                r.Y += dy;
            }
            cx += head.Width + Gap;
        }
        if (row > 1) cx = inner;
        Size(topBar, inner, 2 * TopRow);
        Zoom(topBar, z, Margin, Margin);
        Zoom(shop, z, screenW - Margin - (buttons - Gap + 2) * z, Margin + 1 * z);
        Zoom(pause, z, screenW - Margin - 70 * z, Margin + 1 * z);
        Size(shop, 68, TopRow - 2);
        Size(pause, 68, TopRow - 2);

        // the second row: what the counters left of it for the counts button, the strip and the bars
        float countsW = Width(countsToggle), buildingsW = Width(buildings);
        float y2 = Margin + (TopRow + (TopRow - Height(minimap)) / 2) * z;
        float lead = row == 1 ? cx : Gap;
        Zoom(countsToggle, z, Margin + lead * z, y2);
        float mx = lead + countsW + Gap;
        float strip = inner - 8 - buildingsW - Gap - mx;
        Size(minimap, strip, Height(minimap));
        Zoom(minimap, z, Margin + mx * z, y2);
        // on a short strip the camera's jumps keep their icons and keys and leave the strip its dots, and its
        // name gives way to the enemy's end (its key badge and tooltip still name it)
        if (strip < JumpsLeast)
        {
            foreach (var b in new[] { cameraHome, cameraFront })
            {
                Size(b, Height(b) + 2, Height(b));
                Compact(b?.Find("caption"));
            }
            Compact(minimap?.Find("caption"));
        }
        // a narrowed jump's key badge is wider than the jump: it stands in far enough to keep its badge off the counts button's
        float homeIn = strip < JumpsLeast ? 16 : 2;
        Zoom(cameraHome, z, Margin + (mx + homeIn) * z, y2 + 2 * z);
        Zoom(cameraFront, z, Margin + (mx + strip - Width(cameraFront) - 96) * z, y2 + 2 * z);
        Zoom(buildings, z, screenW - Margin - (8 + buildingsW) * z, y2);
        float below = Margin + (2 * TopRow + Margin) * z;
        // the counts and the raid's banner open at the left, the hint docks at the right: the two can show at once
        Zoom(countsPanel, z, Margin, below);
        Zoom(raidBanner, z, Margin, below + 2 * z);

        // the cards, lower than built (the portrait smaller beside the grown price), and as narrow as the
        // orders' column beside them needs
        float bottom = screenH - Margin;
        float room2 = (screenW - 3 * Margin) / zb - ColumnWidth;
        int n = Math.Max(1, cards.Length);
        float step = MathF.Min(MathF.Min(135, 810f / n), (room2 - 14) / n);
        bool column = OrdersInColumn = step >= CardLeast;
        if (!column) step = MathF.Min(135, 810f / n);
        float low = Math.Clamp((zb - 1) / 0.25f, 0, 1);
        float cardH = BuiltCard - (BuiltCard - LowCard) * low, priceH = BuiltPrice - (BuiltPrice - LowPrice) * low;
        for (int i = 0; i < cards.Length; i++) CompactCard(cards[i], 10 + i * step, step - 7, cardH, priceH);
        Size(productionBar, n * step + 14, cardH + 16);
        float barH = Height(productionBar);
        Zoom(productionBar, zb, Margin, bottom - barH * zb);
        // the works stand over the cards' left end: beside a column of orders at the cards' scale, beside a
        // strip of them as large as the room left of the strip allows; a lane is left between them and the
        // cards for the line that says why a card was refused
        float worksH = Height(worksBar), lane = Notice.Height + 2 * Gap;
        if (column)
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

        // the hint docks at the right under the top rows, as large as the room over the orders allows
        float ordersTop = commandBar?.GetComponent<UiRect>()?.Y ?? screenH;
        float plateW = Width(hintPlate), plateH = Height(hintPlate), dockY = below + 2 * z;
        float pz = Math.Clamp((ordersTop - Gap - dockY) / MathF.Max(1, plateH), 1, MathF.Max(z, zb));
        float dockX = screenW - Margin - plateW * pz;
        Zoom(hintPlate, pz, dockX, dockY);
        if (hints != null) foreach (var id in hintDocks.Keys) hints.hints[id] = (hintDocks[id].message, dockX, dockY);
        return row <= 1 && strip >= MinimapLeast;
    }

    /// <summary>
    /// A card laid out low: the portrait over one row of prices as built, both smaller in the card's own
    /// units, so that the grown card gains more in its words than in its height.
    /// </summary>
    private static void CompactCard(GameObject card, float x, float w, float h, float priceH)
    {
        Place(card, x, 8, w, h);
        float p = h - priceH - 10;
        foreach (var face in card.Children)
        {
            if (face.Name.StartsWith("spawn.") || face.Name.EndsWith(".available")) Face(face);
            if (face.Name.EndsWith(".available")) foreach (var c in face.Children) if (c.Name.StartsWith("spawn.")) Face(c);
            if (face.Name.EndsWith(".locked"))
            {
                Place(face, 0, 0, w, h);
                Place(face.Find("portrait"), (w - p) / 2, 4, p, p);
                Place(face.Find("lock"), (w - 36) / 2, 4 + (p - 36) / 2, 36, 36);
                Place(face.Find("hint"), 0, p + 6, w, h - p - 8);
            }
        }

        void Face(GameObject go)
        {
            Place(go, 0, 0, w, h);
            if (!go.Name.StartsWith("spawn.")) return;
            // the portrait stands off the cancel cross and the count under it, as far as the card's width allows
            float px = MathF.Min(MathF.Max((w - p) / 2, 30), w - p - 2);
            Place(go.Find("portrait"), px, 4, p, p);
            Place(go.Find("countdown"), px, 4, p, p);
            var cells = go.Children.Where(c => c.Name.StartsWith("price")).ToList();
            float cw = (w - 4) / MathF.Max(1, cells.Count);
            for (int k = 0; k < cells.Count; k++)
            {
                Place(cells[k], 2 + k * cw, h - priceH - 4, cw, priceH);
                Place(cells[k].Find("icon"), (cw - 18) / 2, 0, 18, 18);
                // the amounts keep apart however far the narrow cell shrinks them
                Place(cells[k].Find("amount"), 2, 18, cw - 4, priceH - 18);
            }
        }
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
        // the icon as large as the low button holds: grown, no smaller than on the bar as built
        Place(order.Find("icon"), 4, 3, 38, 38);
        if (order.Find("caption") is { } caption) Place(caption, 42, 0, w - 46, OrderHeight);
        // the order that stands keeps its gold frame; its word moves to the button's foot
        if (order.Find("current") is { } mark) { Place(mark, 42, OrderHeight - 13, w - 46, 12); mark.GetComponent<Text>()!.FontSize = 10; }
    }

    private void Zoom(GameObject? go, float z, float x, float y)
    {
        if (go?.GetComponent<UiRect>() is not { } r) return;
        r.X = x; r.Y = y; r.Zoom = z;
        zoomed.Add(r);
    }

    // narrower, with what stands against its right edge moved in with it
    private static void Narrow(GameObject? go, float w)
    {
        if (go?.GetComponent<UiRect>() is not { } r || r.Width <= w) return;
        float less = r.Width - w;
        r.Width = w;
        Shorten(go, less);
        static void Shorten(GameObject parent, float less)
        {
            foreach (var c in parent.Children)
                if (c.GetComponent<UiRect>() is { } cr && cr.Width > 2 * less + 20) { cr.Width -= less; Shorten(c, less); }
        }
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
