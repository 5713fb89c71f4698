namespace Palisade.Runtime.Core;

/// <summary>Handle of a running routine. Stopping one that already ended is harmless.</summary>
public sealed class Routine
{
    internal Routine(int id, Component owner, IEnumerator<Wait> body, int ownerDeactivations)
    {
        Id = id;
        Owner = owner;
        Body = body;
        OwnerDeactivations = ownerDeactivations;
    }

    /// <summary>Numbered from 1 in each engine, so a log line names the same routine in every run.</summary>
    public int Id { get; private set; }
    public Component Owner { get; private set; }
    internal IEnumerator<Wait> Body { get; private set; }
    internal int OwnerDeactivations { get; private set; }
    internal bool Running;
    internal double WakeAt;
    // Bumped when the handle is handed a new body, so that the scheduler's entries for the body it
    // had before are recognised as stale and skipped.
    internal int Generation;

    public bool IsDone { get; private set; }
    public bool IsStopped { get; private set; }

    public void Stop()
    {
        if (IsDone) return;
        IsStopped = true;
        if (!Running) Finish();
    }

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        Body.Dispose();
    }

    /// <summary>Turns an ended handle into the handle of a new routine (a fresh id, owner and body).</summary>
    internal void Reuse(int id, Component owner, IEnumerator<Wait> body, int ownerDeactivations)
    {
        Generation++;
        Id = id;
        Owner = owner;
        Body = body;
        OwnerDeactivations = ownerDeactivations;
        IsDone = false;
        IsStopped = false;
        WakeAt = 0;
    }

    internal bool OwnerAlive
    {
        get
        {
            var go = Owner.gameObjectField;
            return go != null && !go.IsDestroyed && go.ActiveInHierarchy && go.deactivations == OwnerDeactivations && !Owner.removed;
        }
    }

    // The game logs a handle when it stops one; the text is made once per id, not once per line.
    private string? text;
    private int textId;

    public override string ToString()
    {
        if (text == null || textId != Id)
        {
            text = $"Routine#{Id}";
            textId = Id;
        }
        return text;
    }
}
