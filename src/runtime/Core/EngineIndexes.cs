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
    public ObjectsByX ByX(List<GameObject?> list)
    {
        // A battle asks about two lists, each side about the other's, thousands of times on the frame of
        // the once-a-second scans: the last two indexes asked for are kept at hand, the table only
        // consulted for another list.
        if (ReferenceEquals(lastIndex?.List, list)) return lastIndex!;
        if (ReferenceEquals(otherIndex?.List, list))
        {
            (lastIndex, otherIndex) = (otherIndex, lastIndex);
            return lastIndex!;
        }
        var index = indexes.GetValue(list, static l => new ObjectsByX(l));
        otherIndex = lastIndex;
        lastIndex = index;
        return index;
    }

    private ObjectsByX? lastIndex, otherIndex;

    /// <summary>A scene swap: the lists kept at hand belong to the scene left, which they must not keep.</summary>
    private void ForgetIndexesAtHand() => lastIndex = otherIndex = null;
}
