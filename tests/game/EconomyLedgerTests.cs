
/*
 * Checks the ledger's holdings through its add, remove and get calls, along with the labels that
 * show them and the preferences that keep some of them. Every test that reads a ledger's holdings
 * steps the engine once after creating it, because it takes up its stored values and fills its
 * labels on its first frame. Coin, gems and upgrade are stored and outlive the ledger; food, wood,
 * rock and workers last only as long as it does.
 */
using Palisade.Game.Scenes;

namespace Palisade.Game.Tests;

public class EconomyLedgerTests
{
    [Fact]
    public void First_play_shows_empty_holdings_and_three_of_fifty_workers()
    {
        var f = new EconomyFixture();
        f.engine.Step();

        Assert.Equal(0, f.ledger.getCoin());
        Assert.Equal(0, f.ledger.getGems());
        Assert.Equal(0, f.ledger.getUpgrade());
        Assert.Equal(3, f.ledger.getWorkers());
        Assert.Equal("3/50", f.workersTxt.Content);
        Assert.Equal("0", f.foodTxt.Content);
        Assert.Equal("0", f.woodTxt.Content);
        Assert.Equal("0", f.rockTxt.Content);
        Assert.Equal("0", f.coinTxt.Content);
        Assert.Equal("0", f.gemsTxt.Content);
        Assert.Equal("0", f.upgradeTxt.Content);
    }

