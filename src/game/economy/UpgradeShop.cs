
namespace Palisade.Game.Economy;

/// <summary>
/// The upgrade shop: holds the chosen upgrade and spends one upgrade point on one more step of its stat.
/// </summary>
public sealed class UpgradeShop : Component
{
    public enum UpgradeStat
    {
        archerDamage = 0,
        archerHealth = 1,
        swordDamage = 2,
        swordHealth = 3,
        spreaDamage = 4,
        spreaHealth = 5,
        farmerHealth = 6,
        farmerBag = 7,
        farmerMine = 8,
        treeHealth = 9,
        treeBag = 10,
        treeMine = 11,
        minerHealth = 12,
        minerBag = 13,
        minerMine = 14,
        none = 15,
    }

    public UpgradeStat upType = UpgradeStat.none;
    public Ledger? ledger;

    /// <summary>A step of a stat was bought, with the stat's stored name. The shop plays no sound itself; <see cref="ShopChime"/> answers this.</summary>
    public event Action<string>? Bought;

    /// <summary>The stored stat an upgrade raises; null for <see cref="UpgradeStat.none"/> and values outside the table.</summary>
    public static StatKey? KeyOf(UpgradeStat t) => t switch
    {
        UpgradeStat.archerDamage => Keys.ArcherDamage,
        UpgradeStat.archerHealth => Keys.ArcherHealth,
        UpgradeStat.swordDamage => Keys.SwordDamage,
        UpgradeStat.swordHealth => Keys.SwordHealth,
        UpgradeStat.spreaDamage => Keys.SpearDamage,
        UpgradeStat.spreaHealth => Keys.SpearHealth,
        UpgradeStat.farmerHealth => Keys.FarmerHealth,
        UpgradeStat.farmerBag => Keys.FarmerBag,
        UpgradeStat.farmerMine => Keys.FarmerMine,
        UpgradeStat.treeHealth => Keys.TreeHealth,
        UpgradeStat.treeBag => Keys.TreeBag,
        UpgradeStat.treeMine => Keys.TreeMine,
        UpgradeStat.minerHealth => Keys.MinerHealth,
        UpgradeStat.minerBag => Keys.MinerBag,
        UpgradeStat.minerMine => Keys.MinerMine,
        _ => null,
    };

    protected override void Start()
    {
        upType = UpgradeStat.none;
    }

    public void setType(UpgradeStat type) => upType = type;

    /// <summary>Spends one upgrade point on one more step of the chosen stat.</summary>
    public void upgradeType()
    {
        var key = KeyOf(upType);
        if (key == null) return;
        if (ledger == null || ledger.getUpgrade() < 1) return;
        var prefs = Engine.Preferences;
        float raised = key.Read(prefs) + key.Step;
        // Past the most a stat can hold the purchase is refused and the point kept, rather than spent on a
        // value that would read back as less.
        if (raised > key.Highest) return;
        // the stat and its point are saved together: a kill in between gives neither a free upgrade nor a lost point
        using (prefs.Batch())
        {
            key.Write(prefs, raised);
            Log(key.Read(prefs));
            ledger.removeUpgrade(1);
        }
        Bought?.Invoke(key.Name);
    }
}
