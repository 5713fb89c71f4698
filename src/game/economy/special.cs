/*
 * Declares a component that adds no state or behaviour.
 */
using Palisade.Runtime;

namespace Palisade.Game;

public sealed class special : Component
{
}
