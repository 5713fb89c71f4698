using Palisade.Runtime;

namespace Palisade.Game;

public sealed class treeCutter : Component
{
}
