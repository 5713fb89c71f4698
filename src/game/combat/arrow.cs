using System.Numerics;

namespace Palisade.Game.Combat;

/// <summary>
/// An arrow launcher: each shot clones the launcher as a visible arrow, turns it towards the target,
/// flies it there riding on the target, deals the shooter's damage on arrival and removes it a second
/// later. The flight belongs to the launcher, so a shooter that dies takes its arrows' damage with it.
/// </summary>
public sealed class arrow : Component
{
    private static readonly Vector3 ArrowScale = new(45.64904f, 52.9814f, 64.40164f);
    private const float ArrivalDistance = 0.01f;

    /// <summary>The damage of the latest shot; each arrow deals the damage it was shot with.</summary>
    public float damage = 25;
    public GameObject? parent;
    public float step;
    public GameObject? arrowClone;
    private bool faceLeft = true;

    public void shoot(GameObject? trans, float damage)
    {
        this.damage = damage;
        // A shooter can be told to shoot after its target vanished; there is nothing to aim at then.
        if (!Exists(trans)) return;

        var from = GameObject.Position;
        var to = trans!.Position;
        float a = MathF.Atan2(to.Y - from.Y, to.X - from.X);

        var clone = Engine.Clone(GameObject, from, a);
        arrowClone = clone;
        clone.SetParent(parent, keepWorld: true);
        var launcher = clone.GetComponent<arrow>();
        if (launcher != null) launcher.Enabled = false;
        var sprite = clone.GetComponent<SpriteRenderer>() ?? clone.GetComponentInChildren<SpriteRenderer>();
        if (sprite != null) sprite.Enabled = true;
        clone.LocalScale = ArrowScale;

        StartRoutine(fly(clone, trans, Vector3.Zero, damage));
    }

    /// <summary>The flight of the launcher's latest arrow, with the launcher's current damage.</summary>
    public IEnumerator<Wait> move(GameObject? trans, Vector3 adj) => fly(arrowClone, trans, adj, damage);

    // Each flight keeps its own arrow and its own damage: a second shot before the first lands must not
    // take over the first arrow's steering, or both flights chase one arrow between two targets for ever.
    private IEnumerator<Wait> fly(GameObject? shot, GameObject? trans, Vector3 adj, float hit)
    {
        if (!Exists(shot) || !Exists(trans)) yield break;
        shot!.SetParent(trans, keepWorld: true);

        while (Exists(shot) && Exists(trans))
        {
            var goal = trans!.Position + adj;
            var pos = shot.Position;
            if (Vector3.Distance(pos, goal) <= ArrivalDistance) break;
            shot.Position = movement.MoveTowards(pos, goal, step * Time.DeltaTime);
            yield return Wait.EndOfFrame;
        }

        Engine.Destroy(shot, 1f);
        if (Exists(trans) && trans!.ActiveInHierarchy) trans.GetComponent<health>()?.removeHealth(hit);
        if (Exists(shot) && Exists(trans)) Log(Vector3.Distance(shot!.Position, trans!.Position + adj));
    }

    public void flip()
    {
        var s = GameObject.LocalScale;
        GameObject.LocalScale = new Vector3(-s.X, s.Y, 0);
        faceLeft = !faceLeft;
    }
}
