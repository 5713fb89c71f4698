/*
 * Runs the command line against temporary copies of the embedded rules files. Copy writes all of
 * them to a new folder with at most one text replaced, and a test then lints or plays that folder
 * and checks exit code, output and messages. Each test deletes its copies in a finally block. The
 * last test plays without --rules, as the counterpart to the modded game's differing hash.
 */
using System.Text.Json;

namespace Palisade.Desktop.Tests;

/// <summary>palisade lint, and playing a copy of rules/ with --rules: a folder that fails lint is never played.</summary>
public class RulesCommandTests
{
    /// <summary>A copy of the stock rules with one replacement made (the text must be there).</summary>
    private static string Copy(string file = "units.json", string from = "", string to = "")
    {
        // The caller owns this folder and has to delete it.
        var dir = Directory.CreateTempSubdirectory("palisade-rules-").FullName;
        foreach (var name in GameRules.Files)
        {
            // The text comes from the resources built into the program, so the tests need no rules
            // folder on disk.
            var text = System.Text.Encoding.UTF8.GetString(GameRules.EmbeddedFile(name)!);
            if (name == file && from.Length > 0)
            {
                // Without this check a reworded rules file would leave the copy unchanged, and the
                // test would fail later for a less obvious reason. Replace changes every
                // occurrence, so the text should be specific enough to match once.
                Assert.Contains(from, text);
                text = text.Replace(from, to);
            }
            File.WriteAllText(Path.Combine(dir, name), text);
        }
        return dir;
    }

    /// <summary>
    /// The row is followed by the bracket that closes its array, because the text it replaces
    /// begins with that bracket. The caller strips the trailing "defenders" key before inserting
    /// it.
    /// </summary>
    private const string Knight = """
        { "code": "k", "name": "knight", "title": "Knight", "role": "soldier",
          "price": { "food": 150, "wood": 100, "stone": 200 }, "health": 300, "damage": 55, "step": 1.6, "slotX": -17,
          "unlockLevel": 1, "key": "7", "art": "sword", "portrait": "portrait.sword",
          "description": "Heavy armour, slow to fall.", "startsFree": false },
        ],
        "defenders":
        """;

    [Fact]
    public void Lint_is_silent_on_a_sound_folder_and_names_each_fault_of_a_broken_one()
    {
        var sound = Copy();
        var broken = Copy("units.json", "\"health\": 200,", "\"health\": -3,");
        try
        {
            Assert.Equal((0, "", ""), CommandLineTests.Run("lint", sound));
            var (code, stdout, _) = CommandLineTests.Run("lint", broken);
            Assert.Equal(1, code);
            // FindIndex counts from 0 and messages count lines from 1. The line is looked up so
            // that edits elsewhere in units.json do not break the test, but kinds[4] is fixed:
            // moving the rows means changing it.
            int line = File.ReadAllLines(Path.Combine(broken, "units.json")).ToList().FindIndex(l => l.Contains("\"health\": -3,")) + 1;
            // The whole output must be this one message, so the replacement may hit only one row.
            Assert.Equal($"{Path.Combine(broken, "units.json")}:{line}: kinds[4].health: expected a number above 0, got -3", stdout.Trim());
        }
        finally { Directory.Delete(sound, true); Directory.Delete(broken, true); }
    }

    /// <summary>
    /// Without a subcommand the program plays in a window, so both ways into a game are covered.
    /// </summary>
    [Theory]
    [InlineData("sim")]
    [InlineData("play")]
    public void Playing_a_folder_that_fails_lint_exits_2_with_lints_messages(string how)
    {
        // The bad entry is put in front of spawnWait, which keeps its value, so the added storeCap
        // is the fault being tested.
        var broken = Copy("economy.json", "\"spawnWait\": 3", "\"storeCap\": \"full\", \"spawnWait\": 3");
        try
        {
            var args = how == "sim" ? new[] { "sim", "--seconds", "1", "--rules", broken } : new[] { "--rules", broken };
            var (code, stdout, stderr) = CommandLineTests.Run(args);
            // Lint itself exits with 1 for the same kind of fault, whereas a refused game exits
            // with 2 and puts the messages on stderr, leaving stdout empty.
            Assert.Equal(2, code);
            Assert.Equal("", stdout);
            Assert.Contains($"{Path.Combine(broken, "economy.json")}:", stderr);
            Assert.Contains("storeCap: expected a number above 0, got \"full\"", stderr);
            Assert.Contains("nothing was played", stderr);
        }
        finally { Directory.Delete(broken, true); }
    }

    [Fact]
    public void A_knight_row_in_a_copy_is_made_by_a_script_and_counted_listed_and_named_in_the_summary()
    {
        // The match spans the closing bracket and the comment after it, which places the knight as
        // the last row of that array.
        var mod = Copy("units.json", "  ],\n  // The archers at the gate", Knight.Replace("\"defenders\":", "") + "  // The archers at the gate");
        var script = Path.Combine(mod, "knight.txt");
        // the coins buy a pack of each material, which pays for the knight
        File.WriteAllText(script, "0.5 shop.open\n0.6 shop.food\n0.7 shop.wood\n0.8 shop.stone\n0.9 shop.close\n1 spawn.knight\n");
        try
        {
            // Script and recording lie inside the copied folder, so deleting it removes them too.
            var recording = Path.Combine(mod, "recorded.txt");
            var (code, stdout, stderr) = CommandLineTests.Run("sim", "--seconds", "6", "--rules", mod, "--set", "coin=1000", "--positions", "--script", script,
                "--record", recording);
            Assert.True(code == 0, stderr);
            var s = JsonDocument.Parse(stdout).RootElement;
            // An empty list shows that all the purchases and the spawn went through. A price the
            // packs could not cover would show up here first.
            Assert.Empty(s.GetProperty("refusedPresses").EnumerateArray());
            Assert.Equal(1, s.GetProperty("units").GetProperty("knight").GetInt32());
            Assert.Equal(1, s.GetProperty("positions").EnumerateArray().Count(p => p.GetProperty("kind").GetString() == "knight"));
            // A SHA-256 hash is 32 bytes, written as 64 hex digits. One added row is enough to
            // make it differ from the stock hash.
            Assert.Equal(64, s.GetProperty("rules").GetString()!.Length);
            Assert.NotEqual(GameRules.Stock.Sha256, s.GetProperty("rules").GetString());
            // the recording says to play it back by the same rules
            Assert.Contains($" --rules {mod} --script FILE", File.ReadAllText(recording));
        }
        finally { Directory.Delete(mod, true); }
    }

    [Fact]
    public void The_stock_summary_names_the_stock_rules()
    {
        var (code, stdout, stderr) = CommandLineTests.Run("sim", "--seconds", "0.1");
        Assert.True(code == 0, stderr);
        Assert.Equal(GameRules.Stock.Sha256, JsonDocument.Parse(stdout).RootElement.GetProperty("rules").GetString());
    }
}
