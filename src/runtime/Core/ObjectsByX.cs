using System.Numerics;
using System.Runtime.CompilerServices;

namespace Palisade.Runtime.Core;

/// <summary>One index's hold on one object: a link in the object's list of indexes that file it.</summary>
internal sealed class PlacementWatch
{
    public readonly ObjectsByX Index;
    public int Token;
    public GameObject? Target;
    public PlacementWatch? Next;

    public PlacementWatch(ObjectsByX index) { Index = index; }
}

/// <summary>
/// A list of scene objects kept ordered by world x, so that "the nearest live entry" and "the live
/// entries within a range" look only at the strip of x that can hold an answer instead of the whole
/// list. The answers are exactly those of going through the list in order: the nearest is the one of
/// least distance and, of equal distances, the earliest in the list; entries are reported in list
/// order; empty, destroyed and inactive entries never count.
/// </summary>
/// <remarks>
/// The list is read, never written: when it has changed since the index was built (any add, removal
/// or replacement) the index is built again at the next question. Its objects tell the index when
/// their world placement goes stale or they become active or inactive, and every question first
/// files those again, so an object that moved since the last question (in the same frame too) is
/// asked about where it is now. Only live objects with a finite x are filed: the others can never
/// be nearer than anything or within any range.
/// </remarks>
public sealed class ObjectsByX
{
    private readonly List<GameObject?> list;
    private int builtCount = -1;
    private int builtVersion;
    private GameObject?[] built = Array.Empty<GameObject?>();

    // by list index: the entry's rank in the order (-1 when not filed), the next index holding the
    // same object (-1 at the last), and for an object's first index whether it waits to be filed again
    private int[] rankOf = Array.Empty<int>();
    private int[] nextSame = Array.Empty<int>();
    private bool[] dirty = Array.Empty<bool>();
    // by rank, in ascending x: the x each entry was filed at, and its list index with the rest of
    // its place. Every question first files again whatever changed, so a filed place is the
    // object's place now and a filed entry is live: a question reads these arrays, not the objects.
    private float[] keys = Array.Empty<float>();
    private Spot[] spots = Array.Empty<Spot>();
    private int count;

    private readonly List<int> changed = new();
    private PlacementWatch[] holds = Array.Empty<PlacementWatch>();
    private int holdCount;
    private readonly Dictionary<GameObject, int> lastOf = new();

    internal ObjectsByX(List<GameObject?> list) { this.list = list; }

    /// <summary>The list this index answers for.</summary>
    public List<GameObject?> List => list;

    /// <summary>
    /// The live entry nearest to <paramref name="from"/> and strictly closer than
    /// <paramref name="range"/> (of equal distances the earliest in the list), else
    /// <paramref name="current"/>.
    /// </summary>
    public GameObject? Nearest(Vector3 from, float range, GameObject? current)
    {
        Sync();
        float fx = from.X;
        // from a point without a finite x every distance is NaN or infinite: none is below the range
        if (!float.IsFinite(fx) || count == 0) return current;
        float best = range;
        int bestIndex = -1;
        var choice = current;
        int start = FirstAtOrAbove(fx);
        for (int r = start; r < count; r++)
        {
            if (keys[r] - fx > Reach(best)) break;
            Consider(r, from, ref best, ref bestIndex, ref choice);
        }
        for (int r = start - 1; r >= 0; r--)
        {
            if (fx - keys[r] > Reach(best)) break;
            Consider(r, from, ref best, ref bestIndex, ref choice);
        }
        return choice;
    }

    /// <summary>
    /// The first list index after <paramref name="after"/> whose entry is live and strictly closer
    /// to <paramref name="from"/> than <paramref name="range"/>, else -1. Asked again after each
    /// answer, with the answer as <paramref name="after"/>, it goes through the entries in range in
    /// list order, each looked at as it stands when asked.
    /// </summary>
    public int NextWithin(int after, Vector3 from, float range)
    {
        Sync();
        float fx = from.X;
        if (!float.IsFinite(fx) || count == 0) return -1;
        int found = -1;
        float reach = Reach(range);
        int start = FirstAtOrAbove(fx);
        for (int r = start; r < count && keys[r] - fx <= reach; r++) Within(r, after, from, range, ref found);
        for (int r = start - 1; r >= 0 && fx - keys[r] <= reach; r--) Within(r, after, from, range, ref found);
        return found;
    }

    // A distance is never below the difference in x (the square root of a rounded square gives the
    // difference back exactly), so past that difference nothing can be nearer; the small allowance
    // only makes the strip wider, which never changes an answer.
    private static float Reach(float distance) => distance + MathF.Abs(distance) * 1e-5f + 1e-5f;

