using System.Numerics;

namespace Palisade.Runtime.Core;

/// <summary>
/// The routines sleeping on the game clock, handed out earliest first: by wake time, and of equal wake
/// times in the order they were put in (the caller's order number). A battle's units sleep for a few
/// lengths only (a second between target scans, a blow's recovery), and for one length a later sleep
/// never wakes earlier: each such length keeps its sleepers in a queue of its own, already in order, so
/// putting one in and taking the earliest out cost a step, not a climb through one heap of thousands
/// (a once-a-second scan wakes a whole army on one frame). Other lengths, and anything put in out of
/// order, go to a heap; the earliest is the least of the queues' heads and the heap's top, so the order
/// handed out is exactly the one heap's.
/// </summary>
public sealed class TimedWaits<T>
{
    private struct Item
    {
        public T Value;
        public double WakeAt;
        public long Order;
    }

    private sealed class Lane
    {
        public readonly float Length;
        public Item[] Items;
        public int Head, Count;

        // made with room for twice as many as sleep already: a length first slept for in a battle (a blow's
        // recovery) is soon slept for by most of the army
        public Lane(float length, int everyone)
        {
            Length = length;
            Items = new Item[BitOperations.RoundUpToPowerOf2((uint)Math.Max(everyone * 2, 16))];
        }

        public ref Item Last => ref Items[(Head + Count - 1) & (Items.Length - 1)];
        public ref Item First => ref Items[Head];

        /// <summary>Puts a sleeper in last; how many that no longer counted were let go to make room.</summary>
        public int Add(in Item item, Func<T, bool> gone, int everyone)
        {
            int dropped = Count == Items.Length ? MakeRoom(gone, everyone) : 0;
            Items[(Head + Count) & (Items.Length - 1)] = item;
            Count++;
            return dropped;
        }

        // Full: the sleepers that no longer count (their routine ended or moved on) are let go first, as
        // they would be skipped when due; a queue still more than half full grows at once to twice the
        // room all sleepers take, rather than doubling again and again as a battle goes on.
        private int MakeRoom(Func<T, bool> gone, int everyone)
        {
            int kept = 0, mask = Items.Length - 1;
            var items = Items;
            for (int i = 0; i < Count; i++)
            {
                ref var it = ref items[(Head + i) & mask];
                if (!gone(it.Value)) items[(Head + kept++) & mask] = it;
            }
            for (int i = kept; i < Count; i++) items[(Head + i) & mask] = default;
            int dropped = Count - kept;
            Count = kept;
            if (Count * 2 <= Items.Length) return dropped;
            int size = Math.Max(Items.Length * 2, (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(everyone * 2, 16)));
            var grown = new Item[size];
            for (int i = 0; i < Count; i++) grown[i] = items[(Head + i) & mask];
            Items = grown;
            Head = 0;
            return dropped;
        }

        public void RemoveFirst()
        {
            Items[Head] = default;
            Head = (Head + 1) & (Items.Length - 1);
            Count--;
        }
    }

    // A handful of lengths is what a scene sleeps for most; past this many the rest share the heap.
    private const int MaxLanes = 12;

    private readonly Lane[] lanes = new Lane[MaxLanes];
    private readonly Func<T, bool> gone;

    /// <param name="gone">Whether a sleeper no longer counts: it is skipped when due, and may be let go before.</param>
    public TimedWaits(Func<T, bool> gone) { this.gone = gone; }
    private int laneCount;
    private readonly PriorityQueue<T, (double, long)> heap = new();
    private int count;

    public int Count => count;

    public void Add(T value, float length, double wakeAt, long order)
    {
        count++;
        var lane = LaneFor(length);
        if (lane != null && (lane.Count == 0 || Before(lane.Last.WakeAt, lane.Last.Order, wakeAt, order)))
        {
            count -= lane.Add(new Item { Value = value, WakeAt = wakeAt, Order = order }, gone, count);
            return;
        }
        ToHeap(value, wakeAt, order);
    }

