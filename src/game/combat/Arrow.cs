using System.Numerics;

namespace Palisade.Game.Combat;

/// <summary>
/// An arrow launcher: each shot clones the launcher as a visible arrow, turns it towards the target,
/// flies it there riding on the target, deals the shooter's damage on arrival and removes it a second
/// later. The flight belongs to the launcher, so a shooter that dies takes its arrows' damage with it.
/// A removed arrow is kept, hidden, for a later shot, which sets it up exactly as a fresh clone of its
/// launcher would be: a battle looses an arrow or two a frame and a clone is over a kilobyte each.
/// Every launcher cloned from one template (all the archers of a kind) draws on one pool, so an
/// archer's first shot takes an arrow another archer has landed instead of cloning one mid-battle.
/// </summary>
public sealed class Arrow : Component, ICloneAware
{
    private static readonly Vector3 ArrowScale = new(45.64904f, 52.9814f, 64.40164f);
    private const float ArrivalDistance = 0.01f;

    /// <summary>The damage of the latest shot; each arrow deals the damage it was shot with.</summary>
    public float damage = 25;
    public GameObject? parent;
    public float step;
    public GameObject? arrowClone;
    private bool faceLeft = true;
    // Arrows that have landed and lingered, hidden and waiting to be shot again, and flights that have
    // ended and can be flown again, by any launcher sharing the pool. It lives on the template's
    // launcher and its clones, so it goes with the scene that holds them.
    private sealed class Pool
    {
        public readonly List<GameObject> spare = new(16);
        public readonly List<Flight> idle = new(16);
    }

    private Pool? pool;
    private readonly Wait linger = Wait.Seconds(LingerSeconds);
    private const float LingerSeconds = 1f;

    /// <summary>
    /// Made with its unit: one hidden arrow and one flight for the pool, so that a battle's shots,
    /// a first shot included, find one ready instead of cloning mid-fight (a burst of archers shooting
    /// for the first time at once cloned dozens in one frame). An archer's shots are further apart than
    /// an arrow's flight and its second on the ground, so one each covers a battle; a launcher with two
    /// out takes another's spare, or clones one as before.
    /// </summary>
    protected override void Start()
    {
        var p = pool ??= new Pool();
        var spare = Engine.Clone(GameObject, parent);
        spare.SetActive(false);
        var copy = spare.GetComponent<Arrow>();
        if (copy != null) copy.Enabled = false;
        p.spare.Add(spare);
        p.idle.Add(new Flight { handle = Engine.Scheduler.EndedHandle(this) });
    }

    public void shoot(GameObject? trans, float damage)
    {
        this.damage = damage;
        // A shooter can be told to shoot after its target vanished; there is nothing to aim at then.
        if (!Exists(trans)) return;

        var from = GameObject.Position;
        var to = trans!.Position;
        float a = MathF.Atan2(to.Y - from.Y, to.X - from.X);

        var clone = Spare(from, a) ?? Engine.Clone(GameObject, from, a);
        arrowClone = clone;
        clone.SetParent(parent, keepWorld: true);
        var launcher = clone.GetComponent<Arrow>();
        if (launcher != null) launcher.Enabled = false;
        var sprite = clone.GetComponent<SpriteRenderer>() ?? clone.GetComponentInChildren<SpriteRenderer>();
        if (sprite != null) sprite.Enabled = true;
        clone.LocalScale = ArrowScale;

        Fly(clone, trans, damage);
    }

    /// <summary>The flight of the launcher's latest arrow, with the launcher's current damage.</summary>
    public IEnumerator<Wait> move(GameObject? trans, Vector3 adj) => new Flight().Aim(this, arrowClone, trans, adj, damage);

    // Each flight keeps its own arrow and its own damage: a second shot before the first lands must not
    // take over the first arrow's steering, or both flights chase one arrow between two targets for ever.
    private void Fly(GameObject shot, GameObject trans, float hit)
    {
        var idle = (pool ??= new Pool()).idle;
        Flight? flight = null;
        while (idle.Count > 0 && flight == null)
        {
            var f = idle[^1];
            idle.RemoveAt(idle.Count - 1);
            if (f.Idle) flight = f;
        }
        flight ??= new Flight();
        flight.Aim(this, shot, trans, Vector3.Zero, hit);
        flight.handle = Engine.Scheduler.Restart(flight.handle, this, flight);
    }

    /// <summary>
    /// One flight, written out by hand rather than as an iterator so that it and its routine handle
    /// can be used again for a later shot, of any launcher of the pool. In order: ride to the target,
    /// deal the damage, linger a second, then hide the arrow at the end of that frame and keep it for
    /// a later shot. Ended early (its launcher gone), a landed arrow is destroyed when it would have
    /// been hidden.
    /// </summary>
    private sealed class Flight : IEnumerator<Wait>
    {
        private const int Ended = 0, Starting = 1, Flying = 2, Lingering = 3, Hiding = 4;

