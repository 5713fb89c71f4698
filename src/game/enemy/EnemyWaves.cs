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
    public float Health(int level) => Health(level, ArmyStrength.Stock);

    /// <summary>The hit points an enemy of the level is released with, against an army raised this far.</summary>
    public float Health(int level, ArmyStrength army)
    {
        int l = Math.Max(1, level);
        float growth = def.Health.Growth + def.Health.GrowthPerLevel * l;
        return (def.Health.Base + growth * l) * Grown(army.Damage, def.Health.Army);
    }

    public float MeleeHit(int level) => MeleeHit(level, ArmyStrength.Stock);

    public float MeleeHit(int level, ArmyStrength army) => Blow(def.Melee, level, army);

    public float ArrowDamage(int level) => ArrowDamage(level, ArmyStrength.Stock);

    public float ArrowDamage(int level, ArmyStrength army) => Blow(def.Arrows, level, army);

    private static float Blow(BlowDef b, int level, ArmyStrength army)
        => (b.Base + b.PerEarnedPoint * EarnedPoints(level) + b.PerLevel * Math.Max(0, level - 1)) * Grown(army.Health, b.Army);

    // a share of the army's rise, as a power: 0 leaves the enemy as the level makes it
    private static float Grown(float rise, float share) => share == 0 || rise <= 1 ? 1 : MathF.Pow(rise, share);

    /// <summary>Seconds between two releases.</summary>
    public float ReleaseInterval(int level) => Math.Max(def.ReleaseInterval.Min, def.ReleaseInterval.Start - def.ReleaseInterval.PerLevel * level);

    public float KeepHealth(int level) => KeepHealth(level, ArmyStrength.Stock);

    public float KeepHealth(int level, ArmyStrength army) => def.Buildings.Keep * Siege(level) * Grown(army.Damage, def.Buildings.Army);

    public float TowerHealth(int level) => TowerHealth(level, ArmyStrength.Stock);

    public float TowerHealth(int level, ArmyStrength army) => def.Buildings.Tower * Siege(level) * Grown(army.Damage, def.Buildings.Army);

    /// <summary>
    /// The size of a group sent while the enemy's buildings stand, after <paramref name="n"/> intervals in
    /// which its walls took no blow; 0 when the rules send none.
    /// </summary>
    public int ReinforcementSize(int level, int n)
    {
        if (def.Reinforcements is not { } r) return 0;
        float size = r.Base + r.PerLevel * Math.Max(1, level) + r.Growth * Math.Max(0, n);
        return Math.Clamp((int)MathF.Floor(size), 0, r.Max);
    }

    private float Siege(int level)
    {
        float l = Math.Max(0, level - 1);
        return 1f + def.Buildings.SiegeLinear * l + def.Buildings.SiegeCubic * l * l * l;
    }

    /// <summary>The upgrade points a player holds on reaching a level: every win of 1..L−1 pays the next level's number.</summary>
    public static int EarnedPoints(int level) => level <= 1 ? 0 : (level - 1) * (level + 2) / 2;
}
