/*
 * Builds the pause, victory, defeat, how-to-play and loading screens and connects their buttons to
 * the level's mainMenu, showAds and load components. Build comes first: it stores the three menus
 * and the reward labels in the mainMenu it is given, and returns the pause rows. BuildHowToPlay
 * then needs those rows to add its own entry, while BuildLoadingScreen depends only on the loader.
 * Button actions are lambdas that call the components when pressed, so nothing here decides when a
 * menu opens except for the how-to page.
 */
namespace Palisade.Game.Scenes.Level;

/// <summary>The three menus over the level: pause (with its rows, which other builders add to), victory and defeat.</summary>
public sealed record Menus(MenuRows PauseRows, GameObject Win, GameObject Defeat)
{
    public GameObject Pause => PauseRows.Menu;
}

/// <summary>The pause button, the pause, win and defeat menus with their banner, and the loading screen.</summary>
public static class LevelMenus
{
    public static Menus Build(Engine engine, LevelHudParts hud, mainMenu menus, showAds ads)
    {
        var overlay = hud.Overlay;
        // Esc pauses and resumes, and closes whatever is open first (each close button shows Esc too, and
        // the key goes to the topmost one a player could press); P does the same for the pause alone.
        Hud.Button(engine, hud.Hud, "menu.pause", "", 1198, 10, 68, 52, KeyMap.Back, "Pause the game (Esc or P).", () => menus.pauseGame(), Hud.ButtonWood, "icon.pause").AltKey = KeyMap.Pause;

        var pause = new MenuRows(engine, overlay, "pauseMenu", "PAUSED", 460);
        var pauseMenu = pause.Menu;
        pause.AddRow("menu.resume", "Resume", KeyMap.Back, "Back to the battle (Esc or P).", () => menus.resumeGame(), Hud.ButtonGreen).AltKey = KeyMap.Pause;
        pause.AddRow("menu.restart", "Restart level", KeyMap.Restart, "Play this level again from the start.", () => menus.restartGame(), Hud.ButtonWood);
        pause.AddRow("menu.quit", "Quit to title", KeyMap.QuitToTitle, "Leave the level for the title screen.", () => menus.Quit(), Hud.ButtonRed);

        // Hud.Menu gives back two objects: the outer one, which is stored and switched as the
        // menu, and the inner panel, which holds the contents. Positions below are therefore
        // relative to the panel.
        var (winMenu, win) = Hud.Menu(engine, overlay, "winMenu", "VICTORY", 560, 410);
        Hud.Label(engine, win, "reward", "Your reward", 0, 88, 560, 30, 22, Hud.Muted);
        Hud.Icon(engine, win, "coinIcon", "icon.coin", 130, 124, 44, 44);
        // The reward labels are handed to mainMenu; "0" and "+0" are only what they read until
        // something writes to them.
        menus.coinTxt = Hud.Label(engine, win, "coins", "0", 180, 124, 110, 44, 34, Hud.Gold, TextAlign.Left);
        Hud.Icon(engine, win, "upgradeIcon", "icon.upgrade", 320, 124, 44, 44);
        menus.upTxt = Hud.Label(engine, win, "upgrade", "+0", 370, 124, 90, 44, 34, Hud.Gold, TextAlign.Left);
        var x2 = Hud.Button(engine, win, "ad.doublecoin", "Double coins (ad)", 110, 184, 340, 60, "D", "Watch a video to get the coin reward once more.",
            () => ads.showAd("doublecoin"), Hud.ButtonBlue, "icon.coin", 24);
        x2.GameObject.AddComponent<x2btn>();
        Hud.Button(engine, win, "menu.next", "Next level", 110, 258, 340, 60, "N", "On to the next level.", () => menus.nextLevel(), Hud.ButtonGreen);
        Hud.Button(engine, win, "menu.quit.win", "Back to title", 110, 326, 166, 56, KeyMap.QuitToTitle, "Back to the title screen: spend your upgrade points.", () => menus.Quit(), Hud.ButtonRed, fontSize: 22);
        // Shares the row with the quit button: 110 + 166 leaves a gap of 8 before 284, and 284 +
        // 166 = 450 lines up with the right edge of the 340 wide buttons above.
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
        // The banner gets the same three objects that mainMenu holds, so a further menu it should
        // know of has to be added to this array as well.
        ban.menu = new GameObject?[] { pauseMenu, winMenu, defeatMenu };
        menus.banner = ban;
        return new Menus(pause, winMenu, defeatMenu);
    }

    public const string HowToKey = "F1";

