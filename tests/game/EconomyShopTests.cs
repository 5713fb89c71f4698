
/*
 * Checks two ways of spending what a player has earned: UpgradeShop turns upgrade points into
 * higher stats kept in the preferences, and ItemShop trades coins and gems for speed, materials,
 * coins and units. Each test builds a shop around an EconomyFixture, steps the engine once so that
 * the shop starts, credits the ledger, and then calls the shop directly. Results are read back
 * from the ledger, the preferences, the scene objects and the count of sounds played. Refusals are
 * tested as closely as purchases: a refused purchase must leave balances, stats and sounds as they
 * were.
 */
using Palisade.Game.Scenes;

namespace Palisade.Game.Tests;

public class EconomyUpgradeShopTests
{
    /// <summary>
    /// Builds a started shop holding the given points. The ledger is attached before the step, and
    /// callers choose a stat only afterwards, because starting the shop resets its selection to
    /// none.
    /// </summary>
    private static (EconomyFixture f, UpgradeShop shop) Shop(int points)
    {
        var f = new EconomyFixture();
        var shop = f.engine.Create("shop").AddComponent<UpgradeShop>();
        ShopChime.Attach(shop);
        shop.ledger = f.ledger;
        f.engine.Step();
        f.ledger.addUpgrade(points);
        return (f, shop);
    }

    [Fact]
    public void One_point_buys_one_step_of_sword_damage_and_a_second_press_does_nothing()
    {
        var (f, shop) = Shop(1);
        shop.setType(UpgradeShop.UpgradeStat.swordDamage);

        shop.upgradeType();
        // The 20 is only what GetFloat returns when the key is missing, so a purchase that stored
        // nothing would read 20 and fail. One step adds 5, giving 25.
        Assert.Equal(25f, f.Prefs.GetFloat("swordDamage", 20));
        Assert.Equal(0, f.ledger.getUpgrade());
        Assert.Equal("0", f.upgradeTxt.Content);
        Assert.Equal(1, f.Played("levelup"));
        Assert.True(f.engine.Log.Contains("25"));

        // The balance is now 0, so this press must change neither the stat nor the sound count.
        shop.upgradeType();
        Assert.Equal(25f, f.Prefs.GetFloat("swordDamage", 20));
        Assert.Equal(1, f.Played("levelup"));
    }

