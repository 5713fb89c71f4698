/*
 * Builds the screens that lie over a level and hands them to the components that show and hide
 * them. Build makes the pause, win and defeat menus and stores them in MainMenu; the pause rows it
 * returns are what BuildHowToPlay needs to add its own row, so Build runs first.
 * BuildLoadingScreen needs only the loader. Button presses go through lambdas to MainMenu or
 * AdButtons, so neither outcomes nor rewards are decided here.
 */
namespace Palisade.Game.Level;

/// <summary>The three menus over the level: pause (with its rows, which other builders add to), victory and defeat.</summary>
public sealed record Menus(MenuRows PauseRows, GameObject Win, GameObject Defeat)
{
    public GameObject Pause => PauseRows.Menu;
}

/// <summary>The pause button, the pause, win and defeat menus with their banner, and the loading screen.</summary>
public static class LevelMenus
{
    /// <summary>
    /// Meant to run once per level: each call creates new objects and overwrites the menus, labels
    /// and banner that MainMenu holds. The pause button's name must stay equal to
    /// FocusPause.PauseButton, which finds the button by that name; otherwise losing focus would no
    /// longer pause the level.
    /// </summary>
    public static Menus Build(Engine engine, LevelHudParts hud, MainMenu menus, AdButtons ads)
    {
        var overlay = hud.Overlay;
        // Esc pauses and resumes, and closes whatever is open first (each close button shows Esc too, and
        // the key goes to the topmost one a player could press); P does the same for the pause alone.
        HudStyle.Button(engine, hud.Hud, "menu.pause", "", 1198, 10, 68, 52, KeyMap.Back, "Pause the game (Esc or P).", () => menus.pauseGame(), HudStyle.ButtonWood, "icon.pause").AltKey = KeyMap.Pause;

        var pause = new MenuRows(engine, overlay, "pauseMenu", "PAUSED", 460);
        var pauseMenu = pause.Menu;
        pause.AddRow("menu.resume", "Resume", KeyMap.Back, "Back to the battle (Esc or P).", () => menus.resumeGame(), HudStyle.ButtonGreen).AltKey = KeyMap.Pause;
        // BuildHowToPlay inserts its row before this one by name, so a rename here must be made
        // there too.
        pause.AddRow("menu.restart", "Restart level", KeyMap.Restart, "Play this level again from the start.", () => menus.restartGame(), HudStyle.ButtonWood);
        pause.AddRow("menu.quit", "Quit to title", KeyMap.QuitToTitle, "Leave the level for the title screen.", () => menus.Quit(), HudStyle.ButtonRed);

        // Menu gives back two objects: the outer one, which is shown and hidden as a whole, and
        // the panel, which the contents are placed on.
        var (winMenu, win) = HudStyle.Menu(engine, overlay, "winMenu", "VICTORY", 560, 410);
        HudStyle.Label(engine, win, "reward", "Your reward", 0, 88, 560, 30, 22, HudStyle.Muted);
        HudStyle.Icon(engine, win, "coinIcon", "icon.coin", 130, 124, 44, 44);
        // MainMenu keeps this label and the upgrade one below, because the amounts are not known
        // while the menu is built.
        menus.coinTxt = HudStyle.Label(engine, win, "coins", "0", 180, 124, 110, 44, 34, HudStyle.Gold, TextAlign.Left);
        HudStyle.Icon(engine, win, "upgradeIcon", "icon.upgrade", 320, 124, 44, 44);
        menus.upTxt = HudStyle.Label(engine, win, "upgrade", "+0", 370, 124, 90, 44, 34, HudStyle.Gold, TextAlign.Left);
        var x2 = HudStyle.Button(engine, win, "ad.doublecoin", "Double coins (ad)", 110, 184, 340, 60, "D", "Watch a video to get the coin reward once more.",
            () => ads.showAd("doublecoin"), HudStyle.ButtonBlue, "icon.coin", 24);
        x2.GameObject.AddComponent<DoubleCoinButton>();
        HudStyle.Button(engine, win, "menu.next", "Next level", 110, 258, 340, 60, "N", "On to the next level.", () => menus.nextLevel(), HudStyle.ButtonGreen);
        // Shares a row with "Watch again": 110 + 166 = 276, a gap of 8, then 284 + 166 = 450, the
        // right edge of the 340 wide buttons above.
        HudStyle.Button(engine, win, "menu.quit.win", "Back to title", 110, 326, 166, 56, KeyMap.QuitToTitle, "Back to the title screen: spend your upgrade points.", () => menus.Quit(), HudStyle.ButtonRed, fontSize: 22);
        WatchAgain(engine, win, "menu.watchAgain", menus, 284, 326, 166, 56);

        var (defeatMenu, defeat) = HudStyle.Menu(engine, overlay, "defeatMenu", "DEFEAT", 500, 380);
        HudStyle.Label(engine, defeat, "text", "Both of your buildings have fallen.", 20, 96, 460, 40, 24, HudStyle.Cream);
        // Same key and action as the pause menu's restart row, but under its own name, since
        // buttons are looked up by name.
        HudStyle.Button(engine, defeat, "menu.restart.defeat", "Try again", 100, 160, 300, 66, KeyMap.Restart, "Play this level again.", () => menus.restartGame(), HudStyle.ButtonGreen);
        HudStyle.Button(engine, defeat, "menu.quit.defeat", "Quit to title", 100, 244, 146, 66, KeyMap.QuitToTitle, "Back to the title screen.", () => menus.Quit(), HudStyle.ButtonRed, fontSize: 22);
        WatchAgain(engine, defeat, "menu.watchAgain.defeat", menus, 254, 244, 146, 66);

        menus.pauseMenu = pauseMenu;
        menus.winMenu = winMenu;
        menus.defeatMenu = defeatMenu;

        var ban = engine.Create("banner").AddComponent<Banner>();
        ban.menu = new GameObject?[] { pauseMenu, winMenu, defeatMenu };
        menus.banner = ban;
        return new Menus(pause, winMenu, defeatMenu);
    }

