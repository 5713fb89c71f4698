namespace Palisade.Game.Combat;

/// <summary>
/// The defending archers shoot from the watchtower: when it falls, they fall with it. Without this they
/// would stand on in the air where the tower was, shooting from a post that no longer exists.
/// </summary>
public sealed class Garrison : Component
{
    /// <summary>The building the defenders stand on.</summary>
    public GameObject? tower;
    public Archer[] defenders = Array.Empty<Archer>();
    private bool fallen;

    protected override void Update()
    {
        if (fallen || tower == null) return;
        if (GameObject.Exists(tower) && tower.ActiveInHierarchy) return;
        fallen = true;
        foreach (var d in defenders)
        {
            if (!Exists(d) || !d.GameObject.ActiveInHierarchy) continue;
            var h = d.GetComponent<Health>();
            // the usual death: the fall, the death animation, then the body leaves the field
            if (h != null && h.healthAmount > 0) h.removeHealth(h.healthAmount);
        }
    }
}
