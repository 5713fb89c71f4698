/*
 * Loads scenes from altered copies of the rules folder and checks that the game follows the table.
 * RulesFixture supplies the altered rules, preferences hold the stored level and upgrades, and one
 * step after loading lets the scene start up before anything is read. Some tests then read cards,
 * spawners and templates as they stand, while others buy a unit, run past the spawn wait and
 * compare the places that count it. Each test builds its own engine, so no stored value passes
 * between tests.
 */
using System.Text.Json;

namespace Palisade.Game.Tests;

/// <summary>
/// A kind added as one more row of rules/units.json, in a copy of the folder, gets its card, its template,
/// its spawner, its slots and its own stats, with no change to the code.
/// </summary>
public class UnitKindTableTests
{
    /// <summary>
    /// Preferences are written before the scene is registered and loaded, because the level is
    /// built from them; set later, they would miss the loading. Level 1 is left unstored, so that
    /// case also runs on the default.
    /// </summary>
    private static Engine LevelWith(string row, int level = 1, params (string key, float value)[] stats)
    {
        var engine = new Engine();
        if (level != 1) engine.Preferences.SetInt("level", level);
        foreach (var (key, value) in stats) engine.Preferences.SetFloat(key, value);
        GameSetup.RegisterScenes(engine, RulesFixture.Rules(RulesFixture.AddKind(row)));
        engine.Scenes.LoadNow(GameSetup.LevelScene);
        engine.Step();
        return engine;
    }

    private static Engine LevelWith(int unlockLevel = 1, int level = 1) => LevelWith(RulesFixture.Knight(unlockLevel), level);

    /// <summary>
    /// Gives the left edge and width on screen. Single throws when the name is missing or used
    /// twice, so a duplicate card fails here too.
    /// </summary>
    private static (float x, float w) Rect(Engine engine, string name)
    {
        var r = engine.Objects.Single(o => o.Name == name).GetComponent<UiRect>()!;
        return (r.ScreenRect.x, r.ScreenRect.w);
    }

    [Fact]
    public void A_seventh_row_gets_a_card_inside_the_bar_and_a_fully_wired_spawner()
    {
        var engine = LevelWith();

        var spawn = engine.FindButton("spawn.knight")!;
        // The knight is the seventh row, so its key is 7, and cancelling takes the same key with
        // Shift.
        Assert.Equal("7", spawn.KeyHint);
        Assert.Equal("Shift+7", SceneFixture.Buttons(engine).Single(b => b.Name == "cancel.knight").KeyHint);
        Assert.StartsWith("Knight: ", spawn.Tooltip);

        // Seven cards side by side inside the production bar, none over its neighbour.
        var (barX, barW) = Rect(engine, "productionBar");
        // The running edge starts at the bar's left side, so the first card may not stick out
        // there. Each card must then start at or after the end of the one before: with a bar at
        // 100 and cards 50 wide, the second may start at 150 but not at 149. This relies on the
        // cards standing in table order with the knight last.
        float right = barX;
        foreach (var k in UnitKinds.All.Select(k => k.Name).Append("knight"))
        {
            var (x, w) = Rect(engine, "card." + k);
            Assert.True(x >= right, $"card.{k} overlaps the card before it");
            right = x + w;
        }
        Assert.True(right <= barX + barW, $"the cards end at {right}, past the bar's edge at {barX + barW}");

        // An empty list means the wiring check found no reference left unset in the level, the new
        // spawner included.
        Assert.Empty(SceneWiring.Missing(engine, GameSetup.LevelScene));
        var spawner = engine.Objects.Single(o => o.Name == "spawner.knight").GetComponent<Spawner>()!;
        Assert.Equal("knight", spawner.workers!.Name);
        Assert.Equal((150, 100, 200), (spawner.food, spawner.wood, spawner.stone));
        Assert.All(spawner.workers.GetComponent<Fighter>()!.positions, p => Assert.StartsWith("knightSlot", p.GameObject.Name));
    }

    [Fact]
    public void Its_card_makes_a_knight_that_is_paid_for_counted_and_can_be_cancelled()
    {
        var engine = LevelWith();
        var ledger = SceneFixture.Single<Ledger>(engine);
        // Two orders less one cancelled leave one paid for, as a cancel refunds the full price:
        // 1000 - 150 = 850 food, 1000 - 100 = 900 wood and 1000 - 200 = 800 stone.
        ledger.addFood(1000); ledger.addWood(1000); ledger.addRock(1000);

        ExtrasFixture.Press(engine, "spawn.knight");
        ExtrasFixture.Press(engine, "spawn.knight");
        ExtrasFixture.Press(engine, "cancel.knight");
        Assert.Equal((850f, 900f, 800f), (ledger.getFood(), ledger.getWood(), ledger.getRock()));

        // The extra second gives the finished unit time to appear after the spawn wait.
        engine.RunSeconds(GameRules.Stock.Economy.SpawnWait + 1);
        // The spawner's template is named knight as well, so the search keeps to active objects
        // directly under units.
        var knights = engine.Objects.Where(o => o.Name == "knight" && o.ActiveInHierarchy && o.Parent?.Name == "units").ToList();
        var knight = Assert.Single(knights);
        Assert.Equal(300f, knight.GetComponent<Health>()!.healthAmount);
        Assert.Equal(55f, knight.GetComponent<Fighter>()!.damage);

        using var summary = JsonDocument.Parse(GameSummary.Json(engine, 1, null, positions: true));
        var units = summary.RootElement.GetProperty("units");
        Assert.Equal(1, units.GetProperty("knight").GetInt32());
        // A zero for swords shows that the new kind is not counted under a stock one.
        Assert.Equal(0, units.GetProperty("sword").GetInt32());
        var listed = summary.RootElement.GetProperty("positions").EnumerateArray().Select(p => p.GetProperty("kind").GetString()).ToList();
        Assert.Equal(1, listed.Count(k => k == "knight"));
        Assert.Equal(1, UnitPositions.Of(engine).Count(p => !p.Enemy && p.Kind == "knight"));

        // the counts panel and the end-of-level summary count it as a knight, not as a sword
        var counts = SceneFixture.Single<CountsPanel>(engine);
        // Counting by hand refreshes the panel now, whatever its own timing. The text uses a
        // non-breaking space between number and name, so an ordinary space would not match.
        counts.count();
        Assert.Equal((1, 0), (counts.Other("knight"), counts.Swords));
        Assert.EndsWith(" defenders, 1\u00A0knight", counts.soldiersTxt!.Content);
        var stats = SceneFixture.Single<LevelStats>(engine);
        stats.scan();
        Assert.Equal((1, 0), (stats.MadeOther("knight"), stats.Made(UnitKind.Sword)));
        Assert.Contains("Made  1\u00A0knight", stats.summary());
    }

