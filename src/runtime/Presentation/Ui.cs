namespace Palisade.Runtime.Presentation;

/// <summary>Root of a UI tree drawn over the battlefield in the virtual screen.</summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }
}

/// <summary>A rectangle of the virtual screen (1280 x 720, origin top-left), relative to the parent's rectangle.</summary>
public sealed class UiRect : Component
{
    public float X { get; set; }
    public float Y { get; set; }
    public float Width { get; set; }
    public float Height { get; set; }
    /// <summary>
    /// For a piece laid straight on a screen-wide element: above 0, the piece is drawn this many times
    /// its size about its own top-left corner, whatever the UI scale's bands would do, and its band
    /// leaves it out. A screen that lays itself out for the player's UI scale sets it; 0 leaves the
    /// piece to the bands.
    /// </summary>
    public float Zoom { get; set; }

    public (float x, float y, float w, float h) ScreenRect
    {
        get
        {
            float x = X, y = Y;
            for (var p = GameObject.Parent; p != null; p = p.Parent)
            {
                var r = p.GetComponent<UiRect>();
                if (r != null) { x += r.X; y += r.Y; }
            }
            return (x, y, Width, Height);
        }
    }

    public bool Contains(float px, float py)
    {
        var (x, y, w, h) = ScreenRect;
        return px >= x && py >= y && px < x + w && py < y + h;
    }
}

public enum TextAlign { Left, Center, Right }

/// <summary>A text label.</summary>
public sealed class Text : Component
{
    private string content = "";
    private long number;
    private bool numberUnwritten;

    public string Content
    {
        get
        {
            if (numberUnwritten)
            {
                content = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
                numberUnwritten = false;
            }
            return content;
        }
        set
        {
            content = value;
            numberUnwritten = false;
        }
    }

    /// <summary>
    /// Shows a whole number in plain digits. The text is written when it is read (drawn), not at every
    /// change: a counter that gatherers bump many times a second costs no string until it is shown.
    /// </summary>
    public void SetNumber(long value)
    {
        number = value;
        numberUnwritten = true;
    }
    public float FontSize { get; set; } = 24;
    public Color4 Color { get; set; } = Color4.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Shadow { get; set; } = true;
}

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>An image: a sprite (or a plain panel when no sprite is given) with a colour and a fill amount.</summary>
public sealed class Image : Component
{
    public string Sprite { get; set; } = "";
    public Color4 Color { get; set; } = Color4.White;
    public float FillAmount { get; set; } = 1f;
    public FillMethod Fill { get; set; } = FillMethod.None;
    public float CornerRadius { get; set; }
    public Color4 Outline { get; set; } = Color4.Clear;
    /// <summary>
    /// Decoration only: drawn, but a click goes through it to whatever lies under it (the backing of a
    /// passing message must not refuse the presses beneath it while it shows).
    /// </summary>
    public bool PassesClicks { get; set; }
}

/// <summary>An image showing a texture by id.</summary>
public sealed class RawImage : Component
{
    public string Texture { get; set; } = "";
    public Color4 Color { get; set; } = Color4.White;
}

/// <summary>A bar between a minimum and a maximum. Without a UiRect it is drawn in the world, WorldSize wide.</summary>
public sealed class Slider : Component
{
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1;
    private float value;
    public float Value { get => value; set => this.value = Math.Clamp(value, MinValue, MaxValue); }
    public Color4 FillColor { get; set; } = new(80, 200, 90);
    public Color4 BackColor { get; set; } = new(30, 30, 30, 200);
    public System.Numerics.Vector2 WorldSize { get; set; } = new(1.2f, 0.15f);
    /// <summary>The player may drag it (a volume control); then OnChanged is called.</summary>
    public bool Interactive { get; set; }
    public Action<float>? OnChanged { get; set; }
    public string Name { get; set; } = "";

    public float Normalized => MaxValue > MinValue ? (Value - MinValue) / (MaxValue - MinValue) : 0;

    public void SetFromPlayer(float v)
    {
        Value = v;
        OnChanged?.Invoke(Value);
    }
}

/// <summary>A button with a stable name, so a script or a test presses it exactly as a player does.</summary>
public sealed class Button : Component
{
    public string Name { get; set; } = "";
    public Action? OnClick { get; set; }
    public bool Interactable { get; set; } = true;
    /// <summary>The key that presses it, shown on the button.</summary>
    public string KeyHint { get; set; } = "";
    /// <summary>A second key that presses it, not written on it (P beside Esc for the pause).</summary>
    public string AltKey { get; set; } = "";
    /// <summary>
    /// The button that opens the way to this one (the pause button, for a page of the pause menu): this
    /// button's key, pressed while nothing in reach takes it, presses that one first and then this one,
    /// as a player would in two presses. Empty: the key works only while this button is in reach.
    /// </summary>
    public string Via { get; set; } = "";
    public string Tooltip { get; set; } = "";
    /// <summary>Set by the desktop each frame for drawing the hover and pressed states.</summary>
    public bool Hovered { get; set; }
    public bool Pressed { get; set; }
    public long Clicks { get; private set; }
    /// <summary>Where in the virtual screen the last click landed (set by the desktop; zero for a scripted press).</summary>
    public System.Numerics.Vector2 ClickPosition { get; set; }

    public void Click()
    {
        Clicks++;
        OnClick?.Invoke();
    }
}

/// <summary>
/// Small coloured dots inside the element's rectangle, at positions from 0 to 1 across and down
/// (the minimap). The owner rewrites the list; the desktop draws it.
/// </summary>
public sealed class Dots : Component
{
    public List<(System.Numerics.Vector2 at, Color4 color, float size)> Points { get; } = new();
    /// <summary>An outlined frame from (x0, y0) to (x1, y1) in the same 0..1 space (the camera's view), if any.</summary>
    public (float x0, float y0, float x1, float y1)? Frame { get; set; }
}
