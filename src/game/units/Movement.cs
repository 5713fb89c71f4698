using System.Numerics;

namespace Palisade.Game.Units;

/// <summary>
/// Walks a unit in a straight line to a target plus an offset at a fixed speed, turns it to face its
/// way, drives the "move" parameter and keeps its sprites' sort orders current while it moves.
/// </summary>
public sealed class Movement : Component
{
    public bool isFarmer;
    public GameObject? homePlace;
    public float step = 1;
    public Animator? animator;
    private bool ismove;
    public bool faceLeft = true;
    public SortingOrder[] sorting = Array.Empty<SortingOrder>();
    private Routine? co;

    // Fighters re-send their unit every frame while they chase; the walk behind `co` and its handle
    // are reused for that so a chase allocates nothing.
    private Walk? sentWalk;
    private long sentFrame = -1;

    protected override void Start()
    {
        animator?.SetBool("farming", isFarmer);
    }

    /// <summary>Sends the unit to the target plus the offset, replacing the walk started this way before.</summary>
    public void setWorkPlace(GameObject? trans, Vector3 adj)
    {
        // Every fight routine of a unit re-sends its walk each frame, and each re-send takes a step at once:
        // with several routines the unit would walk the faster the more foes it had met. Sent again to the
        // same goal in the same frame, the walk already under way simply goes on.
        if (SentAgainThisFrame(trans, adj)) return;
        sentFrame = Time.FrameCount;
        if (co != null) StopRoutine(co);
        // A walk still inside its own step (it sent the unit elsewhere) must finish that step untouched.
        if (sentWalk == null || sentWalk.Stepping) sentWalk = new Walk(this);
        co = Engine.Scheduler.Restart(co, this, sentWalk.Aim(trans, adj));
    }

    private bool SentAgainThisFrame(GameObject? trans, Vector3 adj)
        => sentFrame == Time.FrameCount && co != null && !co.IsDone && sentWalk != null && !sentWalk.Stepping && sentWalk.IsAimedAt(trans, adj);

    /// <summary>A walk to the target plus the offset, not started: the caller starts and owns it.</summary>
    public IEnumerator<Wait> move(GameObject? trans, Vector3 adj) => new Walk(this).Aim(trans, adj);

    /// <summary>
    /// As <see cref="move(GameObject?, Vector3)"/>, aiming <paramref name="ended"/> again instead when it
    /// is a walk of this unit that is over: a gatherer walks to and fro all game long.
    /// </summary>
    public IEnumerator<Wait> move(GameObject? trans, Vector3 adj, IEnumerator<Wait>? ended)
        => ended is Walk w && w.IsOverFor(this) ? w.Aim(trans, adj) : move(trans, adj);

    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDelta)
    {
        var d = to - from;
        float len = d.Length();
        if (len <= maxDelta || len == 0) return to;
        return from + d / len * maxDelta;
    }

    /// <summary>Mirrors the unit horizontally; the z scale becomes 0.</summary>
    public void flip()
    {
        var s = GameObject.LocalScale;
        GameObject.LocalScale = new Vector3(-s.X, s.Y, 0);
        faceLeft = !faceLeft;
    }

    public bool isMoving() => ismove;

    /// <summary>
    /// One walk, written out by hand rather than as an iterator so that it can be aimed again once its
    /// routine has ended. The target and offset are fixed per aim; the target's position is read at
    /// every step so the walk follows a target that moves.
    /// </summary>
    private sealed class Walk : IEnumerator<Wait>
    {
        private const int NotStarted = 0, Walking = 1, Ended = 2;

        private readonly Movement m;
        private GameObject? trans;
        private Vector3 adj;
        private int state = Ended;

        public Walk(Movement m) { this.m = m; }

        /// <summary>True while a step runs, when the walk must not be aimed anew.</summary>
        public bool Stepping { get; private set; }

        public Walk Aim(GameObject? target, Vector3 offset)
        {
            trans = target;
            adj = offset;
            state = NotStarted;
            return this;
        }

        public bool IsAimedAt(GameObject? target, Vector3 offset) => state != Ended && trans == target && adj == offset;

        public bool IsOverFor(Movement unit) => m == unit && state == Ended && !Stepping;

        public Wait Current => Wait.EndOfFrame;
        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (state == Ended) return false;
            Stepping = true;
            try
            {
                return StepOnce();
            }
            finally
            {
                Stepping = false;
            }
        }

        private bool StepOnce()
        {
            if (state == NotStarted)
            {
                state = Walking;
                m.ismove = true;
                m.animator?.SetBool("move", true);
            }
            if (!Exists(trans))
            {
                state = Ended;
                return false;
            }
            var go = m.GameObject;
            // the target's world position is composed up its parents: read it once a step
            var at = trans!.Position;
            var goal = at + adj;
            var pos = go.Position;
            float distance = Vector3.Distance(pos, goal);
            if (distance <= 0.01f)
            {
                state = Ended;
                m.ismove = false;
                m.animator?.SetBool("move", false);
                if (adj.X > 0) m.flip();
                return false;
            }

            float dx = pos.X - at.X - adj.X;
            if (dx > 0 && !m.faceLeft) m.flip();
            else if (dx < 0 && m.faceLeft) m.flip();

            go.Position = MoveTowards(pos, goal, m.step * m.Time.DeltaTime);

            // the draw order follows the feet: a run that draws nothing and keeps no drawn places skips it
            // (reading the feet's place composed it anew on every step of every walker)
            var engine = m.Engine;
            if (!engine.Headless || engine.KeepDrawnPlaces)
            {
                var sortting = m.sorting;
                for (int i = 0; i < sortting.Length; i++) sortting[i]?.check();
            }
            return true;
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose() => state = Ended;
    }
}
