/*
 * Plugs rocks into the gatherer cycle: the base walks the unit and counts the load, calling back
 * here to drain the rock and credit the ledger.
 */
using System.Numerics;

namespace Palisade.Game.Workers;

/// <summary>Gathers stone from rocks.</summary>
public sealed class rockmine : gatherer
{
    /// <summary>
    /// Array order is priority: setNew takes the first available rock.
    /// </summary>
    public rock[] rocks = Array.Empty<rock>();
    private GameObject? rock;

    private static readonly Vector3 first = new(2f, 0, 0);
    private static readonly Vector3 second = new(-2f, 0, 0);

    protected override site?[]? Sites => rocks;
    protected override GameObject? Chosen { get => rock; set => rock = value; }
    protected override Vector3 FirstPlace => first;
    protected override Vector3 SecondPlace => second;
    protected override void Take(site s, float i) => ((rock)s).removeRock(i);
    protected override void Credit(colletion ledger, float load) => ledger.addRock(load);
}
