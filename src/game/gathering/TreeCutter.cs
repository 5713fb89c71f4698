/*
 * Fills in for trees what Gatherer leaves to its subclasses: candidate sites, the chosen tree, two
 * standing places, the take and the wood credit.
 */
using System.Numerics;

namespace Palisade.Game.Gathering;

/// <summary>Gathers wood from trees.</summary>
public sealed class TreeCutter : Gatherer
{
    public Tree[] trees = Array.Empty<Tree>();
    private GameObject? tree;

    private static readonly Vector3 first = new(1.8f, 0.5f, 0);
    private static readonly Vector3 second = new(-1.8f, 0.5f, 0);

    protected override Site?[]? Sites => trees;
    protected override GameObject? Chosen { get => tree; set => tree = value; }
    protected override Vector3 FirstPlace => first;
    protected override Vector3 SecondPlace => second;
    /// <summary>
    /// A take that reaches the remaining stock destroys the tree; later takes that frame change
    /// nothing.
    /// </summary>
    protected override void Take(Site s, float i) => ((Tree)s).removeTree(i);
    protected override void Credit(Ledger ledger, float load) => ledger.addWood(load);
}
