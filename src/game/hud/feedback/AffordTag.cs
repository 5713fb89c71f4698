namespace Palisade.Game.Hud.Feedback;

/// <summary>
/// Says on a shop item or button, before it is pressed, whether it can be had: its cost turns red when
/// the money is short, and an item already in force (the speed-up) says so instead of its price.
/// </summary>
public sealed class AffordTag : Component
{
    public Text? label;
    public Func<bool>? affordable;
    public Func<bool>? active;
    public string activeText = "on";
    public Color4 okColor = HudStyle.Gold;
    public Color4 shortColor = new(255, 110, 90);
    public Color4 activeColor = new(150, 230, 120);
    private string? restText;

    protected override void Update()
    {
        if (label == null) return;
        restText ??= label.Content;
        if (active?.Invoke() == true)
        {
            label.Content = activeText;
            label.Color = activeColor;
            return;
        }
        label.Content = restText;
        label.Color = affordable?.Invoke() == false ? shortColor : okColor;
    }
}

/// <summary>
/// A production card's price, material by material: what is short shows as the amount still missing,
/// in red, and the portrait dims, so the player sees before the click why it would be refused.
/// </summary>
public sealed class PriceTags : Component
{
    public Ledger? ledger;
    public Price price;
    /// <summary>The labels of the price's materials, and which material each shows (0 food, 1 wood, 2 stone).</summary>
    public Text[] amounts = Array.Empty<Text>();
    public int[] materials = Array.Empty<int>();
    public Image? portrait;
    public Color4 okColor = HudStyle.Cream;
    public Color4 shortColor = new(255, 110, 90);
    private readonly int[] shown = { -1, -1, -1 };
    private static readonly string[] Numbers = new string[4096];

    /// <summary>A number's text from a shared table, so a ticking count allocates nothing.</summary>
    public static string Number(int n) => n is >= 0 and < 4096 ? Numbers[n] ??= n.ToString(System.Globalization.CultureInfo.InvariantCulture) : n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void Update()
    {
        if (ledger == null) return;
        bool any = false;
        for (int i = 0; i < amounts.Length && i < materials.Length; i++)
            any |= materials[i] switch
            {
                0 => Show(i, ledger.getFood(), price.food),
                1 => Show(i, ledger.getWood(), price.wood),
                _ => Show(i, ledger.getRock(), price.stone),
            };
        if (portrait != null) portrait.Color = any ? new Color4(150, 150, 150, 200) : Color4.White;
    }

    private bool Show(int i, float have, int cost)
    {
        var label = amounts[i];
        if (cost <= 0) return false;
        int missing = Notice.Short(have, cost);
        // the missing amount, signed so it cannot be read as the price
        int value = missing > 0 ? -missing : cost;
        if (shown[i] != value)
        {
            shown[i] = value;
            label.Content = missing > 0 ? "-" + Number(missing) : Number(cost);
            label.Color = missing > 0 ? shortColor : okColor;
        }
        return missing > 0;
    }
}
