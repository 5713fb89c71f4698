using System.Numerics;

namespace Palisade.Game.Scenes;

/// <summary>
/// The title scene (build index 0): the caption and the play button, the player's holdings, the
/// upgrade shop, the music controls, the menu with the outbound links, and the reward videos.
/// </summary>
public static class TitleScene
{
    /// <summary>One upgrade option: its stat, the key that selects it, how it reads.</summary>
    internal readonly record struct Option(upgrade.type Stat, string Caption, string Meaning)
    {
        // the numbers are the shop's own, so the labels can never disagree with what a purchase does
        public StatKey Key => upgrade.KeyOf(Stat)!;
        public float Step => Key.Step;
        /// <summary>
        /// How many of the stored figure make the shown one: a gathering speed is stored as a take per
        /// frame, and a player reads it per second.
        /// </summary>
        public float Shown => Stat is upgrade.type.farmerMine or upgrade.type.treeMine or upgrade.type.minerMine ? gatherer.RateFramesPerSecond : 1;
    }

    /// <summary>Rows of the shop by unit, with the portrait and the options of each (rules/upgrades.json).</summary>
    internal static (string unit, string portrait, Option[] options)[] Rows(GameRules rules) =>
        rules.Upgrades.Rows.Select(r => (r.Unit, r.Portrait,
            r.Options.Select(o => new Option(Enum.Parse<upgrade.type>(o.Stat), o.Caption, o.Meaning)).ToArray())).ToArray();

    /// <summary>Select keys of the options, in reading order: as many options as the shop can show.</summary>
    internal static IReadOnlyList<string> OptionKeys => SelectKeys;

    private static readonly string[] SelectKeys =
        { "1", "2", "3", "4", "5", "6", "7", "8", "9", "0", "Shift+1", "Shift+2", "Shift+3", "Shift+4", "Shift+5" };

    /// <summary>The save-problem strip between the caption and the panels; the mark under the wallet.</summary>
    internal static readonly saveNotice.Placement TitleNotice = new(124, 44, 18, 930, 80);

    public static void Build(Engine engine) => Build(engine, GameRules.Stock);

