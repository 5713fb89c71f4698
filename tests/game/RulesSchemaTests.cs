/*
 * Compares what the rules code produces with files kept in the repository: the editor schemas, the
 * schema line of each rules file, the level table in the balance notes and the portrait names. The
 * repository is found by walking up from the test's output folder to the one with Palisade.slnx,
 * so these tests must run inside the source tree. After a change to the readers or the stock
 * rules, write the files again with the command named in the failure message.
 */
using System.Text.Json;

namespace Palisade.Game.Tests;

/// <summary>The schemas an editor completes from are the readers' own, and the files ship them.</summary>
public class RulesSchemaTests
{
    private static string Repo()
    {
        // Starts in the build output and climbs until the solution file is found; dir becomes null
        // above the root of the drive.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Palisade.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the test runs outside the source tree");
    }

    [Fact]
    public void Each_schema_in_rules_schema_is_the_one_the_readers_print()
    {
        foreach (var (file, text) in RulesSchema.All())
        {
            var path = Path.Combine(Repo(), "rules", "schema", file);
            Assert.True(File.Exists(path), $"{path} is missing: palisade lint --write-schemas rules/schema writes it");
            // A checkout may turn line ends into the Windows form, so they are folded back before
            // the exact comparison.
            Assert.True(text == File.ReadAllText(path).Replace("\r\n", "\n"), $"{path} differs from the readers: palisade lint --write-schemas rules/schema writes it again");
        }
    }

    [Fact]
    public void A_schema_lists_every_field_the_reader_takes_and_requires_what_the_reader_requires()
    {
        using var doc = JsonDocument.Parse(RulesSchema.All().Single(s => s.File == "units.schema.json").Text);
        var kind = doc.RootElement.GetProperty("$defs").GetProperty("UnitKindDef");
        var fields = kind.GetProperty("properties").EnumerateObject().Select(p => p.Name).ToList();
        // The order counts as well as the names, so moving a field in the reader fails here too.
        Assert.Equal(new[] { "code", "name", "title", "role", "price", "health", "damage", "bag", "rate", "gathers", "unlockLevel", "key", "art",
            "portrait", "description", "startsFree", "step", "slotX", "range", "siegeDamage", "upgrades" }, fields);
        var required = kind.GetProperty("required").EnumerateArray().Select(e => e.GetString()).ToHashSet();
        // Damage is demanded only of a soldier, which depends on the role, so the schema leaves it
        // optional and lint reports its absence.
        Assert.DoesNotContain("damage", required);
        Assert.Contains("unlockLevel", required);
        Assert.Equal(1, kind.GetProperty("properties").GetProperty("unlockLevel").GetProperty("minimum").GetInt32());
        Assert.Equal("gatherer", kind.GetProperty("properties").GetProperty("role").GetProperty("enum")[0].GetString());
    }

    [Fact]
    public void Every_stock_file_names_its_schema()
    {
        foreach (var name in GameRules.Files)
        {
            var text = File.ReadAllText(Path.Combine(Repo(), "rules", name));
            // For units.json the line must name schema/units.schema.json, relative to the rules
            // folder.
            Assert.Contains($"\"$schema\": \"schema/{name.Replace(".json", ".schema.json")}\"", text);
        }
    }
}

/// <summary>docs/balance.md lists every rule that scales with the level as the stock rules give it.</summary>
public class BalanceNotesTests
{
    [Fact]
    public void The_balance_notes_tabulate_the_stock_rules_by_level()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Palisade.slnx"))) dir = dir.Parent;
        var notes = File.ReadAllText(Path.Combine(dir!.FullName, "docs", "balance.md")).Replace("\r\n", "\n");
        var table = RulesByLevel.Markdown(GameRules.Stock, 30).Replace("\r\n", "\n");
        // Written before the check, so the new table is there to paste even when the notes are out
        // of date.
        if (Environment.GetEnvironmentVariable("PALISADE_PRINT_RULES_TABLE") is { Length: > 0 } path) File.WriteAllText(path, table);
        // The table must occur in the notes as one unbroken piece; text around it is free.
        Assert.True(notes.Contains(table, StringComparison.Ordinal), "docs/balance.md does not hold the rules by level as rules/ gives them (palisade balance --levels 30 writes it again)");
    }
}

/// <summary>The names lint accepts for art are the ones the art code draws.</summary>
public class RulesArtNamesTests
{
    [Fact]
    public void The_portraits_lint_knows_are_the_portraits_the_sprite_book_holds()
    {
        // Both lists are sorted the same way, so only a missing, extra or repeated name makes them
        // differ.
        var drawn = SpriteLibrary.Build().All.Select(r => r.Id).Where(id => id.StartsWith("portrait.", StringComparison.Ordinal)).Order(StringComparer.Ordinal);
        Assert.Equal(drawn, FieldRules.Portraits.Order(StringComparer.Ordinal));
    }
}
