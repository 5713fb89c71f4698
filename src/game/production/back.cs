/*
 * Switches the player's units between retreat and normal duty, with isBack holding which of the
 * two is in force. Each command returns at once if its state already holds, then takes the current
 * unit list from spondenemy, sets flags and work places unit by unit, and last turns the archers
 * in fighters on or off. The production line also reads isBack and safePlace, so a unit finished
 * during a retreat is sent to the safe place too.
 */
using System.Numerics;

namespace Palisade.Game.Production;

/// <summary>
/// The army's retreat state and the two commands that change it: the retreat sends every living
/// player unit to the safe place and lets the defending archers loose; the return undoes both.
/// </summary>
public sealed class back : Component
{
    /// <summary>
    /// A slot at x -8 gives a waiting place at x -11, one unit higher than the slot.
    /// </summary>
    private static readonly Vector3 FormationSlot = new(-3, 1, 0);

    public spondenemy? spondenemy;
    public List<GameObject?> people = new();
    public GameObject? safePlace;
    public bool isBack;
    public newArcher[] fighters = Array.Empty<newArcher>();

    public void backPeople()
    {
        if (isBack) return;
        isBack = true;
        if (spondenemy != null) people = spondenemy.people;
        for (int i = 0; i < people.Count; i++)
        {
            var unit = people[i];
            // The list can hold destroyed or inactive units, which get no orders.
            if (!Exists(unit) || !unit!.ActiveInHierarchy) continue;
            var f = unit.GetComponent<fighter>();
            if (f != null)
            {
                f.isSafe = true;
                f.fightAll = false;
            }
            else
            {
                var role = gathererOf(unit);
                if (role != null) role.isSafe = true;
            }
            // This runs for soldiers and gatherers alike, and for a unit with neither role.
            unit.GetComponent<movement>()?.setWorkPlace(safePlace, Vector3.Zero);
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
        if (!isBack) return;
        isBack = false;
        if (spondenemy != null) people = spondenemy.people;
        for (int i = 0; i < people.Count; i++)
        {
            var unit = people[i];
            if (!Exists(unit) || !unit!.ActiveInHierarchy) continue;
            var f = unit.GetComponent<fighter>();
            if (f != null)
            {
                f.isSafe = false;
                // A soldier whose slot object is gone gets no new work place here; only its flag
                // changes.
                if (Exists(f.position)) unit.GetComponent<movement>()?.setWorkPlace(f.position, FormationSlot);
                continue;
            }
            var role = gathererOf(unit);
            if (role == null) continue;
            role.isSafe = false;
            role.state = "home";
            // Stopping where it stands lets the gatherer credit its load on the spot and go back to work.
            unit.GetComponent<movement>()?.setWorkPlace(unit, Vector3.Zero);
        }
        for (int i = 0; i < fighters.Length; i++)
        {
            var a = fighters[i];
            if (a == null) continue;
            a.fightAll = false;
            a.stopFight();
        }
    }

    /// <summary>
    /// Tries the three gatherer kinds in turn and returns the first found, or null, which callers
    /// must test for.
    /// </summary>
    private static gatherer? gathererOf(GameObject unit)
    {
        gatherer? g = unit.GetComponent<treeCutter>();
        if (g == null) g = unit.GetComponent<rockmine>();
        if (g == null) g = unit.GetComponent<farming>();
        return g;
    }
}
