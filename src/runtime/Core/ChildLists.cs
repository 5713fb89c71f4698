using System.Numerics;

namespace Palisade.Runtime.Core;

/// <summary>
/// Lists of children passed from object to object. Arrows ride on their targets as children, so a
/// unit at the front of a battle gains dozens of children for a second and loses them again: a list
/// grown for that is handed back once it is mostly empty, and the next object that needs a list that
/// big takes it, so a battle does not keep growing new lists. Kept lists are empty (nothing stays
/// alive through them) and belong to one engine.
/// </summary>
internal sealed class ChildLists
{
    private const int Smallest = 4;
    // enough for every unit of a big battle to hand one list back at once; more are not kept
    private const int KeptPerSize = 1024;

    // by capacity: spare[k] holds lists of capacity 2^k
    private readonly Stack<List<GameObject>>?[] spare = new Stack<List<GameObject>>?[32];

    /// <summary>
    /// A list that holds more than a full <paramref name="from"/>: a kept one of at least twice its
    /// capacity (the nearest size first), else a new one of twice. It gets what <paramref name="from"/>
    /// held, in order, and <paramref name="from"/> is kept.
    /// </summary>
    public List<GameObject> Grow(List<GameObject> from)
    {
        int want = from.Capacity * 2;
        var into = TakeBetween(want, int.MaxValue) ?? new List<GameObject>(want);
        return Move(from, into);
    }

    /// <summary>
    /// A smaller list for a <paramref name="from"/> that is a quarter full or less: the smallest kept one
    /// that holds what it holds, or <paramref name="from"/> itself when none is kept. A unit's own parts
    /// then take the list it had before the arrows came, and the long one goes to the next unit hit.
    /// </summary>
    public List<GameObject> Shrink(List<GameObject> from)
    {
        var into = TakeBetween(Math.Max(Smallest, from.Count), from.Capacity / 2);
        return into == null ? from : Move(from, into);
    }

    private List<GameObject> Move(List<GameObject> from, List<GameObject> into)
    {
        into.AddRange(from);
        from.Clear();
        Keep(from);
        return into;
    }

    /// <summary>The smallest kept list whose capacity is within the bounds, or none.</summary>
    private List<GameObject>? TakeBetween(int least, int most)
    {
        for (int k = SizeOf(Math.Max(least, Smallest)); k < spare.Length && (1L << k) <= most; k++)
            if (spare[k] is { Count: > 0 } stack) return stack.Pop();
        return null;
    }

    private void Keep(List<GameObject> list)
    {
        int capacity = list.Capacity;
        if (capacity < Smallest || !BitOperations.IsPow2(capacity)) return;
        var stack = spare[SizeOf(capacity)] ??= new Stack<List<GameObject>>(16);
        if (stack.Count < KeptPerSize) stack.Push(list);
    }

    // the size class holding lists of at least this capacity
    private static int SizeOf(int capacity) => BitOperations.Log2(BitOperations.RoundUpToPowerOf2((uint)capacity));

    /// <summary>Lists kept now (for tests).</summary>
    public int Kept
    {
        get
        {
            int n = 0;
            foreach (var s in spare) n += s?.Count ?? 0;
            return n;
        }
    }
}
