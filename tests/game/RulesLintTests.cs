/*
 * Loads temporary copies of the stock rules through GameRules.Load and checks the errors that come
 * back, which carry a file, a line, a field path and what was expected there. Most tests pass text
 * edits to RulesFixture, which writes the folder, loads it and removes it again. Tests that damage
 * the folder itself call Folder and delete it in a finally block. One test builds a level instead,
 * to compare the reserved keys with its buttons. The edits look for exact text of the stock files,
 * so a changed value, indent or row order there must be followed here.
 */
namespace Palisade.Game.Tests;

/// <summary>lint (the rules loader run without a game) names each fault of a broken copy of rules/ where it stands.</summary>
public class RulesLintTests
{
    [Fact]
    public void The_stock_rules_pass_and_a_copy_of_them_reads_the_same()
    {
        // With no edits the files still go out to disk and back through the loader, so this covers
        // the same path as the broken copies below.
        Assert.Empty(RulesFixture.Errors());
        var copy = RulesFixture.Rules();
        // Folder writes the bytes of the embedded files back out as text, so the hash must come
        // out equal to that of the built-in rules. The codes are compared in order, which also
        // catches kinds read in another sequence.
        Assert.Equal(GameRules.Stock.Sha256, copy.Sha256);
        Assert.Equal(GameRules.Stock.Units.Kinds.Select(k => k.Code), copy.Units.Kinds.Select(k => k.Code));
    }

