namespace Palisade.Game.Enemy;

/// <summary>rules/enemy.json: how the enemy grows with the level.</summary>
public sealed class EnemyWavesDef
{
    public required EnemyCountDef Count { get; init; }
    /// <summary>From this level on the base makes as many archers again as melee enemies.</summary>
    public required int ArchersFromLevel { get; init; }
    public required EnemyHealthDef Health { get; init; }
    public required BlowDef Melee { get; init; }
    public required BlowDef Arrows { get; init; }
    public required ReleaseIntervalDef ReleaseInterval { get; init; }
    /// <summary>Where the wave routine's attack orders start counting.</summary>
    public required int FirstAttack { get; init; }
    public required float Step { get; init; }
    public required EnemyBuildingsDef Buildings { get; init; }
    /// <summary>Groups the base sends while its buildings stand, once its first enemies are all out. None without it.</summary>
    public ReinforcementsDef? Reinforcements { get; init; }
    /// <summary>
    /// How near its walls (in scene units) a soldier of the player's may come before the base sends out every
    /// enemy it still holds: an army at the gate meets the whole garrison, not the few already out. 0 or
    /// none: never.
    /// </summary>
    public float SortieRange { get; init; }
}

/// <summary>
/// While either enemy building stands the base sends a group every so often: the siege stays a fight.
/// While the walls go untouched each group comes larger than the last, so a level the player has
/// stopped playing ends.
/// </summary>
public sealed class ReinforcementsDef
{
    /// <summary>Seconds between two groups.</summary>
    public required float Every { get; init; }
    /// <summary>Seconds into the level after which the groups come even with no blow on a wall: holding back is no way to wait out a level.</summary>
    public required float After { get; init; }
    /// <summary>The first group: base + perLevel × level enemies.</summary>
    public required float Base { get; init; }
    public required float PerLevel { get; init; }
    /// <summary>Each interval the walls go untouched makes every later group this many larger.</summary>
    public required float Growth { get; init; }
    /// <summary>No group is larger.</summary>
    public required int Max { get; init; }
}

/// <summary>Melee enemies of a level: base + perLevel × level, held between min and max.</summary>
public sealed class EnemyCountDef
{
    public required int Base { get; init; }
    public required int PerLevel { get; init; }
    public required int Min { get; init; }
    public required int Max { get; init; }
}

/// <summary>Hit points: base + (growth + growthPerLevel × level) × level, so they grow with the square of the level.</summary>
public sealed class EnemyHealthDef
{
    public required float Base { get; init; }
    public required float Growth { get; init; }
    public required float GrowthPerLevel { get; init; }
    /// <summary>The hit points grow with the damage the player has bought for the soldiers: × (bought ÷ stock)^army.</summary>
    public float Army { get; init; }
}

/// <summary>A blow or an arrow: base + perEarnedPoint × the upgrade points a player holds on reaching the level.</summary>
public sealed class BlowDef
{
    public required float Base { get; init; }
    public required float PerEarnedPoint { get; init; }
    /// <summary>Added for each level after the first.</summary>
    public float PerLevel { get; init; }
    /// <summary>The blow grows with the hit points the player has bought for the soldiers: × (bought ÷ stock)^army.</summary>
    public float Army { get; init; }
}

/// <summary>Seconds between releases: start − perLevel × level, never below min.</summary>
public sealed class ReleaseIntervalDef
{
    public required float Start { get; init; }
    public required float PerLevel { get; init; }
    public required float Min { get; init; }
}

/// <summary>
/// The enemy's keep and tower: their hit points times the siege factor
/// 1 + linear × (level − 1) + cubic × (level − 1)³.
/// </summary>
public sealed class EnemyBuildingsDef
{
    public required float Keep { get; init; }
    public required float Tower { get; init; }
    public required float SiegeLinear { get; init; }
    public required float SiegeCubic { get; init; }
    /// <summary>The walls grow with the damage the player has bought for the soldiers: × (bought ÷ stock)^army.</summary>
    public float Army { get; init; }
}