    public static void Build(Engine engine, GameRules rules)
    {
        KeyBindings.Install(engine, UnitKinds.Of(rules));
        SceneSingletons.Audio(engine);
        SceneSingletons.Ads(engine, rules);
        // the title never shows the banner, whichever way the level was left
        engine.Ads.HideBanner();

        // A calm view of the home base behind the menus.
        var world = engine.Create("world");
        var cam = engine.Create("camera");
        cam.LocalPosition = new Vector3(-38f, 0, 0);
        cam.AddComponent<Camera2D>();
        SceneryArt.BuildBackdrop(engine, world, -70, -5);
        var keep = BuildingArt.Build(engine, BuildingKind.PlayerKeep, world, Palette.Standard);
        keep.Root.LocalPosition = Layout.PlayerKeep;
        var tower = BuildingArt.Build(engine, BuildingKind.PlayerTower, world, Palette.Standard);
        tower.Root.LocalPosition = Layout.PlayerTower;
        for (int i = 0; i < 3; i++)
        {
            var t = engine.Create("tree" + i, world);
            t.LocalPosition = new Vector3(-31f + 5f * i, -1.7f, 0);
            t.LocalScale = new Vector3(108, 108, 1);
            SiteArt.Build(engine, SiteKind.Tree, t, i);
        }

        var ui = Hud.Canvas(engine, "ui", 0);
        var ledger = engine.Create("ledger").AddComponent<colletion>();

        Hud.Label(engine, ui, "caption", "PALISADE", 340, 24, 600, 100, 84, Hud.Gold);
        Hud.Label(engine, ui, "subtitle", "Gather. Build. Hold the wall.", 340, 118, 600, 36, 26, Hud.Gold);
        // Over the subtitle, clear of the caption and of the panels below, and above the title's own
        // canvas: the strip names where a damaged file was kept, and nothing may hide that.
        saveNotice.Build(engine, Hud.Canvas(engine, "overlay", 10), TitleNotice);

        // Holdings, top right.
        var top = Hud.Panel(engine, ui, "wallet", 930, 16, 334, 56, fill: Hud.BarFill);
        ledger.coinTxt = Counter(engine, top, "coins", "icon.coin", 6, 120);
        ledger.gemsTxt = Counter(engine, top, "gems", "icon.gem", 130, 96);
        ledger.upgradeTxt = Counter(engine, top, "upgrade", "icon.upgrade", 230, 98);

        var loadingCanvas = Hud.Canvas(engine, "loadingCanvas", 20);
        var loadingScreen = Hud.Rect(engine, loadingCanvas, "loadingScreen", 0, 0, Hud.Width, Hud.Height, active: false);
        loadingScreen.AddComponent<Image>().Color = new Color4(24, 20, 16, 250);
        Hud.Label(engine, loadingScreen, "title", "LOADING", 0, 280, Hud.Width, 60, 44, Hud.Gold);
        var flow = engine.Create("flow");
        var loader = flow.AddComponent<load>();
        loader.loadingScreen = loadingScreen;
        loader.slider = Hud.Bar(engine, loadingScreen, "progress", 390, 360, 500, 28, 0, 1, 0);
        var ads = flow.AddComponent<showAds>();

        BuildUpgradeShop(engine, ui, ledger, rules);

        // Right column: play, music, the menu and the reward videos.
        var side = Hud.Panel(engine, ui, "side", 780, 170, 470, 530);
        Hud.Button(engine, side, "title.play", "PLAY", 85, 26, 300, 96, "Enter", "Start the level you have reached.",
            () => loader.levelLoad(GameSetup.LevelScene), Hud.ButtonGreen, fontSize: 44);
        var level = levelManage.StoredLevel(engine);
        Hud.Label(engine, side, "level", "Level " + level, 85, 124, 300, 32, 24, Hud.Muted);

        Hud.Label(engine, side, "musicTitle", "Music", 30, 176, 120, 40, 24, Hud.Cream, TextAlign.Left);
        var muteBtn = Hud.Button(engine, side, "music.toggle", "", 150, 170, 56, 52, "M", "Music on or off.", () => { }, Hud.PanelInset, clickSound: false);
        var iconObj = Hud.Rect(engine, muteBtn.GameObject, "icon", 8, 6, 40, 40);
        var raw = iconObj.AddComponent<RawImage>();
        var m = muteBtn.GameObject.AddComponent<mute>();
        m.sound = "icon.music.on";
        m.nosound = "icon.music.off";
        m.ImageEditor = raw;
        muteBtn.OnClick = () => m.MusicVoioumChange();
        Hud.Label(engine, side, "volumeTitle", "Effects", 226, 176, 90, 40, 24, Hud.Cream, TextAlign.Left);
        var volume = Hud.Bar(engine, side, "volume", 316, 188, 126, 18, 0, 1,
            engine.UserSettings.GetFloat(settingsPanel.EffectsKey, settingsPanel.DefaultEffects, 0, 1));
        volume.Interactive = true;
        // the same effects volume as the settings panel's slider: stored, and applied through voloumChange
        volume.OnChanged = v =>
        {
            engine.UserSettings.SetFloat(settingsPanel.EffectsKey, v);
            audioManage.Instance(engine)?.voloumChange(v);
        };

        Hud.Label(engine, side, "videos", "FREE REWARDS", 30, 240, 410, 30, 22, Hud.Muted, TextAlign.Left);
        var pay = rules.Economy.VideoRewards;
        Hud.Button(engine, side, "ad.rewardedVideo", $"+{pay.Coins}", 30, 276, 130, 64, "V", $"Watch a video: {pay.Coins} coins.", () => ads.showAd("rewardedVideo"), Hud.ButtonBlue, "icon.coin", 24);
        Hud.Button(engine, side, "ad.getGems", $"+{pay.Gems}", 170, 276, 130, 64, "G", $"Watch a video: {pay.Gems} gems.", () => ads.showAd("getGems"), Hud.ButtonBlue, "icon.gem", 24);
        Hud.Button(engine, side, "ad.upgrade", $"+{pay.UpgradePoints}", 310, 276, 130, 64, "Y",
            pay.UpgradePoints == 1 ? "Watch a video: 1 upgrade point." : $"Watch a video: {pay.UpgradePoints} upgrade points.", () => ads.showAd("upgrade"), Hud.ButtonBlue, "icon.upgrade", 24);

        var links = BuildMenuPanel(engine, ui, side);
        BuildNativeAd(engine, side);
        Extras.BuildTitleExtras(engine, ui);
        BuildQuit(engine, ui, links);
        Feedback.BuildNotice(engine);
        KeyBindings.Apply(engine, report: true);
    }

