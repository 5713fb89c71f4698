namespace Palisade.Game.Upgrades;

/// <summary>rules/upgrades.json: the title's upgrade shop, a row of options per unit.</summary>
public sealed class UpgradesDef
{
    public required IReadOnlyList<UpgradeRowDef> Rows { get; init; }
}

public sealed class UpgradeRowDef
{
    public required string Unit { get; init; }
    public required string Portrait { get; init; }
    public required IReadOnlyList<UpgradeOptionDef> Options { get; init; }
}

/// <summary>One option: the stored stat it raises (its step is the key table's), its caption and what it means.</summary>
public sealed class UpgradeOptionDef
{
    public required string Stat { get; init; }
    public required string Caption { get; init; }
    public required string Meaning { get; init; }
}
