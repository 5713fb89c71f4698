using System.Runtime.CompilerServices;

namespace Palisade.Runtime.Core;

public sealed partial class Engine
{
    // Weakly keyed: a list nobody holds any more takes its index with it.
    private readonly ConditionalWeakTable<List<GameObject?>, ObjectsByX> indexes = new();

    /// <summary>
    /// The index by world x of a list of this engine's scene objects: made at the first question and
    /// shared by everyone who asks about the same list.
    /// </summary>
    public ObjectsByX ByX(List<GameObject?> list) => indexes.GetValue(list, static l => new ObjectsByX(l));
}
