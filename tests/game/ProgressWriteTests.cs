using static Palisade.Game.Tests.ReliabilityValueTests;
using static Palisade.Game.Tests.SceneFixture;

namespace Palisade.Game.Tests;

/// <summary>
/// Every player action that changes several stored keys is one write of the store, so a game killed at
/// any instant keeps all of the action or none of it.
/// </summary>
public sealed class ProgressWriteTests
{
    public static TheoryData<string> Actions => new() { "win", "upgrade", "exchange" };

    [Theory]
    [MemberData(nameof(Actions))]
    public void A_win_a_purchase_or_a_reward_is_one_write_holding_all_it_changed(string action)
    {
        var file = new MemoryPreferenceFile { Text = WholeStore("int level 3", "int coin 100", "int gems 60", "int upgrade 1") };
        var engine = LevelFrom(file);
        var shop = engine.Create("upgradeShop").AddComponent<UpgradeShop>();
        engine.Step();
        var ledger = Single<Ledger>(engine);
        shop.ledger = ledger;
        var menu = Single<MainMenu>(engine);
        int before = file.Writes;

        switch (action)
        {
            case "win": menu.winGame(); break;
            case "upgrade": shop.setType(UpgradeShop.UpgradeStat.swordDamage); shop.upgradeType(); break;
            case "exchange": Single<ItemShop>(engine).addCoin(50); break;
        }

        Assert.Equal(before + 1, file.Writes);
        var stored = new Preferences(file);
        Assert.Equal(menu.level, stored.GetInt("level"));
        Assert.Equal((int)ledger.getCoin(), stored.GetInt("coin"));
        Assert.Equal(ledger.getGems(), stored.GetInt("gems"));
        Assert.Equal(ledger.getUpgrade(), stored.GetInt("upgrade"));
        var expected = action switch
        {
            // level, coins, gems, upgrade points, sword damage
            "win" => (4, 100 + 350, 60, 1 + 4, 20f),
            "upgrade" => (3, 100, 60, 0, 25f),
            _ => (3, 100 + 3000, 10, 1, 20f),
        };
        Assert.Equal(expected, (stored.GetInt("level"), stored.GetInt("coin"), stored.GetInt("gems"), stored.GetInt("upgrade"), stored.GetFloat("swordDamage", 20)));
    }
}
