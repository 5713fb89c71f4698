
namespace Palisade.Game.Scenes;

/// <summary>
/// The extras around the game in both scenes: the settings panel, and in the level the counts panel,
/// the minimap strip and the end-of-level summary. Each scene builder calls its one method last, when
/// everything these point at exists.
/// </summary>
public static class Extras
{
    // Keys of the extras; none of them is used by anything else a player can press at the same time.
    public const string OpenKey = "O", CloseKey = KeyMap.Back, FullscreenKey = KeyMap.Fullscreen, PaletteKey = "K", HintsKey = "H";
    public const string CountsKey = "I", MinimapKey = "Shift+Home";
    /// <summary>The minimap strip under the top bar; the buildings' bars take the rest of its row.</summary>
    public const float MinimapX = 166, MinimapY = 72, MinimapWidth = 700, MinimapHeight = 40;

    /// <summary>The settings button at the top left of the title, and the settings panel.</summary>
    public static SettingsPanel BuildTitleExtras(Engine engine, GameObject ui)
    {
        var settings = BuildSettings(engine);
        HudStyle.Button(engine, ui, "settings.open", "Settings", 30, 24, 200, 56, OpenKey, "Volumes, fullscreen, colours, hints and the size of the interface.",
            settings.open, HudStyle.ButtonWood, fontSize: 24);
        return settings;
    }

    /// <summary>
    /// Settings from the pause menu, the counts panel, the minimap under the top bar and the summary
    /// beside the win and defeat menus.
    /// </summary>
    public static void BuildLevelExtras(Engine engine, GameObject hud, MenuRows pause, GameObject winMenu, GameObject defeatMenu,
        GameObject camera, LevelWatcher watcher, Ledger ledger, IReadOnlyList<string>? otherSoldierKinds = null)
    {
        var settings = BuildSettings(engine);
        // O in the battle pauses it and opens the settings over the pause menu, as on the title it opens them
        pause.AddRow("settings.open", "Settings", OpenKey, "Volumes, fullscreen, colours, hints and the size of the interface.", settings.open, HudStyle.ButtonBlue, before: "menu.restart")
            .Via = FocusPause.PauseButton;

        var extras = engine.Create("levelExtras");
        var stats = extras.AddComponent<LevelStats>();
        stats.ledger = ledger;
        stats.otherKinds = otherSoldierKinds?.ToArray() ?? Array.Empty<string>();
        Summary(engine, extras, stats, winMenu, "winMenu.panel");
        Summary(engine, extras, stats, defeatMenu, "defeatMenu.panel");

        var counts = BuildCounts(engine, hud, extras);
        counts.otherKinds = otherSoldierKinds?.ToArray() ?? Array.Empty<string>();
        BuildMinimap(engine, hud, camera, watcher);
    }

    private static SettingsPanel BuildSettings(Engine engine)
    {
        // Its own canvas over the menus, so it opens on top of the pause menu it was opened from.
        var canvas = HudStyle.Canvas(engine, "settingsCanvas", 15);
        // Two columns, the volumes and the size on the left, the switches on the right, the keys and the
        // frames under both: low enough to grow at a large UI scale and still stand clear of the banner
        // at the foot of the screen.
        const float w = 820, keysRow = 306, h = keysRow + KeysAndPacing.RowHeight + 126, right = 436, rw = 348;
        var (menu, panel) = HudStyle.Menu(engine, canvas, "settingsMenu", "SETTINGS", w, h);
        // opaque: it opens over the pause menu, whose buttons must not show through
        if (panel.GetComponent<Image>() is { } fill) fill.Color = fill.Color with { A = 255 };
        // its last row (keys and frames) makes it tall: it keeps clear of the banner along the bottom
        if (panel.GetComponent<UiRect>() is { } place) place.Y = Math.Min(place.Y, HudStyle.Height - 64 - h);
        var s = engine.Create("settings").AddComponent<SettingsPanel>();
        s.panel = menu;

        HudStyle.Label(engine, panel, "music.title", "Music", 40, 96, 120, 40, 24, HudStyle.Cream, TextAlign.Left);
        s.music = Slider(engine, panel, "settings.music", 160, 108, 236, 0, 1, s.setMusic);
        HudStyle.Label(engine, panel, "effects.title", "Effects", 40, 160, 120, 40, 24, HudStyle.Cream, TextAlign.Left);
        s.effects = Slider(engine, panel, "settings.effects", 160, 172, 236, 0, 1, s.setEffects);
        HudStyle.Label(engine, panel, "uiScale.title", "UI scale", 40, 224, 120, 40, 24, HudStyle.Cream, TextAlign.Left);
        s.uiScale = Slider(engine, panel, "settings.uiScale", 160, 236, 160, SettingsPanel.MinUiScale, SettingsPanel.MaxUiScale, s.setUiScale);
        s.uiScaleTxt = HudStyle.Label(engine, panel, "uiScale.value", "100%", 326, 224, 80, 40, 22, HudStyle.Gold);

        var full = HudStyle.Button(engine, panel, "settings.fullscreen", "Fullscreen: off", right, 92, rw, 52, FullscreenKey,
            "Fill the whole screen, or play in a window.", s.toggleFullscreen, HudStyle.PanelInset, fontSize: 22);
        s.fullscreenTxt = full.GameObject.Find("caption")!.GetComponent<Text>();
        var pal = HudStyle.Button(engine, panel, "settings.palette", "Colours: standard", right, 156, rw, 52, PaletteKey,
            "Blue against orange with horned enemy helmets, told apart with any colour vision.", s.togglePalette, HudStyle.PanelInset, fontSize: 22);
        s.paletteTxt = pal.GameObject.Find("caption")!.GetComponent<Text>();
        HudStyle.Label(engine, panel, "palette.note", "New colours show from the next battle.", right, 210, rw, 22, 15, HudStyle.Muted);
        var hints = HudStyle.Button(engine, panel, "settings.hints", "Hints: on", right, 238, rw, 52, HintsKey,
            "Short hints on the first level for a new player; off hides every one of them.", s.toggleHints, HudStyle.PanelInset, fontSize: 22);
        s.hintsTxt = hints.GameObject.Find("caption")!.GetComponent<Text>();
        KeysAndPacing.Build(engine, panel, keysRow);

        HudStyle.Button(engine, panel, "settings.close", "Close", (w - 200) / 2, h - 80, 200, 54, CloseKey, "Close the settings.", s.close, HudStyle.ButtonRed, fontSize: 24);
        menu.SetActive(false);
        return s;
    }

