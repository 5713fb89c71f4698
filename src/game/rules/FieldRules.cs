/*
 * Holds the limits that a field's type cannot express, as a table keyed by record type and field
 * name, and puts each limit into words. RulesChecker asks For about a field as it walks a file,
 * then tests a number with Holds or compares a text with OneOf itself. Describe supplies the
 * "expected" half of the error, so the limit enforced and the limit reported come from the same
 * FieldRule. A field without an entry gets null from For and is checked by type alone.
 */
using System.Globalization;

namespace Palisade.Game.Rules;

/// <summary>What one field may hold beyond its type: a range, or one of a list of words.</summary>
public sealed record FieldRule(double? Min = null, bool Exclusive = false, IReadOnlyList<string>? OneOf = null, string? OneOfWhat = null)
{
    /// <summary>
    /// The word list wins over the minimum, and the type name is then left out. For a minimum the
    /// type leads: Positive with "a number" gives "a number above 0", and AtLeastOne with "a whole
    /// number" gives "a whole number of at least 1".
    /// </summary>
    public string Describe(string type)
    {
        // OneOfWhat only replaces the lead-in: without it Roles reads "one of: gatherer, soldier,
        // ranged", while the art rule begins "the art of one of: ".
        if (OneOf != null) return $"{OneOfWhat ?? "one of"}: {string.Join(", ", OneOf)}";
        if (Min is not { } min) return type;
        // Invariant formatting keeps the decimal point a dot, as JSON writes it, whatever the
        // machine's locale.
        string m = min.ToString(CultureInfo.InvariantCulture);
        return Exclusive ? $"{type} above {m}" : $"{type} of at least {m}";
    }

    /// <summary>
    /// Tests the minimum only; without one every number passes. OneOf plays no part here, because
    /// the checker matches words itself. There is no upper bound in a FieldRule, so a field's
    /// ceiling has to be enforced elsewhere.
    /// </summary>
    public bool Holds(double v) => Min is not { } min || (Exclusive ? v > min : v >= min);
}

/// <summary>
/// The ranges and word lists of the rules' fields, by record and field. The checker applies them and
/// the schemas print them, so an editor's completion and `palisade lint` agree.
/// </summary>
public static class FieldRules
{
    /// <summary>
    /// Inclusive, so 0 passes: a price or a growth of nothing is a valid setting.
    /// </summary>
    private static readonly FieldRule NonNegative = new(0);
    /// <summary>
    /// Exclusive, so 0 fails but any fraction above it, such as 0.01, passes.
    /// </summary>
    private static readonly FieldRule Positive = new(0, Exclusive: true);
    /// <summary>
    /// Meant for counts and for levels, which start at 1: 1 passes and 0 does not.
    /// </summary>
    private static readonly FieldRule AtLeastOne = new(1);

    /// <summary>The rigs a kind's art may name: every unit the art code draws.</summary>
    public static readonly IReadOnlyList<string> ArtNames = Enum.GetNames<UnitKind>().Select(n => char.ToLowerInvariant(n[0]) + n[1..]).ToArray();

    /// <summary>
    /// The checker compares these ordinally, so "Soldier" is refused where "soldier" passes.
    /// </summary>
    public static readonly IReadOnlyList<string> Roles = new[] { "gatherer", "soldier", "ranged" };
    public static readonly IReadOnlyList<string> Materials = new[] { "food", "wood", "stone" };

    /// <summary>The portrait sprites the art code draws.</summary>
    public static IReadOnlyList<string> Portraits => SpriteLibrary.PortraitNames;

    /// <summary>The stored unit stats, as the progress file spells them.</summary>
    public static readonly IReadOnlyList<string> StatKeys = Keys.Stats.Select(k => k.Name).ToArray();

