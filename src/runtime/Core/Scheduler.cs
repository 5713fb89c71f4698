namespace Palisade.Runtime;

/// <summary>
/// Runs routines. Waiting is bookkeeping only: a routine sleeping on the game clock sits in a heap and
/// costs nothing until it is due; the frame and end-of-frame lists are swapped, never reallocated.
/// </summary>
public sealed class Scheduler
{
    private readonly Engine engine;
    private List<Routine> nextFrame = new();
    private List<Routine> nextFrameDue = new();
    private List<Routine> endOfFrame = new();
    private List<Routine> endOfFrameDue = new();
    private readonly PriorityQueue<Routine, (double, long)> timed = new();
    private readonly List<Routine> deferred = new();
    private long sequence;

    internal Scheduler(Engine engine) { this.engine = engine; }

    /// <summary>Routines waiting in any list (for diagnostics and tests).</summary>
    public int Waiting => nextFrame.Count + endOfFrame.Count + timed.Count;

    internal Routine Start(Component owner, IEnumerator<Wait> body)
    {
        var go = owner.GameObject;
        var r = new Routine(owner, body, go.deactivations);
        if (!go.ActiveInHierarchy || owner.removed)
        {
            // A routine cannot start on an inactive object; hand back a finished handle.
            r.Finish();
            return r;
        }
        Resume(r);
        return r;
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
                nextFrame.Add(r);
                break;
            case WaitKind.EndOfFrame:
                endOfFrame.Add(r);
                break;
            default:
                r.WakeAt = engine.Time.GameClockExact + Math.Max(0, w.Duration);
                timed.Enqueue(r, (r.WakeAt, (engine.Time.frameCount << 40) | (sequence++ & 0xFF_FFFF_FFFF)));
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
        while (timed.TryPeek(out var r, out var key))
        {
            if (key.Item1 > now) break;
            timed.Dequeue();
            if (r.IsDone) continue;
            if ((key.Item2 >> 40) >= frame)
            {
                // yielded during this very frame: a wait always lasts at least until the next frame
                deferred.Add(r);
                continue;
            }
            Resume(r);
        }
        for (int i = 0; i < deferred.Count; i++)
        {
            var r = deferred[i];
            timed.Enqueue(r, (r.WakeAt, (frame << 40) | (sequence++ & 0xFF_FFFF_FFFF)));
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

    internal void Clear()
    {
        nextFrame.Clear(); nextFrameDue.Clear(); endOfFrame.Clear(); endOfFrameDue.Clear(); timed.Clear();
    }
}
