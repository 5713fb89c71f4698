
/*
 * Names the factions, units, buildings and gathering sites, and defines two plain holders of
 * references that a builder must fill in, since the null! initialisers leave the non-nullable
 * fields null until then.
 */
namespace Palisade.Game.Art;

public enum Faction { Player, Enemy }
public enum UnitKind { Farmer, TreeCutter, Miner, Sword, Spear, Archer, DefendingArcher, EnemyMelee, EnemyArcher }
public enum BuildingKind { PlayerKeep, PlayerTower, EnemyKeep, EnemyTower }
public enum SiteKind { Tree, Rock, Paddy }

/// <summary>The parts of a built unit the game hooks its behaviour onto.</summary>
public sealed class UnitRig
{
    public GameObject Root = null!;
    public Animator Animator = null!;
    public SpriteRenderer Body = null!;
    public GameObject Feet = null!;
    /// <summary>
    /// The one reference here declared nullable, so test it before use.
    /// </summary>
    public GameObject? Launcher;
    public GameObject BarAnchor = null!;
    public bool FacesLeftAtPositiveScale;
}

public sealed class BuildingRig
{
    public GameObject Root = null!;
    public Animator Animator = null!;
    public GameObject BarAnchor = null!;
    public SpriteRenderer Body = null!;
}
