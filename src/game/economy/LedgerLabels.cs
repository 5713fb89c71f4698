using System.Globalization;

namespace Palisade.Game.Economy;

/// <summary>
/// The labels that show what the ledger holds: each follows its entry as the ledger says it changed.
/// A scene gives it the labels it has; the title shows no materials and no population.
/// </summary>
public sealed class LedgerLabels : Component
{
    public Ledger? ledger;
    public Text? coin, rock, wood, food, workers, gems, upgrade;

    /// <summary>Puts the labels on the ledger: from now on they follow it.</summary>
    public static LedgerLabels Attach(Ledger ledger)
    {
        var v = ledger.GameObject.AddComponent<LedgerLabels>();
        v.ledger = ledger;
        ledger.Changed += v.Show;
        return v;
    }

    private void Show(string what)
    {
        if (ledger == null) return;
        switch (what)
        {
            case "food": Number(food, ledger.getFood()); break;
            case "wood": Number(wood, ledger.getWood()); break;
            case "rock": Number(rock, ledger.getRock()); break;
            case "coin": Number(coin, ledger.getCoin()); break;
            case "gems": Number(gems, ledger.getGems()); break;
            case "upgrade": Number(upgrade, ledger.getUpgrade()); break;
            case "workers": Workers(); break;
            case Ledger.Everything:
                foreach (var each in new[] { "food", "wood", "rock", "coin", "gems", "upgrade", "workers" }) Show(each);
                break;
        }
    }

    // the same digits as Ledger.Format, written only when the label is read: deposits come many a second
    private static void Number(Text? label, float amount) => label?.SetNumber((long)MathF.Truncate(amount));

    private void Workers()
    {
        if (workers != null) workers.Content = ledger!.getWorkers().ToString(CultureInfo.InvariantCulture) + "/" + Ledger.WorkerCap.ToString(CultureInfo.InvariantCulture);
    }
}
