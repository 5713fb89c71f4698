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
}

/// <summary>A blow or an arrow: base + perEarnedPoint × the upgrade points a player holds on reaching the level.</summary>
public sealed class BlowDef
{
    public required float Base { get; init; }
    public required float PerEarnedPoint { get; init; }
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
}
