/*
 * Adds no state or behaviour to Component; it is an empty attachable type.
 */
using Palisade.Runtime;

namespace Palisade.Game;

public sealed class load : Component
{
}
