
namespace Palisade.Game.Units;

/// <summary>
/// Tells a unit's kind from its role component, for the panels that count units. Swords and spears
/// share the soldier role; the spear is told apart by its template's name, which its clones keep.
/// </summary>
public static class UnitCensus
{
    public const string SpearName = "spear";

    /// <summary>The unit kind of a scene object, or null when it carries no role (a building, a marker).</summary>
    public static UnitKind? KindOf(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Farmer: return UnitKind.Farmer;
                case TreeCutter: return UnitKind.TreeCutter;
                case Miner: return UnitKind.Miner;
                case Fighter f: return f.archer ? UnitKind.Archer : go.Name == SpearName ? UnitKind.Spear : UnitKind.Sword;
                case Archer: return UnitKind.DefendingArcher;
                case EnemySoldier e: return e.isarcher ? UnitKind.EnemyArcher : UnitKind.EnemyMelee;
            }
        }
        return null;
    }

    public static bool IsEnemy(UnitKind k) => k is UnitKind.EnemyMelee or UnitKind.EnemyArcher;
    public static bool IsWorker(UnitKind k) => k is UnitKind.Farmer or UnitKind.TreeCutter or UnitKind.Miner;

    public const int KindCount = (int)UnitKind.EnemyArcher + 1;

    /// <summary>How a kind reads in a sentence, one and many.</summary>
    public static (string one, string many) Words(UnitKind k) => k switch
    {
        UnitKind.Farmer => ("farmer", "farmers"),
        UnitKind.TreeCutter => ("tree cutter", "tree cutters"),
        UnitKind.Miner => ("miner", "miners"),
        UnitKind.Sword => ("sword", "swords"),
        UnitKind.Spear => ("spearman", "spearmen"),
        UnitKind.Archer => ("archer", "archers"),
        UnitKind.DefendingArcher => ("defender", "defenders"),
        UnitKind.EnemyMelee => ("enemy", "enemies"),
        _ => ("enemy archer", "enemy archers"),
    };
}
