/*
 * Proves that prices, pack sizes and video rewards come from the rules and not from constants in
 * the code. Each test edits the text of economy.json, builds the real level scene from the result,
 * and compares both the ledger and the button tooltip with the edited numbers.
 */
namespace Palisade.Game.Tests;

/// <summary>economy.json changed in a copy of rules/ reaches the shop, its buttons and the videos, with no change to the code.</summary>
public class ModdedEconomyTests
{
    /// <summary>
    /// The coins are stored before the scene loads so that the ledger can start with them, and one
    /// step then lets the components start.
    /// </summary>
    private static Engine Level(GameRules rules, int coins)
    {
        var engine = new Engine();
        engine.Preferences.SetInt("coin", coins);
        GameSetup.RegisterScenes(engine, rules);
        engine.Scenes.LoadNow(GameSetup.LevelScene);
        engine.Step();
        return engine;
    }

    [Fact]
    public void A_pack_adds_the_rules_amount_for_the_rules_price_and_says_so_on_its_button()
    {
        var rules = RulesFixture.Rules(
            RulesFixture.Replace("economy.json", "\"packAmount\": 1000", "\"packAmount\": 300"),
            RulesFixture.Replace("economy.json", "\"foodPack\": 200", "\"foodPack\": 120"));
        // One pack costs 120, so 500 coins leave 380, while food goes from 0 to 300.
        var engine = Level(rules, coins: 500);
        var ledger = SceneFixture.Single<Ledger>(engine);

        var food = engine.Objects.Single(o => o.Name == "shop.food").GetComponent<Button>()!;
        Assert.StartsWith("300 food now. 120 coins", food.Tooltip);
        // The shop is opened before its food button is pressed, as a player would have to do.
        ExtrasFixture.Press(engine, "shop.open");
        ExtrasFixture.Press(engine, "shop.food");
        Assert.Equal((300f, 380f), (ledger.getFood(), ledger.getCoin()));
    }

    [Fact]
    public void A_video_pays_the_rules_reward_and_its_button_shows_it()
    {
        // The searched text includes the videoRewards key, which ties the change to the coins
        // listed under it.
        var rules = RulesFixture.Rules(RulesFixture.Replace("economy.json", "\"videoRewards\": { \"coins\": 500", "\"videoRewards\": { \"coins\": 700"));
        var engine = Level(rules, coins: 0);
        var ads = SceneFixture.Single<AdsManager>(engine);

        // Reports a finished video directly, without playing one. Starting from 0 coins, the
        // balance afterwards is exactly the reward.
        ads.OnAdFinish("rewardedVideo", ShowResult.Finished);
        Assert.Equal(700f, SceneFixture.Single<Ledger>(engine).getCoin());
        Assert.StartsWith("Watch a video: 700 coins", engine.Objects.Single(o => o.Name == "ad.rewardedVideo").GetComponent<Button>()!.Tooltip);
    }
}
