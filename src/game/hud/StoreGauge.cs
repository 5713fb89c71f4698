namespace Palisade.Game.Hud;

/// <summary>
/// Under a material's count in the top bar: how much the store holds ("/ 400"), a thin bar of how
/// full it is, and, once it is full, the word FULL and a red frame, because from then on the
/// gatherers of that material stand at home with their loads until something is bought.
/// </summary>
public sealed class StoreGauge : Component
{
    public Ledger? ledger;
    /// <summary>"food", "wood" or "rock".</summary>
    public string material = "food";
    public Text? capText;
    public Image? bar;
    public Image? frame;

    public static readonly Color4 FullColor = new(236, 96, 72);
    private static readonly Color4 BarColor = new(214, 172, 96);

    private float shownCap = float.NaN;
    private bool shownFull;
    private bool shown;
    private float textCap = float.NaN;
    private (string open, string full)? capTexts;

    public bool IsFull => ledger != null && ledger.room(material) <= 0;

    protected override void Update()
    {
        if (ledger == null) return;
        float cap = ledger.storeCap;
        float held = material switch { "food" => ledger.getFood(), "wood" => ledger.getWood(), _ => ledger.getRock() };
        bool full = ledger.room(material) <= 0;
        if (bar != null) bar.FillAmount = float.IsFinite(cap) && cap > 0 ? Math.Clamp(held / cap, 0, 1) : 0;
        if (shown && cap == shownCap && full == shownFull) return;
        shown = true;
        shownCap = cap;
        shownFull = full;
        if (capText != null)
        {
            // the two texts of a limit are made when the limit changes; the store fills and empties often
            if (cap != textCap || capTexts == null)
            {
                textCap = cap;
                capTexts = !float.IsFinite(cap) ? ("", "") : ("/ " + Ledger.Format(cap), "/ " + Ledger.Format(cap) + "  FULL");
            }
            capText.Content = full ? capTexts.Value.full : capTexts.Value.open;
            capText.Color = full ? FullColor : HudStyle.Muted;
        }
        if (bar != null) bar.Color = full ? FullColor : BarColor;
        if (frame != null) frame.Outline = full ? FullColor : Color4.Clear;
    }
}
