/*
 * Tests the reward ads, the banner and the second network's native ad and banner against headless
 * networks, with the engine stepped by hand. Build and BannerScene wire the objects. Components
 * find one another and start their networks as the engine steps, so a test steps before it relies
 * on those links. Payment tests either call OnAdFinish directly, which needs no ad on screen, or
 * let the network become ready, show a placement and step until it ends. Results are read from the
 * ledger, the saved preferences, the log and the network's list of calls.
 */
using static Palisade.Game.Tests.ProductionFixture;

namespace Palisade.Game.Tests;

public class AdsTests
{
    /// <summary>
    /// The fields start as null! because Build fills them all before it returns the scene, so tests
    /// use them without null checks.
    /// </summary>
    private sealed class AdScene
    {
        public Engine Engine = null!;
        public AdsManager Ads = null!;
        public Ledger Ledger = null!;
        public MainMenu Menus = null!;
        public Text CoinTxt = null!;
        public GameObject WinMenu = null!;
        public GameObject PauseMenu = null!;
        public GameObject X2 = null!;
    }

    /// <summary>An ad manager, a ledger and the menus with a double-coin button inside the win menu.</summary>
    private static AdScene Build(Engine? on = null)
    {
        // A caller passes its own engine when it needs special options, as the test with the
        // watched preference file does. Otherwise each scene gets a fresh engine with nothing
        // earned.
        var s = new AdScene { Engine = on ?? NewEngine() };
        var engine = s.Engine;
        s.Ads = Add<AdsManager>(engine, "ads");
        s.Ledger = Add<Ledger>(engine, "ledger");
        s.WinMenu = engine.Create("winMenu", active: false);
        s.PauseMenu = engine.Create("pauseMenu", active: false);
        // The button is a child of the inactive win menu, so it only comes into view once winGame
        // opens that menu. Tests check its own ActiveSelf flag to tell hiding the button from
        // closing the menu.
        s.X2 = engine.Create("x2", s.WinMenu);
        s.X2.AddComponent<DoubleCoinButton>();
        s.CoinTxt = Label(engine, "coinTxt");
        s.Menus = Add<MainMenu>(engine, "menus", m =>
        {
            m.winMenu = s.WinMenu;
            m.pauseMenu = s.PauseMenu;
            m.coinTxt = s.CoinTxt;
            m.upTxt = Label(engine, "upTxt");
        });
        // One step lets the components start and link up. The wiring test reads those links
        // straight after Build, without stepping again.
        engine.Step();
        return s;
    }

    /// <summary>
    /// Crosses the three results with the six placements, giving 18 cases. The expected amounts do
    /// not vary with the result, so a skipped or failed show must pay the same as a finished one.
    /// </summary>
    public static IEnumerable<object[]> Rewards()
    {
        var results = new[] { ShowResult.Finished, ShowResult.Skipped, ShowResult.Failed };
        // The last three rows must pay nothing: a placement without a reward, a known name in the
        // wrong case, which shows that matching is case-sensitive, and an unknown name, which must
        // not throw. The double-coin placement is absent because its amount depends on the menu's
        // addcoin.
        var table = new (string placement, float coins, int gems, int upgrade)[]
        {
            ("rewardedVideo", 500, 0, 0),
            ("getGems", 0, 15, 0),
            ("upgrade", 0, 0, 1),
            ("banner", 0, 0, 0),
            ("RewardedVideo", 0, 0, 0),
            ("something else", 0, 0, 0),
        };
        foreach (var r in results)
            foreach (var (placement, coins, gems, upgrade) in table)
                yield return new object[] { placement, r, coins, gems, upgrade };
    }

    [Theory]
    [MemberData(nameof(Rewards))]
    public void Every_finished_show_pays_its_placements_reward_whatever_the_result(string placement, ShowResult result, float coins, int gems, int upgrade)
    {
        var s = Build();
        s.Ads.OnAdFinish(placement, result);
        Assert.Equal(coins, s.Ledger.getCoin());
        Assert.Equal(gems, s.Ledger.getGems());
        Assert.Equal(upgrade, s.Ledger.getUpgrade());
        // The store is read with a default of 0, so the rows that pay nothing pass whether or not
        // the key was ever written.
        Assert.Equal((int)coins, s.Engine.Preferences.GetInt("coin", 0));
        Assert.Equal(gems, s.Engine.Preferences.GetInt("gems", 0));
    }