    [Fact]
    public void The_selection_stays_so_each_press_buys_the_same_upgrade_again()
    {
        var (f, shop) = Shop(3);
        shop.setType(UpgradeShop.UpgradeStat.farmerBag);
        // Values are collected after each press, so the check covers every step (200 + 50, then +
        // 50, then + 50) and not just the final total.
        var seen = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            shop.upgradeType();
            seen.Add(f.Prefs.GetFloat("farmerBag", 200));
        }
        Assert.Equal(new[] { 250f, 300f, 350f }, seen);
        Assert.Equal(0, f.ledger.getUpgrade());
    }

    [Fact]
    public void Gathering_rate_steps_add_up_in_single_precision()
    {
        var (f, shop) = Shop(2);
        shop.setType(UpgradeShop.UpgradeStat.minerMine);
        shop.upgradeType();
        // The expected value is a float sum because the comparison is exact. The fallback of -1
        // can't be mistaken for a stored rate.
        Assert.Equal(0.25f + 0.083f, f.Prefs.GetFloat("minerMine", -1));
        shop.upgradeType();
        // The terms are added in the order of the purchases. Float addition depends on grouping,
        // so adding 0.166f in one go could differ in the last bit.
        Assert.Equal(0.25f + 0.083f + 0.083f, f.Prefs.GetFloat("minerMine", -1));
        // Here the third argument is a number of decimal places, which ties the exact sums above
        // to the readable figure 0.416.
        Assert.Equal(0.416f, f.Prefs.GetFloat("minerMine", -1), 3);
    }

    /// <summary>
    /// Pairs each stat with its preference key and its value after one purchase, for example
    /// spreaHealth at 200 + 10 = 210. The rows serve twice: as test cases, and as the list of keys
    /// that must stay untouched. A stat without a row here is covered by neither check.
    /// </summary>
    public static TheoryData<UpgradeShop.UpgradeStat, string, float> Rows => new()
    {
        { UpgradeShop.UpgradeStat.archerDamage, "archerDamage", 30 },
        { UpgradeShop.UpgradeStat.archerHealth, "archerHealth", 110 },
        { UpgradeShop.UpgradeStat.swordDamage, "swordDamage", 25 },
        { UpgradeShop.UpgradeStat.swordHealth, "swordHealth", 110 },
        { UpgradeShop.UpgradeStat.spreaDamage, "spreaDamage", 45 },
        { UpgradeShop.UpgradeStat.spreaHealth, "spreaHealth", 210 },
        { UpgradeShop.UpgradeStat.farmerHealth, "farmerHealth", 110 },
        { UpgradeShop.UpgradeStat.farmerBag, "farmerBag", 250 },
        { UpgradeShop.UpgradeStat.farmerMine, "farmerMine", 0.25f + 0.083f },
        { UpgradeShop.UpgradeStat.treeHealth, "treeHealth", 110 },
        { UpgradeShop.UpgradeStat.treeBag, "treeBag", 250 },
        { UpgradeShop.UpgradeStat.treeMine, "treeMine", 0.25f + 0.083f },
        { UpgradeShop.UpgradeStat.minerHealth, "minerHealth", 110 },
        { UpgradeShop.UpgradeStat.minerBag, "minerBag", 250 },
        { UpgradeShop.UpgradeStat.minerMine, "minerMine", 0.25f + 0.083f },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_first_purchase_raises_the_stat_from_its_default_under_its_own_key_only(UpgradeShop.UpgradeStat t, string key, float expected)
    {
        var (f, shop) = Shop(1);
        shop.setType(t);
        shop.upgradeType();

        // NaN as the fallback equals no expected value, so a missing key can't pass.
        Assert.Equal(expected, f.Prefs.GetFloat(key, float.NaN));
        // With 15 rows, this looks at the 14 keys that were not bought. HasKey is used because
        // reading a value would hide a key written with its default.
        foreach (var row in Rows)
        {
            var other = row.Data.Item2;
            if (other != key) Assert.False(f.Prefs.HasKey(other), other);
        }
    }

    [Fact]
    public void Buying_before_choosing_does_nothing_even_if_the_scene_preset_a_choice()
    {
        var f = new EconomyFixture();
        var shop = f.engine.Create("shop").AddComponent<UpgradeShop>();
        ShopChime.Attach(shop);
        shop.ledger = f.ledger;
        // The choice is set before the step on purpose, which is why this test can't use the Shop
        // helper: the step that starts the shop must clear it.
        shop.upType = UpgradeShop.UpgradeStat.archerDamage;
        f.engine.Step();
        f.ledger.addUpgrade(1);

        Assert.Equal(UpgradeShop.UpgradeStat.none, shop.upType);
        shop.upgradeType();
        // C# lets any number be cast to an enum unchecked, so the shop has to ignore a value it
        // has no stat for. The point must survive both presses.
        shop.setType((UpgradeShop.UpgradeStat)99);
        shop.upgradeType();

        Assert.Equal(1, f.ledger.getUpgrade());
        Assert.False(f.Prefs.HasKey("archerDamage"));
        Assert.Equal(0, f.Played("levelup"));
    }

    [Fact]
    public void A_stat_at_the_most_it_can_hold_is_not_raised_and_the_point_is_kept()
    {
        var (f, shop) = Shop(2);
        // Starts one step below the limit: 100090 + 10 = 100100 is still allowed, so the limit
        // itself can be reached.
        f.Prefs.SetFloat("swordHealth", 100100 - 10);
        shop.setType(UpgradeShop.UpgradeStat.swordHealth);

        shop.upgradeType();
        Assert.Equal(100100f, f.Prefs.GetFloat("swordHealth", 100));
        Assert.Equal(1, f.ledger.getUpgrade());

        // A point is left over, so only the limit can stop this press. The next value would be
        // 100110, and the point must not be spent on it.
        shop.upgradeType();
        Assert.Equal(100100f, f.Prefs.GetFloat("swordHealth", 100));
        Assert.Equal(1, f.ledger.getUpgrade());
        Assert.Equal(1, f.Played("levelup"));
    }

    [Fact]
    public void An_option_button_shows_its_description_and_selects_its_upgrade()
    {
        var (f, shop) = Shop(1);
        var label = f.engine.Create("desc").AddComponent<Text>();
        var button = f.engine.Create("option").AddComponent<UpgradeButton>();
        button.type = UpgradeShop.UpgradeStat.spreaHealth;
        button.text = label;
        button.upgrade = shop;

        // A click fills the label and selects the stat, but buys nothing; the purchase waits for
        // upgradeType below.
        button.click("Spearmen: +10 health");
        Assert.Equal("Spearmen: +10 health", label.Content);
        Assert.Equal(UpgradeShop.UpgradeStat.spreaHealth, shop.upType);

        shop.upgradeType();
        Assert.Equal(210f, f.Prefs.GetFloat("spreaHealth", 200));
    }
}

