/*
 * Supplies Gatherer's shared work cycle with paddies to try in array order, two standing offsets
 * and a food credit.
 */
using System.Numerics;

namespace Palisade.Game.Gathering;

/// <summary>Gathers food from paddies.</summary>
public sealed class Farmer : Gatherer
{
    public Paddy[] paddies = Array.Empty<Paddy>();
    private GameObject? paddy;

    /// <summary>
    /// Used when registering brings the paddy's activeWorkers to 1; at 2, the mirrored offset
    /// applies.
    /// </summary>
    private static readonly Vector3 first = new(1.5f, 1f, 0);
    private static readonly Vector3 second = new(-1.5f, 1f, 0);

    protected override Site?[]? Sites => paddies;
    protected override GameObject? Chosen { get => paddy; set => paddy = value; }
    protected override Vector3 FirstPlace => first;
    protected override Vector3 SecondPlace => second;
    /// <summary>
    /// The cast holds because Gatherer only passes back a site picked from Sites, here paddies.
    /// </summary>
    protected override void Take(Site s, float i) => ((Paddy)s).removeTree(i);
    protected override void Credit(Ledger ledger, float load) => ledger.addFood(load);
}
