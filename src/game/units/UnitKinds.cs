namespace Palisade.Game.Units;

/// <summary>What a produced unit does once it leaves the production line.</summary>
public enum UnitRole { Gatherer, Soldier, RangedSoldier }

/// <summary>
/// One produced kind as the level's builders use it: its row of rules/units.json, with the art and the
/// price resolved. The production bar, the templates, the spawners and the production line all read
/// this row, so a kind's portrait can never end up on another kind's spawner.
/// </summary>
public sealed record UnitKindInfo(UnitKindDef Def, UnitKind Kind, UnitRole Role, Price Price, Func<Engine, GameObject?, bool, Palette, UnitRig> Art)
{
    public string Code => Def.Code;
    public string Name => Def.Name;
    public string Title => Def.Title;
    public int UnlockLevel => Def.UnlockLevel;
    public string Key => Def.Key;
    public string Portrait => Def.Portrait;
    public string Description => Def.Description;
    public bool StartsFree => Def.StartsFree;
    public float SlotX => Def.SlotX ?? 0;
    public bool IsSoldier => Role != UnitRole.Gatherer;

    /// <summary>A row of the rules, drawn with the shared unit art its art field names.</summary>
    public static UnitKindInfo From(UnitKindDef def)
    {
        var kind = Enum.Parse<UnitKind>(def.Art, ignoreCase: true);
        var role = def.Role switch { "gatherer" => UnitRole.Gatherer, "ranged" => UnitRole.RangedSoldier, _ => UnitRole.Soldier };
        return new UnitKindInfo(def, kind, role, Price.Of(def.Price), SharedArt(kind));
    }

    /// <summary>The shared unit art of a kind, as most rows draw their unit.</summary>
    public static Func<Engine, GameObject?, bool, Palette, UnitRig> SharedArt(UnitKind kind)
        => (engine, parent, active, palette) => UnitArt.Build(engine, kind, parent, active, palette);
}

/// <summary>The produced kinds in card order (the order of the production bar and of its keys).</summary>
public static class UnitKinds
{
    /// <summary>The stock kinds.</summary>
    public static IReadOnlyList<UnitKindInfo> All => stock.Value;

    private static readonly Lazy<IReadOnlyList<UnitKindInfo>> stock = new(() => Of(GameRules.Stock));

    public static IReadOnlyList<UnitKindInfo> Of(GameRules rules) => rules.Units.Kinds.Select(UnitKindInfo.From).ToArray();
}
