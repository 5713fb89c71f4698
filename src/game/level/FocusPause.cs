
namespace Palisade.Game.Level;

/// <summary>
/// What the window does when it loses focus: the level pauses, as if the pause button were pressed.
/// Only a running level is paused; a menu that already holds the game (pause, win, defeat) stays
/// as it is, so the pause menu never opens over a victory.
/// </summary>
public static class FocusPause
{
    public const string PauseButton = "menu.pause";

    /// <returns>Whether a pause was pressed.</returns>
    public static bool OnFocusLost(Engine engine)
    {
        if (engine.Time.TimeScale <= 0) return false;
        if (engine.FindButton(PauseButton) == null) return false;
        engine.Press(PauseButton);
        return true;
    }
}
