
/*
 * Builds the game's UI pieces in code, so that callers give only position, size and content while
 * colours, corners and outlines come from here. Every builder goes through Rect, which creates the
 * object and its UiRect, and then adds the components that make it a panel, label, icon, button or
 * slider. Menu and Button are composed from the smaller builders. Nothing is kept between calls:
 * whatever a caller wants to change later, it changes on the object or component it gets back.
 */
namespace Palisade.Game.Hud;

/// <summary>
/// The look shared by every HUD element and menu: one panel style, one button style, one label style,
/// so the title and the level read as the same game.
/// </summary>
public static class HudStyle
{
    public static readonly Color4 PanelFill = new(46, 34, 26, 255);
    public static readonly Color4 PanelEdge = new(214, 172, 96);
    public static readonly Color4 PanelInset = new(72, 54, 40, 235);
    public static readonly Color4 BarFill = new(28, 22, 18, 200);
    public static readonly Color4 Gold = new(250, 214, 120);
    public static readonly Color4 Cream = new(246, 236, 214);
    public static readonly Color4 Muted = new(196, 180, 150);
    public static readonly Color4 ButtonGreen = new(76, 146, 70);
    public static readonly Color4 ButtonRed = new(176, 64, 52);
    public static readonly Color4 ButtonBlue = new(62, 112, 170);
    public static readonly Color4 ButtonWood = new(140, 98, 58);
    /// <summary>
    /// Fills the whole menu rectangle behind the panel; its alpha of 150 out of 255 leaves the
    /// scene showing through.
    /// </summary>
    public static readonly Color4 Shade = new(10, 8, 6, 150);

    /// <summary>
    /// The design size all HUD coordinates are written in. HudLayout measures its right and bottom
    /// edges from the same two numbers, so changing them moves everything placed against those
    /// edges.
    /// </summary>
    public const float Width = 1280, Height = 720;

    public static GameObject Rect(Engine engine, GameObject? parent, string name, float x, float y, float w, float h, bool active = true)
    {
        var go = engine.Create(name, parent, active);
        var r = go.AddComponent<UiRect>();
        r.X = x; r.Y = y; r.Width = w; r.Height = h;
        return go;
    }

    /// <summary>
    /// A root with no parent, covering the full design size. HudLayout.Drawn treats a direct child
    /// of a Canvas object as one piece when it shrinks the HUD towards the screen's edges.
    /// </summary>
    public static GameObject Canvas(Engine engine, string name, int sortOrder)
    {
        var go = Rect(engine, null, name, 0, 0, Width, Height);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go;
    }

    /// <summary>The one panel style: dark wood with a brass edge.</summary>
    public static GameObject Panel(Engine engine, GameObject? parent, string name, float x, float y, float w, float h, bool active = true, Color4? fill = null)
    {
        var go = Rect(engine, parent, name, x, y, w, h, active);
        var img = go.AddComponent<Image>();
        // A given fill replaces only the colour; the corners and brass edge stay, and a caller
        // that wants another edge sets Outline afterwards, as the hint plate does.
        img.Color = fill ?? PanelFill;
        img.CornerRadius = 14;
        img.Outline = PanelEdge;
        return go;
    }

    /// <summary>A full-screen shade with a centred panel and a title: the frame of every menu.</summary>
    public static (GameObject menu, GameObject panel) Menu(Engine engine, GameObject? parent, string name, string title, float w, float h, bool active = false)
    {
        var menu = Rect(engine, parent, name, 0, 0, Width, Height, active);
        menu.AddComponent<Image>().Color = Shade;
        // Centred by halving what is left over: a 600 by 400 panel lands at 340, 160. The title
        // band ends 76 below the panel's top, so content belongs under that.
        var panel = Panel(engine, menu, name + ".panel", (Width - w) / 2, (Height - h) / 2, w, h);
        var band = Rect(engine, panel, "title.band", 24, 18, w - 48, 58);
        var bandImg = band.AddComponent<Image>();
        bandImg.Color = PanelInset; bandImg.CornerRadius = 10;
        Label(engine, band, "title", title, 0, 0, w - 48, 58, 38, Gold);
        return (menu, panel);
    }

    public static Text Label(Engine engine, GameObject? parent, string name, string content, float x, float y, float w, float h, float size = 24, Color4? color = null, TextAlign align = TextAlign.Center)
    {
        var go = Rect(engine, parent, name, x, y, w, h);
        var t = go.AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Color = color ?? Cream;
        t.Align = align;
        return t;
    }

    public static Image Icon(Engine engine, GameObject? parent, string name, string sprite, float x, float y, float w, float h)
    {
        var go = Rect(engine, parent, name, x, y, w, h);
        var img = go.AddComponent<Image>();
        img.Sprite = sprite;
        return img;
    }

    /// <summary>A labelled button in the shared style. The click sound plays through whichever audio manager survives.</summary>
    public static Button Button(Engine engine, GameObject? parent, string name, string caption, float x, float y, float w, float h,
        string key, string tooltip, Action onClick, Color4? color = null, string icon = "", float fontSize = 26, bool clickSound = true)
    {
        var go = Rect(engine, parent, name, x, y, w, h);
        var img = go.AddComponent<Image>();
        img.Color = color ?? ButtonWood;
        img.CornerRadius = 10;
        img.Outline = PanelEdge;
        float textX = 0;
        if (icon.Length > 0)
        {
            // The icon keeps 7 clear above and below until it reaches 44: a height of 50 gives 36,
            // a height of 72 gives 44. A button with an icon must therefore be taller than 14.
            float s = Math.Min(h - 14, 44);
            Icon(engine, go, "icon", icon, caption.Length > 0 ? 12 : (w - s) / 2, (h - s) / 2, s, s);
            // The caption is centred in the space right of the icon, not across the whole button.
            // Without a caption the icon itself is centred.
            textX = caption.Length > 0 ? s + 12 : 0;
        }
        // With an empty caption no such child exists, so a lookup of "caption" has to allow for
        // null.
        if (caption.Length > 0) Label(engine, go, "caption", caption, textX, 0, w - textX, h, fontSize);
        var b = go.AddComponent<Button>();
        // Hints finds the buttons it points at by this name, so renaming one leaves its hint
        // without a target.
        b.Name = name;
        b.KeyHint = key;
        b.Tooltip = tooltip;
        b.OnClick = clickSound
            ? () => { AudioManager.Instance(engine)?.clickSound(); onClick(); }
        : onClick;
        return b;
    }

    /// <summary>A UI slider (a progress or volume bar) in the shared style.</summary>
    public static Slider Bar(Engine engine, GameObject? parent, string name, float x, float y, float w, float h, float min, float max, float value)
    {
        var go = Rect(engine, parent, name, x, y, w, h);
        var s = go.AddComponent<Slider>();
        s.Name = name;
        s.MinValue = min; s.MaxValue = max; s.Value = value;
        s.FillColor = Gold;
        s.BackColor = BarFill;
        return s;
    }
}
