using System.Numerics;
using Palisade.Runtime;

namespace Palisade.Game;

/// <summary>
/// Walks a unit in a straight line to a target plus an offset at a fixed speed, turns it to face its
/// way, drives the "move" parameter and keeps its sprites' sort orders current while it moves.
/// </summary>
public sealed class movement : Component
{
    public bool isFarmer;
    public GameObject? homePlace;
    public float step = 1;
    public Animator? animator;
    private bool ismove;
    public bool faceLeft = true;
    public sorttingOrder[] sortting = Array.Empty<sorttingOrder>();
    private Routine? co;

    protected override void Start()
    {
        animator?.SetBool("farming", isFarmer);
    }

    /// <summary>Sends the unit to the target plus the offset, replacing the walk started this way before.</summary>
    public void setWorkPlace(GameObject? trans, Vector3 adj)
    {
        if (co != null) StopRoutine(co);
        co = StartRoutine(move(trans, adj));
    }

    /// <summary>A walk to the target plus the offset, not started: the caller starts and owns it.</summary>
    public IEnumerator<Wait> move(GameObject? trans, Vector3 adj)
    {
        ismove = true;
        animator?.SetBool("move", true);
        while (true)
        {
            if (!Exists(trans)) yield break;
            var goal = trans!.Position + adj;
            var pos = GameObject.Position;
            float distance = Vector3.Distance(pos, goal);
            if (distance <= 0.01f) break;

            float dx = pos.X - trans.Position.X - adj.X;
            if (dx > 0 && !faceLeft) flip();
            else if (dx < 0 && faceLeft) flip();

            GameObject.Position = MoveTowards(pos, goal, step * Time.DeltaTime);

            for (int i = 0; i < sortting.Length; i++) sortting[i]?.check();
            yield return Wait.EndOfFrame;
        }
        ismove = false;
        animator?.SetBool("move", false);
        if (adj.X > 0) flip();
    }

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

    public bool getIsmove() => ismove;
}