    public const string HowToKey = "F1";

    /// <summary>The "How to play" page, opened from a row of the pause menu, over it.</summary>
    public static GameObject BuildHowToPlay(Engine engine, MenuRows pause, IReadOnlyList<UnitKindInfo> kinds)
    {
        // its own canvas over the menus, as the settings have
        var canvas = HudStyle.Canvas(engine, "howToCanvas", 15);
        // Used for the panel and for placing things inside it. The eight lines end at 92 + 7 * 48
        // + 44 = 472 and Close starts at 560 - 78 = 482, so a ninth line would run into the button
        // unless h grows.
        const float w = 920, h = 560;
        var (page, panel) = HudStyle.Menu(engine, canvas, "howToMenu", "HOW TO PLAY", w, h);
        // Full alpha keeps the pause menu, which stays open underneath, from showing through the
        // text.
        if (panel.GetComponent<Image>() is { } fill) fill.Color = fill.Color with { A = 255 };
        var lines = HowToLines(kinds);
        // One label per line, at the same index as in lines. They stay empty until Open fills
        // them, which it does at each opening, so a key bound again since the last one is shown
        // correctly.
        var keys = new Text[lines.Count];
        for (int i = 0; i < lines.Count; i++)
        {
            keys[i] = HudStyle.Label(engine, panel, "key" + i, "", 40, 92 + i * 48, 140, 44, 20, HudStyle.Gold, TextAlign.Left);
            HudStyle.Label(engine, panel, "line" + i, lines[i].text, 180, 92 + i * 48, w - 210, 44, 19, HudStyle.Cream, TextAlign.Left);
        }
        // the keys as the player has them now (bound again in the settings, printed as the keyboard prints them)
        void Open()
        {
            for (int i = 0; i < keys.Length; i++) keys[i].Content = KeyBindings.Fill(engine, lines[i].key);
            page.SetActive(true);
        }
        HudStyle.Button(engine, panel, "howto.close", "Close", (w - 200) / 2, h - 78, 200, 54, KeyMap.Back, "Back to the pause menu.",
            () => page.SetActive(false), HudStyle.ButtonRed, fontSize: 24);
        // Hidden only once it is fully built; from here on Open shows it and Close hides it,
        // leaving the pause menu as it was.
        page.SetActive(false);
        pause.AddRow("menu.howto", "How to play", HowToKey, "The controls and the goal of a battle.", Open, HudStyle.ButtonWood, before: "menu.restart")
            .Via = FocusPause.PauseButton;
        return page;
    }

