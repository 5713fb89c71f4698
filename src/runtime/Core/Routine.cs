namespace Palisade.Runtime;

/// <summary>Handle of a running routine. Stopping one that already ended is harmless.</summary>
public sealed class Routine
{
    private static int nextId;

    internal Routine(Component owner, IEnumerator<Wait> body, int ownerDeactivations)
    {
        Owner = owner;
        Body = body;
        OwnerDeactivations = ownerDeactivations;
        Id = Interlocked.Increment(ref nextId);
    }

    public int Id { get; }
    public Component Owner { get; }
    internal IEnumerator<Wait> Body { get; }
    internal int OwnerDeactivations { get; }
    internal bool Running;
    internal double WakeAt;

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

    internal bool OwnerAlive
    {
        get
        {
            var go = Owner.gameObjectField;
            return go != null && !go.IsDestroyed && go.ActiveInHierarchy && go.deactivations == OwnerDeactivations && !Owner.removed;
        }
    }

    public override string ToString() => $"Routine#{Id}";
}