    private void Consider(int r, Vector3 from, ref float best, ref int bestIndex, ref GameObject? choice)
    {
        ref readonly var spot = ref spots[r];
        int i = spot.Index;
        float d = Vector3.Distance(from, new Vector3(keys[r], spot.Y, spot.Z));
        if (d < best || (d == best && bestIndex >= 0 && i < bestIndex))
        {
            best = d;
            bestIndex = i;
            choice = list[i];
        }
    }

    private void Within(int r, int after, Vector3 from, float range, ref int found)
    {
        ref readonly var spot = ref spots[r];
        int i = spot.Index;
        if (i <= after || (found >= 0 && i > found)) return;
        if (Vector3.Distance(from, new Vector3(keys[r], spot.Y, spot.Z)) < range) found = i;
    }

    private int FirstAtOrAbove(float x)
    {
        int lo = 0, hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (keys[mid] < x) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>Called by a filed object whose placement went stale or whose activity changed.</summary>
    internal void Changed(int token)
    {
        if (token >= dirty.Length || dirty[token]) return;
        dirty[token] = true;
        changed.Add(token);
    }

    private void Sync()
    {
        if (!Unchanged()) Build();
        else if (changed.Count > 0) FileChanged();
    }

    private bool Unchanged()
    {
        if (list.Count != builtCount) return false;
        if (ListVersion.Known) return ListVersion.Of(list) == builtVersion;
        for (int i = 0; i < builtCount; i++)
            if (!ReferenceEquals(list[i], built[i])) return false;
        return true;
    }

    private void Build()
    {
        for (int h = 0; h < holdCount; h++) Release(holds[h]);
        holdCount = 0;
        changed.Clear();
        int n = list.Count;
        if (rankOf.Length < n)
        {
            int size = Math.Max(n, rankOf.Length * 2);
            rankOf = new int[size]; nextSame = new int[size]; dirty = new bool[size];
            keys = new float[size]; spots = new Spot[size];
        }
        count = 0;
        for (int i = 0; i < n; i++)
        {
            rankOf[i] = -1;
            nextSame[i] = -1;
            dirty[i] = false;
            var obj = list[i];
            if (obj is null) continue;
            if (lastOf.TryGetValue(obj, out int prev))
            {
                nextSame[prev] = i;
                lastOf[obj] = i;
                continue;
            }
            lastOf[obj] = i;
            Hold(obj, i);
            if (Filed(obj, out var at))
            {
                keys[count] = at.X;
                spots[count] = new Spot(i, at);
                count++;
            }
        }
        lastOf.Clear();
        // a repeated object is filed under each of its indexes
        int firsts = count;
        for (int k = 0; k < firsts; k++)
            for (int i = nextSame[spots[k].Index]; i >= 0; i = nextSame[i])
            {
                keys[count] = keys[k];
                spots[count] = spots[k] with { Index = i };
                count++;
            }
        Array.Sort(keys, spots, 0, count);
        for (int r = 0; r < count; r++) rankOf[spots[r].Index] = r;
        builtCount = n;
        if (ListVersion.Known) builtVersion = ListVersion.Of(list);
        else
        {
            if (built.Length < n) built = new GameObject?[rankOf.Length];
            list.CopyTo(built, 0);
        }
    }

    /// <summary>Files again every object that told of a change since the last question.</summary>
    private void FileChanged()
    {
        // Units that stand together stand at nearly one x, so a step can pass hundreds of them in
        // the order; once a good share moved (a frame of walking), sorting all again costs less.
        if (changed.Count * 16 > count)
        {
            FileAll();
            return;
        }
        for (int q = 0; q < changed.Count; q++)
        {
            int first = changed[q];
            dirty[first] = false;
            bool live = Filed(list[first]!, out var at);
            for (int i = first; i >= 0; i = nextSame[i]) Refile(i, live, at);
        }
        changed.Clear();
    }

    private bool walkFailed;
    private int sortedSinceFailure;

    private void FileAll()
    {
        // The entries filed before, in their last order, at their places now: after a frame of walking
        // the order is nearly right, so putting it right again is about one pass, not a whole sort.
        int kept = 0;
        for (int r = 0; r < count; r++)
        {
            int i = spots[r].Index;
            if (!Filed(list[i]!, out var at)) { rankOf[i] = -1; continue; }
            keys[kept] = at.X;
            spots[kept] = new Spot(i, at);
            kept++;
        }
        int settled = kept;
        // then whoever was not filed and is live now (every index of one object is filed or none is)
        for (int h = 0; h < holdCount; h++)
        {
            int first = holds[h].Token;
            dirty[first] = false;
            if (rankOf[first] >= 0 || !Filed(list[first]!, out var at)) continue;
            for (int i = first; i >= 0; i = nextSame[i])
            {
                keys[kept] = at.X;
                spots[kept] = new Spot(i, at);
                kept++;
            }
        }
        count = kept;
        changed.Clear();
        // Many newcomers at once (an army let out) are sorted in; a few are walked to their places. A
        // list whose order came apart the time before (a second of walking between two questions can
        // do that) is sorted at once the next few times rather than walked and then sorted anyway.
        bool walk = kept - settled <= 32 && (!walkFailed || ++sortedSinceFailure > 3);
        if (walk)
        {
            walkFailed = !InsertionSort(8L * kept + 64);
            sortedSinceFailure = 0;
        }
        if (!walk || walkFailed) Array.Sort(keys, spots, 0, count);
        for (int r = 0; r < count; r++) rankOf[spots[r].Index] = r;
    }

    /// <summary>Sorts the filed entries by moving each past its neighbours, up to a budget of moves; false when it ran out.</summary>
    private bool InsertionSort(long budget)
    {
        for (int r = 1; r < count; r++)
        {
            float x = keys[r];
            if (keys[r - 1] <= x) continue;
            var spot = spots[r];
            int j = r - 1;
            while (j >= 0 && keys[j] > x && --budget >= 0)
            {
                keys[j + 1] = keys[j];
                spots[j + 1] = spots[j];
                j--;
            }
            // put down where it got to, so that the entries stay whole when the budget ran out
            keys[j + 1] = x;
            spots[j + 1] = spot;
            if (budget < 0) return false;
        }
        return true;
    }

    private static bool Filed(GameObject obj, out Vector3 at)
    {
        at = default;
        if (!GameObject.Exists(obj) || !obj.ActiveInHierarchy) return false;
        // composing the placement here (a root object's too) is what makes its next change tell us;
        // a root object's world position is its local one, as its Position gives it
        at = obj.GetWorld().Position;
        return float.IsFinite(at.X);
    }

    private void Refile(int i, bool live, Vector3 at)
    {
        float x = at.X;
        int r = rankOf[i];
        if (!live)
        {
            if (r >= 0) RemoveAt(r);
            return;
        }
        if (r < 0)
        {
            // a newcomer goes in at its place in the order
            int place = FirstAtOrAbove(x);
            Array.Copy(keys, place, keys, place + 1, count - place);
            Array.Copy(spots, place, spots, place + 1, count - place);
            keys[place] = x;
            spots[place] = new Spot(i, at);
            count++;
            for (int k = place; k < count; k++) rankOf[spots[k].Index] = k;
            return;
        }
        keys[r] = x;
        spots[r] = new Spot(i, at);
        // a few changes: each goes to its new place past its neighbours in x
        while (r > 0 && keys[r - 1] > keys[r]) { Swap(r - 1, r); r--; }
        while (r < count - 1 && keys[r + 1] < keys[r]) { Swap(r, r + 1); r++; }
    }

    private void RemoveAt(int r)
    {
        rankOf[spots[r].Index] = -1;
        Array.Copy(keys, r + 1, keys, r, count - r - 1);
        Array.Copy(spots, r + 1, spots, r, count - r - 1);
        count--;
        for (int k = r; k < count; k++) rankOf[spots[k].Index] = k;
    }

    private void Swap(int a, int b)
    {
        (spots[a], spots[b]) = (spots[b], spots[a]);
        (keys[a], keys[b]) = (keys[b], keys[a]);
        rankOf[spots[a].Index] = a;
        rankOf[spots[b].Index] = b;
    }

    private void Hold(GameObject obj, int token)
    {
        if (holdCount == holds.Length) Array.Resize(ref holds, Math.Max(16, holds.Length * 2));
        var w = holds[holdCount] ??= new PlacementWatch(this);
        holdCount++;
        w.Token = token;
        w.Target = obj;
        w.Next = obj.watches;
        obj.watches = w;
    }

    private static void Release(PlacementWatch w)
    {
        var obj = w.Target;
        w.Target = null;
        if (obj == null) return;
        if (obj.watches == w) obj.watches = w.Next;
        else
            for (var prev = obj.watches; prev != null; prev = prev.Next)
                if (prev.Next == w) { prev.Next = w.Next; break; }
        w.Next = null;
    }

    private readonly record struct Spot(int Index, float Y, float Z)
    {
        public Spot(int index, Vector3 at) : this(index, at.Y, at.Z) { }
    }

    /// <summary>
    /// The list's own change count, read without copying the list: any add, removal or replacement
    /// raises it. Should a runtime not have it, the index compares the list entry by entry instead.
    /// </summary>
    private static class ListVersion
    {
        public static readonly bool Known = Probe();

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
        private static extern ref int Version(List<GameObject?> list);

        public static int Of(List<GameObject?> list) => Version(list);

        private static bool Probe()
        {
            try
            {
                var probe = new List<GameObject?>();
                int before = Version(probe);
                probe.Add(null);
                return Version(probe) != before;
            }
            catch (Exception)
            {
                return false;
            }
        }
    }
}
