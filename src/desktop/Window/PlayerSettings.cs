using System.Globalization;
using Palisade.Game.Scenes;

namespace Palisade.Desktop.Window;

/// <summary>
/// The player settings the window applies, read once and then again only when the game changes one,
/// so the frame loop reads plain fields.
/// </summary>
internal sealed class PlayerSettings : IDisposable
{
    public const string WindowWidthKey = "window.width", WindowHeightKey = "window.height";
    public const string WindowXKey = "window.x", WindowYKey = "window.y";
    public const int MinWindowWidth = 480, MinWindowHeight = 270;
    /// <summary>Where earlier versions kept the window mode.</summary>
    public const string LegacyFullscreenKey = "fullscreen";

    private readonly UserSettings store;

    public PlayerSettings(UserSettings store)
    {
        this.store = store;
        store.Changed += OnChanged;
        UiScale = ReadUiScale();
        MusicVolume = ReadMusic();
        Fullscreen = store.GetBool(SettingsPanel.FullscreenKey, store.GetBool(LegacyFullscreenKey, false));
        Vsync = PacingOptions.Vsync(store);
        FrameCap = PacingOptions.FrameCap(store);
    }

    /// <summary>Wait for the display's refresh before each picture.</summary>
    public bool Vsync { get; private set; }
    /// <summary>At most this many pictures a second (0: no cap).</summary>
    public int FrameCap { get; private set; }
    /// <summary>Set when the vsync or the cap changed; the window clears it once it has followed.</summary>
    public bool PacingChanged { get; set; }

    public float UiScale { get; private set; }
    public float MusicVolume { get; private set; }
    /// <summary>The window mode the player last chose.</summary>
    public bool Fullscreen { get; private set; }
    /// <summary>Set when the game changed the window mode; the window clears it once it has followed.</summary>
    public bool FullscreenChanged { get; set; }
    /// <summary>Set when the music level changed; the window clears it once the output has it.</summary>
    public bool MusicChanged { get; set; }

    private float ReadUiScale() => store.GetFloat(SettingsPanel.UiScaleKey, 1f, SettingsPanel.MinUiScale, SettingsPanel.MaxUiScale);
    private float ReadMusic() => store.GetFloat(SettingsPanel.MusicKey, 1f, 0f, 1f);

    private void OnChanged(string key)
    {
        switch (key)
        {
            case SettingsPanel.UiScaleKey: UiScale = ReadUiScale(); break;
            case SettingsPanel.MusicKey: MusicVolume = ReadMusic(); MusicChanged = true; break;
            case PacingOptions.VsyncKey or PacingOptions.FrameCapKey:
                Vsync = PacingOptions.Vsync(store);
                FrameCap = PacingOptions.FrameCap(store);
                PacingChanged = true;
                break;
            case SettingsPanel.FullscreenKey:
                bool want = store.GetBool(SettingsPanel.FullscreenKey, false);
                if (want != Fullscreen) FullscreenChanged = true;
                Fullscreen = want;
                break;
        }
    }

    /// <summary>The window itself changed mode (F11, Alt+Enter): remember it without asking it to change again.</summary>
    public void RecordFullscreen(bool on)
    {
        Fullscreen = on;
        store.SetBool(SettingsPanel.FullscreenKey, on);
        FullscreenChanged = false;
    }

    /// <summary>The last windowed size and place; the place is null when it was never saved.</summary>
    public (int width, int height, int? x, int? y)? SavedWindow()
    {
        int w = Int(WindowWidthKey), h = Int(WindowHeightKey);
        if (w < MinWindowWidth || h < MinWindowHeight) return null;
        int x = Int(WindowXKey), y = Int(WindowYKey);
        bool placed = x != int.MinValue && y != int.MinValue;
        return (w, h, placed ? x : null, placed ? y : null);
    }

    public void SaveWindow(int width, int height, int x, int y)
    {
        if (width < MinWindowWidth || height < MinWindowHeight) return;
        store.Set(WindowWidthKey, width.ToString(CultureInfo.InvariantCulture));
        store.Set(WindowHeightKey, height.ToString(CultureInfo.InvariantCulture));
        store.Set(WindowXKey, x.ToString(CultureInfo.InvariantCulture));
        store.Set(WindowYKey, y.ToString(CultureInfo.InvariantCulture));
    }

    private int Int(string key)
        => int.TryParse(store.GetString(key, ""), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v is > -100_000 and < 100_000 ? v : int.MinValue;

    public void Dispose() => store.Changed -= OnChanged;
}
