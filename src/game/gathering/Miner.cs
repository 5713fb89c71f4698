/*
 * Fills in for rocks what Gatherer leaves to its subclasses: the candidate sites, the chosen rock,
 * two standing places, the take and the ledger credit.
 */
using System.Numerics;

namespace Palisade.Game.Gathering;

/// <summary>Gathers stone from rocks.</summary>
public sealed class Miner : Gatherer
{
    public Rock[] rocks = Array.Empty<Rock>();
    private GameObject? rock;

    private static readonly Vector3 first = new(2f, 0, 0);
    private static readonly Vector3 second = new(-2f, 0, 0);

    protected override Site?[]? Sites => rocks;
    protected override GameObject? Chosen { get => rock; set => rock = value; }
    protected override Vector3 FirstPlace => first;
    protected override Vector3 SecondPlace => second;
    /// <summary>
    /// The cast holds because Sites offers only rocks; another kind of site would throw here.
    /// </summary>
    protected override void Take(Site s, float i) => ((Rock)s).removeRock(i);
    protected override void Credit(Ledger ledger, float load) => ledger.addRock(load);
}
