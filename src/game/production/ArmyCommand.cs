/*
 * Switches the player's units between retreat and normal duty, with isBack recording which holds.
 * Both commands walk the unit list and then the defending archers, and each returns at once if its
 * state already stands. Fighters and gatherers carry their own isSafe flag, which has to change
 * along with their destination.
 */
using System.Numerics;

namespace Palisade.Game.Production;

/// <summary>
/// The army's retreat state and the two commands that change it: the retreat sends every living
/// player unit to the safe place and lets the defending archers loose; the return undoes both.
/// </summary>
public sealed class ArmyCommand : Component
{
    private static readonly Vector3 FormationSlot = new(-3, 1, 0);

    /// <summary>
    /// When set, its list replaces people at each command; when null, people is used as it stands.
    /// </summary>
    public EnemyBase? enemyBase;
    public List<GameObject?> people = new();
    public GameObject? safePlace;
    public bool isBack;
    public Archer[] fighters = Array.Empty<Archer>();

    public void backPeople()
    {
        if (isBack) return;
        isBack = true;
        if (enemyBase != null) people = enemyBase.people;
        for (int i = 0; i < people.Count; i++)
        {
            var unit = people[i];
            if (!Exists(unit) || !unit!.ActiveInHierarchy) continue;
            var f = unit.GetComponent<Fighter>();
            if (f != null)
            {
                f.isSafe = true;
                // The return does not restore fightAll; the Attack order sets soldiers fighting
                // again after calling normalPeople.
                f.fightAll = false;
            }
            else
            {
                var role = gathererOf(unit);
                if (role != null) role.isSafe = true;
            }
            unit.GetComponent<Movement>()?.setWorkPlace(safePlace, Vector3.Zero);
        }
        for (int i = 0; i < fighters.Length; i++)
        {
            var a = fighters[i];
            if (a == null) continue;
            a.fightAll = true;
            a.fight();
        }
    }

    public void normalPeople()
    {
        // Hold and Attack both call this, so without the check, going from Hold to Attack would
        // stop every gatherer and reset its state.
        if (!isBack) return;
        isBack = false;
        if (enemyBase != null) people = enemyBase.people;
        for (int i = 0; i < people.Count; i++)
        {
            var unit = people[i];
            if (!Exists(unit) || !unit!.ActiveInHierarchy) continue;
            var f = unit.GetComponent<Fighter>();
            if (f != null)
            {
                f.isSafe = false;
                // The retreat left f.position alone, so it still names the post to go back to; if
                // that is gone, no new destination is given.
                if (Exists(f.position)) unit.GetComponent<Movement>()?.setWorkPlace(f.position, FormationSlot);
                continue;
            }
            var role = gathererOf(unit);
            if (role == null) continue;
            role.isSafe = false;
            role.state = "home";
            // Stopping where it stands lets the gatherer credit its load on the spot and go back to work.
            unit.GetComponent<Movement>()?.setWorkPlace(unit, Vector3.Zero);
        }
        for (int i = 0; i < fighters.Length; i++)
        {
            var a = fighters[i];
            if (a == null) continue;
            a.fightAll = false;
            a.stopFight();
        }
    }

    private static Gatherer? gathererOf(GameObject unit)
    {
        // The first match wins; null means the unit has none of these three roles.
        Gatherer? g = unit.GetComponent<TreeCutter>();
        if (g == null) g = unit.GetComponent<Miner>();
        if (g == null) g = unit.GetComponent<Farmer>();
        return g;
    }
}
