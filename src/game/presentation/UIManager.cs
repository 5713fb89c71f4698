/*
 * Declares an empty component, with nothing beyond what Component gives it.
 */
using Palisade.Runtime;

namespace Palisade.Game;

public sealed class UIManager : Component
{
}
