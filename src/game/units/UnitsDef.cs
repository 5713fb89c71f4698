namespace Palisade.Game.Units;

/// <summary>rules/units.json: the produced kinds in card order, the scene's defending archers, the arrows and the home buildings.</summary>
public sealed class UnitsDef
{
    public required IReadOnlyList<UnitKindDef> Kinds { get; init; }
    public required DefendersDef Defenders { get; init; }
    /// <summary>Scene units a second an arrow flies.</summary>
    public required float ArrowStep { get; init; }
    public required HomeBuildingsDef Buildings { get; init; }
}

/// <summary>One produced kind: everything a kind is, its card, its key, its spawner, its stats and its stored upgrades.</summary>
public sealed class UnitKindDef
{
    /// <summary>The spawn code the production line queues.</summary>
    public required string Code { get; init; }
    /// <summary>Names the card's buttons (spawn.NAME, cancel.NAME), the template, the spawner and the summary's count.</summary>
    public required string Name { get; init; }
    public required string Title { get; init; }
    /// <summary>gatherer, soldier or ranged.</summary>
    public required string Role { get; init; }
    public required PriceDef Price { get; init; }
    public required float Health { get; init; }
    /// <summary>Fighters: the damage of a blow or an arrow.</summary>
    public float? Damage { get; init; }
    /// <summary>Gatherers: what one trip carries home.</summary>
    public float? Bag { get; init; }
    /// <summary>Gatherers: what is taken from the site each frame.</summary>
    public float? Rate { get; init; }
    /// <summary>Gatherers: food, wood or stone, which also says the sites they work.</summary>
    public string? Gathers { get; init; }
    public required int UnlockLevel { get; init; }
    /// <summary>The card's key; Shift with it cancels one.</summary>
    public required string Key { get; init; }
    /// <summary>Whose rig draws the unit (farmer, TreeCutter, miner, sword, spear, archer).</summary>
    public required string Art { get; init; }
    public required string Portrait { get; init; }
    public required string Description { get; init; }
    /// <summary>One unit of this kind is given when the level starts.</summary>
    public required bool StartsFree { get; init; }
    /// <summary>Scene units a second the unit walks.</summary>
    public required float Step { get; init; }
    /// <summary>Fighters: the front column of their waiting block.</summary>
    public float? SlotX { get; init; }
    /// <summary>Ranged fighters: how far they shoot.</summary>
    public RangeDef? Range { get; init; }
    /// <summary>Soldiers: what their blows and arrows do to a building, times their damage (1 when unset).</summary>
    public float? SiegeDamage { get; init; }
    /// <summary>The stored keys of the stats the title's upgrade shop raises.</summary>
    public UpgradeKeysDef? Upgrades { get; init; }
}

/// <summary>A price in the three materials.</summary>
public sealed class PriceDef
{
    public required int Food { get; init; }
    public required int Wood { get; init; }
    public required int Stone { get; init; }
}

/// <summary>Stored keys of a kind's upgradable stats (names as the progress file spells them).</summary>
public sealed class UpgradeKeysDef
{
    public string? Health { get; init; }
    public string? Damage { get; init; }
    public string? Bag { get; init; }
    public string? Rate { get; init; }
}

/// <summary>How far a ranged unit shoots, walks up to its target and may stand above or below it.</summary>
public sealed class RangeDef
{
    public required float Reach { get; init; }
    public required float Approach { get; init; }
    public required float RowTolerance { get; init; }
}

/// <summary>The archers placed at the gate in every level.</summary>
public sealed class DefendersDef
{
    public required float Health { get; init; }
    public required float Damage { get; init; }
    public required float Step { get; init; }
    public required RangeDef Range { get; init; }
    /// <summary>Hit points and damage grow by this share of their own a level after the first, as the buildings do.</summary>
    public float PerLevel { get; init; }

    /// <summary>What the level makes of a level-1 figure.</summary>
    public float AtLevel(float value, int level) => value * (1 + PerLevel * Math.Max(0, level - 1));
}

/// <summary>Hit points of the player's two buildings.</summary>
public sealed class HomeBuildingsDef
{
    public required float Keep { get; init; }
    public required float Tower { get; init; }
    /// <summary>Each level after the first adds this share of the level-1 hit points: falling back buys time at every level.</summary>
    public float PerLevel { get; init; }

    public float KeepAt(int level) => Keep * (1 + PerLevel * Math.Max(0, level - 1));

    public float TowerAt(int level) => Tower * (1 + PerLevel * Math.Max(0, level - 1));
}