    /// <summary>
    /// A removal is all or nothing: taking 3 rock from 3 leaves 0, but asking for 5 of 3 is refused
    /// and leaves 3, not 0. The rows set amounts exactly equal to the holding beside amounts just
    /// above it, such as 10 coins from 9.5.
    /// </summary>
    public static TheoryData<string, float, float, float, bool> Removals => new()
    {
        // kind, held, removed, left, label refreshed
        { "rock", 3, 3, 0, true },
        { "rock", 3, 5, 3, false },
        { "wood", 7.5f, 7.5f, 0, true },
        { "wood", 7.5f, 8, 7.5f, false },
        { "food", 10, 4, 6, true },
        { "food", 0, 0.25f, 0, false },
        { "coin", 9.5f, 10, 9.5f, false },
        { "coin", 10, 10, 0, true },
        { "gems", 40, 50, 40, false },
        { "gems", 50, 50, 0, true },
        { "upgrade", 0, 1, 0, false },
        { "upgrade", 2, 1, 1, true },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void A_removal_takes_what_is_held_at_most_and_a_refused_one_touches_nothing(string kind, float held, float removed, float left, bool refreshed)
    {
        var f = new EconomyFixture();
        f.engine.Step();
        var l = f.ledger;
        Text label;
        // Read through a delegate so that the value is fetched after the removal. Gems and upgrade
        // return int, which a method group cannot turn into float, hence their lambdas.
        Func<float> get;
        switch (kind)
        {
            case "rock": l.addRock(held); label = f.rockTxt; get = l.getRock; break;
            case "wood": l.addWood(held); label = f.woodTxt; get = l.getWood; break;
            case "food": l.addFood(held); label = f.foodTxt; get = l.getFood; break;
            case "coin": l.addCoin(held); label = f.coinTxt; get = l.getCoin; break;
            case "gems": l.addGems((int)held); label = f.gemsTxt; get = () => l.getGems(); break;
            default: l.addUpgrade((int)held); label = f.upgradeTxt; get = () => l.getUpgrade(); break;
        }
        // Taken after the adding above, so that only writes made by the removal count.
        int writes = f.prefsFile.Writes;
        // A marker the ledger would never write itself: if it survives, the removal did not
        // refresh the label.
        label.Content = "untouched";

        switch (kind)
        {
            case "rock": l.removeRock(removed); break;
            case "wood": l.removeWood(removed); break;
            case "food": l.removeFood(removed); break;
            case "coin": l.removeCoin(removed); break;
            case "gems": l.removeGems((int)removed); break;
            default: l.removeUpgrade((int)removed); break;
        }

        Assert.Equal(left, get());
        Assert.Equal(refreshed ? Ledger.Format(left) : "untouched", label.Content);
        // Only these three are stored. An accepted removal writes exactly once and a refused one
        // not at all.
        if (kind is "coin" or "gems" or "upgrade")
        {
            // The default of −1 tells a missing key from a stored 0, so even a holding of 0 must
            // have been written.
            Assert.Equal((int)left, f.Prefs.GetInt(kind, -1));
            Assert.Equal(refreshed ? writes + 1 : writes, f.prefsFile.Writes);
        }
    }

    [Fact]
    public void The_worker_count_stops_at_fifty_and_at_zero()
    {
        var f = new EconomyFixture();
        f.engine.Step();
        var l = f.ledger;

        // With the 3 workers at the start this makes 49, one short of the limit, so the next one
        // fits and the one after it is refused.
        l.addWorkers(46);
        Assert.Equal("49/50", f.workersTxt.Content);
        l.addWorkers(1);
        Assert.Equal("50/50", f.workersTxt.Content);
        // The count would read 50/50 either way; the marker shows that the refused worker did not
        // even rewrite the label.
        f.workersTxt.Content = "untouched";
        l.addWorkers(1);
        Assert.Equal(50, l.getWorkers());
        Assert.Equal("untouched", f.workersTxt.Content);

        l.removeWorkers(50);
        Assert.Equal("0/50", f.workersTxt.Content);
        l.removeWorkers(1);
        Assert.Equal(0, l.getWorkers());
        Assert.Equal("0/50", f.workersTxt.Content);
    }

    [Fact]
    public void A_fraction_of_a_coin_is_shown_and_stored_as_its_integer_part_and_lost_on_reload()
    {
        var f = new EconomyFixture();
        f.engine.Step();

        // The ledger itself keeps 2.7, while the label and the preferences both get 2, so the 0.7
        // lives only as long as this ledger.
        f.ledger.addCoin(2.7f);

        Assert.Equal(2.7f, f.ledger.getCoin());
        Assert.Equal("2", f.coinTxt.Content);
        Assert.Equal(2, f.Prefs.GetInt("coin"));

        // The old ledger goes first, so the new one can know the balance only from the
        // preferences. It has nothing to return until the step below starts it.
        f.engine.Destroy(f.ledger.GameObject);
        var next = f.NewLedger();
        f.engine.Step();
        Assert.Equal(2f, next.getCoin());
    }

    [Fact]
    public void Currencies_survive_into_the_next_ledger_while_materials_and_workers_start_afresh()
    {
        var f = new EconomyFixture();
        f.engine.Step();
        var l = f.ledger;
        // The amounts all differ, so a value loaded under the wrong key would show.
        l.addCoin(120);
        l.addGems(7);
        l.addUpgrade(2);
        l.addFood(50);
        l.addWood(60);
        l.addRock(70);
        l.addWorkers(5);

        f.engine.Destroy(l.GameObject);
        var next = f.NewLedger();
        f.engine.Step();

        Assert.Equal(120f, next.getCoin());
        Assert.Equal(7, next.getGems());
        Assert.Equal(2, next.getUpgrade());
        Assert.Equal(0f, next.getFood());
        Assert.Equal(0f, next.getWood());
        Assert.Equal(0f, next.getRock());
        // The old ledger had 3 + 5 = 8 workers; the new one is back at the starting 3.
        Assert.Equal(3, next.getWorkers());
        Assert.Equal("120", f.coinTxt.Content);
        Assert.Equal("3/50", f.workersTxt.Content);
    }

    [Fact]
    public void Negative_amounts_are_shown_truncated_toward_zero()
    {
        // Rounding down would give −3 here; cutting off the fraction gives −2.
        Assert.Equal("-2", Ledger.Format(-2.9f));
        Assert.Equal("0", Ledger.Format(0.99f));
        // Eight digits come out in full, with no separators or exponent. The number is below 2^24,
        // so a float holds it exactly.
        Assert.Equal("12345678", Ledger.Format(12345678f));
    }

    [Fact]
    public void A_ledger_without_material_labels_still_counts_materials()
    {
        var engine = new Engine();
        var l = engine.Create("ledger").AddComponent<Ledger>();
        // Only coin and gems get a label here; the other holdings have to be counted with nowhere
        // to show them.
        var labels = LedgerLabels.Attach(l);
        labels.coin = engine.Create("c").AddComponent<Text>();
        labels.gems = engine.Create("g").AddComponent<Text>();
        engine.Step();

        l.addFood(5);
        // Removing 0 from 0 asks for no more than is held, so it is not refused and must cope with
        // the missing wood label.
        l.removeWood(0);
        l.addWorkers(1);
        l.addUpgrade(1);
        l.removeUpgrade(1);

        Assert.Empty(engine.Faults);
        Assert.Equal(5f, l.getFood());
        Assert.Equal(4, l.getWorkers());
    }
}