    private static Slider Slider(Engine engine, GameObject panel, string name, float x, float y, float w, float min, float max, Action<float> changed)
    {
        var bar = HudStyle.Bar(engine, panel, name, x, y, w, 18, min, max, max);
        bar.Interactive = true;
        bar.OnChanged = changed;
        return bar;
    }

    /// <summary>Moves the menu's panel left and sets the summary panel beside it.</summary>
    private static void Summary(Engine engine, GameObject owner, LevelStats stats, GameObject menu, string panelName)
    {
        var rect = menu.Find(panelName)?.GetComponent<UiRect>();
        if (rect == null) return;
        const float gap = 16, w = 400;
        rect.X = (HudStyle.Width - (rect.Width + gap + w)) / 2;
        var panel = HudStyle.Panel(engine, menu, "summary", rect.X + rect.Width + gap, rect.Y, w, rect.Height);
        var band = HudStyle.Rect(engine, panel, "title.band", 20, 18, w - 40, 58);
        var bandImg = band.AddComponent<Image>();
        bandImg.Color = HudStyle.PanelInset; bandImg.CornerRadius = 10;
        HudStyle.Label(engine, band, "title", "THIS BATTLE", 0, 0, w - 40, 58, 30, HudStyle.Gold);
        // Text sits in the middle of its box: a box a little taller than five lines keeps them under the title.
        var text = HudStyle.Label(engine, panel, "lines", "", 28, 92, w - 56, Math.Min(200, rect.Height - 110), 20, HudStyle.Cream, TextAlign.Left);

        var s = owner.AddComponent<SummaryPanel>();
        s.stats = stats;
        s.menu = menu;
        s.text = text;
    }

    // Enough for every group a battle forms; one more group than labels goes uncounted, never unseen.
    private const int GroupLabelCount = 8;

    private static Text[] GroupLabels(Engine engine, GameObject strip, string name, float y, Color4 side)
    {
        var labels = new Text[GroupLabelCount];
        for (int i = 0; i < labels.Length; i++)
        {
            labels[i] = HudStyle.Label(engine, strip, $"{name}.group{i}", "", 0, y, 32, 16, 15, Color4.White);
            labels[i].Color = new Color4((byte)((side.R + 255) / 2), (byte)((side.G + 255) / 2), (byte)((side.B + 255) / 2));
            labels[i].Enabled = false;
        }
        return labels;
    }

    private static CountsPanel BuildCounts(Engine engine, GameObject hud, GameObject owner)
    {
        var panel = HudStyle.Panel(engine, hud, "countsPanel", 8, 118, 440, 150, active: false, fill: HudStyle.BarFill);
        var counts = owner.AddComponent<CountsPanel>();
        counts.panel = panel;
        counts.workersTxt = HudStyle.Label(engine, panel, "workers", "", 14, 8, 412, 44, 18, HudStyle.Cream, TextAlign.Left);
        counts.soldiersTxt = HudStyle.Label(engine, panel, "soldiers", "", 14, 53, 412, 44, 18, HudStyle.Cream, TextAlign.Left);
        counts.enemiesTxt = HudStyle.Label(engine, panel, "enemies", "", 14, 98, 412, 44, 18, HudStyle.Cream, TextAlign.Left);
        HudStyle.Button(engine, hud, "counts.toggle", "Counts", 8, 72, 150, 40, CountsKey, "Show or hide who is on the field.", counts.toggle, HudStyle.ButtonWood, fontSize: 20);
        return counts;
    }

    private static void BuildMinimap(Engine engine, GameObject hud, GameObject camera, LevelWatcher watcher)
    {
        var b = HudStyle.Button(engine, hud, "minimap.jump", "", MinimapX, MinimapY, MinimapWidth, MinimapHeight, MinimapKey,
            "The whole battlefield: click to look there. Shift+Home: back to your base.", () => { }, HudStyle.BarFill, clickSound: false);
        var go = b.GameObject;
        // the strip's right end says what it is, so its key badge above sits on something of its own
        HudStyle.Label(engine, go, "caption", "MAP", MinimapWidth - 92, 0, 84, 40, 18, HudStyle.Muted).GameObject.AddComponent<KeepRight>();
        var map = go.AddComponent<Minimap>();
        map.dots = go.AddComponent<Dots>();
        map.button = b;
        map.Camera = camera;
        map.playerBuildings = watcher.playerHome;
        map.enemyBuildings = watcher.enemyHome;
        map.minX = Layout.BattlefieldMinX;
        map.maxX = Layout.BattlefieldMaxX;
        map.home = Layout.CameraStart;
        var palette = SettingsPanel.StoredPalette(engine);
        map.playerColor = palette.Player;
        map.enemyColor = palette.Enemy;
        map.playerCounts = GroupLabels(engine, go, "players", 0, palette.Player);
        map.enemyCounts = GroupLabels(engine, go, "enemies", MinimapHeight - 16, palette.Enemy);
        b.OnClick = map.jump;
    }
}