    [Fact]
    public void A_knight_keeps_its_own_damage_and_health_whatever_the_swords_upgrades()
    {
        // Both stored upgrades belong to the sword, so its template must show 520 and 130 while
        // the knight's keeps the 55 and 300 of its own row.
        var engine = LevelWith(RulesFixture.Knight(), 1, ("swordDamage", 520), ("swordHealth", 130));
        GameObject Template(string name) => engine.Objects.Single(o => o.Name == "spawner." + name).GetComponent<Spawner>()!.workers!;

        var knight = Template("knight");
        var sword = Template("sword");
        Assert.Equal((55f, 300f), (knight.GetComponent<Fighter>()!.damage, knight.GetComponent<Health>()!.healthAmount));
        Assert.Equal((520f, 130f), (sword.GetComponent<Fighter>()!.damage, sword.GetComponent<Health>()!.healthAmount));
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void Archers_unlocked_at_level_3_in_a_copy_of_the_rules_open_at_level_3_while_enemy_archers_wait_for_5(int level, bool open)
    {
        var engine = new Engine();
        engine.Preferences.SetInt("level", level);
        // The searched text includes key 6 so that it matches the archer's row and not another row
        // with the same unlock level. Just the player's unlock moves to 3; at level 4 the player
        // has archers and the enemy base still makes none.
        GameSetup.RegisterScenes(engine, RulesFixture.Rules(RulesFixture.Replace("units.json", "\"unlockLevel\": 5, \"key\": \"6\"", "\"unlockLevel\": 3, \"key\": \"6\"")));
        engine.Scenes.LoadNow(GameSetup.LevelScene);
        engine.Step();

        Assert.Equal(open, engine.FindButton("spawn.archer") != null);
        Assert.Equal(!open, engine.Objects.Single(o => o.Name == "archer.locked").ActiveInHierarchy);
        Assert.False(SceneFixture.Single<EnemyBase>(engine).makesArchers);
        // Below the unlock level there is no button to press, so the purchase is tried at levels 3
        // and 4 alone.
        if (!open) return;
        var ledger = SceneFixture.Single<Ledger>(engine);
        ledger.addFood(1000); ledger.addWood(1000); ledger.addRock(1000);
        ExtrasFixture.Press(engine, "spawn.archer");
        engine.RunSeconds(GameRules.Stock.Economy.SpawnWait + 1);
        Assert.Equal(1, GameSummary.LivingUnits(engine).archer);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void A_row_with_an_unlock_level_shows_its_locked_face_below_that_level(int level, bool open)
    {
        var engine = LevelWith(unlockLevel: 3, level: level);
        // The button and the locked face exclude each other: at level 2 the button is not found
        // and the face is up, at level 3 the reverse.
        Assert.Equal(open, engine.FindButton("spawn.knight") != null);
        Assert.Equal(!open, engine.Objects.Single(o => o.Name == "knight.locked").ActiveInHierarchy);
    }

    /// <summary>
    /// A stored figure is read as the stock damage plus what was bought. With the row raised from
    /// 20 to 30, a stored 20 means nothing bought and plays as 30, and a stored 25 means 5 bought
    /// and plays as 35.
    /// </summary>
    [Theory]
    [InlineData(20f, 30f)]
    [InlineData(25f, 35f)]
    public void A_stock_kinds_changed_figure_keeps_the_upgrades_bought_on_top_in_the_level_and_on_the_title(float stored, float plays)
    {
        var rules = RulesFixture.Rules(RulesFixture.Replace("units.json", "\"health\": 100, \"damage\": 20,", "\"health\": 100, \"damage\": 30,"));
        // Level and title each get a fresh engine with the same rules and stored damage, so they
        // must reach the same figure independently.
        Engine Scene(int index)
        {
            var engine = new Engine();
            engine.Preferences.SetFloat("swordDamage", stored);
            GameSetup.RegisterScenes(engine, rules);
            engine.Scenes.LoadNow(index);
            engine.Step();
            return engine;
        }

        var level = Scene(GameSetup.LevelScene);
        var sword = level.Objects.Single(o => o.Name == "spawner.sword").GetComponent<Spawner>()!.workers!;
        Assert.Equal(plays, sword.GetComponent<Fighter>()!.damage);

        var title = Scene(GameSetup.TitleScene);
        var label = title.Objects.Single(o => o.Name == "upgrade.select.swordDamage").Find("value")!.GetComponent<Text>()!;
        Assert.Equal($"Damage {plays}", label.Content);
    }
}
