using System.Globalization;

namespace Palisade.Game.Hud;

/// <summary>
/// Shows a stored stat on a label and keeps it current after a purchase. The text is rebuilt only when
/// the stored value changes, so an idle title screen writes nothing.
/// </summary>
public sealed class PrefLabel : Component
{
    public Text? text;
    public StatKey? stat;
    public string caption = "";
    /// <summary>Shown figure per stored one (a gathering speed is stored per frame and shown per second).</summary>
    public float shownPer = 1;
    /// <summary>The kind's own figure the stat stands on (its row in the rules); the key's stock value when not set.</summary>
    public float row = float.NaN;

    private float shown = float.NaN;

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (text == null || stat == null) return;
        float v = float.IsNaN(row) ? stat.Read(Engine.Preferences) : UnitStats.Stat(row, stat.Name, Engine.Preferences);
        if (v == shown) return;
        shown = v;
        text.Content = caption + " " + Format(v * shownPer);
    }

    /// <summary>Bag sizes and hit points read as whole numbers, gathering rates with two decimals.</summary>
    public static string Format(float v)
        => MathF.Abs(v - MathF.Round(v)) < 1e-3f
            ? MathF.Round(v).ToString(CultureInfo.InvariantCulture)
            : v.ToString("0.00", CultureInfo.InvariantCulture);
}
