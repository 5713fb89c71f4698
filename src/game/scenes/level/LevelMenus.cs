namespace Palisade.Game.Scenes.Level;

/// <summary>The three menus over the level: pause, victory and defeat.</summary>
public sealed record Menus(GameObject Pause, GameObject Win, GameObject Defeat);

/// <summary>The pause button, the pause, win and defeat menus with their banner, and the loading screen.</summary>
public static class LevelMenus
{
    public static Menus Build(Engine engine, LevelHudParts hud, mainMenu menus, showAds ads)
    {
        var overlay = hud.Overlay;
        // Esc pauses and resumes, and closes whatever is open first (each close button shows Esc too, and
        // the key goes to the topmost one a player could press); P does the same for the pause alone.
        Hud.Button(engine, hud.Hud, "menu.pause", "", 1198, 10, 68, 52, KeyMap.Back, "Pause the game (Esc or P).", () => menus.pauseGame(), Hud.ButtonWood, "icon.pause").AltKey = KeyMap.Pause;

        var (pauseMenu, pause) = Hud.Menu(engine, overlay, "pauseMenu", "PAUSED", 460, 400);
        Hud.Button(engine, pause, "menu.resume", "Resume", 80, 110, 300, 66, KeyMap.Back, "Back to the battle (Esc or P).", () => menus.resumeGame(), Hud.ButtonGreen).AltKey = KeyMap.Pause;
        Hud.Button(engine, pause, "menu.restart", "Restart level", 80, 194, 300, 66, KeyMap.Restart, "Play this level again from the start.", () => menus.restartGame(), Hud.ButtonWood);
        Hud.Button(engine, pause, "menu.quit", "Quit to title", 80, 278, 300, 66, KeyMap.QuitToTitle, "Leave the level for the title screen.", () => menus.Quit(), Hud.ButtonRed);

        var (winMenu, win) = Hud.Menu(engine, overlay, "winMenu", "VICTORY", 560, 410);
        Hud.Label(engine, win, "reward", "Your reward", 0, 88, 560, 30, 22, Hud.Muted);
        Hud.Icon(engine, win, "coinIcon", "icon.coin", 130, 124, 44, 44);
        menus.coinTxt = Hud.Label(engine, win, "coins", "0", 180, 124, 110, 44, 34, Hud.Gold, TextAlign.Left);
        Hud.Icon(engine, win, "upgradeIcon", "icon.upgrade", 320, 124, 44, 44);
        menus.upTxt = Hud.Label(engine, win, "upgrade", "+0", 370, 124, 90, 44, 34, Hud.Gold, TextAlign.Left);
        var x2 = Hud.Button(engine, win, "ad.doublecoin", "Double coins (ad)", 110, 184, 340, 60, "D", "Watch a video to get the coin reward once more.",
            () => ads.showAd("doublecoin"), Hud.ButtonBlue, "icon.coin", 24);
        x2.GameObject.AddComponent<x2btn>();
        Hud.Button(engine, win, "menu.next", "Next level", 110, 258, 340, 60, "N", "On to the next level.", () => menus.nextLevel(), Hud.ButtonGreen);
        Hud.Button(engine, win, "menu.quit.win", "Back to title", 110, 326, 166, 56, KeyMap.QuitToTitle, "Back to the title screen: spend your upgrade points.", () => menus.Quit(), Hud.ButtonRed, fontSize: 22);
        WatchAgain(engine, win, "menu.watchAgain", menus, 284, 326, 166, 56);

        var (defeatMenu, defeat) = Hud.Menu(engine, overlay, "defeatMenu", "DEFEAT", 500, 380);
        Hud.Label(engine, defeat, "text", "Both of your buildings have fallen.", 20, 96, 460, 40, 24, Hud.Cream);
        Hud.Button(engine, defeat, "menu.restart.defeat", "Try again", 100, 160, 300, 66, KeyMap.Restart, "Play this level again.", () => menus.restartGame(), Hud.ButtonGreen);
        Hud.Button(engine, defeat, "menu.quit.defeat", "Quit to title", 100, 244, 146, 66, KeyMap.QuitToTitle, "Back to the title screen.", () => menus.Quit(), Hud.ButtonRed, fontSize: 22);
        WatchAgain(engine, defeat, "menu.watchAgain.defeat", menus, 254, 244, 146, 66);

        menus.pauseMenu = pauseMenu;
        menus.winMenu = winMenu;
        menus.defeteMenu = defeatMenu;

        var ban = engine.Create("banner").AddComponent<banner>();
        ban.menu = new GameObject?[] { pauseMenu, winMenu, defeatMenu };
        menus.banner = ban;
        return new Menus(pauseMenu, winMenu, defeatMenu);
    }

    private static void WatchAgain(Engine engine, GameObject panel, string name, mainMenu menus, float x, float y, float w, float h)
    {
        var b = Hud.Button(engine, panel, name, "Watch again", x, y, w, h, "V", "Watch the level you just played, from its start.", () => menus.watchAgain(), Hud.ButtonBlue, fontSize: 22);
        b.GameObject.AddComponent<hostOffers>().offered = () => engine.WatchAgain != null;
    }

    /// <summary>The screen shown while the next scene loads, over everything else.</summary>
    public static void BuildLoadingScreen(Engine engine, load loader)
    {
        var canvas = Hud.Canvas(engine, "loadingCanvas", 20);
        var screen = Hud.Rect(engine, canvas, "loadingScreen", 0, 0, Hud.Width, Hud.Height, active: false);
        screen.AddComponent<Image>().Color = new Color4(24, 20, 16, 250);
        Hud.Label(engine, screen, "title", "LOADING", 0, 280, Hud.Width, 60, 44, Hud.Gold);
        var bar = Hud.Bar(engine, screen, "progress", 390, 360, 500, 28, 0, 1, 0);
        loader.loadingScreen = screen;
        loader.slider = bar;
    }
}