    /// <summary>The quit button beside the settings, and the question it asks (Esc asks it too).</summary>
    private static void BuildQuit(Engine engine, GameObject ui, GameObject links)
    {
        GameObject? menu = null;
        Hud.Button(engine, ui, "title.quit", "Quit", 240, 24, 100, 56, KeyMap.Back, "Close the game.", () => menu?.SetActive(true), Hud.ButtonRed, fontSize: 24);
        // the menus come last, so their shades cover every button of the title, the question on top
        links.SetParent(ui, keepWorld: false);
        (menu, var panel) = Hud.Menu(engine, ui, "quitMenu", "QUIT?", 460, 260);
        Hud.Label(engine, panel, "text", "Your progress is saved.", 0, 88, 460, 40, 22, Hud.Cream);
        Hud.Button(engine, panel, "quit.yes", "Quit", 40, 160, 180, 60, "Enter", "Close the game.", engine.RequestQuit, Hud.ButtonRed, fontSize: 24);
        Hud.Button(engine, panel, "quit.no", "Stay", 240, 160, 180, 60, KeyMap.Back, "Back to the title.", () => menu.SetActive(false), Hud.ButtonGreen, fontSize: 24);
    }

    private static Text Counter(Engine engine, GameObject top, string name, string icon, float x, float w)
    {
        var box = Hud.Rect(engine, top, "counter." + name, x, 6, w, 44);
        var img = box.AddComponent<Image>();
        img.Color = Hud.PanelInset; img.CornerRadius = 8;
        Hud.Icon(engine, box, "icon", icon, 4, 4, 36, 36);
        return Hud.Label(engine, box, "value", "0", 42, 0, w - 48, 44, 26, Hud.Cream, TextAlign.Left);
    }

    private static void BuildUpgradeShop(Engine engine, GameObject ui, colletion ledger, GameRules rules)
    {
        var panel = Hud.Panel(engine, ui, "upgradeShop", 30, 170, 730, 530);
        var band = Hud.Rect(engine, panel, "title.band", 24, 14, 682, 50);
        var bandImg = band.AddComponent<Image>();
        bandImg.Color = Hud.PanelInset; bandImg.CornerRadius = 10;
        Hud.Label(engine, band, "title", "UPGRADES", 0, 0, 682, 50, 32, Hud.Gold);

        var shop = panel.AddComponent<upgrade>();
        shop.colletion = ledger;
        var description = Hud.Label(engine, panel, "description", "Pick an upgrade, then buy it with one upgrade point.", 24, 428, 682, 34, 21, Hud.Cream);

        int n = 0;
        // After a purchase the chosen option describes itself again, so the text quotes the new value.
        Action? describeChosen = null;
        var optionImages = new List<Image>();
        var rows = Rows(rules);
        for (int r = 0; r < rows.Length; r++)
        {
            var (unit, portrait, options) = rows[r];
            float y = 74 + r * 58;
            Hud.Icon(engine, panel, "portrait." + unit, portrait, 28, y, 50, 50);
            Hud.Label(engine, panel, "unit." + unit, unit, 84, y, 130, 50, 22, Hud.Cream, TextAlign.Left);
            for (int k = 0; k < options.Length; k++)
            {
                var opt = options[k];
                string key = opt.Key.Name;
                var btn = Hud.Button(engine, panel, "upgrade.select." + key, "", 220 + k * 162, y + 2, 154, 48, SelectKeys[n],
                    $"{opt.Caption}: {opt.Meaning} (+{prefLabel.Format(opt.Step * opt.Shown)} per point).", () => { }, Hud.PanelInset);
                var value = Hud.Label(engine, btn.GameObject, "value", "", 0, 0, 154, 48, 20, Hud.Cream);
                var look = btn.GetComponent<Image>()!;
                optionImages.Add(look);
                var pl = btn.GameObject.AddComponent<prefLabel>();
                // a mod's row may set its own figure: the label shows what the level will read
                float row = UnitStats.RowValue(rules.Units, opt.Key);
                pl.text = value; pl.stat = opt.Key; pl.caption = opt.Caption; pl.shownPer = opt.Shown; pl.row = row;
                var ub = btn.GameObject.AddComponent<upgradeButton>();
                ub.type = opt.Stat;
                ub.text = description;
                ub.upgrade = shop;
                void Describe()
                {
                    float now = UnitStats.Stat(row, opt.Key.Name, engine.Preferences);
                    ub.click($"{unit} {opt.Caption.ToLowerInvariant()}: {prefLabel.Format(now * opt.Shown)} now, +{prefLabel.Format(opt.Step * opt.Shown)} per point ({opt.Meaning}).");
                }
                btn.OnClick = () =>
                {
                    audioManage.Instance(engine)?.clickSound();
                    Describe();
                    describeChosen = Describe;
                    foreach (var other in optionImages) other.Color = Hud.PanelInset;
                    look.Color = Hud.ButtonGreen;
                };
                n++;
            }
        }
        Button? buy = null;
        buy = Hud.Button(engine, panel, "upgrade.buy", "Buy for 1 point", 215, 468, 300, 52, "U", "Spend one upgrade point on the chosen upgrade.",
            () =>
            {
                // a purchase that cannot happen says why instead of doing nothing
                if (upgrade.KeyOf(shop.upType) == null) { notice.Of(engine)?.show("Pick an upgrade first", buy); return; }
                if (ledger.getUpgrade() < 1) { notice.Of(engine)?.show("No upgrade points: win a level or watch a video", buy); return; }
                int before = ledger.getUpgrade();
                shop.upgradeType();
                if (ledger.getUpgrade() == before) notice.Of(engine)?.show("That upgrade is as high as it goes", buy);
                describeChosen?.Invoke();
            }, Hud.ButtonGreen, "icon.upgrade", 24, clickSound: false);
        // the caption dims while there is no point to spend
        var caption = buy.GameObject.Find("caption")!.GetComponent<Text>()!;
        var tag = buy.GameObject.AddComponent<affordTag>();
        tag.label = caption;
        tag.okColor = caption.Color;
        tag.shortColor = new Color4(255, 200, 180, 150);
        tag.affordable = () => ledger.getUpgrade() >= 1;
    }

