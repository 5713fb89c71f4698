namespace Palisade.Game.Scenes.Level;

/// <summary>What a produced unit does once it leaves the production line.</summary>
public enum UnitRole { Gatherer, Soldier, RangedSoldier }

/// <summary>
/// One produced kind, everything the level's builders need about it: its card, its spawner, its
/// template and its art. The production bar, the templates, the spawners and the production line all
/// read this row, so a kind's portrait can never end up on another kind's spawner.
/// </summary>
/// <param name="Code">The spawn code the production line queues.</param>
/// <param name="Name">Names the card's buttons (spawn.NAME, cancel.NAME), the template and the spawner.</param>
/// <param name="Title">What the tooltip calls one unit.</param>
/// <param name="Kind">The kind it is counted as by the panels, and whose rig <see cref="SharedArt"/> draws.</param>
/// <param name="UnlockLevel">Levels below this show the card's locked face; 1 means always available.</param>
/// <param name="Key">The card's key; Shift with it cancels one.</param>
/// <param name="Health">The stored hit points the template starts with.</param>
/// <param name="StartsFree">One unit of this kind is given when the level starts.</param>
/// <param name="SlotX">Soldiers: the front column of their waiting block.</param>
/// <param name="MarkSpawner">Tells the spawner which kind it makes (its upgrades and its census).</param>
/// <param name="Art">Builds the unit's rig; most kinds use the shared unit art for their <see cref="Kind"/>.</param>
public sealed record UnitKindInfo(
    string Code,
    string Name,
    string Title,
    UnitKind Kind,
    UnitRole Role,
    Price Price,
    int UnlockLevel,
    string Key,
    string Portrait,
    string Description,
    StatKey Health,
    bool StartsFree,
    float SlotX,
    Action<spond> MarkSpawner,
    Func<Engine, GameObject?, bool, Palette, UnitRig> Art)
{
    public bool IsSoldier => Role != UnitRole.Gatherer;

    /// <summary>The shared unit art of a kind, as most rows draw their unit.</summary>
    public static Func<Engine, GameObject?, bool, Palette, UnitRig> SharedArt(UnitKind kind)
        => (engine, parent, active, palette) => UnitArt.Build(engine, kind, parent, active, palette);
}

/// <summary>The produced kinds in card order (the order of the production bar and of its keys).</summary>
public static class UnitKinds
{
    public static readonly IReadOnlyList<UnitKindInfo> All = new UnitKindInfo[]
    {
        new("f", "farmer", "Farmer", UnitKind.Farmer, UnitRole.Gatherer, Balance.Farmer, 1, "1", "portrait.farmer",
            "Tends a paddy and carries food home.", Keys.FarmerHealth, Balance.StartFarmer, 0,
            s => s.isFarmer = true, UnitKindInfo.SharedArt(UnitKind.Farmer)),
        new("t", "treeCutter", "Tree cutter", UnitKind.TreeCutter, UnitRole.Gatherer, Balance.TreeCutter, 1, "2", "portrait.treeCutter",
            "Fells trees and carries wood home.", Keys.TreeHealth, Balance.StartTreeCutter, 0,
            s => s.isTreecut = true, UnitKindInfo.SharedArt(UnitKind.TreeCutter)),
        new("m", "miner", "Miner", UnitKind.Miner, UnitRole.Gatherer, Balance.Miner, 1, "3", "portrait.miner",
            "Breaks rocks and carries stone home.", Keys.MinerHealth, Balance.StartMiner, 0,
            s => s.isMiner = true, UnitKindInfo.SharedArt(UnitKind.Miner)),
        new("s", "sword", "Sword", UnitKind.Sword, UnitRole.Soldier, Balance.Sword, 1, "4", "portrait.sword",
            "Holds the line and fights hand to hand.", Keys.SwordHealth, Balance.StartSword, Balance.SwordSlotX,
            s => { s.isFightter = true; s.isSword = true; }, UnitKindInfo.SharedArt(UnitKind.Sword)),
        new("sp", "spear", "Spear", UnitKind.Spear, UnitRole.Soldier, Balance.Spear, Balance.SpearLevel, "5", "portrait.spear",
            "Tough spearman: twice the hit points and the damage of a sword.", Keys.SpearHealth, Balance.StartSpear, Balance.SpearSlotX,
            s => { s.isFightter = true; s.isSprea = true; }, UnitKindInfo.SharedArt(UnitKind.Spear)),
        new("a", "archer", "Archer", UnitKind.Archer, UnitRole.RangedSoldier, Balance.Archer, Balance.ArcherLevel, "6", "portrait.archer",
            "Shoots arrows from nine units behind the line.", Keys.ArcherHealth, Balance.StartArcher, Balance.ArcherSlotX,
            s => { s.isFightter = true; s.isArcher = true; }, UnitKindInfo.SharedArt(UnitKind.Archer)),
    };
}
