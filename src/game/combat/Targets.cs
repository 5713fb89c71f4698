using System.Numerics;

namespace Palisade.Game.Combat;

/// <summary>Target scans and slot claims shared by the soldiers, archers and enemies.</summary>
internal static class Targets
{
    public static bool IsLive(GameObject? obj) => GameObject.Exists(obj) && obj!.ActiveInHierarchy;

    /// <summary>
    /// The nearest live entry strictly closer than range, else current; ties keep the earlier entry.
    /// Asked through the list's index by x, which gives the answer going through the whole list would.
    /// </summary>
    public static GameObject? Nearest(Engine engine, List<GameObject?> people, Vector3 from, float range, GameObject? current)
        => engine.ByX(people).Nearest(from, range, current);

    /// <summary>
    /// The first index after <paramref name="after"/> of a live entry strictly closer than range to
    /// <paramref name="from"/>, else -1: in list order, each looked at where it stands when asked.
    /// </summary>
    public static int NextWithin(Engine engine, List<GameObject?> people, int after, Vector3 from, float range)
        => engine.ByX(people).NextWithin(after, from, range);

    /// <summary>The last live entry of the list, else current.</summary>
    public static GameObject? LastLive(List<GameObject?> people, GameObject? current)
    {
        // looked for from the end: a whole army takes this one target at once, and each of them
        // asks again when it falls, so going through the whole list every time grew with the square
        // of the battle
        for (int i = people.Count - 1; i >= 0; i--)
            if (IsLive(people[i])) return people[i];
        return current;
    }

    public static GameObject? LastLive(GameObject[] buildings, GameObject? current)
    {
        for (int i = 0; i < buildings.Length; i++)
            if (IsLive(buildings[i])) current = buildings[i];
        return current;
    }

    /// <summary>Turns a standing unit towards its target; at dx = 0 it faces smaller x.</summary>
    public static void Face(GameObject self, GameObject? target, Movement? movement)
    {
        if (!GameObject.Exists(target) || movement == null || movement.isMoving()) return;
        if (self.LocalPosition.X - target!.LocalPosition.X >= 0 && !movement.faceLeft) movement.flip();
        if (self.LocalPosition.X - target.LocalPosition.X < 0 && movement.faceLeft) movement.flip();
    }

    /// <summary>
    /// Claims the first open slot of the list for the unit: the slot's object (null when none is open),
    /// and whether the unit is the slot's first occupant, who stands at the slot's own offset.
    /// </summary>
    public static GameObject? ClaimSlot(Slot[] slots, GameObject unit, out bool first)
    {
        first = false;
        for (int i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            if (!Component.Exists(slot) || !slot.available) continue;
            slot.addWorkers(unit);
            first = slot.activeWorkers == 1;
            return slot.GameObject;
        }
        return null;
    }
}
