namespace Palisade.Game.Enemy;

/// <summary>
/// The enemy's rules by level, one reader each, from rules/enemy.json. Levels below 1 read as level 1.
/// Each keeps the order of operations the game has always used, so the stock rules give the same
/// floats to the last bit.
/// </summary>
public sealed class EnemyWaves
{
    private readonly EnemyWavesDef def;

    public EnemyWaves(EnemyWavesDef def) { this.def = def; }

    public EnemyWavesDef Def => def;

    /// <summary>Melee enemies created at the start.</summary>
    public int MeleeCount(int level) => Math.Clamp(def.Count.Base + def.Count.PerLevel * level, def.Count.Min, def.Count.Max);

    /// <summary>The base sends archers too, as many as the melee.</summary>
    public bool Archers(int level) => level >= def.ArchersFromLevel;

    /// <summary>Every enemy of the level, melee and archers.</summary>
    public int TotalCount(int level) => MeleeCount(level) * (Archers(level) ? 2 : 1);

    /// <summary>The hit points an enemy of the level is released with.</summary>
    public float Health(int level)
    {
        int l = Math.Max(1, level);
        float growth = def.Health.Growth + def.Health.GrowthPerLevel * l;
        return def.Health.Base + growth * l;
    }

    public float MeleeHit(int level) => def.Melee.Base + def.Melee.PerEarnedPoint * EarnedPoints(level);

    public float ArrowDamage(int level) => def.Arrows.Base + def.Arrows.PerEarnedPoint * EarnedPoints(level);

    /// <summary>Seconds between two releases.</summary>
    public float ReleaseInterval(int level) => Math.Max(def.ReleaseInterval.Min, def.ReleaseInterval.Start - def.ReleaseInterval.PerLevel * level);

    public float KeepHealth(int level) => def.Buildings.Keep * Siege(level);

    public float TowerHealth(int level) => def.Buildings.Tower * Siege(level);

    private float Siege(int level)
    {
        float l = Math.Max(0, level - 1);
        return 1f + def.Buildings.SiegeLinear * l + def.Buildings.SiegeCubic * l * l * l;
    }

    /// <summary>The upgrade points a player holds on reaching a level: every win of 1..L−1 pays the next level's number.</summary>
    public static int EarnedPoints(int level) => level <= 1 ? 0 : (level - 1) * (level + 2) / 2;
}
