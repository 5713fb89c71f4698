using System.Numerics;

namespace Palisade.Desktop.Window;

/// <summary>
/// The system's own record of the mouse button and the keys between two frames. The window library
/// keeps only the button's state at the end of each frame, so a press and its release that both land
/// between two frames would vanish; a source of this kind still has both (see
/// <see cref="X11ButtonEvents"/>, <see cref="WindowsButtonEvents"/>). Where there is none, the window's
/// per-frame state is used.
/// </summary>
internal interface IButtonEvents : IDisposable
{
    /// <summary>Where the events come from, for the log.</summary>
    string Source { get; }

    /// <summary>
    /// Adds every press (true) and release (false) of the left button since the last call, in order,
    /// and the modifiers held at each press of a key that is not itself a modifier; returns the
    /// pointer's place in the window (its pixels), or null when the button did nothing.
    /// </summary>
    Vector2? Drain(List<bool> leftButton, List<KeyPress> keyModifiers);
}