public class EconomySpecialShopTests
{
    /// <summary>
    /// Wires an ItemShop to everything its methods switch or write to, then starts it and credits
    /// the balances. Objects that a purchase should reveal begin hidden, so a test can tell that
    /// the shop itself revealed them.
    /// </summary>
    private sealed class Fixture
    {
        public readonly EconomyFixture f = new();
        public readonly ItemShop shop;
        public readonly ShopMessage panel;
        public readonly Animator animator;

        public Fixture(float coins = 0, int gems = 0)
        {
            var e = f.engine;
            shop = e.Create("special").AddComponent<ItemShop>();
            ShopChime.Attach(shop);
            shop.ledger = f.ledger;
            shop.fruit = e.Create("fruit", null, false);
            shop.rock = e.Create("rock", null, false);
            shop.tree = e.Create("tree", null, false);
            animator = e.Create("pack").AddComponent<Animator>();
            shop.animator = animator;
            var panelObj = e.Create("panel", null, false);
            panel = panelObj.AddComponent<ShopMessage>();
            panel.obj = panelObj;
            panel.text = e.Create("msg", panelObj).AddComponent<Text>();
            panel.Image = e.Create("pic", panelObj).AddComponent<Image>();
            // Starts disabled so that the coin pack test can prove that addCoin turns it on.
            panel.Image.Enabled = false;
            shop.message = panel;
            // Each unit comes as a pair in opposite states: the unit is inactive while its
            // counterpart is active. An unlock must flip both.
            shop.archer = e.Create("archer", null, false);
            shop.archer1 = e.Create("archer1");
            shop.spear = e.Create("sprea", null, false);
            shop.spear1 = e.Create("sprea1");
            e.Step();
            f.ledger.addCoin(coins);
            f.ledger.addGems(gems);
        }
    }

    [Fact]
    public void The_speed_up_doubles_the_game_speed_once_per_level()
    {
        var s = new Fixture(coins: 150);
        s.shop.speedUp(100);
        Assert.Equal(50f, s.f.ledger.getCoin());
        Assert.Equal(2f, s.f.engine.Time.TimeScale);
        Assert.Equal(1, s.f.Played("levelup"));

        // Speed is put back to 1 so that a second doubling would show. The price of 10 is well
        // within the 50 coins left, so the refusal can only come from the earlier purchase.
        s.f.engine.Time.TimeScale = 1;
        s.shop.speedUp(10);
        Assert.Equal(50f, s.f.ledger.getCoin());
        Assert.Equal(1f, s.f.engine.Time.TimeScale);
        Assert.Equal(1, s.f.Played("levelup"));
    }

    [Fact]
    public void The_speed_up_without_enough_coins_does_nothing_and_can_still_be_bought_later()
    {
        var s = new Fixture(coins: 99);
        s.shop.speedUp(100);
        Assert.Equal(99f, s.f.ledger.getCoin());
        Assert.Equal(1f, s.f.engine.Time.TimeScale);
        Assert.Equal(0, s.f.Played("levelup"));

        // Brings the balance to exactly 100, which is enough. The failed attempt must not have
        // used up the one purchase allowed.
        s.f.ledger.addCoin(1);
        s.shop.speedUp(100);
        Assert.Equal(2f, s.f.engine.Time.TimeScale);
        Assert.Equal(0f, s.f.ledger.getCoin());
    }

    [Theory]
    [InlineData("food")]
    [InlineData("rock")]
    [InlineData("tree")]
    public void A_material_pack_bought_with_exactly_its_price_adds_a_thousand_and_shows_only_its_picture(string pack)
    {
        var s = new Fixture(coins: 200);
        var l = s.f.ledger;
        GameObject shown;
        switch (pack)
        {
            case "food": s.shop.addFood(200); shown = s.shop.fruit!; break;
            case "rock": s.shop.addRock(200); shown = s.shop.rock!; break;
            default: s.shop.addTree(200); shown = s.shop.tree!; break;
        }

        Assert.Equal(0f, l.getCoin());
        // All three stocks are compared, so material credited to the wrong one fails as well.
        Assert.Equal(pack == "food" ? 1000f : 0f, l.getFood());
        Assert.Equal(pack == "rock" ? 1000f : 0f, l.getRock());
        Assert.Equal(pack == "tree" ? 1000f : 0f, l.getWood());
        // Exactly one of the three pictures may be active, the one belonging to the pack.
        foreach (var pic in new[] { s.shop.fruit!, s.shop.rock!, s.shop.tree! })
            Assert.Equal(pic == shown, pic.ActiveSelf);
        Assert.Equal(1, s.animator.TriggerCount("add"));
        Assert.Equal(0, s.f.Played("levelup"));
    }

