namespace Palisade.Runtime.Core;

/// <summary>
/// Runs routines. Waiting is bookkeeping only: a routine sleeping on the game clock sits in a queue of
/// sleepers (<see cref="TimedWaits{T}"/>) and costs nothing until it is due; the frame and end-of-frame
/// lists are swapped, never reallocated.
/// </summary>
public sealed class Scheduler
{
    /// <summary>A routine's place in a waiting list, for the body the handle had when it yielded.</summary>
    internal readonly struct Entry
    {
        public readonly Routine Routine;
        public readonly int Generation;
        public Entry(Routine r) { Routine = r; Generation = r.Generation; }
        public bool IsStale => Generation != Routine.Generation;
    }

    private readonly Engine engine;
    private List<Entry> nextFrame = new();
    private List<Entry> nextFrameDue = new();
    private List<Entry> endOfFrame = new();
    private List<Entry> endOfFrameDue = new();
    private readonly TimedWaits<Entry> timed = new(static e => e.IsStale || e.Routine.IsDone);
    private readonly List<Entry> deferred = new();
    private long sequence;
    private int lastRoutineId;

    internal Scheduler(Engine engine) { this.engine = engine; }

    /// <summary>Routines waiting in any list (for diagnostics and tests).</summary>
    public int Waiting => nextFrame.Count + endOfFrame.Count + timed.Count;

    internal Routine Start(Component owner, IEnumerator<Wait> body)
    {
        var go = owner.GameObject;
        var r = new Routine(++lastRoutineId, owner, body, go.deactivations);
        Launch(r, go);
        return r;
    }

    /// <summary>
    /// A handle that has already ended, made ahead for a caller that keeps its own handle (see
    /// <see cref="Restart"/>): its first routine then costs nothing at the moment it starts. It takes
    /// no routine number; the routine it is handed later gets the next one.
    /// </summary>
    public Routine EndedHandle(Component owner)
    {
        var r = new Routine(0, owner, NoBody.Instance, 0);
        r.Finish();
        return r;
    }

    private sealed class NoBody : IEnumerator<Wait>
    {
        public static readonly NoBody Instance = new();
        public Wait Current => default;
        object System.Collections.IEnumerator.Current => Current;
        public bool MoveNext() => false;
        public void Reset() { }
        public void Dispose() { }
    }

    /// <summary>
    /// Stops the routine of <paramref name="handle"/> and starts <paramref name="body"/> under
    /// <paramref name="owner"/>, exactly as a stop followed by a start would, but hands the same handle
    /// object back when it can. A walk that is re-sent every frame then allocates nothing. The owner may
    /// be another component than the handle's last one (a pooled body flown for another shooter). Only
    /// for a handle its caller keeps to itself: anyone else holding it would see it come back to life.
    /// </summary>
    public Routine Restart(Routine? handle, Component owner, IEnumerator<Wait> body)
    {
        if (handle == null || handle.Running)
        {
            // A routine that restarts itself is still inside its step: it has to finish that step on
            // the old handle, so the new routine gets a handle of its own.
            handle?.Stop();
            return Start(owner, body);
        }
        handle.Stop();
        var go = owner.GameObject;
        handle.Reuse(++lastRoutineId, owner, body, go.deactivations);
        Launch(handle, go);
        return handle;
    }

    private void Launch(Routine r, GameObject go)
    {
        if (!go.ActiveInHierarchy || r.Owner.removed)
        {
            // A routine cannot start on an inactive object; hand back a finished handle.
            r.Finish();
            return;
        }
        Resume(r);
    }

    private void Resume(in Entry e)
    {
        if (e.IsStale) return;
        Resume(e.Routine);
    }

    private void Resume(Routine r)
    {
        if (r.IsDone) return;
        if (r.IsStopped || !r.OwnerAlive) { r.Finish(); return; }
        bool more;
        r.Running = true;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            r.Running = false;
            r.Finish();
            engine.Log.Write($"routine of {r.Owner.GetType().Name} on {r.Owner.GameObject.Name} failed: {e.Message}");
            engine.ReportFault(e);
            return;
        }
        r.Running = false;
        if (!more || r.IsStopped) { r.Finish(); return; }
        var w = r.Body.Current;
        switch (w.Kind)
        {
            case WaitKind.NextFrame:
                nextFrame.Add(new Entry(r));
                break;
            case WaitKind.EndOfFrame:
                endOfFrame.Add(new Entry(r));
                break;
            default:
                float length = Math.Max(0, w.Duration);
                r.WakeAt = engine.Time.GameClockExact + length;
                timed.Add(new Entry(r), length, r.WakeAt, (engine.Time.frameCount << 40) | (sequence++ & 0xFF_FFFF_FFFF));
                break;
        }
    }

    /// <summary>Frame start: what waited for the next frame during the last frame becomes due.</summary>
    internal void BeginFrame()
    {
        (nextFrameDue, nextFrame) = (nextFrame, nextFrameDue);
    }

    /// <summary>Step 5 of the frame: next-frame routines, then routines whose wait ran out.</summary>
    internal void RunFrameRoutines()
    {
        var due = nextFrameDue;
        for (int i = 0; i < due.Count; i++) Resume(due[i]);
        due.Clear();

        double now = engine.Time.GameClockExact + 1e-7;
        long frame = engine.Time.frameCount;
        while (timed.TryPeek(out var e, out double wakeAt, out long order))
        {
            if (wakeAt > now) break;
            timed.RemovePeeked();
            if (e.IsStale || e.Routine.IsDone) continue;
            if ((order >> 40) >= frame)
            {
                // yielded during this very frame: a wait always lasts at least until the next frame
                deferred.Add(e);
                continue;
            }
            Resume(e);
        }
        for (int i = 0; i < deferred.Count; i++)
        {
            var e = deferred[i];
            timed.AddToHeap(e, e.Routine.WakeAt, (frame << 40) | (sequence++ & 0xFF_FFFF_FFFF));
        }
        deferred.Clear();
    }

    /// <summary>Step 7: routines that waited for the end of this frame.</summary>
    internal void RunEndOfFrame()
    {
        (endOfFrameDue, endOfFrame) = (endOfFrame, endOfFrameDue);
        var due = endOfFrameDue;
        for (int i = 0; i < due.Count; i++) Resume(due[i]);
        due.Clear();
    }

    /// <summary>
    /// A scene swap: routines sleeping on the game clock whose object has gone are ended now, not when
    /// their wait runs out. Left queued, any one of them keeps its owner, and through the owner's
    /// parents and children the whole scene just left, reachable until it wakes, and the game clock
    /// is held still under the menu that loads the next scene.
    /// </summary>
    internal void DropEnded()
    {
        if (timed.Count == 0) return;
        bool any = false;
        foreach (var (e, _, _) in timed.All())
            if (e.IsStale || e.Routine.IsDone || !e.Routine.OwnerAlive) { any = true; break; }
        if (!any) return;
        timed.RemoveWhere(static e =>
        {
            if (e.IsStale || e.Routine.IsDone) return true;
            // what Resume would do when the wait ran out: an owner that has gone ends its routine
            if (!e.Routine.OwnerAlive) { e.Routine.Finish(); return true; }
            return false;
        });
    }

    internal void Clear()
    {
        nextFrame.Clear(); nextFrameDue.Clear(); endOfFrame.Clear(); endOfFrameDue.Clear(); timed.Clear();
    }
}
