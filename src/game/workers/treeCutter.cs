/*
 * Ties the gatherer cycle to trees and the wood ledger, leaving walking, bag and deposit logic to
 * the base.
 */
using System.Numerics;

namespace Palisade.Game.Workers;

/// <summary>Gathers wood from trees.</summary>
public sealed class treeCutter : gatherer
{
    public tree[] trees = Array.Empty<tree>();
    private GameObject? tree;

    private static readonly Vector3 first = new(1.8f, 0.5f, 0);
    private static readonly Vector3 second = new(-1.8f, 0.5f, 0);

    protected override site?[]? Sites => trees;
    protected override GameObject? Chosen { get => tree; set => tree = value; }
    protected override Vector3 FirstPlace => first;
    protected override Vector3 SecondPlace => second;
    /// <summary>
    /// The cast holds because setNew draws the site from Sites, which is trees here.
    /// </summary>
    protected override void Take(site s, float i) => ((tree)s).removeTree(i);
    protected override void Credit(colletion ledger, float load) => ledger.addWood(load);
}
