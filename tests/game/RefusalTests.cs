namespace Palisade.Game.Tests;

/// <summary>
/// A press the game turns down says why, next to what was pressed, and what cannot be had shows so
/// before the click: a card's missing materials, a shop item's cost in red, a speed-up already on.
/// </summary>
public class RefusalTests
{
    private static string? Notice(Engine engine) => notice.Of(engine)?.Showing;

    private static Text Label(Engine engine, string button, string child)
        => ExtrasFixture.Button(engine, button).GameObject.Find(child)!.GetComponent<Text>()!;

    [Fact]
    public void A_card_shows_what_is_missing_and_a_refused_press_says_it()
    {
        var engine = ExtrasFixture.LevelEngine();
        engine.Step();
        var price = Balance.Sword;
        var cells = ExtrasFixture.Button(engine, "spawn.sword").GameObject.GetComponent<priceTags>()!.amounts;
        // nothing in store at the start: every material shows the whole price as missing
        Assert.Equal(new[] { $"-{price.food}", $"-{price.wood}", $"-{price.stone}" }, cells.Select(c => c.Content));

        ExtrasFixture.Press(engine, "spawn.sword");
        Assert.Equal($"Need {price.food} food, {price.wood} wood, {price.stone} stone", Notice(engine));

        var ledger = ExtrasFixture.Only<colletion>(engine);
        ledger.addFood(price.food);
        ledger.addWood(price.wood - 20);
        engine.Step();
        Assert.Equal(new[] { $"{price.food}", "-20", $"-{price.stone}" }, cells.Select(c => c.Content));
        ExtrasFixture.Press(engine, "spawn.sword");
        Assert.Equal($"Need 20 wood, {price.stone} stone", Notice(engine));

        // the line disappears after a moment, paused game or not
        engine.Time.TimeScale = 0;
        ExtrasFixture.Seconds(engine, 2.5);
        Assert.Null(Notice(engine));
    }

    [Fact]
    public void The_shop_says_what_is_short_and_shows_the_speed_up_once_it_is_on()
    {
        var engine = ExtrasFixture.LevelEngine(coins: (int)Balance.SpeedUpPrice - 1);
        ExtrasFixture.Press(engine, "shop.open");
        engine.Step();
        var cost = Label(engine, "shop.speedUp", "cost");
        Assert.NotEqual(Hud.Gold, cost.Color);
        ExtrasFixture.Press(engine, "shop.speedUp");
        Assert.Equal("Need 1 more coins", Notice(engine));
        Assert.Equal(1, engine.Time.TimeScale);

        ExtrasFixture.Only<colletion>(engine).addCoin(10 * Balance.SpeedUpPrice);
        ExtrasFixture.Press(engine, "shop.speedUp");
        engine.Step();
        Assert.Equal(2, engine.Time.TimeScale);
        Assert.Equal("on for this level", cost.Content);
        ExtrasFixture.Press(engine, "shop.speedUp");
        Assert.Equal("Double speed is already on", Notice(engine));
    }

    [Fact]
    public void Buying_an_upgrade_without_points_says_how_to_get_one()
    {
        var engine = ExtrasFixture.Title();
        ExtrasFixture.Press(engine, "upgrade.select.swordDamage");
        ExtrasFixture.Press(engine, "upgrade.buy");
        Assert.StartsWith("No upgrade points", Notice(engine));
    }
}
