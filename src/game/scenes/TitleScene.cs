using System.Numerics;

namespace Palisade.Game.Scenes;

/// <summary>
/// The title scene (build index 0): the caption and the play button, the player's holdings, the
/// upgrade shop, the music controls, the menu with the outbound links, and the reward videos.
/// </summary>
public static class TitleScene
{
    /// <summary>One upgrade option: its stat, the key that selects it, how it reads.</summary>
    internal readonly record struct Option(UpgradeShop.UpgradeStat Stat, string Caption, string Meaning)
    {
        // the numbers are the shop's own, so the labels can never disagree with what a purchase does
        public StatKey Key => UpgradeShop.KeyOf(Stat)!;
        public float Step => Key.Step;
        /// <summary>
        /// How many of the stored figure make the shown one: a gathering speed is stored as a take per
        /// frame, and a player reads it per second.
        /// </summary>
        public float Shown => Stat is UpgradeShop.UpgradeStat.farmerMine or UpgradeShop.UpgradeStat.treeMine or UpgradeShop.UpgradeStat.minerMine ? Gatherer.RateFramesPerSecond : 1;
    }

    /// <summary>Rows of the shop by unit, with the portrait and the options of each (rules/upgrades.json).</summary>
    internal static (string unit, string portrait, Option[] options)[] Rows(GameRules rules) =>
        rules.Upgrades.Rows.Select(r => (r.Unit, r.Portrait,
            r.Options.Select(o => new Option(Enum.Parse<UpgradeShop.UpgradeStat>(o.Stat), o.Caption, o.Meaning)).ToArray())).ToArray();

    /// <summary>Select keys of the options, in reading order: as many options as the shop can show.</summary>
    internal static IReadOnlyList<string> OptionKeys => SelectKeys;

    private static readonly string[] SelectKeys =
        { "1", "2", "3", "4", "5", "6", "7", "8", "9", "0", "Shift+1", "Shift+2", "Shift+3", "Shift+4", "Shift+5" };

    /// <summary>The save-problem strip between the caption and the panels; the mark under the wallet.</summary>
    internal static readonly SaveNotice.Placement TitleNotice = new(124, 44, 18, 930, 80);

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

        var ui = HudStyle.Canvas(engine, "ui", 0);
        var ledger = engine.Create("ledger").AddComponent<Ledger>();

        HudStyle.Label(engine, ui, "caption", "PALISADE", 340, 24, 600, 100, 84, HudStyle.Gold);
        HudStyle.Label(engine, ui, "subtitle", "Gather. Build. Hold the wall.", 340, 118, 600, 36, 26, HudStyle.Gold);
        // Over the subtitle, clear of the caption and of the panels below, and above the title's own
        // canvas: the strip names where a damaged file was kept, and nothing may hide that.
        SaveNotice.Build(engine, HudStyle.Canvas(engine, "overlay", 10), TitleNotice);

        // Holdings, top right.
        var top = HudStyle.Panel(engine, ui, "wallet", 930, 16, 334, 56, fill: HudStyle.BarFill);
        var labels = LedgerLabels.Attach(ledger);
        labels.coin = Counter(engine, top, "coins", "icon.coin", 6, 120);
        labels.gems = Counter(engine, top, "gems", "icon.gem", 130, 96);
        labels.upgrade = Counter(engine, top, "upgrade", "icon.upgrade", 230, 98);

        var loadingCanvas = HudStyle.Canvas(engine, "loadingCanvas", 20);
        var loadingScreen = HudStyle.Rect(engine, loadingCanvas, "loadingScreen", 0, 0, HudStyle.Width, HudStyle.Height, active: false);
        loadingScreen.AddComponent<Image>().Color = new Color4(24, 20, 16, 250);
        HudStyle.Label(engine, loadingScreen, "title", "LOADING", 0, 280, HudStyle.Width, 60, 44, HudStyle.Gold);
        var flow = engine.Create("flow");
        var loader = flow.AddComponent<SceneLoader>();
        loader.loadingScreen = loadingScreen;
        loader.slider = HudStyle.Bar(engine, loadingScreen, "progress", 390, 360, 500, 28, 0, 1, 0);
        var ads = flow.AddComponent<AdButtons>();

        BuildUpgradeShop(engine, ui, ledger, rules);