    // file, text replaced, its replacement, the text whose line the error must name (with an offset), the field, words of what was expected
    public static TheoryData<string, string, string, string, int, string, string> BrokenFiles => new()
    {
        { "units.json", "\"name\": \"sword\",", "\"name\": \"sword\" \"oops\",", "\"oops\"", 0, "(syntax)", "valid JSON" },
        { "units.json", "\"health\": 100, \"bag\": 200, \"rate\": 0.25, \"step\": 2.2,\n      \"unlockLevel\": 1, \"key\": \"1\"", "\"hp\": 5, \"health\": 100, \"bag\": 200, \"rate\": 0.25, \"step\": 2.2,\n      \"unlockLevel\": 1, \"key\": \"1\"", "\"hp\": 5", 0, "kinds[0].hp", "a known field" },
        { "units.json", "\"title\": \"Sword\", ", "", "\"code\": \"s\"", -1, "kinds[3].title", "a text, but the field is missing" },
        { "units.json", "\"price\": { \"food\": 140", "\"price\": { \"food\": \"lots\"", "\"lots\"", 0, "kinds[3].price.food", "a whole number of at least 0, got \"lots\"" },
        { "units.json", "\"price\": { \"food\": 140", "\"price\": { \"food\": -5", "\"food\": -5", 0, "kinds[3].price.food", "a whole number of at least 0, got -5" },
        { "units.json", "\"health\": 200,", "\"health\": 0,", "\"health\": 0,", 0, "kinds[4].health", "a number above 0, got 0" },
        { "units.json", "\"unlockLevel\": 8,", "\"unlockLevel\": 0,", "\"unlockLevel\": 0,", 0, "kinds[4].unlockLevel", "a whole number of at least 1" },
        { "units.json", "\"code\": \"t\"", "\"code\": \"f\"", "\"name\": \"treeCutter\"", 0, "kinds[1].code", "a value no other kind has, but kinds[0] has \"f\" too" },
        { "units.json", "\"code\": \"a\"", "\"code\": \"ar\"", "\"kinds\"", 0, "kinds", "a kind with code \"a\" (the shop sells the archer's unlock)" },
        { "units.json", "\"key\": \"5\"", "\"key\": \"4\"", "\"key\": \"4\", \"art\": \"spear\"", 0, "kinds[4].key", "a value no other kind has" },
        { "units.json", "\"art\": \"spear\"", "\"art\": \"dragon\"", "\"dragon\"", 0, "kinds[4].art", "the art of one of: farmer, treeCutter" },
        { "units.json", "\"portrait\": \"portrait.spear\"", "\"portrait\": \"portrait.dragon\"", "\"portrait.dragon\"", 0, "kinds[4].portrait", "a portrait the game draws" },
        { "units.json", "\"key\": \"6\"", "\"key\": \"P\"", "\"key\": \"P\"", 0, "kinds[5].key", "a key the window and the level leave free" },
        { "units.json", "\"key\": \"6\"", "\"key\": \"Shift+6\"", "\"key\": \"Shift+6\"", 0, "kinds[5].key", "a single key, a letter, a digit or F1 to F12" },
        { "units.json", "\"upgrades\": { \"health\": \"swordHealth\"", "\"upgrades\": { \"health\": \"swordHp\"", "\"swordHp\"", 0, "kinds[3].upgrades.health", "a stored stat" },
        { "units.json", "\"health\": 100, \"damage\": 20, \"step\": 1.6,", "\"health\": 100, \"step\": 1.6,", "\"code\": \"s\"", -1, "kinds[3].damage", "for a soldier, but the field is missing" },
        { "units.json", "\"damage\": \"swordDamage\" }", "\"damage\": \"swordDamage\", \"bag\": \"swordDamage\" }", "\"bag\": \"swordDamage\"", 0, "kinds[3].upgrades.bag", "a stored stat whose name ends in Bag" },
        { "units.json", "\"arrowStep\": 14", "\"arrowStep\": true", "\"arrowStep\": true", 0, "arrowStep", "a number above 0, got true" },
        { "enemy.json", "\"perLevel\": 1, \"min\": 12", "\"perLevel\": 2.5, \"min\": 12", "\"perLevel\": 2.5", 0, "count.perLevel", "a whole number, got 2.5" },
        { "enemy.json", "\"min\": 12, \"max\": 25", "\"min\": 50, \"max\": 25", "\"min\": 50", 0, "count.min", "at most count.max (25)" },
        { "enemy.json", "\"perLevel\": 0.8, \"min\": 1 }", "\"perLevel\": 0.8, \"min\": 0 }", "\"perLevel\": 0.8", 0, "releaseInterval.min", "a number above 0, got 0" },
        { "enemy.json", "\"health\": { \"base\": 50", "\"health\": { \"base\": -1", "\"base\": -1", 0, "health.base", "a number above 0" },
        { "economy.json", "{ \"gems\": 100, \"coins\": 6250 }", "{ \"gems\": 50, \"coins\": 6250 }", "\"gems\": 50, \"coins\": 6250", 0, "shop.coinPacks[1].gems", "a number of gems no other pack has" },
        { "economy.json", "\"spawnWait\": 3,", "\"spawnWait\": 3,\n  \"spawnWait\": 5,", "\"spawnWait\": 5", 0, "spawnWait", "each field once" },
        { "enemy.json", "\"reinforcements\": { \"every\": 35", "\"reinforcements\": { \"every\": 0", "\"every\": 0", 0, "reinforcements.every", "a number above 0, got 0" },
        { "enemy.json", "\"army\": 0.8 }", "\"army\": -1 }", "\"army\": -1", 0, "health.army", "a number of at least 0, got -1" },
        { "economy.json", "\"ranks\": 4", "\"ranks\": 0", "\"ranks\": 0", 0, "works.arm.ranks", "a whole number of at least 1, got 0" },
        { "economy.json", "\"share\": 0.25 },\n    \"arm\"", "\"share\": \"half\" },\n    \"arm\"", "\"half\"", 0, "works.repair.share", "a number above 0, got \"half\"" },
        { "units.json", "\"tower\": 1200, \"perLevel\": 0.2", "\"tower\": 1200, \"perLevel\": -0.2", "\"perLevel\": -0.2", 0, "buildings.perLevel", "a number of at least 0, got -0.2" },
        { "upgrades.json", "\"stat\": \"swordDamage\"", "\"stat\": \"swordPower\"", "\"swordPower\"", 0, "rows[0].options[0].stat", "a stored stat" },
        { "upgrades.json", "{ \"stat\": \"swordHealth\"", "{ \"stat\": \"spreaHealth\", \"caption\": \"A\", \"meaning\": \"b\" },\n      { \"stat\": \"swordHealth\"", "\"rows\"", 0, "rows", "at most 15 options in all (one select key each), got 16" },
        { "economy.json", "{ \"gems\": 5000, \"coins\": 330000 },", "{ \"gems\": 5000, \"coins\": 330000 },\n      { \"gems\": 9000, \"coins\": 600000 },", "\"coinPacks\"", 0, "shop.coinPacks", "at most 5 packs" },
    };

