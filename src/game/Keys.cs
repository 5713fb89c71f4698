using System.Globalization;

namespace Palisade.Game;

/// <summary>
/// One entry of the progress file: the name it is stored under, its kind, the value it reads as while
/// nothing is stored, and the values a real game can hold. A read outside that range is brought back
/// into it by the store's rules (<see cref="Level.ProgressRules"/>); a preset outside it is refused.
/// </summary>
public abstract record StoredKey(string Name, PrefKind Kind, double Default, double Min, double Max)
{
    public bool Accepts(double value) => value >= Min && value <= Max;

    /// <summary>The range as a person reads it, for messages and README.</summary>
    public string Range => Kind == PrefKind.Int
        ? string.Create(CultureInfo.InvariantCulture, $"{(long)Min} to {(long)Max}")
        : string.Create(CultureInfo.InvariantCulture, $"{(float)Min} to {(float)Max}");
}

/// <summary>A whole-number entry: a currency or the level.</summary>
public sealed record IntKey(string Name, int DefaultValue, int Lowest) : StoredKey(Name, PrefKind.Int, DefaultValue, Lowest, int.MaxValue)
{
    public int Read(Preferences prefs) => prefs.GetInt(Name, DefaultValue);

    public void Write(Preferences prefs, int value) => prefs.SetInt(Name, value);
}

/// <summary>
/// A unit stat the upgrade shop raises by <see cref="Step"/> a point. It starts at the stock value and
/// only ever grows, so the stock value is its lowest; the highest is <see cref="Purchases"/> steps above
/// it, further than any player can buy (each step costs a point, and winning level n pays n points).
/// </summary>
public sealed record StatKey(string Name, float DefaultValue, float Step)
    : StoredKey(Name, PrefKind.Float, DefaultValue, DefaultValue, HighestOf(DefaultValue, Step))
{
    public const int Purchases = 10_000;

    public float Read(Preferences prefs) => prefs.GetFloat(Name, DefaultValue);

    public void Write(Preferences prefs, float value) => prefs.SetFloat(Name, value);

    public float Highest => (float)Max;

    // Worked out in decimal from the steps as written (0.083, not its binary neighbour) and then held in
    // single precision as the stored value is, so the highest value is a round number that reads back as itself.
    private static double HighestOf(float stock, float step) => (float)((decimal)stock + Purchases * (decimal)step);
}

/// <summary>Every key of the progress file. Code reads and writes progress only through these.</summary>
public static class Keys
{
    public static readonly IntKey Coin = new("coin", 0, 0);
    public static readonly IntKey Gems = new("gems", 0, 0);
    public static readonly IntKey Upgrade = new("upgrade", 0, 0);
    public static readonly IntKey Level = new("level", 1, 1);

    public static readonly StatKey ArcherDamage = new("archerDamage", 25, 5);
    public static readonly StatKey ArcherHealth = new("archerHealth", 100, 10);
    public static readonly StatKey SwordDamage = new("swordDamage", 20, 5);
    public static readonly StatKey SwordHealth = new("swordHealth", 100, 10);
    public static readonly StatKey SpearDamage = new("spreaDamage", 40, 5);
    public static readonly StatKey SpearHealth = new("spreaHealth", 200, 10);
    public static readonly StatKey FarmerHealth = new("farmerHealth", 100, 10);
    public static readonly StatKey FarmerBag = new("farmerBag", 200, 50);
    public static readonly StatKey FarmerMine = new("farmerMine", 0.25f, 0.083f);
    public static readonly StatKey TreeHealth = new("treeHealth", 100, 10);
    public static readonly StatKey TreeBag = new("treeBag", 200, 50);
    public static readonly StatKey TreeMine = new("treeMine", 0.25f, 0.083f);
    public static readonly StatKey MinerHealth = new("minerHealth", 100, 10);
    public static readonly StatKey MinerBag = new("minerBag", 200, 50);
    public static readonly StatKey MinerMine = new("minerMine", 0.25f, 0.083f);

    public static readonly IReadOnlyList<IntKey> Progress = new[] { Coin, Gems, Upgrade, Level };

    public static readonly IReadOnlyList<StatKey> Stats = new[]
    {
        ArcherDamage, ArcherHealth, SwordDamage, SwordHealth, SpearDamage, SpearHealth,
        FarmerHealth, FarmerBag, FarmerMine, TreeHealth, TreeBag, TreeMine,
        MinerHealth, MinerBag, MinerMine,
    };

    public static readonly IReadOnlyList<StoredKey> All = Progress.Cast<StoredKey>().Concat(Stats).ToArray();

    /// <summary>The key stored under a name, or null for a name the game does not know.</summary>
    public static StoredKey? Find(string name)
    {
        foreach (var k in All) if (k.Name == name) return k;
        return null;
    }
}
