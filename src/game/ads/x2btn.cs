using Palisade.Runtime;

namespace Palisade.Game;

public sealed class x2btn : Component
{
}
