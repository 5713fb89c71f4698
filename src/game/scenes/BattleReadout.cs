/*
 * Builds the buildings panel and the strength gauge once and returns the component that holds
 * references to their parts. Build makes the panel, calls Bar for each of the four buildings, then
 * lays the gauge into the top bar. Colours and each building's full hit points are taken at build
 * time, so the buildings must already have their Health set up.
 */
namespace Palisade.Game.Scenes;

/// <summary>
/// The four buildings' bars beside the minimap, named after the buildings (hp.playerKeep ...), and the
/// strength gauge under the level's name in the top bar.
/// </summary>
public static class BattleReadout
{
    /// <summary>
    /// Width is what remains up to x 1272, so a wider minimap narrows the panel instead of pushing
    /// it off to the right.
    /// </summary>
    public const float X = Extras.MinimapX + Extras.MinimapWidth + 8, Y = 72, Width = 1272 - X, Height = 40;

    public static Hud.BattleReadout Build(Engine engine, GameObject hud, GameObject topBar, Field field, EnemyBase enemyBase, ArmyCommand army)
    {
        var palette = SettingsPanel.StoredPalette(engine);
        var panel = HudStyle.Panel(engine, hud, "buildingsPanel", X, Y, Width, Height, fill: HudStyle.BarFill);
        var readout = panel.AddComponent<Hud.BattleReadout>();
        readout.enemyBase = enemyBase;
        readout.army = army;
        // left to right as they stand on the field: your keep, your tower, then the enemy's tower and keep
        var order = new (GameObject building, string word, Color4 side)[]
        {
            (field.PlayerKeep, "Keep", palette.Player), (field.PlayerTower, "Tower", palette.Player),
            (field.EnemyTower, "Tower", palette.Enemy), (field.EnemyKeep, "Keep", palette.Enemy),
        };
        // Each bar is 8 narrower than its cell, which leaves gaps of 8 within a pair and 12 in the
        // middle, where the extra 4 comes in. The last bar ends at 4 + 3 cells + 4 + cell − 8,
        // which is Width − 8.
        float cell = (Width - 8) / order.Length;
        readout.buildings = new Hud.BattleReadout.BuildingBar[order.Length];
        for (int i = 0; i < order.Length; i++)
        {
            var (building, word, side) = order[i];
            // the enemy's pair sits a little apart from the player's, as the middle of the field parts them
            float x = 4 + i * cell + (i >= 2 ? 4 : 0);
            readout.buildings[i] = Bar(engine, panel, building, word, side, x, cell - 8);
        }

        var gauge = HudStyle.Rect(engine, topBar, "strength", LevelHud.CaptionX + 6, 34, LevelHud.CaptionWidth - 12, 16);
        var back = gauge.AddComponent<Image>();
        // The enemy's colour fills the whole gauge and the player's fill lies over it, so what the
        // fill leaves uncovered reads as the enemy's share.
        back.Color = palette.Enemy; back.CornerRadius = 6; back.Outline = new Color4(20, 16, 12, 220);
        var fill = HudStyle.Icon(engine, gauge, "player", "", 0, 0, LevelHud.CaptionWidth - 12, 16);
        fill.Color = palette.Player;
        fill.Fill = FillMethod.Horizontal;
        // Starts as an even split.
        fill.FillAmount = 0.5f;
        readout.gauge = fill;
        readout.playerCount = HudStyle.Label(engine, gauge, "players", "0", 4, 0, 60, 16, 14, HudStyle.Cream, TextAlign.Left);
        // Ends at CaptionWidth − 16, 4 inside the gauge's right edge, to mirror the players' count
        // on the left.
        readout.enemyCount = HudStyle.Label(engine, gauge, "enemies", "0", LevelHud.CaptionWidth - 76, 0, 60, 16, 14, HudStyle.Cream, TextAlign.Right);
        return readout;
    }

    private static Hud.BattleReadout.BuildingBar Bar(Engine engine, GameObject panel, GameObject building, string word, Color4 side, float x, float w)
    {
        // The building must carry a Health component; its healthAmount is read below without a
        // null check.
        var h = building.GetComponent<Health>()!;
        var box = HudStyle.Rect(engine, panel, "hp." + building.Name, x, 3, w, Height - 6);
        var img = box.AddComponent<Image>();
        img.Color = HudStyle.PanelInset; img.CornerRadius = 6; img.Outline = side;
        // Name and value share one rectangle, aligned to opposite sides, so a long word and a long
        // value could meet in the middle.
        var name = HudStyle.Label(engine, box, "name", word, 6, 0, w - 12, 20, 14, HudStyle.Muted, TextAlign.Left);
        var value = HudStyle.Label(engine, box, "value", "", 6, 0, w - 12, 20, 15, HudStyle.Cream, TextAlign.Right);
        // The box is 34 high: the text takes the first 20, the track 22 to 30.
        var track = HudStyle.Rect(engine, box, "track", 6, 22, w - 12, 8);
        var trackImg = track.AddComponent<Image>();
        trackImg.Color = new Color4(20, 16, 12, 220); trackImg.CornerRadius = 4;
        var fill = HudStyle.Icon(engine, track, "fill", "", 0, 0, w - 12, 8);
        fill.Color = side;
        fill.Fill = FillMethod.Horizontal;
        fill.CornerRadius = 4;
        // max is the health at this moment, so it stays the full mark however healthAmount changes
        // later.
        return new Hud.BattleReadout.BuildingBar { building = h, fill = fill, value = value, name = name, word = word, max = h.healthAmount };
    }
}