    [Fact]
    public void A_material_pack_one_coin_short_does_nothing_at_all()
    {
        // One coin below the price, so a comparison that is off by one would let a pack through.
        var s = new Fixture(coins: 199);
        s.shop.addFood(200);
        s.shop.addRock(200);
        s.shop.addTree(200);
        Assert.Equal(199f, s.f.ledger.getCoin());
        Assert.Equal(0f, s.f.ledger.getFood());
        Assert.Equal(0, s.animator.TriggerCount("add"));
        Assert.False(s.shop.fruit!.ActiveSelf);
    }

    /// <summary>
    /// Packs have their own rates, so no single multiplier fits: 50 gems give 3000 coins (60 each),
    /// 100 give 6250 (62.5 each) and 5000 give 330000 (66 each). A shortfall is reported as price
    /// minus balance, so 99 gems against 100 reads "Need 1 more gems". A negative amount must be
    /// refused too, since subtracting -50 would raise the gems.
    /// </summary>
    [Theory]
    [InlineData(100, 100, "Purchase Complete", 0, 6250)]
    [InlineData(99, 100, "Need 1 more gems", 99, 0)]
    [InlineData(0, 5000, "Need 5000 more gems", 0, 0)]
    [InlineData(50, 50, "Purchase Complete", 0, 3000)]
    [InlineData(600, 500, "Purchase Complete", 100, 32000)]
    [InlineData(1000, 1000, "Purchase Complete", 0, 65000)]
    [InlineData(5000, 5000, "Purchase Complete", 0, 330000)]
    // an amount no pack is sold for is no trade: nothing is taken
    [InlineData(10, 7, ItemShop.NoSuchPack, 10, 0)]
    [InlineData(10, 0, ItemShop.NoSuchPack, 10, 0)]
    [InlineData(100, -50, ItemShop.NoSuchPack, 100, 0)]
    public void A_coin_pack_trades_gems_at_the_pack_rate_and_reports_the_result(int gems, int spent, string message, int gemsLeft, float coins)
    {
        var s = new Fixture(gems: gems);
        s.shop.addCoin(spent);

        Assert.Equal(message, s.panel.text!.Content);
        Assert.True(s.panel.obj!.ActiveSelf);
        Assert.True(s.panel.Image!.Enabled);
        Assert.Equal(gemsLeft, s.f.ledger.getGems());
        Assert.Equal(coins, s.f.ledger.getCoin());
        // Coins must also reach the preferences, where they are stored as a whole number.
        Assert.Equal((int)coins, s.f.Prefs.GetInt("coin"));
    }

    /// <summary>
    /// The price itself picks the unit: 50 is the spear and 20 the archer. Having more gems than
    /// needed doesn't help if the price matches neither, as with 30 gems and a price of 25.
    /// </summary>
    [Theory]
    [InlineData(60, 50, 10, true, false)]
    [InlineData(20, 20, 0, false, true)]
    // the price of neither unit buys nothing, so it is refused and costs nothing
    [InlineData(30, 25, 30, false, false)]
    [InlineData(100, 0, 100, false, false)]
    public void An_unlock_spends_its_gems_and_switches_its_unit_on(int gems, int price, int left, bool spear, bool archer)
    {
        var s = new Fixture(gems: gems);
        s.shop.unlock(price);

        Assert.Equal(left, s.f.ledger.getGems());
        Assert.Equal(spear, s.shop.spear!.ActiveSelf);
        Assert.Equal(!spear, s.shop.spear1!.ActiveSelf);
        Assert.Equal(archer, s.shop.archer!.ActiveSelf);
        Assert.Equal(!archer, s.shop.archer1!.ActiveSelf);
        Assert.Equal(spear || archer ? 1 : 0, s.f.Played("levelup"));
    }

    [Fact]
    public void An_unlock_of_a_unit_already_there_is_refused_and_costs_nothing()
    {
        // 100 gems would cover two unlocks at 50, so the second is refused because the unit is
        // already there, not for lack of gems.
        var s = new Fixture(gems: 100);
        s.shop.unlock(50);
        s.shop.unlock(50);

        Assert.Equal(50, s.f.ledger.getGems());
        Assert.True(s.shop.Unlocked(50));
        Assert.Equal(1, s.f.Played("levelup"));
    }

    [Fact]
    public void An_unlock_without_enough_gems_does_nothing_and_says_nothing()
    {
        var s = new Fixture(gems: 10);
        s.shop.unlock(20);

        Assert.Equal(10, s.f.ledger.getGems());
        Assert.False(s.shop.archer!.ActiveSelf);
        Assert.True(s.shop.archer1!.ActiveSelf);
        // Unlike addCoin, unlock reports no shortfall, so the message panel stays hidden.
        Assert.False(s.panel.obj!.ActiveSelf);
        Assert.Equal(0, s.f.Played("levelup"));
    }
}
