/*
 * Buys upgrades, speed, coins and food, finishes ads and opens links, then checks both what was
 * paid and what was received. The title scene is used for upgrades, links and the native ad, the
 * level scene for the shop, the banner and the reward ad. Preferences are preset before the scene
 * loads, so each test starts with the exact points, coins or gems it needs. The recording audio
 * output and browser and the test ad network stand in for the real devices and let the tests see
 * sounds, opened pages and the banner.
 */
using static Palisade.Game.Tests.AcceptanceFixture;
using static Palisade.Game.Tests.SceneFixture;

namespace Palisade.Game.Tests;

/// <summary>The upgrade shop of the title scene, the special shop and the ads of the level, and the links.</summary>
[LongFirst(1)]
public class AcceptanceShopsTests
{
    [Fact]
    public void The_title_upgrade_script_buys_five_more_sword_damage_with_the_one_point()
    {
        var engine = OpenTitle(("upgrade", 1));
        Play(engine, "scripts/title-upgrade.txt", 2, untilOutcome: false);
        var summary = Summary(engine);
        // The default damage of 20 plus the step of 5.
        Assert.Equal(25f, engine.Preferences.GetFloat("swordDamage", 20));
        Assert.Equal(0, Prefs(summary, "upgrade"));
        Assert.Contains(Audio(engine).Played, clip => clip.Contains("levelup"));

        // Marks where the sounds of the first purchase end, so that Skip below looks only at those
        // made by the refused one.
        int sounds = Audio(engine).Played.Count;
        Click(engine, "upgrade.buy");
        Frames(engine, 30);
        Assert.Equal(25f, engine.Preferences.GetFloat("swordDamage", 20));
        Assert.Equal(0, engine.Preferences.GetInt("upgrade", 0));
        Assert.DoesNotContain(Audio(engine).Played.Skip(sounds), clip => clip.Contains("levelup"));
    }

    [Fact]
    public void Two_mining_upgrades_are_single_precision_sums_of_the_step()
    {
        var engine = OpenTitle(("upgrade", 2));
        Click(engine, "upgrade.select.minerMine");
        Click(engine, "upgrade.buy");
        // The expected value repeats the game's additions in single precision, so it must match to
        // the bit. The next line compares with the decimal figure, which needs a tolerance.
        Assert.Equal(0.25f + 0.083f, engine.Preferences.GetFloat("minerMine", 0));
        Assert.Equal(0.333f, engine.Preferences.GetFloat("minerMine", 0), 1e-6f);
        Click(engine, "upgrade.buy");
        Assert.Equal(0.25f + 0.083f + 0.083f, engine.Preferences.GetFloat("minerMine", 0));
        Assert.Equal(0.416f, engine.Preferences.GetFloat("minerMine", 0), 1e-6f);
        // The default of -1 makes a missing key fail, so the zero must really have been stored.
        Assert.Equal(0, engine.Preferences.GetInt("upgrade", -1));
    }

    [Fact]
    public void The_speed_up_costs_its_price_once_and_doubles_the_game_clock()
    {
        var engine = OpenLevel(("coin", 150));
        var ledger = Single<Ledger>(engine);
        Click(engine, "shop.open");
        int Chimes() => Audio(engine).Played.Count(c => c == "levelup");
        Click(engine, "shop.speedUp");
        // 150 coins less the price of 100. The second press must change neither the coins, the
        // speed nor the number of chimes.
        Assert.Equal(50f, ledger.getCoin());
        Assert.Equal(2f, engine.Time.TimeScale);
        Assert.Equal(1, Chimes());
        Click(engine, "shop.speedUp");
        Assert.Equal(50f, ledger.getCoin());
        Assert.Equal(2f, engine.Time.TimeScale);
        Assert.Equal(1, Chimes());
        double clock = engine.Time.GameClockExact;
        Frames(engine, 60);
        // 60 frames of 1/60 s at double speed are two seconds of game clock, compared to six
        // decimals because the clock is a sum of fractions.
        Assert.Equal(2.0, engine.Time.GameClockExact - clock, 6);
    }

