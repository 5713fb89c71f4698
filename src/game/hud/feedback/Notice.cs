namespace Palisade.Game.Hud.Feedback;

/// <summary>
/// One short line that says why a press did nothing ("Need 50 wood") or what a press earned, shown
/// next to the button for a moment on a dark plate, so it reads over any backdrop. The plate is
/// decoration that lets clicks through, so it never takes a press meant for what lies under it. It
/// goes where it covers no other button or text if there is such a place around the button, and it
/// leaves at once when a menu opens or closes or its button goes away: a line about a card must not
/// float over the pause menu. It runs on the frame clock: a menu holds the game clock, and the line
/// must show then too.
/// </summary>
public sealed class Notice : Component
{
    public const float Height = 28, MaxWidth = 560, MinWidth = 140, FontSize = 19;
    // room between the line and the button it answers
    private const float Gap = 2;
    // room kept between the plate and the screen's edge, where a line is easily missed
    private const float Edge = 12;
    // how far a key's badge stands over its button's top edge, and its height
    private const float BadgeRise = 8, BadgeHeight = 20;
    public Text? text;
    /// <summary>The plate the text sits on; shown and hidden with the line.</summary>
    public GameObject? plate;
    public float showTime = 1.8f;
    private float age = -1;
    private Button? near;
    private int shadesAtShow;

    /// <summary>A refusal's colour: warm and light, so it reads on the plate over the dark panels too.</summary>
    public static readonly Color4 RefusalColor = new(255, 178, 150);

    /// <summary>The scene's notice line, if it has one.</summary>
    public static Notice? Of(Engine engine) => engine.FindSingle<Notice>();

    /// <summary>The line shown now, or null.</summary>
    public string? Showing => age >= 0 && text != null ? text.Content : null;

    /// <summary>Where the plate is drawn now at the player's UI scale (empty while nothing shows).</summary>
    public (float x, float y, float w, float h) Placed
    {
        get
        {
            if (age < 0 || plate == null) return default;
            foreach (var (go, r) in UiScaleLayout.Drawn(Engine, UiScale(Engine)))
                if (go == plate) return r;
            return default;
        }
    }

    /// <summary>Shows the message beside the button (or mid-screen without one), where it covers the least.</summary>
    public void show(string message, Button? near, Color4? color = null)
    {
        if (text == null || plate == null || plate.GetComponent<UiRect>() is not { } rect) return;
        text.Content = message;
        text.Color = color ?? RefusalColor;
        this.near = near != null && Exists(near) ? near : null;
        float w = Math.Clamp(message.Length * FontSize * 0.5f + 28, MinWidth, MaxWidth);
        // Placed where things are drawn at the player's UI scale, the plate grown as the window grows
        // everything; where no spot around the button is free at that size, at its own size. It is then
        // laid out so that the window's scaling draws it exactly there.
        float scale = UiScale(Engine);
        var drawn = UiScaleLayout.Drawn(Engine, scale);
        (float x, float y, float w, float h)? at = null;
        if (this.near != null)
            foreach (var (go, r) in drawn)
                if (go == this.near.GameObject) { at = r; break; }
        var best = Place(Engine, w * scale, Height * scale, at, plate, drawn);
        float grown = scale;
        if (best.covered > 0 && scale > 1 && Place(Engine, w, Height, at, plate, drawn) is { } small && small.covered < best.covered)
        {
            best = small;
            grown = 1;
        }
        // the layout size the window scales up (or down) to the size chosen
        float k = grown / scale, lw = w * k, lh = Height * k;
        rect.Width = lw;
        rect.Height = lh;
        text.FontSize = FontSize * k;
        if (text.GameObject.GetComponent<UiRect>() is { } tr) { tr.X = 10 * k; tr.Y = 0; tr.Width = lw - 20 * k; tr.Height = lh; }
        rect.X = Unscaled(best.x, lw, HudStyle.Width, scale);
        rect.Y = Unscaled(best.y, lh, HudStyle.Height, scale);
        plate.SetActive(true);
        shadesAtShow = Shades(Engine);
        age = 0;
    }

    protected override void Update()
    {
        if (age < 0) return;
        age += Time.UnscaledDeltaTime;
        bool gone = near != null && UiReach.Shown(near) == PressRefusal.Hidden;
        if (age < showTime && !gone && Shades(Engine) == shadesAtShow) return;
        hide();
    }

    public void hide()
    {
        age = -1;
        near = null;
        plate?.SetActive(false);
    }

    /// <summary>
    /// The top-left corner for a plate of this size: above the button, below it, right of it, left of it
    /// (mid-screen and then up and down from there without one), each kept on screen; the first that
    /// covers no button, text, icon or slider the player can see wins, else the one that covers least;
    /// with how much it covers.
    /// </summary>
    public static (float x, float y, float covered) Place(Engine engine, float w, float h, (float x, float y, float w, float h)? button, GameObject? self = null,
        List<(GameObject element, (float x, float y, float w, float h) drawn)>? drawn = null)
    {
        var candidates = new List<(float x, float y)>();
        if (button is var (bx, by, bw, bh))
        {
            float cx = bx + bw / 2, cy = by + bh / 2;
            candidates.Add((cx - w / 2, by - h - Gap));
            // above the badges that stand over a row of buttons (the cards' keys)
            candidates.Add((cx - w / 2, by - h - Gap - BadgeRise));
            candidates.Add((cx - w / 2, by + bh + Gap));
            candidates.Add((bx + bw + Gap * 2, cy - h / 2));
            candidates.Add((bx - w - Gap * 2, cy - h / 2));
        }
        else
        {
            float x = (HudStyle.Width - w) / 2, mid = HudStyle.Height / 2 - h / 2;
            candidates.Add((x, mid));
            for (float d = h + Gap; d < HudStyle.Height / 2; d += h + Gap)
            {
                candidates.Add((x, mid - d));
                candidates.Add((x, mid + d));
            }
        }
        var seen = Landmarks(drawn ?? UiScaleLayout.Drawn(engine, UiScale(engine)), self);
        (float x, float y) best = default;
        float least = float.MaxValue;
        foreach (var (cx, cy) in candidates)
        {
            float x = Math.Clamp(cx, Edge, HudStyle.Width - w - Edge), y = Math.Clamp(cy, Edge, HudStyle.Height - h - Edge);
            float covered = 0;
            // the button answered is never covered, wherever clamping pushed the plate
            if (button is { } own) covered += 1e6f * Overlap(x, y, w, h, own);
            foreach (var r in seen) covered += Overlap(x, y, w, h, r);
            if (covered < least) { least = covered; best = (x, y); }
            if (covered == 0) break;
        }
        return (best.x, best.y, least);
    }

