namespace Palisade.Game.Scenes;

/// <summary>The x2 badge beside the shop button, and the restart menus' word that a restart ends the speed-up.</summary>
public static class SpeedBadge
{
    public const string RestartEnds = "A restart ends the x2 speed-up";

    public static Hud.SpeedBadge Build(Engine engine, LevelHudParts hud, ItemShop shop, Menus menus)
    {
        // a sticker on the shop's button, where the speed-up was bought: it goes wherever the HUD's layout puts the button
        var shopButton = hud.Hud.Find("shop.open");
        var badge = HudStyle.Panel(engine, shopButton ?? hud.Hud, "speed.badge", shopButton != null ? -10 : 1068, shopButton != null ? 30 : 16, 40, 28, fill: HudStyle.ButtonRed);
        badge.GetComponent<Image>()!.Outline = HudStyle.Gold;
        HudStyle.Label(engine, badge, "text", "x2", 0, 0, 40, 28, 20, HudStyle.Gold);
        var pause = Note(engine, menus.Pause.Find("pauseMenu.panel"));
        var defeat = Note(engine, menus.Defeat.Find("defeatMenu.panel"));
        var watch = engine.Create("speedBadge").AddComponent<Hud.SpeedBadge>();
        watch.shop = shop;
        watch.shown = new GameObject?[] { badge, pause.GameObject, defeat.GameObject };
        return watch;
    }

    // in the bottom margin of the menu, under its last row of buttons
    private static Text Note(Engine engine, GameObject? panel)
    {
        var r = panel?.GetComponent<UiRect>();
        float w = r?.Width ?? 460, h = r?.Height ?? 400;
        return HudStyle.Label(engine, panel, "speed.restartNote", RestartEnds, 0, h - 48, w, 30, 20, HudStyle.Gold);
    }
}
