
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

    // Indexed by the value of `type`; the keys are the names, the defaults are the spawner's.
    private static readonly string[] keys =
    {
        "archerDamage", "archerHealth", "swordDamage", "swordHealth", "spreaDamage", "spreaHealth",
        "farmerHealth", "farmerBag", "farmerMine", "treeHealth", "treeBag", "treeMine",
        "minerHealth", "minerBag", "minerMine",
    };
    private static readonly float[] defaults = { 25, 100, 20, 100, 40, 200, 100, 200, 0.25f, 100, 200, 0.25f, 100, 200, 0.25f };
    private static readonly float[] steps = { 5, 10, 5, 10, 5, 10, 10, 50, 0.083f, 10, 50, 0.083f, 10, 50, 0.083f };

    /// <summary>The stored default of a stat (what a stat never bought reads as).</summary>
    public static float DefaultOf(type t) => defaults[(int)t];

    /// <summary>What one purchase adds to a stat.</summary>
    public static float StepOf(type t) => steps[(int)t];

    protected override void Start()
    {
        audioManage = FindSingle<audioManage>();
        upType = type.none;
    }

    public void setType(type type) => upType = type;

    /// <summary>Spends one upgrade point on one more step of the chosen stat.</summary>
    public void upgradeType()
    {
        int row = (int)upType;
        if (row < 0 || row >= keys.Length) return;
        if (colletion == null || colletion.getUpgrade() < 1) return;
        var prefs = Engine.Preferences;
        string key = keys[row];
        float raised = prefs.GetFloat(key, defaults[row]) + steps[row];
        prefs.SetFloat(key, raised);
        Log(prefs.GetFloat(key, defaults[row]));
        colletion.removeUpgrade(1);
        audioManage?.play("levelup");
    }
}
