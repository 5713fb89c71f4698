namespace Palisade.Game.Presentation.Feedback;

/// <summary>
/// One short line that says why a press did nothing ("Need 50 wood") or what a press earned, shown
/// next to the button for a moment. It is text only, so it never takes a click meant for what lies
/// under it, and it runs on the frame clock: a menu holds the game clock, and the line must show then too.
/// </summary>
public sealed class notice : Component
{
    public const float Width = 420, Height = 34;
    public Text? text;
    public float showTime = 1.8f;
    private float age = -1;
    private UiRect? rect;

    /// <summary>The scene's notice line, if it has one.</summary>
    public static notice? Of(Engine engine) => engine.FindSingle<notice>();

    /// <summary>The line shown now, or null.</summary>
    public string? Showing => age >= 0 && text != null ? text.Content : null;

    protected override void Start() => rect = text?.GameObject.GetComponent<UiRect>();

    /// <summary>Shows the message over the button (under it, near the top of the screen), or mid-screen without one.</summary>
    public void show(string message, Button? near, Color4? color = null)
    {
        if (text == null) return;
        rect ??= text.GameObject.GetComponent<UiRect>();
        text.Content = message;
        text.Color = color ?? new Color4(255, 120, 96);
        text.Enabled = true;
        age = 0;
        if (rect == null) return;
        float x = (Hud.Width - Width) / 2, y = Hud.Height / 2 - Height;
        if (near != null && Exists(near) && near.GameObject.GetComponent<UiRect>() is { } r)
        {
            var (bx, by, bw, bh) = r.ScreenRect;
            x = bx + bw / 2 - Width / 2;
            y = by - Height - 4;
            if (y < 70) y = by + bh + 6;
        }
        rect.X = Math.Clamp(x, 4, Hud.Width - Width - 4);
        rect.Y = Math.Clamp(y, 4, Hud.Height - Height - 4);
    }

    protected override void Update()
    {
        if (age < 0 || text == null) return;
        age += Time.UnscaledDeltaTime;
        if (age < showTime) return;
        age = -1;
        text.Enabled = false;
    }

    /// <summary>"Need 50 wood", "Need 20 food, 30 stone": what is missing of a price, or null when nothing is.</summary>
    public static string? Missing(float food, float wood, float stone, Price price)
    {
        int f = Short(food, price.food), w = Short(wood, price.wood), s = Short(stone, price.stone);
        if (f == 0 && w == 0 && s == 0) return null;
        var parts = new List<string>(3);
        if (f > 0) parts.Add($"{f} food");
        if (w > 0) parts.Add($"{w} wood");
        if (s > 0) parts.Add($"{s} stone");
        return "Need " + string.Join(", ", parts);
    }

    public static int Short(float have, float price) => have >= price ? 0 : (int)Math.Ceiling(price - have);
}
