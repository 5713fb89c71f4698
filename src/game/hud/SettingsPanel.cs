using System.Globalization;

namespace Palisade.Game.Hud;

/// <summary>
/// The player's settings: music and effects volume, fullscreen, the faction palette and the UI scale.
/// They live in the settings file, apart from the game's progress; the desktop reads the volume
/// multiplier, the fullscreen flag and the scale from there, the scene builders the palette.
/// </summary>
public sealed class SettingsPanel : Component
{
    public const string MusicKey = "volume.music";
    /// <summary>The title's music toggle: off stays off in every later run.</summary>
    public const string MusicOnKey = "volume.musicOn";
    public const string EffectsKey = "volume.effects";
    public const string FullscreenKey = "display.fullscreen";
    public const string PaletteKey = "display.palette";
    public const string UiScaleKey = "display.uiScale";
    public const string StandardPalette = "standard";
    public const string ColourBlindPalette = "colourblind";
    public const float MinUiScale = 0.75f, MaxUiScale = 1.5f, UiScaleStep = 0.05f;
    /// <summary>Effects before the player picks a level: the title's own sound slider starts there too.</summary>
    public const float DefaultEffects = 0.6f;

    public GameObject? panel;
    public Slider? music;
    public Slider? effects;
    public Slider? uiScale;
    public Text? uiScaleTxt;
    public Text? fullscreenTxt;
    public Text? paletteTxt;
    public Text? hintsTxt;

    private UserSettings Settings => Engine.UserSettings;
    private Action<string>? onChanged;

    /// <summary>The palette the scene builders give the factions, from the settings.</summary>
    public static Palette StoredPalette(Engine engine)
        => engine.UserSettings.GetString(PaletteKey, StandardPalette) == ColourBlindPalette ? Palette.ColourBlindSafe : Palette.Standard;

    protected override void Start()
    {
        // An effects volume the player chose once holds in every later run; until then each sound keeps
        // its own level from the registry.
        float chosen = Settings.GetFloat(EffectsKey, float.NaN, 0, 1);
        if (!float.IsNaN(chosen)) AudioManager.Instance(Engine)?.volumeChange(chosen);
        // The window changes some of these itself (F11 for fullscreen); the panel follows.
        onChanged = _ => refresh();
        Settings.Changed += onChanged;
        refresh();
    }

    // The settings outlive the scene; a panel of a scene that is gone must not hear of them.
    protected override void OnDestroy()
    {
        if (onChanged != null) Settings.Changed -= onChanged;
    }

    /// <summary>Brings the controls in line with the stored settings.</summary>
    public void refresh()
    {
        if (music != null) music.Value = Settings.GetFloat(MusicKey, 1f, 0, 1);
        if (effects != null) effects.Value = Settings.GetFloat(EffectsKey, DefaultEffects, 0, 1);
        float scale = Settings.GetFloat(UiScaleKey, 1f, MinUiScale, MaxUiScale);
        if (uiScale != null) uiScale.Value = scale;
        if (uiScaleTxt != null) uiScaleTxt.Content = MathF.Round(scale * 100).ToString(CultureInfo.InvariantCulture) + "%";
        if (fullscreenTxt != null) fullscreenTxt.Content = Settings.GetBool(FullscreenKey, false) ? "Fullscreen: on" : "Fullscreen: off";
        if (paletteTxt != null)
            paletteTxt.Content = Settings.GetString(PaletteKey, StandardPalette) == ColourBlindPalette ? "Colours: colour-blind safe" : "Colours: standard";
        if (hintsTxt != null) hintsTxt.Content = Settings.GetBool(FirstHints.ShowKey, true) ? "Hints: on" : "Hints: off";
    }

    public void open()
    {
        refresh();
        panel?.SetActive(true);
    }

    public void close() => panel?.SetActive(false);

    /// <summary>
    /// The master music level. It multiplies the theme's own volume at the output, so the music toggle
    /// keeps flipping the theme between 0 and exactly 0.3.
    /// </summary>
    public void setMusic(float v) => Settings.SetFloat(MusicKey, Math.Clamp(v, 0, 1));

    public void setEffects(float v)
    {
        v = Math.Clamp(v, 0, 1);
        Settings.SetFloat(EffectsKey, v);
        AudioManager.Instance(Engine)?.volumeChange(v);
    }

    public void toggleFullscreen()
    {
        Settings.SetBool(FullscreenKey, !Settings.GetBool(FullscreenKey, false));
        refresh();
    }

    /// <summary>Units are dressed when the level is built, so the new colours show from the next load on.</summary>
    public void togglePalette()
    {
        bool blind = Settings.GetString(PaletteKey, StandardPalette) == ColourBlindPalette;
        Settings.Set(PaletteKey, blind ? StandardPalette : ColourBlindPalette);
        refresh();
    }

    /// <summary>The first-play hints, all of them at once.</summary>
    public void toggleHints()
    {
        Settings.SetBool(FirstHints.ShowKey, !Settings.GetBool(FirstHints.ShowKey, true));
        refresh();
    }

    public void setUiScale(float v)
    {
        // a drag lands between pixels: the scale keeps to whole steps, so 100% is stored as 1, not 1.0038
        float snapped = MathF.Round(Math.Clamp(v, MinUiScale, MaxUiScale) / UiScaleStep) * UiScaleStep;
        Settings.SetFloat(UiScaleKey, (float)Math.Round(snapped, 2));
        refresh();
    }
}