    private static float Overlap(float x, float y, float w, float h, (float x, float y, float w, float h) r)
    {
        float ox = Math.Min(x + w, r.x + r.w) - Math.Max(x, r.x), oy = Math.Min(y + h, r.y + r.h) - Math.Max(y, r.y);
        return ox > 0 && oy > 0 ? ox * oy : 0;
    }

    /// <summary>The UI scale the window draws at (the player's setting).</summary>
    public static float UiScale(Engine engine)
        => engine.UserSettings.GetFloat(SettingsPanel.UiScaleKey, 1f, SettingsPanel.MinUiScale, SettingsPanel.MaxUiScale);

    // Where to lay out an element alone on its canvas so that the window, scaling it about its own
    // anchor, draws it at `drawn`: the inverse of drawn = x + size * (x / room) * (1 - scale).
    private static float Unscaled(float drawn, float size, float screen, float scale)
    {
        float room = screen - size;
        return room > 0.5f ? drawn / (1 + size * (1 - scale) / room) : drawn;
    }

    /// <summary>
    /// What a player can see and would miss under the plate, where it is drawn: buttons, texts, icons,
    /// sliders on the shown canvases, except what lies under a menu's screen-wide shade (that is dimmed
    /// and not pressable).
    /// </summary>
    public static List<(float x, float y, float w, float h)> Landmarks(Engine engine, GameObject? self = null)
        => Landmarks(UiScaleLayout.Drawn(engine, UiScale(engine)), self);

    private static List<(float x, float y, float w, float h)> Landmarks(List<(GameObject element, (float x, float y, float w, float h) drawn)> drawn, GameObject? self)
    {
        var found = new List<(float, float, float, float)>();
        foreach (var (go, r) in drawn)
        {
            if (self != null && (go == self || Under(go, self))) continue;
            if (IsShade(go, r.w, r.h)) found.Clear();
            else if (go.GetComponent<Button>() is { Enabled: true } b)
            {
                found.Add(r);
                // the key's badge stands out over the button's top right corner, where a plate above would sit
                if (b.KeyHint.Length > 0 && r.w >= 36 && r.h >= 24)
                {
                    float bw = MathF.Max(20, b.KeyHint.Length * 8 + 10);
                    found.Add((r.x + r.w - bw - 2, r.y - BadgeRise, bw, BadgeHeight));
                }
            }
            else if (go.GetComponent<Text>() is { Enabled: true, Content.Length: > 0, Color.A: > 0 }
                || go.GetComponent<Image>() is { Enabled: true, Sprite.Length: > 0 }
                || go.GetComponent<RawImage>() is { Enabled: true, Color.A: > 0 }
                || go.GetComponent<Slider>() is { Enabled: true })
                found.Add(r);
        }
        return found;
    }

    private static bool Under(GameObject go, GameObject ancestor)
    {
        for (var p = go.Parent; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    private static bool IsShade(GameObject go, float w, float h)
        => w >= HudStyle.Width * 0.9f && h >= HudStyle.Height * 0.9f && go.GetComponent<Image>() is { } img && UiReach.TakesMouse(img);

    /// <summary>How many screen-wide shades (open menus, the loading screen) are up now.</summary>
    private static int Shades(Engine engine)
    {
        int n = 0;
        var all = engine.AllOf<Image>();
        for (int i = 0; i < all.Count; i++)
        {
            var img = (Image)all[i];
            if (!img.GameObject.ActiveInHierarchy || img.GameObject.GetComponent<UiRect>() is not { Enabled: true } r) continue;
            var (_, _, w, h) = r.ScreenRect;
            if (IsShade(img.GameObject, w, h)) n++;
        }
        return n;
    }

    /// <summary>"Need 50 wood", "Need 20 food, 30 stone": what is missing of a price, or null when nothing is.</summary>
    public static string? Missing(float food, float wood, float stone, Price price)
        => Need(Short(food, price.food), Short(wood, price.wood), Short(stone, price.stone));

    /// <summary>The same line for amounts already known to be short.</summary>
    public static string? Need(int f, int w, int s)
    {
        if (f <= 0 && w <= 0 && s <= 0) return null;
        var parts = new List<string>(3);
        if (f > 0) parts.Add($"{f} food");
        if (w > 0) parts.Add($"{w} wood");
        if (s > 0) parts.Add($"{s} stone");
        return "Need " + string.Join(", ", parts);
    }

    public static int Short(float have, float price) => have >= price ? 0 : (int)Math.Ceiling(price - have);
}
