using System.Text.Json;

namespace Palisade.Desktop.Tests;

/// <summary>
/// `--ui FILE`: what a player sees in the last frame, read as data. The game's answers to presses that
/// cannot go ahead are checked through it, as a player would read them.
/// </summary>
public class UiTreeTests
{
    internal sealed record Element(string Name, string Kind, string Text, double X, double Y, double W, double H, bool Shown, bool Greyed, string Key);

    /// <summary>Runs sim with the script's lines and reads the UI tree it writes.</summary>
    internal static (long frame, List<Element> elements) Sim(string scene, double seconds, string script, params string[] more)
    {
        var dir = Path.Combine(Path.GetTempPath(), "palisade-ui-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var scriptFile = Path.Combine(dir, "script.txt");
            File.WriteAllText(scriptFile, script);
            var ui = Path.Combine(dir, "ui.json");
            var args = new List<string> { "sim", "--scene", scene, "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--script", scriptFile, "--ui", ui };
            args.AddRange(more);
            var (code, _, stderr) = CommandLineTests.Run(args.ToArray());
            Assert.True(code == 0, stderr);
            return Read(File.ReadAllText(ui));
        }
        finally { Directory.Delete(dir, true); }
    }

    internal static (long frame, List<Element> elements) Read(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var list = new List<Element>();
        foreach (var e in root.GetProperty("elements").EnumerateArray())
            list.Add(new Element(e.GetProperty("name").GetString()!, e.GetProperty("kind").GetString()!, e.GetProperty("text").GetString()!,
                e.GetProperty("x").GetDouble(), e.GetProperty("y").GetDouble(), e.GetProperty("w").GetDouble(), e.GetProperty("h").GetDouble(),
                e.GetProperty("shown").GetBoolean(), e.GetProperty("greyed").GetBoolean(), e.GetProperty("key").GetString()!));
        return (root.GetProperty("frame").GetInt64(), list);
    }

    internal static bool Overlap(Element a, Element b) => a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    /// <summary>The line the refusal plate shows now, if it shows.</summary>
    internal static Element? Notice(List<Element> elements)
    {
        int plate = elements.FindIndex(e => e.Name == "notice" && e.Shown);
        return plate < 0 ? null : elements[plate + 1];
    }

    [Fact]
    public void The_tree_lists_every_element_of_the_last_frame_with_its_place_state_and_key()
    {
        var (frame, elements) = Sim("level", 1, "0.5 shop.open\n");
        Assert.Equal(60, frame);

        var shopButton = Assert.Single(elements, e => e.Name == "shop.open");
        Assert.Equal(("button", "B", true, false), (shopButton.Kind, shopButton.Key, shopButton.Shown, shopButton.Greyed));
        Assert.Equal((1120.0, 10.0, 68.0, 52.0), (shopButton.X, shopButton.Y, shopButton.W, shopButton.H));
        // the open shop's items show; the closed menus' buttons are listed as hidden
        var speed = Assert.Single(elements, e => e.Name == "shop.speedUp");
        Assert.Equal(("Speed x2", "T", true), (speed.Text, speed.Key, speed.Shown));
        Assert.False(Assert.Single(elements, e => e.Name == "menu.resume").Shown);
        // texts carry what they read, the level caption among them
        Assert.Contains(elements, e => e.Kind == "text" && e.Text == "LEVEL 1" && e.Shown);
        Assert.All(elements, e => Assert.True(e.W >= 0 && e.H >= 0, e.Name));

        // the map strip's key badge, drawn at its top right corner, sits over the strip's own caption
        var map = Assert.Single(elements, e => e.Name == "minimap.jump");
        Assert.Equal("Shift+Home", map.Key);
        Assert.Contains(elements, e => e.Text == "MAP" && e.Shown && e.X + e.W >= map.X + map.W - 12 && e.X + e.W <= map.X + map.W && e.Y >= map.Y && e.Y + e.H <= map.Y + map.H);
    }