    /// <summary>The "How to play" page, opened from a row of the pause menu, over it.</summary>
    public static GameObject BuildHowToPlay(Engine engine, MenuRows pause, IReadOnlyList<UnitKindInfo> kinds)
    {
        // its own canvas over the menus, as the settings have
        var canvas = Hud.Canvas(engine, "howToCanvas", 15);
        const float w = 920, h = 560;
        var (page, panel) = Hud.Menu(engine, canvas, "howToMenu", "HOW TO PLAY", w, h);
        // Full opacity, because this page opens on top of the pause menu, whose rows would
        // otherwise show through the text.
        if (panel.GetComponent<Image>() is { } fill) fill.Color = fill.Color with { A = 255 };
        var lines = HowToLines(kinds);
        // Only the key labels are kept, since their text is filled in again at each opening; the
        // descriptions are set once.
        var keys = new Text[lines.Count];
        for (int i = 0; i < lines.Count; i++)
        {
            // Rows are 48 apart. The eighth and last line starts at 92 + 7 * 48 = 428 and ends at
            // 472, just above the Close button at 560 - 78 = 482. A ninth would run into the
            // button, so adding a line means a taller page or tighter rows.
            keys[i] = Hud.Label(engine, panel, "key" + i, "", 40, 92 + i * 48, 140, 44, 20, Hud.Gold, TextAlign.Left);
            Hud.Label(engine, panel, "line" + i, lines[i].text, 180, 92 + i * 48, w - 210, 44, 19, Hud.Cream, TextAlign.Left);
        }
        // the keys as the player has them now (bound again in the settings, printed as the keyboard prints them)
        void Open()
        {
            // Filling the placeholders here rather than at build time lets a key that was bound
            // again show correctly the next time the page opens.
            for (int i = 0; i < keys.Length; i++) keys[i].Content = KeyBindings.Fill(engine, lines[i].key);
            page.SetActive(true);
        }
        Hud.Button(engine, panel, "howto.close", "Close", (w - 200) / 2, h - 78, 200, 54, KeyMap.Back, "Back to the pause menu.",
            () => page.SetActive(false), Hud.ButtonRed, fontSize: 24);
        page.SetActive(false);
        // Goes in above the restart row, so Build must already have added a row under exactly this
        // name.
        pause.AddRow("menu.howto", "How to play", HowToKey, "The controls and the goal of a battle.", Open, Hud.ButtonWood, before: "menu.restart");
        return page;
    }

    /// <summary>The page's lines: the keys (named by their actions, filled in as the player has them) and what they do.</summary>
    public static List<(string key, string text)> HowToLines(IReadOnlyList<UnitKindInfo> kinds)
    {
        // Gives the key range of a group as placeholders for KeyBindings.Fill: nothing for an
        // empty group, one key for a single kind, otherwise first to last. With UnitKinds.All the
        // gatherers give {key:spawn.farmer}–{key:spawn.miner}. The range is only true while the
        // kinds of a group stand next to each other in card order.
        string Keys(IEnumerable<UnitKindInfo> ks)
        {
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

    /// <summary>
    /// Both end menus use this button, each with its own name and place.
    /// </summary>
    private static void WatchAgain(Engine engine, GameObject panel, string name, mainMenu menus, float x, float y, float w, float h)
    {
        var b = Hud.Button(engine, panel, name, "Watch again", x, y, w, h, "V", "Watch the level you just played, from its start.", () => menus.watchAgain(), Hud.ButtonBlue, fontSize: 22);
        // Passed as a function, so each call reads engine.WatchAgain as it is then, not as it was
        // when the menu was built.
        b.GameObject.AddComponent<hostOffers>().offered = () => engine.WatchAgain != null;
    }

    /// <summary>The screen shown while the next scene loads, over everything else.</summary>
    public static void BuildLoadingScreen(Engine engine, load loader)
    {
        // Order 20 against the how-to page's 15 puts this canvas above it.
        var canvas = Hud.Canvas(engine, "loadingCanvas", 20);
        var screen = Hud.Rect(engine, canvas, "loadingScreen", 0, 0, Hud.Width, Hud.Height, active: false);
        screen.AddComponent<Image>().Color = new Color4(24, 20, 16, 250);
        Hud.Label(engine, screen, "title", "LOADING", 0, 280, Hud.Width, 60, 44, Hud.Gold);
        var bar = Hud.Bar(engine, screen, "progress", 390, 360, 500, 28, 0, 1, 0);
        // The screen starts inactive; the loader receives it together with its progress bar.
        loader.loadingScreen = screen;
        loader.slider = bar;
    }
}