    /// <summary>
    /// Each key pairs the declaring record with the field name as the JSON metadata spells it, and
    /// both must match exactly for the rule to apply. The record is part of the key because one
    /// name can carry different limits: "health" is a positive number in UnitKindDef but a stored
    /// stat's name in UpgradeKeysDef. The values are functions, so Portraits and the word lists are
    /// read at lookup and not while this table is being built. A rule sees one value alone; a
    /// relation between two fields, such as min against max, cannot be stated here.
    /// </summary>
    private static readonly Dictionary<(Type, string), Func<FieldRule>> rules = new()
    {
        [(typeof(PriceDef), "food")] = () => NonNegative,
        [(typeof(PriceDef), "wood")] = () => NonNegative,
        [(typeof(PriceDef), "stone")] = () => NonNegative,
        [(typeof(UnitKindDef), "role")] = () => new(OneOf: Roles),
        [(typeof(UnitKindDef), "gathers")] = () => new(OneOf: Materials),
        [(typeof(UnitKindDef), "art")] = () => new(OneOf: ArtNames, OneOfWhat: "the art of one of"),
        [(typeof(UnitKindDef), "portrait")] = () => new(OneOf: Portraits, OneOfWhat: "a portrait the game draws"),
        [(typeof(UnitKindDef), "health")] = () => Positive,
        [(typeof(UnitKindDef), "damage")] = () => NonNegative,
        [(typeof(UnitKindDef), "bag")] = () => Positive,
        [(typeof(UnitKindDef), "rate")] = () => Positive,
        [(typeof(UnitKindDef), "step")] = () => Positive,
        [(typeof(UnitKindDef), "siegeDamage")] = () => Positive,
        [(typeof(UnitKindDef), "unlockLevel")] = () => AtLeastOne,
        [(typeof(UpgradeKeysDef), "health")] = () => new(OneOf: StatKeys, OneOfWhat: "a stored stat"),
        [(typeof(UpgradeKeysDef), "damage")] = () => new(OneOf: StatKeys, OneOfWhat: "a stored stat"),
        [(typeof(UpgradeKeysDef), "bag")] = () => new(OneOf: StatKeys, OneOfWhat: "a stored stat"),
        [(typeof(UpgradeKeysDef), "rate")] = () => new(OneOf: StatKeys, OneOfWhat: "a stored stat"),
        [(typeof(RangeDef), "reach")] = () => Positive,
        [(typeof(RangeDef), "approach")] = () => Positive,
        [(typeof(RangeDef), "rowTolerance")] = () => NonNegative,
        [(typeof(DefendersDef), "health")] = () => Positive,
        [(typeof(DefendersDef), "damage")] = () => NonNegative,
        [(typeof(DefendersDef), "step")] = () => Positive,
        [(typeof(UnitsDef), "arrowStep")] = () => Positive,
        [(typeof(DefendersDef), "perLevel")] = () => NonNegative,
        [(typeof(HomeBuildingsDef), "perLevel")] = () => NonNegative,
        [(typeof(HomeBuildingsDef), "keep")] = () => Positive,
        [(typeof(HomeBuildingsDef), "tower")] = () => Positive,
        [(typeof(EnemyCountDef), "min")] = () => AtLeastOne,
        [(typeof(EnemyCountDef), "max")] = () => AtLeastOne,
        [(typeof(EnemyWavesDef), "archersFromLevel")] = () => AtLeastOne,
        [(typeof(EnemyWavesDef), "firstAttack")] = () => NonNegative,
        [(typeof(EnemyWavesDef), "step")] = () => Positive,
        [(typeof(EnemyWavesDef), "sortieRange")] = () => NonNegative,
        [(typeof(EnemyHealthDef), "base")] = () => Positive,
        [(typeof(EnemyHealthDef), "growth")] = () => NonNegative,
        [(typeof(EnemyHealthDef), "growthPerLevel")] = () => NonNegative,
        [(typeof(BlowDef), "base")] = () => NonNegative,
        [(typeof(BlowDef), "perEarnedPoint")] = () => NonNegative,
        [(typeof(BlowDef), "perLevel")] = () => NonNegative,
        [(typeof(BlowDef), "army")] = () => NonNegative,
        [(typeof(EnemyHealthDef), "army")] = () => NonNegative,
        [(typeof(EnemyBuildingsDef), "army")] = () => NonNegative,
        [(typeof(ReinforcementsDef), "every")] = () => Positive,
        [(typeof(ReinforcementsDef), "after")] = () => NonNegative,
        [(typeof(ReinforcementsDef), "base")] = () => NonNegative,
        [(typeof(ReinforcementsDef), "perLevel")] = () => NonNegative,
        [(typeof(ReinforcementsDef), "growth")] = () => NonNegative,
        [(typeof(ReinforcementsDef), "max")] = () => NonNegative,
        [(typeof(RepairDef), "stone")] = () => NonNegative,
        [(typeof(RepairDef), "wood")] = () => NonNegative,
        [(typeof(RepairDef), "share")] = () => Positive,
        [(typeof(ArmDef), "wood")] = () => NonNegative,
        [(typeof(ArmDef), "woodPerRank")] = () => NonNegative,
        [(typeof(ArmDef), "share")] = () => Positive,
        [(typeof(ArmDef), "ranks")] = () => AtLeastOne,
        [(typeof(ReleaseIntervalDef), "start")] = () => Positive,
        [(typeof(ReleaseIntervalDef), "perLevel")] = () => NonNegative,
        [(typeof(ReleaseIntervalDef), "min")] = () => Positive,
        [(typeof(EnemyBuildingsDef), "keep")] = () => Positive,
        [(typeof(EnemyBuildingsDef), "tower")] = () => Positive,
        [(typeof(EnemyBuildingsDef), "siegeLinear")] = () => NonNegative,
        [(typeof(EnemyBuildingsDef), "siegeCubic")] = () => NonNegative,
        [(typeof(EconomyDef), "storeCap")] = () => Positive,
        [(typeof(EconomyDef), "spawnWait")] = () => NonNegative,
        [(typeof(ShopDef), "speedUp")] = () => NonNegative,
        [(typeof(ShopDef), "foodPack")] = () => NonNegative,
        [(typeof(ShopDef), "woodPack")] = () => NonNegative,
        [(typeof(ShopDef), "stonePack")] = () => NonNegative,
        [(typeof(ShopDef), "packAmount")] = () => AtLeastOne,
        [(typeof(VideoRewardsDef), "coins")] = () => NonNegative,
        [(typeof(VideoRewardsDef), "gems")] = () => NonNegative,
        [(typeof(VideoRewardsDef), "upgradePoints")] = () => NonNegative,
        [(typeof(CoinPackDef), "gems")] = () => AtLeastOne,
        [(typeof(CoinPackDef), "coins")] = () => NonNegative,
        [(typeof(UnlockGemsDef), "spear")] = () => NonNegative,
        [(typeof(UnlockGemsDef), "archer")] = () => NonNegative,
        [(typeof(WinRewardDef), "coins")] = () => NonNegative,
        [(typeof(WinRewardDef), "coinsPerLevel")] = () => NonNegative,
        [(typeof(UpgradeRowDef), "portrait")] = () => new(OneOf: Portraits, OneOfWhat: "a portrait the game draws"),
        [(typeof(UpgradeOptionDef), "stat")] = () => new(OneOf: StatKeys, OneOfWhat: "a stored stat"),
    };

    /// <summary>
    /// Runs the stored function on every call: number rules hand back the shared instances above,
    /// word rules build a new FieldRule each time. Null means that the field has no limit beyond
    /// its type, and callers must allow for it.
    /// </summary>
    public static FieldRule? For(Type record, string field) => rules.TryGetValue((record, field), out var r) ? r() : null;
}