    /// <summary>
    /// The pack costs 100 gems. With 99 the message names the shortfall of one, and neither gems
    /// nor coins move.
    /// </summary>
    [Theory]
    [InlineData(100, "Purchase Complete", 0, 6250)]
    [InlineData(99, "Need 1 more gems", 99, 0)]
    public void Gems_buy_a_coin_pack_only_when_enough_are_held(int gems, string message, int gemsAfter, int coinsGained)
    {
        var engine = OpenLevel(("gems", gems), ("coin", 100));
        var ledger = Single<Ledger>(engine);
        Click(engine, "shop.open");
        Click(engine, "shop.coins.100");
        Assert.Equal(gemsAfter, ledger.getGems());
        Assert.Equal(100f + coinsGained, ledger.getCoin());
        var panel = Single<ShopMessage>(engine);
        Assert.Equal(message, panel.text!.Content);
        Assert.True(panel.GameObject.ActiveInHierarchy || (panel.obj != null && panel.obj.ActiveInHierarchy), "the message is not on screen");
    }

    [Fact]
    public void The_shop_purchase_script_spends_coins_and_adds_the_pack()
    {
        // A control run with the same seed, coins and length but no commands. Gathering adds the
        // same to both, so the differences below come from the purchase alone.
        var plain = OpenLevel(("coin", 1000));
        GameSetup.Run(plain, new List<ScriptLine>(), 4, untilOutcome: false);
        var engine = OpenLevel(("coin", 1000));
        Play(engine, "scripts/shop-purchase.txt", 4, untilOutcome: false);

        var without = Summary(plain);
        var with = Summary(engine);
        Assert.Equal(1000 - GameRules.Stock.Economy.Shop.FoodPack, Ledger(with, "coins"));
        // The spending must reach the stored preferences as well as the ledger of the running
        // level.
        Assert.Equal(1000 - GameRules.Stock.Economy.Shop.FoodPack, Prefs(with, "coin"));
        Assert.Equal(Ledger(without, "food") + 1000, Ledger(with, "food"));
        Assert.Equal(Ledger(without, "wood"), Ledger(with, "wood"));
        Assert.Equal(Ledger(without, "stone"), Ledger(with, "stone"));
    }

    [Fact]
    public void A_finished_double_coin_ad_after_a_win_pays_the_reward_again()
    {
        var engine = OpenLevel();
        Frames(engine, 2 * 60); // the test network needs a moment before its first ad is ready
        var manager = Single<LevelWatcher>(engine);
        Raze(engine, manager.enemyHome);
        FramesUntil(engine, () => HostHooks.Outcome(engine) != null, 10 * 60);
        var menu = manager.mainMenu!;
        var ledger = Single<Ledger>(engine);
        // The level one reward, already paid before the ad is watched; the ad adds the same 300
        // once more.
        Assert.Equal(300f, ledger.getCoin());

        Click(engine, "ad.doublecoin");
        // The win has stopped the game clock, so the ad has to finish on frames alone.
        Frames(engine, 10 * 60);
        Assert.Equal(600f, ledger.getCoin());
        Assert.Equal(600, engine.Preferences.GetInt("coin", 0));
        Assert.Equal("600", menu.coinTxt!.Content);
        // The offer is withdrawn once it has paid, so the reward cannot be claimed again.
        Assert.DoesNotContain("ad.doublecoin", ActiveButtons(engine));
    }

    [Fact]
    public void The_banner_shows_while_the_pause_menu_is_open_and_hides_when_it_closes()
    {
        var engine = OpenLevel();
        var ads = (TestAdNetwork)engine.Ads;
        // Gives the ad network time to have ads ready, so the hidden banner below is not merely
        // one that has yet to load.
        Frames(engine, 2 * 60);
        Assert.False(ads.BannerVisible);
        Click(engine, "menu.pause");
        Frames(engine, 60);
        Assert.True(ads.BannerVisible);
        Click(engine, "menu.resume");
        Frames(engine, 60);
        Assert.False(ads.BannerVisible);
    }

    [Fact]
    public void Each_link_of_the_title_menu_opens_its_configured_page_as_one_address()
    {
        var engine = OpenTitle();
        var settings = ShippedSettings();
        var browser = (RecordingBrowser)engine.Browser;
        Click(engine, "menu.open");
        foreach (var (button, key) in new[] { ("link.store", "links.store"), ("link.facebook", "links.facebook"), ("link.instagram", "links.instagram"), ("link.linkedin", "links.linkedin"), ("link.twitter", "links.twitter") })
        {
            // Cleared before each press, so Assert.Single checks that this one link opened exactly
            // one page.
            browser.Opened.Clear();
            Click(engine, button);
            Assert.Equal(new Uri(settings[key]), Assert.Single(browser.Opened));
        }
    }