    [Fact]
    public void The_manager_listens_and_initialises_the_network_in_test_mode_with_the_game_identifier()
    {
        var s = Build();
        var net = AdNetwork(s.Engine);
        Assert.True(net.IsInitialized);
        Assert.Equal("1234567", net.GameId);
        Assert.True(net.TestMode);
        // Build assigns none of these references. The manager must find the ledger and the menus,
        // and each of those must end up holding the manager.
        Assert.Same(s.Ledger, s.Ads.ledger);
        Assert.Same(s.Menus, s.Ads.mainMenu);
        Assert.Same(s.Ads, s.Menus.ads);
        Assert.Same(s.Ads, s.Ledger.ads);
    }

    [Fact]
    public void The_game_identifier_and_test_mode_come_from_the_settings()
    {
        // Settings are text, so "false" has to be parsed into a bool. There is no ledger or menu
        // in this scene, which also shows that the network starts without them.
        var engine = NewEngine(new Dictionary<string, string> { ["ads.gameId"] = "7654321", ["ads.testMode"] = "false" });
        Add<AdsManager>(engine, "ads");
        engine.Step();
        Assert.Equal("7654321", AdNetwork(engine).GameId);
        Assert.False(AdNetwork(engine).TestMode);
    }

    [Fact]
    public void After_winning_level_one_the_double_coin_ad_pays_the_reward_again_and_hides_its_button()
    {
        var s = Build();
        // Winning level one pays 300 and leaves addcoin at 300. The ad then pays addcoin once
        // more, so the balance goes 300 + 300 = 600.
        s.Menus.winGame();
        s.Engine.Step();
        Assert.Equal(300f, s.Ledger.getCoin());
        Assert.Same(s.X2, s.Ads.x2coin);

        // The test network becomes ready a second after it starts, even with the game paused.
        Frames(s.Engine, 61);
        var buttons = Add<AdButtons>(s.Engine, "adButtons");
        s.Engine.Step();
        buttons.showAd("doublecoin");
        Assert.Equal("doublecoin", AdNetwork(s.Engine).Showing?.Placement);
        // The ad runs for five seconds at 60 frames a second, and the extra frame lets its finish
        // be reported.
        Frames(s.Engine, 5 * 60 + 1);

        Assert.Null(AdNetwork(s.Engine).Showing);
        Assert.Equal(600f, s.Ledger.getCoin());
        Assert.Equal(600, s.Engine.Preferences.GetInt("coin", 0));
        Assert.Equal("600", s.CoinTxt.Content);
        Assert.False(s.X2.ActiveSelf);
        // The second payment reads addcoin without changing it: it stays 300, not 600.
        Assert.Equal(300f, s.Menus.addcoin);
    }

    [Fact]
    public void A_placement_that_is_not_ready_shows_nothing_and_pays_nothing()
    {
        var s = Build();
        // Build has stepped only once, so the network is still short of the second it needs to
        // become ready.
        s.Ads.showAd("rewardedVideo");
        Assert.Null(AdNetwork(s.Engine).Showing);
        Assert.DoesNotContain("show rewardedVideo", AdNetwork(s.Engine).Calls);
        // Seven seconds outlast the one second to get ready plus the five seconds of an ad, so a
        // request that had been queued instead of dropped would have paid by now.
        Frames(s.Engine, 7 * 60);
        Assert.Equal(0f, s.Ledger.getCoin());
    }

    [Fact]
    public void A_skipped_rewarded_video_still_pays()
    {
        var s = Build();
        Frames(s.Engine, 61);
        s.Ads.showAd("rewardedVideo");
        // Ends the ad at once as skipped, so no frames are needed between the show and the
        // payment.
        AdNetwork(s.Engine).Skip();
        Assert.Equal(500f, s.Ledger.getCoin());
        // Recent is a list of lines, so this looks for a line that is exactly the placement name,
        // not for text inside a longer line.
        Assert.Contains("rewardedVideo", s.Engine.Log.Recent);
        Assert.Contains("+500 coins from the video", s.Engine.Log.Recent);
    }

    /// <summary>The store's file, noting at each write whether the log already said a reward was paid.</summary>
    private sealed class WatchedFile(Func<bool> saidPaid) : IPreferenceFile
    {
        /// <summary>
        /// The flag is worked out inside Write, at the moment of each write, so the list keeps the
        /// order of saving and logging.
        /// </summary>
        public readonly List<(string text, bool saidPaid)> Writes = new();
        public string? Read() => null;
        public void Write(string text) => Writes.Add((text, saidPaid()));
        public string? MoveAside() => null;
    }

