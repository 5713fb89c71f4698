using System.Numerics;

namespace Palisade.Game.Scenes;

/// <summary>One living unit as the player sees it: its side, its kind and where it is drawn.</summary>
public readonly record struct UnitPosition(bool Enemy, string Kind, Vector2 At);

/// <summary>
/// Every living unit of the level where it is drawn, in scene units. The summary, the crowd tests and
/// anyone studying a fight read the battlefield through this one list, so they see what the screen shows.
/// </summary>
public static class UnitPositions
{
    public static List<UnitPosition> Of(Engine engine)
    {
        var result = new List<UnitPosition>();
        Add<Farmer>(engine, result, "farmer");
        Add<TreeCutter>(engine, result, "treeCutter");
        Add<Miner>(engine, result, "miner");
        var line = engine.FindSingle<ProductionLine>();
        if (line != null)
        {
            Add(line.swordSpawner, result, "sword");
            Add(line.spearSpawner, result, "spear");
            Add(line.archerSpawner, result, "archer");
            foreach (var s in line.OtherSoldiers) Add(s, result, GameSummary.KindName(s));
        }
        Add<Archer>(engine, result, "defender");
        var enemies = engine.FindSingle<EnemyBase>();
        if (enemies != null)
            foreach (var e in enemies.enemies)
                if (Live(e)) result.Add(new UnitPosition(true, e.isarcher ? "archer" : "melee", Drawn(e.GameObject)));
        return result;
    }

    /// <summary>Where a unit is drawn: the foot of its picture, after the crowd has spread it.</summary>
    public static Vector2 Drawn(GameObject unit) => CrowdSpread.DrawnPosition(unit);

    private static bool Live(Component? c) => Component.Exists(c) && c!.GameObject.ActiveInHierarchy;

    private static void Add<T>(Engine engine, List<UnitPosition> into, string kind) where T : Component
    {
        var all = engine.AllOf<T>();
        for (int i = 0; i < all.Count; i++)
            if (Live(all[i])) into.Add(new UnitPosition(false, kind, Drawn(all[i].GameObject)));
    }

    private static void Add(Spawner? spawner, List<UnitPosition> into, string kind)
    {
        if (spawner == null) return;
        foreach (var f in spawner.fighter)
            if (Live(f)) into.Add(new UnitPosition(false, kind, Drawn(f.GameObject)));
    }
}
