using Palisade.Runtime;

namespace Palisade.Game;

/// <summary>The one ad manager, kept across scene loads.</summary>
public sealed class AdsManager : Component
{
    public colletion? colletion;
}