    private void ToHeap(T value, double wakeAt, long order)
    {
        // grown at once to the room all sleepers take, as when the heap held them all: the lengths left
        // to it are the rare ones, and doubling for them one at a time allocated in the middle of a battle
        if (heap.Count == heapRoom) heapRoom = heap.EnsureCapacity(Math.Max(heap.Count * 2, count));
        heap.Enqueue(value, (wakeAt, order));
    }

    private int heapRoom;

    /// <summary>Put back in with no length of its own (a sleeper held over to the next frame).</summary>
    public void AddToHeap(T value, double wakeAt, long order)
    {
        count++;
        ToHeap(value, wakeAt, order);
    }

    private Lane? LaneFor(float length)
    {
        if (!float.IsFinite(length)) return null;
        for (int i = 0; i < laneCount; i++)
            if (lanes[i].Length == length) return lanes[i];
        if (laneCount == MaxLanes) return null;
        return lanes[laneCount++] = new Lane(length, count);
    }

    // the heap's own order: the wake time as doubles compare (CompareTo), then the order number
    private static bool Before(double wakeA, long orderA, double wakeB, long orderB)
    {
        int c = wakeA.CompareTo(wakeB);
        return c < 0 || (c == 0 && orderA < orderB);
    }

    /// <summary>The earliest sleeper, without taking it out; false when there is none.</summary>
    public bool TryPeek(out T value, out double wakeAt, out long order)
    {
        int from = -2;
        wakeAt = 0;
        order = 0;
        value = default!;
        if (heap.TryPeek(out var top, out var key))
        {
            from = -1;
            value = top;
            (wakeAt, order) = key;
        }
        for (int i = 0; i < laneCount; i++)
        {
            var lane = lanes[i];
            if (lane.Count == 0) continue;
            ref var head = ref lane.First;
            if (from == -2 || Before(head.WakeAt, head.Order, wakeAt, order))
            {
                from = i;
                value = head.Value;
                wakeAt = head.WakeAt;
                order = head.Order;
            }
        }
        peeked = from;
        return from != -2;
    }

    private int peeked = -2;

    /// <summary>Takes out the sleeper the last <see cref="TryPeek"/> gave, with nothing put in between.</summary>
    public void RemovePeeked()
    {
        if (peeked == -2) throw new InvalidOperationException("nothing was looked at");
        if (peeked == -1) heap.Dequeue();
        else lanes[peeked].RemoveFirst();
        peeked = -2;
        count--;
    }

    /// <summary>Every sleeper, in no order.</summary>
    public IEnumerable<(T value, double wakeAt, long order)> All()
    {
        foreach (var (v, key) in heap.UnorderedItems) yield return (v, key.Item1, key.Item2);
        for (int l = 0; l < laneCount; l++)
        {
            var lane = lanes[l];
            for (int i = 0; i < lane.Count; i++)
            {
                var it = lane.Items[(lane.Head + i) & (lane.Items.Length - 1)];
                yield return (it.Value, it.WakeAt, it.Order);
            }
        }
    }

    /// <summary>Takes out the sleepers <paramref name="remove"/> says yes to; the others keep their places in the order.</summary>
    public void RemoveWhere(Func<T, bool> remove)
    {
        var kept = new List<(T, (double, long))>(heap.Count);
        foreach (var (v, key) in heap.UnorderedItems)
            if (!remove(v)) kept.Add((v, key));
        heap.Clear();
        heap.EnqueueRange(kept);
        count = kept.Count;
        for (int l = 0; l < laneCount; l++)
        {
            var lane = lanes[l];
            int n = lane.Count, at = 0;
            var items = new Item[lane.Items.Length];
            for (int i = 0; i < n; i++)
            {
                var it = lane.Items[(lane.Head + i) & (lane.Items.Length - 1)];
                if (!remove(it.Value)) items[at++] = it;
            }
            lane.Items = items;
            lane.Head = 0;
            lane.Count = at;
            count += at;
        }
        peeked = -2;
    }

    public void Clear()
    {
        heap.Clear();
        for (int l = 0; l < laneCount; l++)
        {
            var lane = lanes[l];
            Array.Clear(lane.Items);
            lane.Head = lane.Count = 0;
        }
        count = 0;
        peeked = -2;
    }
}