    private static GameObject BuildMenuPanel(Engine engine, GameObject ui, GameObject side)
    {
        var managerObj = engine.Create("menuManager");
        var manager = managerObj.AddComponent<UIManager>();
        Hud.Button(engine, side, "menu.open", "More games & news", 30, 362, 410, 56, "Tab", "Our other games and pages.", () => manager.ShowMenu(), Hud.ButtonWood, fontSize: 24);

        var (menu, panel) = Hud.Menu(engine, ui, "linksMenu", "MORE", 460, 470, active: true);
        var l = menu.AddComponent<link>();
        var pages = new (string name, string caption, string key, string page)[]
        {
            ("link.store", "Our games", "F1", link.StoreKey),
            ("link.facebook", "Facebook", "F2", link.FacebookKey),
            ("link.instagram", "Instagram", "F3", link.InstagramKey),
            ("link.linkedin", "LinkedIn", "F4", link.LinkedinKey),
            ("link.twitter", "Twitter", "F5", link.TwitterKey),
        };
        for (int i = 0; i < pages.Length; i++)
        {
            var p = pages[i];
            Button? b = null;
            // a page that does not open is said beside its own link
            b = Hud.Button(engine, panel, p.name, p.caption, 80, 92 + i * 62, 300, 52, p.key, "Opens the page in your browser.", () => l.open(p.page, b), Hud.ButtonBlue, fontSize: 24);
        }
        Hud.Button(engine, panel, "menu.close", "Close", 130, 406, 200, 50, KeyMap.Back, "Close this menu.", () => manager.HideMenu(), Hud.ButtonRed, fontSize: 24);
        manager.PanelMenu = menu;
        return menu;
    }

    private static void BuildNativeAd(Engine engine, GameObject side)
    {
        var panel = Hud.Rect(engine, side, "nativeAd", 30, 432, 410, 84);
        var bg = panel.AddComponent<Image>();
        bg.Color = Hud.PanelInset; bg.CornerRadius = 10;
        var iconObj = Hud.Rect(engine, panel, "icon", 10, 10, 64, 64);
        var icon = iconObj.AddComponent<RawImage>();
        // under the key badge the whole ad wears in its top right corner
        var choicesObj = Hud.Rect(engine, panel, "choices", 384, 22, 20, 20);
        var choices = choicesObj.AddComponent<RawImage>();
        var headline = Hud.Label(engine, panel, "headline", "", 84, 6, 290, 30, 22, Hud.Cream, TextAlign.Left);
        var advertiser = Hud.Label(engine, panel, "advertiser", "", 84, 34, 200, 24, 16, Hud.Muted, TextAlign.Left);
        var cta = Hud.Label(engine, panel, "callToAction", "", 290, 44, 110, 32, 18, Hud.Gold);
        var ad = engine.Create("nativeAds").AddComponent<Admob>();
        ad.bindPanel(panel, icon, choices, headline, cta, advertiser);
        // The whole ad is the press, as a native ad is, INSTALL and the (i) included: it opens our games
        // page by the links' own rules, so it can reach no other address and says so when it cannot.
        var pages = panel.AddComponent<link>();
        var press = panel.AddComponent<Button>();
        press.Name = "ad.native";
        press.KeyHint = "I";
        press.Tooltip = "Test ad: opens our games page in your browser.";
        press.OnClick = () =>
        {
            audioManage.Instance(engine)?.clickSound();
            pages.open(link.StoreKey, press);
        };
    }
}
