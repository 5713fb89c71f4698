namespace Palisade.Game.Hud;

/// <summary>
/// Keys that mean the same thing wherever they show, so a player learns each once: quitting to the
/// title, restarting and going back are the same key in every menu. Only buttons a player can press
/// at the same time need different keys.
/// </summary>
public static class KeyMap
{
    /// <summary>Closes the topmost open panel, else pauses or resumes.</summary>
    public const string Back = "Esc";
    /// <summary>Pauses and resumes, beside Esc.</summary>
    public const string Pause = "P";
    public const string Restart = "R";
    public const string QuitToTitle = "X";
    /// <summary>The window's own key: it switches before any button sees it, and the settings button shows it.</summary>
    public const string Fullscreen = "F11";
}