    [Theory]
    // the speed-up bought: the badge stays once the shop closes, and the pause menu says a restart ends it
    [InlineData("level", "0.3 shop.open\n0.6 shop.speedUp\n0.9 shop.close\n", "speed.badge", "", "--set", "coin=500")]
    [InlineData("level", "0.3 shop.open\n0.6 shop.speedUp\n0.9 shop.close\n1.0 menu.pause\n", "speed.restartNote", "A restart ends the x2 speed-up", "--set", "coin=500")]
    public void What_the_speed_up_bought_shows_until_it_ends(string scene, string script, string name, string text, params string[] more)
    {
        var (_, elements) = Sim(scene, 1.5, script, more);
        var shown = elements.Where(e => e.Name == name && e.Shown).ToList();
        Assert.NotEmpty(shown);
        if (text.Length > 0) Assert.Equal(text, shown[0].Text);
        // drawn in the clear, not under a button drawn after it
        var over = elements.Skip(elements.IndexOf(shown[0]) + 1).Where(e => e.Kind == "button" && e.Shown && Overlap(e, shown[0])).Select(e => e.Name);
        Assert.Empty(over);

        // without the speed-up none of it shows
        var (_, before) = Sim(scene, 1.5, string.Join('\n', script.Split('\n').Where(l => !l.Contains("speedUp"))), more);
        Assert.DoesNotContain(before, e => e.Name == name && e.Shown);
    }

    [Theory]
    [InlineData("title", "0.5 upgrade.buy\n", "Pick an upgrade first")]
    [InlineData("title", "0.3 upgrade.select.swordDamage\n0.5 upgrade.buy\n", "No upgrade points: win a level or watch a video")]
    [InlineData("level", "0.5 locked.spear\n", "Unlocks at level 8, or with 50 gems in the shop")]
    [InlineData("level", "0.5 locked.archer\n", "Unlocks at level 5, or with 20 gems in the shop")]
    [InlineData("level", "0.3 shop.open\n0.5 shop.food\n", "Need 200 more coins")]
    public void A_press_that_cannot_go_ahead_says_why_in_a_readable_place(string scene, string script, string said)
    {
        var (_, elements) = Sim(scene, 0.8, script);
        var line = Notice(elements);
        Assert.NotNull(line);
        Assert.Equal(said, line!.Text);
        // clear of the screen's edges, where a line at the bottom is easily missed
        Assert.InRange(line.Y, 12, 720 - 12 - line.H);
        Assert.InRange(line.X, 12, 1280 - 12 - line.W);
    }

    [Fact]
    public void A_coin_pack_short_of_gems_says_how_many_are_missing()
    {
        var (_, elements) = Sim("level", 0.8, "0.3 shop.open\n0.5 shop.coins.50\n", "--set", "gems=15");
        var message = elements.First(e => e.Name == "text" && elements.Any(m => m.Name == "message" && m.Shown) && e.Text.StartsWith("Need", StringComparison.Ordinal));
        Assert.Equal("Need 35 more gems", message.Text);
    }

    [Fact]
    public void A_stress_battle_s_bar_says_what_is_fought_not_the_level_it_borrows()
    {
        var (_, elements) = Sim("level", 0.5, "", "--stress", "80");
        Assert.Contains(elements, e => e.Text == "STRESS 80 v 80" && e.Shown);
        Assert.DoesNotContain(elements, e => e.Text.StartsWith("LEVEL", StringComparison.Ordinal) && e.Shown);
    }