    /// <summary>
    /// A row must cause exactly one error. An edit that breaks a second rule as a side effect fails
    /// here, so a new row should change as little as it can, as when a duplicate key is made by
    /// giving one card the key of its neighbour.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_named_with_its_line_the_field_and_what_was_expected(string file, string from, string to, string lineOf, int offset, string field, string expected)
    {
        // Filled by the edit below while Errors writes the folder, because the expected line has
        // to be counted in the text after the change. It stays null if the row names a file that
        // is not in GameRules.Files.
        string? edited = null;
        var errors = RulesFixture.Errors((file, text =>
        {
            // Stops a row whose search text has gone out of date from loading the unchanged file
            // and failing later with a less helpful message.
            Assert.Contains(from, text);
            // Only the first match is replaced, unlike RulesFixture.Replace, which changes every
            // match. Short pieces such as a single price or key may therefore occur again further
            // down without being touched.
            int at = text.IndexOf(from, StringComparison.Ordinal);
            edited = text[..at] + to + text[(at + from.Length)..];
            return edited;
        }
        ));

        string e2 = edited!;
        int line = e2[..e2.IndexOf(lineOf, StringComparison.Ordinal)].Count(c => c == '\n') + 1 + offset;
        var error = Assert.Single(errors);
        // Comparing the three values as one tuple shows them together when the test fails. Only
        // the file name is compared, since the folder is a new temporary one on each run.
        Assert.Equal((file, line, field), (Path.GetFileName(error.File), error.Line, error.Field));
        // The printed form begins with a path that differs from run to run, so only its end is
        // fixed: file, line, field and expectation, separated by colons.
        Assert.EndsWith($"{file}:{line}: {field}: expected {error.Expected}", error.ToString());
        Assert.Contains(expected, error.Expected);
    }

    [Fact]
    public void A_title_option_no_kind_reads_is_an_error_where_it_stands()
    {
        // The edit is in units.json but the error belongs to upgrades.json: once the archer no
        // longer lists archerDamage, the title option that sells it has no kind to act on. This
        // check needs both files read.
        var errors = RulesFixture.Errors(RulesFixture.Replace("units.json", "\"upgrades\": { \"health\": \"archerHealth\", \"damage\": \"archerDamage\" }", "\"upgrades\": { \"health\": \"archerHealth\" }"));
        var error = Assert.Single(errors);
        Assert.Equal(("upgrades.json", "rows[2].options[0].stat"), (Path.GetFileName(error.File), error.Field));
        Assert.Contains("a stat a kind of units.json lists in its upgrades, got \"archerDamage\"", error.Expected);
    }

