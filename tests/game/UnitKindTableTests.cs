/*
 * Builds the level with one row, a knight, added to the stock unit-kind table, and checks what the
 * scene derives from that row. LevelWith registers the scenes, registers the level scene again
 * with the longer list, loads it and steps one frame; the tests then find objects by names built
 * from the row's name, such as "card.knight" and "spawner.knight". They cover the layout and
 * wiring, the cost and refund of an order, the count in the game summary, and the unlock level.
 */
using System.Text.Json;

namespace Palisade.Game.Tests;

/// <summary>A kind added as one more row of the unit-kind table gets its card, its template, its spawner and its slots.</summary>
public class UnitKindTableTests
{
    /// <summary>
    /// The tests below repeat the price (150, 100, 200), the key "7" and the health of 300 as
    /// literals, so a change here must be made there too.
    /// </summary>
    private static UnitKindInfo Knight(int unlockLevel = 1) => new(
        "k", "knight", "Knight", UnitKind.Sword, UnitRole.Soldier, new Price(food: 150, wood: 100, stone: 200), unlockLevel, "7",
        "portrait.sword", "Heavy armour, slow to fall.", new StatKey("knightHealth", 300, 10), StartsFree: false, SlotX: -17f,
        s => s.isFightter = true, UnitKindInfo.SharedArt(UnitKind.Sword));

    private static Engine LevelWith(UnitKindInfo extra, int level = 1)
    {
        var engine = new Engine();
        // Written before the scene loads, so that the level is built with it; level 1 leaves the
        // preference unset.
        if (level != 1) engine.Preferences.SetInt("level", level);
        GameSetup.RegisterScenes(engine);
        var kinds = UnitKinds.All.Append(extra).ToList();
        // Must come after RegisterScenes, because it replaces that call's builder for the same
        // scene name with one that uses the extended list.
        engine.Scenes.Register(GameSetup.LevelScene, "level", e => LevelScene.Build(e, kinds));
        engine.Scenes.LoadNow(GameSetup.LevelScene);
        engine.Step();
        return engine;
    }

    private static (float x, float w) Rect(Engine engine, string name)
    {
        var r = engine.Objects.Single(o => o.Name == name).GetComponent<UiRect>()!;
        return (r.ScreenRect.x, r.ScreenRect.w);
    }

    [Fact]
    public void A_seventh_row_gets_a_card_inside_the_bar_and_a_fully_wired_spawner()
    {
        var engine = LevelWith(Knight());

        var spawn = engine.FindButton("spawn.knight")!;
        Assert.Equal("7", spawn.KeyHint);
        Assert.Equal("Shift+7", SceneFixture.Buttons(engine).Single(b => b.Name == "cancel.knight").KeyHint);
        Assert.StartsWith("Knight: ", spawn.Tooltip);

        // Seven cards side by side inside the production bar, none over its neighbour.
        var (barX, barW) = Rect(engine, "productionBar");
        // Starts at the bar's left edge, so the first card is tested against the bar and each
        // later one against the right edge of the card before it. The names must therefore run in
        // left-to-right order.
        float right = barX;
        foreach (var k in UnitKinds.All.Select(k => k.Name).Append("knight"))
        {
            var (x, w) = Rect(engine, "card." + k);
            Assert.True(x >= right, $"card.{k} overlaps the card before it");
            right = x + w;
        }
        Assert.True(right <= barX + barW, $"the cards end at {right}, past the bar's edge at {barX + barW}");

        Assert.Empty(SceneWiring.Missing(engine, GameSetup.LevelScene));
        var spawner = engine.Objects.Single(o => o.Name == "spawner.knight").GetComponent<spond>()!;
        Assert.Equal("knight", spawner.workers!.Name);
        Assert.Equal((150, 100, 200), (spawner.food, spawner.wood, spawner.stone));
        Assert.All(spawner.workers.GetComponent<fighter>()!.positions, p => Assert.StartsWith("knightSlot", p.GameObject.Name));
    }

    [Fact]
    public void Its_card_makes_a_knight_that_is_paid_for_counted_and_can_be_cancelled()
    {
        var engine = LevelWith(Knight());
        var ledger = SceneFixture.Single<colletion>(engine);
        ledger.addFood(1000); ledger.addWood(1000); ledger.addRock(1000);

        ExtrasFixture.Press(engine, "spawn.knight");
        ExtrasFixture.Press(engine, "spawn.knight");
        ExtrasFixture.Press(engine, "cancel.knight");
        // Two orders are paid and one is refunded in full, which leaves the price of a single
        // knight: 1000 - 150, 1000 - 100 and 1000 - 200.
        Assert.Equal((850f, 900f, 800f), (ledger.getFood(), ledger.getWood(), ledger.getRock()));

        engine.RunSeconds(Balance.SpawnWait + 1);
        // The name alone is not enough, since the spawner's template is called "knight" too; a
        // made unit is active and sits under "units".
        var knights = engine.Objects.Where(o => o.Name == "knight" && o.ActiveInHierarchy && o.Parent?.Name == "units").ToList();
        var knight = Assert.Single(knights);
        Assert.Equal(300f, knight.GetComponent<health>()!.healthAmount);

        using var summary = JsonDocument.Parse(GameSummary.Json(engine, 1, null));
        var units = summary.RootElement.GetProperty("units");
        Assert.Equal(1, units.GetProperty("knight").GetInt32());
        // The knight row uses UnitKind.Sword, so this shows that the summary counts by the row's
        // name and not by its kind.
        Assert.Equal(0, units.GetProperty("sword").GetInt32());
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void A_row_with_an_unlock_level_shows_its_locked_face_below_that_level(int level, bool open)
    {
        var engine = LevelWith(Knight(unlockLevel: 3), level);
        // FindButton gives null while the row is locked, so at level 2 only the locked face is
        // active and at level 3 only the button is found.
        Assert.Equal(open, engine.FindButton("spawn.knight") != null);
        Assert.Equal(!open, engine.Objects.Single(o => o.Name == "knight.locked").ActiveInHierarchy);
    }
}