    [Fact]
    public void A_won_level_s_time_reads_the_same_in_the_log_and_on_the_victory_panel()
    {
        var dir = Path.Combine(Path.GetTempPath(), "palisade-ui-" + Guid.NewGuid().ToString("N"));
        try
        {
            var ui = Path.Combine(dir, "ui.json");
            var script = BalanceTests.RepoFile("scripts/win-level1.txt");
            var (code, _, stderr) = CommandLineTests.Run("sim", "--data-dir", dir, "--script", script, "--until-outcome", "--seconds", "1000", "--ui", ui);
            Assert.True(code == 0, stderr);
            var (_, elements) = Read(File.ReadAllText(ui));
            var panel = Assert.Single(elements, e => e.Text.StartsWith("Time played", StringComparison.Ordinal) && e.Shown).Text;
            var played = System.Text.RegularExpressions.Regex.Match(panel, @"Time played  (\d+:\d\d)").Groups[1].Value;
            // the two used to part where a win landed a hair after a whole second; with today's rules the smoke
            // test's build order wins at 304.18 s
            Assert.Equal("5:04", played);
            Assert.Contains($"level 1 won after {played} of play", File.ReadAllText(Path.Combine(dir, "palisade.log")), StringComparison.Ordinal);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("doublecoin")]
    [InlineData("rewardedVideo")]
    [InlineData("getGems")]
    [InlineData("upgrade")]
    public void A_test_ad_is_titled_by_what_it_pays_not_by_its_placement(string placement)
    {
        var title = Palisade.Desktop.Graphics.AdOverlay.Title(placement);
        Assert.NotEqual($"Test ad \u2014 {placement}", title);
        Assert.StartsWith("Test ad \u2014 ", title, StringComparison.Ordinal);
        Assert.DoesNotMatch("[a-z][A-Z]", title);
    }

    [Fact]
    public void A_locked_card_shows_and_answers_the_key_its_card_is_bound_to()
    {
        var (_, elements) = Sim("level", 0.8, "0.5 key:Y\n", "--setting", "keys.spawn.spear=Y");
        Assert.Equal("Y", Assert.Single(elements, e => e.Name == "locked.spear").Key);
        Assert.Equal("Unlocks at level 8, or with 50 gems in the shop", Notice(elements)?.Text);
    }

    private static double TopRows(IEnumerable<Element> shown)
        => shown.Where(e => e.Name is "topBar" or "minimap.jump" or "buildingsPanel" or "counts.toggle").Max(e => e.Y + e.H);

    [Fact]
    public void Each_step_of_the_UI_scale_grows_the_cards_the_top_rows_and_the_orders()
    {
        (double card, double cardArea, double top, double shop, double order) Measure(string scale)
        {
            var (_, ui) = Sim("level", 0.5, "", "--setting", $"display.uiScale={scale}");
            var shown = ui.Where(e => e.Shown && e.W > 0 && e.H > 0).ToList();
            Element One(string name) => shown.First(e => e.Name == name);
            var card = One("spawn.farmer");
            return (card.H, card.W * card.H, TopRows(shown), One("shop.open").W * One("shop.open").H, One("command.attack").W);
        }
        var before = Measure("1");
        foreach (var scale in new[] { "1.25", "1.5" })
        {
            var now = Measure(scale);
            // a twentieth at least, each: a step a player sees
            var pairs = new[] { ("a card's height", now.card, before.card), ("a card", now.cardArea, before.cardArea), ("the top rows", now.top, before.top),
                ("the shop button", now.shop, before.shop), ("an order's width", now.order, before.order) };
            foreach (var (what, size, was) in pairs)
                Assert.True(size >= was * 1.05, $"at {scale} {what} measures {size}, at the step before {was}");
            before = now;
        }
    }

    [Theory]
    [InlineData("1")]
    [InlineData("1.25")]
    [InlineData("1.5")]
    public void At_every_UI_scale_the_battle_keeps_its_field_no_two_buttons_overlap_and_a_refused_card_s_line_hides_no_key(string scale)
    {
        // card 4 at the start: a sword costs more than the stores hold, so its line says what is missing
        var (_, ui) = Sim("level", 1.5, "1 key:4\n", "--setting", $"display.uiScale={scale}");
        var shown = ui.Where(e => e.Shown && e.W > 0 && e.H > 0).ToList();
        var buttons = shown.Where(e => e.Kind == "button").ToList();
        // a button drawn inside another (the minimap's Base and Front over the strip that jumps the view) is one control
        static bool Inside(Element a, Element b) => a.X >= b.X && a.Y >= b.Y && a.X + a.W <= b.X + b.W && a.Y + a.H <= b.Y + b.H;
        foreach (var a in buttons)
            foreach (var b in buttons)
                if (a != b && string.CompareOrdinal(a.Name, b.Name) < 0 && Overlap(a, b) && !Inside(a, b) && !Inside(b, a))
                    Assert.Fail($"at {scale}: {a.Name} ({a.X},{a.Y} {a.W}x{a.H}) overlaps {b.Name} ({b.X},{b.Y} {b.W}x{b.H})");

        // the field: from under the top rows to the top of the card bar, at least 54.5% of the 720 rows
        double top = TopRows(shown);
        double bottom = shown.Single(e => e.Name == "productionBar").Y;
        Assert.True(bottom - top >= 0.545 * 720 - 0.5, $"at {scale} the field keeps {bottom - top} of 720 rows");
        // the cards grow with the setting as far as that allows
        var card = shown.First(e => e.Name == "spawn.sword");
        Assert.True(scale == "1" ? card.H < 130 : card.H > 130, $"at {scale} the sword's card is {card.W}x{card.H}");

        var line = Notice(ui);
        Assert.True(line is { Text.Length: > 0 }, $"at {scale} the refused card said nothing");
        var plate = ui.First(e => e.Name == "notice" && e.Shown);
        // a badge stands 8 over its button's top right corner, 20 high and at least 20 wide
        foreach (var b in buttons.Where(b => b.Key.Length > 0))
        {
            var badge = b with { X = b.X + b.W - 22, Y = b.Y - 8, W = 20, H = 20 };
            Assert.False(Overlap(plate, badge), $"at {scale} the line \"{line!.Text}\" covers the {b.Key} badge of {b.Name}");
        }
    }
}