    [Fact]
    public void A_file_that_is_not_a_regular_file_is_refused_without_being_read()
    {
        // Skips before the folder is created, so there is nothing to clean up on other systems.
        if (!OperatingSystem.IsLinux()) Assert.Skip("the device the file links to is a Linux one");
        var dir = RulesFixture.Folder();
        try
        {
            File.Delete(Path.Combine(dir, "units.json"));
            // The device yields zero bytes without end, so a loader that read the link to its end
            // would not come back. The stock file has to be deleted first, because a link cannot
            // be created over an existing name.
            File.CreateSymbolicLink(Path.Combine(dir, "units.json"), "/dev/zero");
            var error = Assert.Single(GameRules.Load(dir).Errors);
            Assert.Equal(("units.json", "(file)"), (Path.GetFileName(error.File), error.Field));
            Assert.Contains("a regular file", error.Expected);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_missing_file_and_a_missing_folder_are_errors_too()
    {
        var dir = RulesFixture.Folder();
        try
        {
            // The other files are left whole, so the single error shows that one absent file does
            // not bring further errors from checks that compare files.
            File.Delete(Path.Combine(dir, "enemy.json"));
            var error = Assert.Single(GameRules.Load(dir).Errors);
            Assert.Equal("enemy.json", Path.GetFileName(error.File));
            Assert.Contains("missing", error.Expected);
        }
        finally { Directory.Delete(dir, true); }
        // The finally block has just removed the folder, so this load meets a path that no longer
        // exists. It gives one error in all, not one for each file.
        Assert.Single(GameRules.Load(dir).Errors);
    }

    [Fact]
    public void Every_fault_of_a_file_is_reported_at_once()
    {
        // The two edits of units.json are applied in turn, the second to the result of the first,
        // so both faults stand in the same file.
        var errors = RulesFixture.Errors(
            RulesFixture.Replace("units.json", "\"health\": 200,", "\"health\": -1,"),
            RulesFixture.Replace("units.json", "\"key\": \"6\"", "\"key\": \"Esc\""),
            RulesFixture.Replace("economy.json", "\"spawnWait\": 3", "\"spawnWait\": \"soon\""));
        // Three faults go in but two come out. The negative health and the text in place of a
        // number fail while fields are read; "Esc" is readable as a text and is refused only by
        // the later key check, which has not run. The order is that of the files, units.json
        // before economy.json.
        Assert.Equal(new[] { "kinds[4].health", "spawnWait" }, errors.Select(e => e.Field));

        // the cross-row checks run once every field reads
        errors = RulesFixture.Errors(RulesFixture.Replace("units.json", "\"key\": \"6\"", "\"key\": \"Esc\""));
        Assert.Equal("kinds[5].key", Assert.Single(errors).Field);
    }

    [Fact]
    public void Every_key_the_levels_own_buttons_show_is_one_a_card_may_not_take()
    {
        var engine = ExtrasFixture.LevelEngine();
        // a card's own buttons, its locked face among them, carry the card's key
        var cards = UnitKinds.All.SelectMany(k => new[] { "spawn." + k.Name, "cancel." + k.Name, "locked." + k.Name }).ToHashSet();
        // buttons a player can press while the cards show: the HUD, not the menus and panels over it
        var shown = SceneFixture.Buttons(engine).Where(b => !cards.Contains(b.Name) && b.GameObject.ActiveInHierarchy && b.KeyHint.Length > 0 && !b.KeyHint.Contains('+'));
        // Case is ignored so that a button showing "P" matches a reserved key written "p". Hints
        // with a plus sign were left out above because a card takes a single key and cannot
        // collide with a combination.
        var reserved = GameRules.ReservedKeys.ToHashSet(StringComparer.OrdinalIgnoreCase);
        Assert.All(shown, b => Assert.True(reserved.Contains(b.KeyHint), $"{b.Name} shows {b.KeyHint}, which lint lets a card take"));
    }
}

/// <summary>The shipped rules as they come are the built-in ones; lint still checks them.</summary>
public class StockRulesFolderTests
{
    [Fact]
    public void A_folder_byte_for_byte_the_stock_one_plays_the_stock_rules_and_one_changed_byte_is_checked()
    {
        var dir = RulesFixture.Folder();
        try
        {
            // With trustStock set, a folder equal to the stock one is answered with the built-in
            // rules. The folder is written without edits, so it qualifies.
            var (rules, errors) = GameRules.Load(dir, trustStock: true);
            Assert.Empty(errors);
            // Same compares references: the units are the very object of the built-in rules, not
            // an equal set read again. The source still names the folder, as the next line checks.
            Assert.Same(GameRules.Stock.Units, rules!.Units);
            Assert.Equal((GameRules.Stock.Sha256, dir), (rules.Sha256, rules.Source));

            // Changes the folder in place after it was accepted once, so the second load must look
            // at the files again and not rely on the first answer.
            File.WriteAllText(Path.Combine(dir, "enemy.json"), File.ReadAllText(Path.Combine(dir, "enemy.json")).Replace("\"step\": 0.6", "\"step\": 0"));
            // The flag is still set, yet the error is found: it spares only an unchanged folder
            // from being read, and a step of 0 is refused as in any other copy.
            var error = Assert.Single(GameRules.Load(dir, trustStock: true).Errors);
            Assert.Equal("step", error.Field);
        }
        finally { Directory.Delete(dir, true); }
    }
}
