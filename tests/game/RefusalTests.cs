namespace Palisade.Game.Tests;

/// <summary>
/// A press the game turns down says why, next to what was pressed, and what cannot be had shows so
/// before the click: a card's missing materials, a shop item's cost in red, a speed-up already on.
/// </summary>
public class RefusalTests
{
    private static string? Notice(Engine engine) => Hud.Feedback.Notice.Of(engine)?.Showing;

    private static Text Label(Engine engine, string button, string child)
        => ExtrasFixture.Button(engine, button).GameObject.Find(child)!.GetComponent<Text>()!;

    [Fact]
    public void A_card_shows_what_is_missing_and_a_refused_press_says_it()
    {
        var engine = ExtrasFixture.LevelEngine();
        engine.Step();
        var price = Price.Of(GameRules.Stock.Kind("s")!.Price);
        var cells = ExtrasFixture.Button(engine, "spawn.sword").GameObject.GetComponent<PriceTags>()!.amounts;
        // nothing in store at the start: every material shows the whole price as missing
        Assert.Equal(new[] { $"-{price.food}", $"-{price.wood}", $"-{price.stone}" }, cells.Select(c => c.Content));

        ExtrasFixture.Press(engine, "spawn.sword");
        Assert.Equal($"Need {price.food} food, {price.wood} wood, {price.stone} stone", Notice(engine));

        var ledger = ExtrasFixture.Only<Ledger>(engine);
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
        var engine = ExtrasFixture.LevelEngine(coins: (int)GameRules.Stock.Economy.Shop.SpeedUp - 1);
        ExtrasFixture.Press(engine, "shop.open");
        engine.Step();
        var cost = Label(engine, "shop.speedUp", "cost");
        Assert.NotEqual(HudStyle.Gold, cost.Color);
        ExtrasFixture.Press(engine, "shop.speedUp");
        Assert.Equal("Need 1 more coins", Notice(engine));
        Assert.Equal(1, engine.Time.TimeScale);

        ExtrasFixture.Only<Ledger>(engine).addCoin(10 * GameRules.Stock.Economy.Shop.SpeedUp);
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

    private static bool Covers((float x, float y, float w, float h) a, (float x, float y, float w, float h) b)
        => Math.Min(a.x + a.w, b.x + b.w) > Math.Max(a.x, b.x) && Math.Min(a.y + a.h, b.y + b.h) > Math.Max(a.y, b.y);

    [Theory]
    // the title's buy button has the help line just above it and the native ad to its right
    [InlineData("title", "", "upgrade.buy", 1f)]
    [InlineData("level", "", "spawn.sword", 1f)]
    // a shop item sits between other items and the panel's title
    [InlineData("level", "shop.open", "shop.speedUp", 1f)]
    [InlineData("level", "shop.open", "shop.unlock.archer", 1f)]
    // the works stand over the orders, under the field
    [InlineData("level", "", "works.arm", 1f)]
    [InlineData("level", "", "works.repair", 1.5f)]
    // the window grows the plate and what it avoids alike: measured where they are drawn
    [InlineData("title", "", "upgrade.buy", 1.5f)]
    [InlineData("level", "", "spawn.sword", 1.5f)]
    [InlineData("level", "shop.open", "shop.speedUp", 0.75f)]
    public void A_refusal_is_shown_on_screen_beside_its_button_over_no_other_button_or_text(string scene, string first, string button, float uiScale)
    {
        var settings = new UserSettings();
        settings.SetFloat(SettingsPanel.UiScaleKey, uiScale);
        var engine = scene == "title" ? ExtrasFixture.Title(settings) : ExtrasFixture.LevelEngine(settings);
        // the title's native ad arrives after a moment and takes the room right of the buy button
        for (int i = 0; i < 60; i++) engine.Step();
        if (first != "") ExtrasFixture.Press(engine, first);
        ExtrasFixture.Press(engine, button);
        var n = Hud.Feedback.Notice.Of(engine)!;
        Assert.NotNull(n.Showing);
        var placed = n.Placed;
        Assert.InRange(placed.x, 0, 1280 - placed.w);
        Assert.InRange(placed.y, 0, 720 - placed.h);
        var covered = Hud.Feedback.Notice.Landmarks(engine, n.plate).Where(r => Covers(placed, r)).ToList();
        Assert.True(covered.Count == 0, $"the line at {placed} covers {string.Join(", ", covered)}");
        // beside its button: the plate's nearest edge is a few pixels from the button's
        var pressed = ExtrasFixture.Button(engine, button).GameObject;
        var (bx, by, bw, bh) = UiScaleLayout.Drawn(engine, uiScale).Single(d => d.element == pressed).drawn;
        float dx = Math.Max(0, Math.Max(bx - (placed.x + placed.w), placed.x - (bx + bw)));
        float dy = Math.Max(0, Math.Max(by - (placed.y + placed.h), placed.y - (by + bh)));
        Assert.InRange(dx + dy, 0, 12 * uiScale);
    }

    [Fact]
    public void A_click_on_a_button_under_the_refusals_plate_still_counts()
    {
        var engine = ExtrasFixture.Title();
        ExtrasFixture.Press(engine, "upgrade.buy");
        var n = Hud.Feedback.Notice.Of(engine)!;
        Assert.NotNull(n.Showing);
        // lay the plate right over an option, as a long message beside a crowded button could
        var option = ExtrasFixture.Button(engine, "upgrade.select.swordDamage");
        var (ox, oy, ow, oh) = option.GetComponent<UiRect>()!.ScreenRect;
        var plate = n.plate!.GetComponent<UiRect>()!;
        plate.X = ox - 20; plate.Y = oy + 4;
        Assert.Equal(option, UiReach.TopmostAt(engine, ox + ow / 2, oy + oh / 2));
        Assert.Equal(PressRefusal.None, UiReach.Check(engine, option));
        ExtrasFixture.Press(engine, "upgrade.select.swordDamage");
        Assert.Empty(engine.RefusedPresses);
        Assert.StartsWith("Sword damage", ExtrasFixture.Only<UpgradeShop>(engine).GameObject.Find("description")!.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void A_refusal_leaves_when_a_menu_opens_over_it_or_its_button_goes_away()
    {
        var engine = ExtrasFixture.LevelEngine();
        engine.Step();
        ExtrasFixture.Press(engine, "spawn.sword");
        Assert.NotNull(Notice(engine));
        ExtrasFixture.Press(engine, "menu.pause");
        engine.Step();
        Assert.Null(Notice(engine));
        ExtrasFixture.Press(engine, "menu.resume");

        ExtrasFixture.Press(engine, "shop.open");
        ExtrasFixture.Press(engine, "shop.food");
        Assert.NotNull(Notice(engine));
        ExtrasFixture.Press(engine, "shop.close");
        engine.Step();
        Assert.Null(Notice(engine));

        // and a line with no button of its own still waits out its time while nothing changes
        Hud.Feedback.Notice.Of(engine)!.show("+500 coins from the video", null);
        ExtrasFixture.Seconds(engine, 1);
        Assert.NotNull(Notice(engine));
    }

    [Theory]
    [InlineData("ad.rewardedVideo", "+500 coins from the video")]
    [InlineData("ad.upgrade", "+1 upgrade point from the video")]
    public void A_videos_reward_is_said_beside_the_button_that_asked_for_it(string button, string said)
    {
        var engine = ExtrasFixture.Title();
        Assert.True(engine.RunUntil(() => engine.Ads.IsReady(button[3..]), 60 * 30));
        ExtrasFixture.Press(engine, button);
        Assert.NotNull(engine.Ads.Showing);
        Assert.True(engine.RunUntil(() => Notice(engine) != null, 60 * 60));
        Assert.Equal(said, Notice(engine));
        var (bx, by, bw, bh) = ExtrasFixture.Button(engine, button).GetComponent<UiRect>()!.ScreenRect;
        var (x, y, w, h) = Hud.Feedback.Notice.Of(engine)!.Placed;
        float dx = Math.Max(0, Math.Max(bx - (x + w), x - (bx + bw))), dy = Math.Max(0, Math.Max(by - (y + h), y - (by + bh)));
        Assert.InRange(dx + dy, 0, 12);
    }
}