    [Theory]
    [InlineData("rewardedVideo", "coin")]
    [InlineData("getGems", "gems")]
    [InlineData("upgrade", "upgrade")]
    [InlineData("doublecoin", "coin")]
    public void A_reward_is_logged_as_paid_only_once_the_store_holds_it(string placement, string key)
    {
        // The file needs the engine's log and the engine needs the file, so the lambda captures
        // this variable and reads it later. A write before the engine is assigned would throw on
        // the null.
        Engine? engine = null;
        var file = new WatchedFile(() => engine!.Log.Recent.Any(l => l.Contains("from the video", StringComparison.Ordinal)));
        engine = new Engine(new EngineOptions { Preferences = new Preferences(file) });
        var s = Build(engine);
        // No level is won here, so addcoin is set by hand to give the double-coin row something to
        // pay.
        s.Menus.addcoin = 300;
        Frames(s.Engine, 61);
        // Writes made during the setup are counted and skipped below, so only those caused by the
        // reward are judged.
        int before = file.Writes.Count;
        s.Ads.OnAdFinish(placement, ShowResult.Finished);
        var stored = file.Writes.Skip(before).Where(w => w.text.Contains(key, StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(stored);
        // Only the first write that mentions the key matters, since later ones may rightly follow
        // the log line.
        Assert.False(stored[0].saidPaid, "the log said the reward was paid before the store held it");
        // Without this check the test would also pass if the reward were never logged at all.
        Assert.Contains(s.Engine.Log.Recent, l => l.Contains("from the video", StringComparison.Ordinal));
    }

    [Fact]
    public void Network_errors_go_to_the_log()
    {
        var s = Build();
        s.Ads.OnAdError("no fill");
        Assert.Contains("no fill", s.Engine.Log.Recent);
    }

    [Fact]
    public void A_later_scenes_manager_removes_itself_and_the_new_scene_registers_with_the_first()
    {
        var engine = NewEngine();
        // Each load of this scene makes another manager, ledger and menu, so loading it twice sets
        // up the clash between two managers.
        engine.Scenes.Register(1, "level", e =>
        {
            e.Create("ads").AddComponent<AdsManager>();
            e.Create("ledger").AddComponent<Ledger>();
            e.Create("menus").AddComponent<MainMenu>();
        });
        engine.Scenes.LoadNow(1);
        engine.Step();
        var first = AdsManager.Instance(engine)!;
        var firstLedger = first.ledger;

        // Load does not switch at once as LoadNow does, so frames must run before the new scene is
        // in place.
        engine.Scenes.Load(1);
        Frames(engine, 2);

        Assert.Same(first, AdsManager.Instance(engine));
        Assert.Single(engine.AllOf<AdsManager>());
        // The surviving manager must drop the old scene's ledger. The two Exists checks then make
        // sure that it does not hold destroyed objects.
        Assert.NotSame(firstLedger, first.ledger);
        Assert.True(GameObject.Exists(first.ledger!.GameObject));
        Assert.True(GameObject.Exists(first.mainMenu!.GameObject));

        first.OnAdFinish("getGems", ShowResult.Finished);
        Assert.Equal(15, first.ledger.getGems());
    }

    // ---------------- banner ----------------

    private static (Engine engine, Banner b, GameObject pause, GameObject win, TestAdNetwork net) BannerScene()
    {
        // The engine is not stepped here, so each test sees what the banner does from its very
        // first frame.
        var engine = NewEngine();
        var pause = engine.Create("pause", active: false);
        var win = engine.Create("win", active: false);
        var b = Add<Banner>(engine, "banner", x => x.menu = new GameObject?[] { pause, win });
        return (engine, b, pause, win, AdNetwork(engine));
    }

    /// <summary>
    /// Counts exact matches. In "banner show banner" the last word is the placement's name.
    /// </summary>
    private static int Count(TestAdNetwork net, string call) => net.Calls.Count(c => c == call);

    [Fact]
    public void The_banner_shows_once_while_a_menu_is_open_and_hides_once_when_none_is()
    {
        var (engine, _, pause, win, net) = BannerScene();
        Frames(engine, 3);
        // Three frames with no menu open give one hide, so the banner calls the network only when
        // the wanted state changes, and the first frame counts as a change.
        Assert.Equal(1, Count(net, "banner hide"));
        Assert.Equal(0, Count(net, "banner show banner"));

        pause.SetActive(true);
        Frames(engine, 3);
        Assert.True(net.BannerVisible);
        Assert.Equal(BannerPosition.BottomCenter, net.BannerPosition);
        Assert.Equal("banner", net.BannerPlacement);
        Assert.Equal(1, Count(net, "banner show banner"));

        // A second open menu does not change the wanted state, so the count of shows stays at one.
        win.SetActive(true);
        Frames(engine, 3);
        Assert.Equal(1, Count(net, "banner show banner"));

        pause.SetActive(false);
        win.SetActive(false);
        Frames(engine, 3);
        Assert.False(net.BannerVisible);
        Assert.Equal(2, Count(net, "banner hide"));

        win.SetActive(true);
        Frames(engine, 2);
        // Reopening shows the banner again and sets its position again, so both counts reach two.
        // The banner is hidden in between and never destroyed.
        Assert.Equal(2, Count(net, "banner show banner"));
        Assert.Equal(2, Count(net, "banner position BottomCenter"));
        Assert.DoesNotContain("banner destroy", net.Calls);
    }

    [Fact]
    public void The_banner_start_initialises_the_network()
    {
        // This scene has no AdsManager, so the initialize call can only come from the banner's own
        // start.
        var (engine, _, _, _, net) = BannerScene();
        engine.Step();
        Assert.Contains("initialize 1234567 True", net.Calls);
    }

    [Fact]
    public void Quitting_hides_the_banner_and_goes_to_the_title_at_normal_speed()
    {
        var engine = NewEngine();
        engine.Scenes.Register(0, "title", e => e.Create("title-thing"));
        var pause = engine.Create("pause", active: false);
        var b = Add<Banner>(engine, "banner", x => x.menu = new GameObject?[] { pause });
        // The pause menu is shared: pauseGame opens it, and the banner watches it. The menus also
        // need the banner itself so that Quit can hide it.
        var menus = Add<MainMenu>(engine, "menus", m => { m.pauseMenu = pause; m.banner = b; });
        engine.Step();
        menus.pauseGame();
        engine.Step();
        Assert.True(AdNetwork(engine).BannerVisible);

        menus.Quit();
        // Checked before the next step, so Quit itself must hide the banner and restore the time
        // scale. Only the scene change waits for the step.
        Assert.False(AdNetwork(engine).BannerVisible);
        Assert.Equal(1f, engine.Time.TimeScale);
        engine.Step();
        Assert.Equal(0, engine.Scenes.ActiveSceneIndex);
        Assert.Contains(engine.Objects, o => o.Name == "title-thing");
    }

    // ---------------- second network ----------------

    [Fact]
    public void The_native_ad_fills_its_panel_when_it_arrives()
    {
        var engine = NewEngine(new Dictionary<string, string> { ["ads2.appId"] = "app~1", ["ads2.nativeId"] = "native/1" });
        var panel = engine.Create("panel");
        RawImage Raw(string n) => engine.Create(n, panel).AddComponent<RawImage>();
        Text Txt(string n) => engine.Create(n, panel).AddComponent<Text>();
        var icon = Raw("icon");
        var choices = Raw("choices");
        var headline = Txt("headline");
        var cta = Txt("cta");
        var advertiser = Txt("advertiser");
        // bindPanel hides the panel straight away, before any frame, so an empty ad is not seen
        // while the real one loads.
        var admob = Add<Admob>(engine, "admob", a => a.bindPanel(panel, icon, choices, headline, cta, advertiser));
        Assert.False(panel.ActiveSelf);
        engine.Step();
        var net = (HeadlessNativeAdNetwork)engine.NativeAds;
        Assert.Equal("app~1", net.AppId);
        Assert.Contains("load native native/1", net.Calls);
        Assert.False(panel.ActiveSelf);

        // The ad arrives some frames after the request; 40 frames, two thirds of a second, are
        // enough.
        Frames(engine, 40);
        Assert.True(panel.ActiveSelf);
        Assert.Equal("ad.icon", icon.Texture);
        Assert.Equal("ad.choices", choices.Texture);
        Assert.Equal("INSTALL", cta.Content);
        Assert.Equal("Palisade test ads", advertiser.Content);
        Assert.StartsWith("Test native ad", headline.Content);
        // One request in 41 frames shows that the component does not ask again while it waits or
        // after the ad arrives.
        Assert.Single(net.Calls, c => c.StartsWith("load native"));
        Assert.Same(admob.NativePanel, panel);
    }

    [Fact]
    public void The_second_networks_banner_is_destroyed_once_however_often_it_is_asked()
    {
        var engine = NewEngine();
        var admob = Add<Admob>(engine, "admob");
        engine.Step();
        // With no banner requested yet, destroying must do nothing and must not reach the network.
        admob.DestroyBannerAd();
        var net = (HeadlessNativeAdNetwork)engine.NativeAds;
        Assert.DoesNotContain("banner destroy", net.Calls);

        admob.RequestBannerAd();
        Assert.Contains(net.Calls, c => c.StartsWith("banner create ") && c.EndsWith("BottomCenter"));
        Assert.Contains("banner load", net.Calls);
        admob.DestroyBannerAd();
        // The banner is already gone when its owner is destroyed, so the owner's clean-up must not
        // send a second destroy.
        engine.Destroy(admob.GameObject);
        engine.Step();
        Assert.Single(net.Calls, c => c == "banner destroy");
    }
}