        // Right column: play, music, the menu and the reward videos.
        var side = HudStyle.Panel(engine, ui, "side", 780, 170, 470, 530);
        HudStyle.Button(engine, side, "title.play", "PLAY", 85, 26, 300, 96, "Enter", "Start the level you have reached.",
            () => loader.levelLoad(GameSetup.LevelScene), HudStyle.ButtonGreen, fontSize: 44);
        var level = LevelWatcher.StoredLevel(engine);
        HudStyle.Label(engine, side, "level", "Level " + level, 85, 124, 300, 32, 24, HudStyle.Muted);

        HudStyle.Label(engine, side, "musicTitle", "Music", 30, 176, 120, 40, 24, HudStyle.Cream, TextAlign.Left);
        var muteBtn = HudStyle.Button(engine, side, "music.toggle", "", 150, 170, 56, 52, "M", "Music on or off.", () => { }, HudStyle.PanelInset, clickSound: false);
        var iconObj = HudStyle.Rect(engine, muteBtn.GameObject, "icon", 8, 6, 40, 40);
        var raw = iconObj.AddComponent<RawImage>();
        var m = muteBtn.GameObject.AddComponent<MusicButton>();
        m.sound = "icon.music.on";
        m.nosound = "icon.music.off";
        m.ImageEditor = raw;
        muteBtn.OnClick = () => m.musicVolumeChange();
        HudStyle.Label(engine, side, "volumeTitle", "Effects", 226, 176, 90, 40, 24, HudStyle.Cream, TextAlign.Left);
        var volume = HudStyle.Bar(engine, side, "volume", 316, 188, 126, 18, 0, 1,
            engine.UserSettings.GetFloat(SettingsPanel.EffectsKey, SettingsPanel.DefaultEffects, 0, 1));
        volume.Interactive = true;
        // the same effects volume as the settings panel's slider: stored, and applied through volumeChange
        volume.OnChanged = v =>
        {
            engine.UserSettings.SetFloat(SettingsPanel.EffectsKey, v);
            AudioManager.Instance(engine)?.volumeChange(v);
        };

        HudStyle.Label(engine, side, "videos", "FREE REWARDS", 30, 240, 410, 30, 22, HudStyle.Muted, TextAlign.Left);
        var pay = rules.Economy.VideoRewards;
        HudStyle.Button(engine, side, "ad.rewardedVideo", $"+{pay.Coins}", 30, 276, 130, 64, "V", $"Watch a video: {pay.Coins} coins.", () => ads.showAd("rewardedVideo"), HudStyle.ButtonBlue, "icon.coin", 24);
        HudStyle.Button(engine, side, "ad.getGems", $"+{pay.Gems}", 170, 276, 130, 64, "G", $"Watch a video: {pay.Gems} gems.", () => ads.showAd("getGems"), HudStyle.ButtonBlue, "icon.gem", 24);
        HudStyle.Button(engine, side, "ad.upgrade", $"+{pay.UpgradePoints}", 310, 276, 130, 64, "Y",
            pay.UpgradePoints == 1 ? "Watch a video: 1 upgrade point." : $"Watch a video: {pay.UpgradePoints} upgrade points.", () => ads.showAd("upgrade"), HudStyle.ButtonBlue, "icon.upgrade", 24);

