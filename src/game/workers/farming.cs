/*
 * Supplies the paddy side of the cycle run by gatherer, which picks from these sites, fills the
 * bag through Take and empties it at home through Credit.
 */
using System.Numerics;

namespace Palisade.Game.Workers;

/// <summary>Gathers food from paddies.</summary>
public sealed class farming : gatherer
{
    public paddy[] paddys = Array.Empty<paddy>();
    private GameObject? paddy;

    /// <summary>
    /// A positive X also makes movement flip the unit on arrival.
    /// </summary>
    private static readonly Vector3 first = new(1.5f, 1f, 0);
    private static readonly Vector3 second = new(-1.5f, 1f, 0);

    protected override site?[]? Sites => paddys;
    protected override GameObject? Chosen { get => paddy; set => paddy = value; }
    protected override Vector3 FirstPlace => first;
    protected override Vector3 SecondPlace => second;
    protected override void Take(site s, float i) => ((paddy)s).removeTree(i);
    protected override void Credit(colletion ledger, float load) => ledger.addFood(load);
}