    [Fact]
    public void The_native_ad_opens_our_games_page_once_it_has_arrived()
    {
        var engine = OpenTitle();
        var browser = (RecordingBrowser)engine.Browser;
        // The ad has not arrived in the first frame, so its button cannot be pressed yet; after 60
        // more frames it can.
        Assert.False(engine.PressNow("ad.native"));
        for (int i = 0; i < 60; i++) engine.Step();
        Click(engine, "ad.native");
        Assert.Equal(new Uri(ShippedSettings()["links.store"]), Assert.Single(browser.Opened));
        Assert.Null(Notice.Of(engine)!.Showing);

        browser.Fails = true;
        Click(engine, "ad.native");
        Assert.Equal(Links.Failed, Notice.Of(engine)!.Showing);
    }

    [Theory]
    // the system could not start a browser; the page is not one of ours
    [InlineData(true, "")]
    [InlineData(false, "http://example.com/palisade/store")]
    public void A_link_that_does_not_open_says_so_beside_itself(bool browserFails, string storePage)
    {
        var settings = new Dictionary<string, string>(ShippedSettings());
        if (storePage != "") settings["links.store"] = storePage;
        // Built by hand because OpenTitle loads the shipped settings, while this test may replace
        // one address.
        var engine = new Engine(new EngineOptions { Seed = 1, Settings = settings });
        GameSetup.RegisterScenes(engine);
        engine.Scenes.LoadNow(GameSetup.TitleScene);
        engine.Step();
        var browser = (RecordingBrowser)engine.Browser;
        browser.Fails = browserFails;
        Click(engine, "menu.open");
        Click(engine, "link.store");
        var n = Notice.Of(engine)!;
        Assert.Equal(Links.Failed, n.Showing);
        // beside the link pressed, inside the open menu's reach and over none of its buttons
        var (bx, by, bw, bh) = engine.FindButton("link.store")!.GetComponent<UiRect>()!.ScreenRect;
        var (x, y, w, h) = n.Placed;
        // Tests whether the message overlaps the link's rectangle grown by 12 on every side. For a
        // link from y 100 to 140, the message must start above 152 and end below 88.
        Assert.True(y < by + bh + 12 && y + h > by - 12 && x < bx + bw + 12 && x + w > bx - 12, $"the line at {(x, y, w, h)} is not by the link");
        foreach (var other in new[] { "link.facebook", "menu.close" })
        {
            var (ox, oy, ow, oh) = engine.FindButton(other)!.GetComponent<UiRect>()!.ScreenRect;
            // Two rectangles overlap only if they do so on both axes; edges that merely touch do
            // not count as covering.
            Assert.False(x < ox + ow && x + w > ox && y < oy + oh && y + h > oy, $"the line covers {other}");
        }

        // a page that opens says nothing
        n.hide();
        // The old message is hidden first, so that Showing stays null only if the successful link
        // adds none. Opened then holds one page, as the failed press left no entry.
        browser.Fails = false;
        Click(engine, "link.twitter");
        Assert.Single(browser.Opened);
        Assert.Null(n.Showing);
    }

    [Theory]
    [InlineData("http://example.com/palisade/store")]
    [InlineData("file:///etc/passwd")]
    [InlineData("example.com/palisade/store")]
    [InlineData("")]
    public void A_link_whose_page_is_not_a_configured_https_address_opens_nothing(string address)
    {
        // Copies the shipped settings and replaces only the store address, so the other links keep
        // working pages.
        var settings = new Dictionary<string, string>(ShippedSettings()) { ["links.store"] = address };
        var engine = new Engine(new EngineOptions { Seed = 1, Settings = settings });
        GameSetup.RegisterScenes(engine);
        engine.Scenes.LoadNow(GameSetup.TitleScene);
        engine.Step();
        Click(engine, "menu.open");
        Click(engine, "link.store");
        Assert.Empty(((RecordingBrowser)engine.Browser).Opened);
        // A refused address affects its own link only; another link still opens its page in the
        // same session.
        Click(engine, "link.twitter");
        Assert.Single(((RecordingBrowser)engine.Browser).Opened);
    }

    private static List<string> ActiveButtons(Engine engine)
    {
        var names = new List<string>();
        // Checks the whole hierarchy, so a button that is enabled itself but sits in a closed menu
        // is left out.
        foreach (var b in Buttons(engine))
            if (b.GameObject.ActiveInHierarchy) names.Add(b.Name);
        return names;
    }
}
