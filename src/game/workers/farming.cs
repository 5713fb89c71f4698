using Palisade.Runtime;

namespace Palisade.Game;

public sealed class farming : Component
{
}
