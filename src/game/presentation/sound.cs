using Palisade.Runtime;

namespace Palisade.Game;

/// <summary>One named sound of the audio manager's registry.</summary>
public sealed class sound
{
}
