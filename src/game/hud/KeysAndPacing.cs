namespace Palisade.Game.Hud;

/// <summary>
/// The settings panel's last row: the key settings (a panel of their own) and how the frames are paced.
/// </summary>
public static class KeysAndPacing
{
    public const float RowHeight = 56;
    // keys of the settings panel's own buttons (nothing else takes keys while it is open)
    public const string KeysKey = "L", VsyncKey = "V", CapKey = "C", ResetKey = "Delete";

    /// <summary>
    /// In the key settings each action's row has a key of its own: press it, then the new key. Rows take
    /// these in order.
    /// </summary>
    public static readonly string[] RowKeys =
        { "1", "2", "3", "4", "5", "6", "7", "8", "9", "0", "Q", "W", "E", "R", "T", "Y", "U", "I", "O", "P", "Z", "X", "C", "V", "B", "N", "M" };

    /// <summary>The row at <paramref name="y"/> of the settings panel, and the key settings over it.</summary>
    public static KeysPanel Build(Engine engine, GameObject settingsPanel, float y)
    {
        var keys = BuildKeys(engine);
        HudStyle.Button(engine, settingsPanel, "settings.keys", "Keys", 40, y, 140, RowHeight, KeysKey,
            "Every action's key: click one, then press its new key.", keys.open, HudStyle.PanelInset, fontSize: 24);
        var pacing = settingsPanel.AddComponent<PacingOptions>();
        var vsync = HudStyle.Button(engine, settingsPanel, "settings.vsync", "Vsync: on", 190, y, 150, RowHeight, VsyncKey,
            "Wait for the screen's refresh before each picture (no tearing), or draw as soon as it is ready.", pacing.toggleVsync, HudStyle.PanelInset, fontSize: 20);
        pacing.vsyncTxt = vsync.GameObject.Find("caption")!.GetComponent<Text>();
        var cap = HudStyle.Button(engine, settingsPanel, "settings.frameCap", "Frames: no cap", 350, y, 170, RowHeight, CapKey,
            "At most this many pictures a second: 30, 60, 120 or no cap. The battle runs at the same speed at any of them.", pacing.nextCap, HudStyle.PanelInset, fontSize: 20);
        pacing.capTxt = cap.GameObject.Find("caption")!.GetComponent<Text>();
        return keys;
    }

    private static KeysPanel BuildKeys(Engine engine)
    {
        // over the settings it is opened from
        var canvas = HudStyle.Canvas(engine, "keysCanvas", 15);
        const float w = 980, h = 636, rowW = 450, gap = 3, top = 86;
        var (menu, panel) = HudStyle.Menu(engine, canvas, "keysMenu", "KEYS", w, h);
        if (panel.GetComponent<Image>() is { } fill) fill.Color = fill.Color with { A = 255 };
        // clear of the banner the menus show along the bottom of the screen
        panel.GetComponent<UiRect>()!.Y = 12;
        var k = engine.Create("keys").AddComponent<KeysPanel>();
        k.panel = menu;
        var actions = KeyBindings.Of(engine);
        int perColumn = (actions.Count + 1) / 2;
        // a mod's extra kinds make more rows: they get lower, the panel stays
        float rowH = MathF.Min(32, (h - top - 100) / perColumn - gap);
        int next = 0;
        for (int i = 0; i < actions.Count; i++)
        {
            var a = actions[i];
            float x = i < perColumn ? 30 : w - 30 - rowW, ry = top + (i % perColumn) * (rowH + gap);
            GameObject row;
            if (a.Fixed)
            {
                // a key the game keeps: listed, not pressable
                row = HudStyle.Panel(engine, panel, "keys.fixed." + a.Button, x, ry, rowW, rowH, fill: HudStyle.BarFill);
                row.GetComponent<Image>()!.CornerRadius = 10;
            }
            else
            {
                row = HudStyle.Button(engine, panel, "keys.bind." + a.Button, "", x, ry, rowW, rowH, next < RowKeys.Length ? RowKeys[next++] : "",
                    $"Click (or press this row's key), then press the new key for {a.Title.ToLowerInvariant()}.",
                    () => k.pick(a), HudStyle.PanelInset, fontSize: 18).GameObject;
            }
            HudStyle.Label(engine, row, "title", a.Title, 12, 0, 230, rowH, 18, a.Fixed ? HudStyle.Muted : HudStyle.Cream, TextAlign.Left);
            var key = HudStyle.Label(engine, row, "key", "", 240, 0, rowW - 290, rowH, 18, a.Fixed ? HudStyle.Muted : HudStyle.Gold, TextAlign.Right);
            k.rows.Add((a, key));
        }
        k.status = HudStyle.Label(engine, panel, "status", "", 30, h - 94, w - 60, 30, 19, HudStyle.Gold);
        HudStyle.Button(engine, panel, "keys.reset", "Reset to defaults", w / 2 - 290, h - 62, 280, 50, ResetKey,
            "Every action back to its stock key.", k.reset, HudStyle.ButtonWood, fontSize: 22);
        HudStyle.Button(engine, panel, "keys.close", "Close", w / 2 + 10, h - 62, 280, 50, KeyMap.Back, "Back to the settings.", k.close, HudStyle.ButtonRed, fontSize: 22);
        menu.SetActive(false);
        return k;
    }
}
