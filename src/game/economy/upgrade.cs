
namespace Palisade.Game.Economy;

/// <summary>
/// The upgrade shop: holds the chosen upgrade and spends one upgrade point on one more step of its stat.
/// </summary>
public sealed class upgrade : Component
{
    public enum type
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

    public type upType = type.none;
    public colletion? colletion;
    public audioManage? audioManage;

    /// <summary>The stored stat an upgrade raises; null for <see cref="type.none"/> and values outside the table.</summary>
    public static StatKey? KeyOf(type t) => t switch
    {
        type.archerDamage => Keys.ArcherDamage,
        type.archerHealth => Keys.ArcherHealth,
        type.swordDamage => Keys.SwordDamage,
        type.swordHealth => Keys.SwordHealth,
        type.spreaDamage => Keys.SpearDamage,
        type.spreaHealth => Keys.SpearHealth,
        type.farmerHealth => Keys.FarmerHealth,
        type.farmerBag => Keys.FarmerBag,
        type.farmerMine => Keys.FarmerMine,
        type.treeHealth => Keys.TreeHealth,
        type.treeBag => Keys.TreeBag,
        type.treeMine => Keys.TreeMine,
        type.minerHealth => Keys.MinerHealth,
        type.minerBag => Keys.MinerBag,
        type.minerMine => Keys.MinerMine,
        _ => null,
    };

    protected override void Start()
    {
        audioManage = FindSingle<audioManage>();
        upType = type.none;
    }

    public void setType(type type) => upType = type;

    /// <summary>Spends one upgrade point on one more step of the chosen stat.</summary>
    public void upgradeType()
    {
        var key = KeyOf(upType);
        if (key == null) return;
        if (colletion == null || colletion.getUpgrade() < 1) return;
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
            colletion.removeUpgrade(1);
        }
        audioManage?.play("levelup");
    }
}