        private Arrow launcher = null!;
        private GameObject? shot, trans;
        private Vector3 adj;
        private float hit;
        private int state = Ended;
        private double gone;
        private Wait current;
        public Routine? handle;

        public bool Idle => state == Ended && (handle == null || handle.IsDone);

        public Flight Aim(Arrow launcher, GameObject? shot, GameObject? trans, Vector3 adj, float hit)
        {
            this.launcher = launcher;
            this.shot = shot;
            this.trans = trans;
            this.adj = adj;
            this.hit = hit;
            state = Starting;
            return this;
        }

        public Wait Current => current;
        object System.Collections.IEnumerator.Current => current;

        public bool MoveNext()
        {
            switch (state)
            {
                case Starting:
                    if (!Exists(shot) || !Exists(trans)) return End();
                    shot!.SetParent(trans, keepWorld: true);
                    state = Flying;
                    return Fly();
                case Flying:
                    return Fly();
                case Lingering:
                    state = Hiding;
                    current = Wait.EndOfFrame;
                    return true;
                case Hiding:
                    if (Exists(shot))
                    {
                        shot!.SetActive(false);
                        shot.SetParent(launcher.parent, keepWorld: false);
                        (launcher.pool ??= new Pool()).spare.Add(shot);
                    }
                    return End();
                default:
                    return false;
            }
        }

        private bool Fly()
        {
            if (Exists(shot) && Exists(trans))
            {
                var goal = trans!.Position + adj;
                var pos = shot!.Position;
                if (Vector3.Distance(pos, goal) > ArrivalDistance)
                {
                    shot.Position = Movement.MoveTowards(pos, goal, launcher.step * launcher.Time.DeltaTime);
                    current = Wait.EndOfFrame;
                    return true;
                }
            }

            if (Exists(trans) && trans!.ActiveInHierarchy) trans.GetComponent<Health>()?.removeHealth(hit);
            if (Exists(shot) && Exists(trans)) launcher.Log(Vector3.Distance(shot!.Position, trans!.Position + adj));
            if (!Exists(shot)) return End();
            // it stays a second where it landed and leaves at the end of that frame, as a destroy after
            // a second would have it
            gone = launcher.Time.GameClockExact + LingerSeconds;
            state = Lingering;
            current = launcher.linger;
            return true;
        }

        private bool End()
        {
            // a flight flown by a shot (not one handed out by move) goes back to its pool once
            if (state != Ended && handle != null) launcher.pool?.idle.Add(this);
            state = Ended;
            shot = trans = null;
            return false;
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
            if (state is Lingering or Hiding && Exists(shot))
                launcher.Engine.Destroy(shot, (float)(gone - launcher.Time.GameClockExact));
            End();
        }
    }

    /// <summary>
    /// A kept arrow set up as Engine.Clone(launcher, from, rotation) would make it: no parent, the
    /// launcher's scale, at the given place and rotation, its sprite as the launcher's is now.
    /// </summary>
    private GameObject? Spare(Vector3 from, float rotation)
    {
        var spare = pool?.spare;
        while (spare is { Count: > 0 })
        {
            var shot = spare[^1];
            spare.RemoveAt(spare.Count - 1);
            // destroyed with the arrows' layer, or woken by someone else: not ours to reuse
            if (!Exists(shot) || shot.ActiveSelf) continue;
            shot.SetParent(null, keepWorld: false);
            shot.LocalScale = GameObject.LocalScale;
            shot.Position = from;
            shot.Rotation = rotation;
            var own = GameObject.GetComponent<SpriteRenderer>() ?? GameObject.GetComponentInChildren<SpriteRenderer>();
            var sprite = shot.GetComponent<SpriteRenderer>() ?? shot.GetComponentInChildren<SpriteRenderer>();
            if (own != null && sprite != null) sprite.CopyFrom(own);
            // the arrow's own launcher, off and never read, holds what a clone of this one would
            var copy = shot.GetComponent<Arrow>();
            if (copy != null) copy.CopyFrom(this);
            shot.SetActive(true);
            return shot;
        }
        return null;
    }

    // A new unit's launcher shares its template's pool. An arrow is a clone too: it gets the same
    // pool, which it never uses (its launcher is switched off), as a clone of a launcher would.
    void ICloneAware.AfterClone(Component template) => pool = ((Arrow)template).pool ??= new Pool();

    private void CopyFrom(Arrow from)
    {
        damage = from.damage;
        parent = from.parent;
        step = from.step;
        arrowClone = from.arrowClone;
        faceLeft = from.faceLeft;
        pool = from.pool;
    }

    public void flip()
    {
        var s = GameObject.LocalScale;
        GameObject.LocalScale = new Vector3(-s.X, s.Y, 0);
        faceLeft = !faceLeft;
    }
}