    /// <summary>The page's lines: the keys (named by their actions, filled in as the player has them) and what they do.</summary>
    public static List<(string key, string text)> HowToLines(IReadOnlyList<UnitKindInfo> kinds)
    {
        // Gives no text for no kinds, one key for one kind, and first–last for more: kinds A, B, C
        // give "{key:spawn.A}–{key:spawn.C}". The middle ones are left out, so the range reads
        // true only if the keys follow the order of the list. The doubled braces come out as
        // single ones, for KeyBindings.Fill to replace.
        string Keys(IEnumerable<UnitKindInfo> ks)
        {
            // Made a list so that the filter runs once for the count and both ends.
            var list = ks.ToList();
            return list.Count == 0 ? "" : list.Count == 1 ? $"{{key:spawn.{list[0].Name}}}" : $"{{key:spawn.{list[0].Name}}}–{{key:spawn.{list[^1].Name}}}";
        }
        var gatherers = kinds.Where(k => k.Role == UnitRole.Gatherer);
        var soldiers = kinds.Where(k => k.IsSoldier);
        return new()
        {
            ("Goal", "Bring down the enemy's keep and tower. You lose when both of yours fall."),
            (Keys(gatherers), "Gatherers bring food, wood and stone home on their own."),
            (Keys(soldiers), "Soldiers cost materials. Shift with a card's key cancels one."),
            ("{key:command.defence}  {key:hold.back} {key:hold.forward}", "Hold: soldiers stand at the flag. Drag it, or move it with the keys."),
            ("{key:command.attack}", "Attack: soldiers go from enemy to enemy, then at the buildings."),
            ("{key:command.back}", "Retreat: everyone behind the walls; the wall archers open fire."),
            ("{key:shop.open}   Esc", "The shop: speed-up, packs, unlocks. Esc or P pauses."),
            ("Drag   A D", "Look along the field. The strip at the top shows everyone."),
        };
    }

    private static void WatchAgain(Engine engine, GameObject panel, string name, MainMenu menus, float x, float y, float w, float h)
    {
        var b = HudStyle.Button(engine, panel, name, "Watch again", x, y, w, h, "V", "Watch the level you just played, from its start.", () => menus.watchAgain(), HudStyle.ButtonBlue, fontSize: 22);
        // The condition is a lambda, so it reads engine.WatchAgain when HostOffers asks, not while
        // the menu is built.
        b.GameObject.AddComponent<HostOffers>().offered = () => engine.WatchAgain != null;
    }

    /// <summary>The screen shown while the next scene loads, over everything else.</summary>
    public static void BuildLoadingScreen(Engine engine, SceneLoader loader)
    {
        var canvas = HudStyle.Canvas(engine, "loadingCanvas", 20);
        // Starts inactive and is handed to the loader below. It fills the whole HUD area, so its
        // size passes the nine-tenths test by which Notice knows a screen-wide shade.
        var screen = HudStyle.Rect(engine, canvas, "loadingScreen", 0, 0, HudStyle.Width, HudStyle.Height, active: false);
        screen.AddComponent<Image>().Color = new Color4(24, 20, 16, 250);
        HudStyle.Label(engine, screen, "title", "LOADING", 0, 280, HudStyle.Width, 60, 44, HudStyle.Gold);
        // Runs from 0 to 1, so its value must be a fraction, not a percentage.
        var bar = HudStyle.Bar(engine, screen, "progress", 390, 360, 500, 28, 0, 1, 0);
        loader.loadingScreen = screen;
        loader.slider = bar;
    }
}