        var links = BuildMenuPanel(engine, ui, side);
        BuildNativeAd(engine, side);
        Extras.BuildTitleExtras(engine, ui);
        BuildQuit(engine, ui, links);
        FeedbackBuilder.BuildNotice(engine);
        KeyBindings.Apply(engine, report: true);
    }

    /// <summary>The quit button beside the settings, and the question it asks (Esc asks it too).</summary>
    private static void BuildQuit(Engine engine, GameObject ui, GameObject links)
    {
        GameObject? menu = null;
        HudStyle.Button(engine, ui, "title.quit", "Quit", 240, 24, 100, 56, KeyMap.Back, "Close the game.", () => menu?.SetActive(true), HudStyle.ButtonRed, fontSize: 24);
        // the menus come last, so their shades cover every button of the title, the question on top
        links.SetParent(ui, keepWorld: false);
        (menu, var panel) = HudStyle.Menu(engine, ui, "quitMenu", "QUIT?", 460, 260);
        HudStyle.Label(engine, panel, "text", "Your progress is saved.", 0, 88, 460, 40, 22, HudStyle.Cream);
        HudStyle.Button(engine, panel, "quit.yes", "Quit", 40, 160, 180, 60, "Enter", "Close the game.", engine.RequestQuit, HudStyle.ButtonRed, fontSize: 24);
        HudStyle.Button(engine, panel, "quit.no", "Stay", 240, 160, 180, 60, KeyMap.Back, "Back to the title.", () => menu.SetActive(false), HudStyle.ButtonGreen, fontSize: 24);
    }

    private static Text Counter(Engine engine, GameObject top, string name, string icon, float x, float w)
    {
        var box = HudStyle.Rect(engine, top, "counter." + name, x, 6, w, 44);
        var img = box.AddComponent<Image>();
        img.Color = HudStyle.PanelInset; img.CornerRadius = 8;
        HudStyle.Icon(engine, box, "icon", icon, 4, 4, 36, 36);
        return HudStyle.Label(engine, box, "value", "0", 42, 0, w - 48, 44, 26, HudStyle.Cream, TextAlign.Left);
    }

    private static void BuildUpgradeShop(Engine engine, GameObject ui, Ledger ledger, GameRules rules)
    {
        var panel = HudStyle.Panel(engine, ui, "upgradeShop", 30, 170, 730, 530);
        var band = HudStyle.Rect(engine, panel, "title.band", 24, 14, 682, 50);
        var bandImg = band.AddComponent<Image>();
        bandImg.Color = HudStyle.PanelInset; bandImg.CornerRadius = 10;
        HudStyle.Label(engine, band, "title", "UPGRADES", 0, 0, 682, 50, 32, HudStyle.Gold);

        var shop = panel.AddComponent<UpgradeShop>();
        ShopChime.Attach(shop);
        shop.ledger = ledger;
        var description = HudStyle.Label(engine, panel, "description", "Pick an upgrade, then buy it with one upgrade point.", 24, 428, 682, 34, 21, HudStyle.Cream);

        int n = 0;
        // After a purchase the chosen option describes itself again, so the text quotes the new value.
        Action? describeChosen = null;
        var optionImages = new List<Image>();
        var rows = Rows(rules);
        for (int r = 0; r < rows.Length; r++)
        {
            var (unit, portrait, options) = rows[r];
            float y = 74 + r * 58;
            HudStyle.Icon(engine, panel, "portrait." + unit, portrait, 28, y, 50, 50);
            HudStyle.Label(engine, panel, "unit." + unit, unit, 84, y, 130, 50, 22, HudStyle.Cream, TextAlign.Left);
            for (int k = 0; k < options.Length; k++)
            {
                var opt = options[k];
                string key = opt.Key.Name;
                var btn = HudStyle.Button(engine, panel, "upgrade.select." + key, "", 220 + k * 162, y + 2, 154, 48, SelectKeys[n],
                    $"{opt.Caption}: {opt.Meaning} (+{PrefLabel.Format(opt.Step * opt.Shown)} per point).", () => { }, HudStyle.PanelInset);
                var value = HudStyle.Label(engine, btn.GameObject, "value", "", 0, 0, 154, 48, 20, HudStyle.Cream);
                var look = btn.GetComponent<Image>()!;
                optionImages.Add(look);
                var pl = btn.GameObject.AddComponent<PrefLabel>();
                // a mod's row may set its own figure: the label shows what the level will read
                float row = UnitStats.RowValue(rules.Units, opt.Key);
                pl.text = value; pl.stat = opt.Key; pl.caption = opt.Caption; pl.shownPer = opt.Shown; pl.row = row;
                var ub = btn.GameObject.AddComponent<UpgradeButton>();
                ub.type = opt.Stat;
                ub.text = description;
                ub.upgrade = shop;
                void Describe()
                {
                    float now = UnitStats.Stat(row, opt.Key.Name, engine.Preferences);
                    ub.click($"{unit} {opt.Caption.ToLowerInvariant()}: {PrefLabel.Format(now * opt.Shown)} now, +{PrefLabel.Format(opt.Step * opt.Shown)} per point ({opt.Meaning}).");
                }
                btn.OnClick = () =>
                {
                    AudioManager.Instance(engine)?.clickSound();
                    Describe();
                    describeChosen = Describe;
                    foreach (var other in optionImages) other.Color = HudStyle.PanelInset;
                    look.Color = HudStyle.ButtonGreen;
                };
                n++;
            }
        }
        Button? buy = null;
        buy = HudStyle.Button(engine, panel, "upgrade.buy", "Buy for 1 point", 215, 468, 300, 52, "U", "Spend one upgrade point on the chosen upgrade.",
            () =>
            {
                // a purchase that cannot happen says why instead of doing nothing
                if (UpgradeShop.KeyOf(shop.upType) == null) { Notice.Of(engine)?.show("Pick an upgrade first", buy); return; }
                if (ledger.getUpgrade() < 1) { Notice.Of(engine)?.show("No upgrade points: win a level or watch a video", buy); return; }
                int before = ledger.getUpgrade();
                shop.upgradeType();
                if (ledger.getUpgrade() == before) Notice.Of(engine)?.show("That upgrade is as high as it goes", buy);
                describeChosen?.Invoke();
            }, HudStyle.ButtonGreen, "icon.upgrade", 24, clickSound: false);
        // the caption dims while there is no point to spend
        var caption = buy.GameObject.Find("caption")!.GetComponent<Text>()!;
        var tag = buy.GameObject.AddComponent<AffordTag>();
        tag.label = caption;
        tag.okColor = caption.Color;
        tag.shortColor = new Color4(255, 200, 180, 150);
        tag.affordable = () => ledger.getUpgrade() >= 1;
    }

    private static GameObject BuildMenuPanel(Engine engine, GameObject ui, GameObject side)
    {
        var managerObj = engine.Create("menuManager");
        var manager = managerObj.AddComponent<UIManager>();
        HudStyle.Button(engine, side, "menu.open", "More games & news", 30, 362, 410, 56, "Tab", "Our other games and pages.", () => manager.ShowMenu(), HudStyle.ButtonWood, fontSize: 24);

        var (menu, panel) = HudStyle.Menu(engine, ui, "linksMenu", "MORE", 460, 470, active: true);
        var l = menu.AddComponent<Links>();
        var pages = new (string name, string caption, string key, string page)[]
        {
            ("link.store", "Our games", "F1", Links.StoreKey),
            ("link.facebook", "Facebook", "F2", Links.FacebookKey),
            ("link.instagram", "Instagram", "F3", Links.InstagramKey),
            ("link.linkedin", "LinkedIn", "F4", Links.LinkedinKey),
            ("link.twitter", "Twitter", "F5", Links.TwitterKey),
        };
        for (int i = 0; i < pages.Length; i++)
        {
            var p = pages[i];
            Button? b = null;
            // a page that does not open is said beside its own link
            b = HudStyle.Button(engine, panel, p.name, p.caption, 80, 92 + i * 62, 300, 52, p.key, "Opens the page in your browser.", () => l.open(p.page, b), HudStyle.ButtonBlue, fontSize: 24);
        }
        HudStyle.Button(engine, panel, "menu.close", "Close", 130, 406, 200, 50, KeyMap.Back, "Close this menu.", () => manager.HideMenu(), HudStyle.ButtonRed, fontSize: 24);
        manager.PanelMenu = menu;
        return menu;
    }

    private static void BuildNativeAd(Engine engine, GameObject side)
    {
        var panel = HudStyle.Rect(engine, side, "nativeAd", 30, 432, 410, 84);
        var bg = panel.AddComponent<Image>();
        bg.Color = HudStyle.PanelInset; bg.CornerRadius = 10;
        var iconObj = HudStyle.Rect(engine, panel, "icon", 10, 10, 64, 64);
        var icon = iconObj.AddComponent<RawImage>();
        // under the key badge the whole ad wears in its top right corner
        var choicesObj = HudStyle.Rect(engine, panel, "choices", 384, 22, 20, 20);
        var choices = choicesObj.AddComponent<RawImage>();
        var headline = HudStyle.Label(engine, panel, "headline", "", 84, 6, 290, 30, 22, HudStyle.Cream, TextAlign.Left);
        var advertiser = HudStyle.Label(engine, panel, "advertiser", "", 84, 34, 200, 24, 16, HudStyle.Muted, TextAlign.Left);
        var cta = HudStyle.Label(engine, panel, "callToAction", "", 290, 44, 110, 32, 18, HudStyle.Gold);
        var ad = engine.Create("nativeAds").AddComponent<Admob>();
        ad.bindPanel(panel, icon, choices, headline, cta, advertiser);
        // The whole ad is the press, as a native ad is, INSTALL and the (i) included: it opens our games
        // page by the links' own rules, so it can reach no other address and says so when it cannot.
        var pages = panel.AddComponent<Links>();
        var press = panel.AddComponent<Button>();
        press.Name = "ad.native";
        press.KeyHint = "I";
        press.Tooltip = "Test ad: opens our games page in your browser.";
        press.OnClick = () =>
        {
            AudioManager.Instance(engine)?.clickSound();
            pages.open(Links.StoreKey, press);
        };
    }
}
