namespace Palisade.Game.Tests;

/// <summary>Copies of the stock rules folder, edited as a modder edits them, read through the real loader.</summary>
public static class RulesFixture
{
    /// <summary>A knight: one row of units.json, drawn with the sword's art, and no stored upgrades.</summary>
    public const string KnightRow = """
        {
          "code": "k", "name": "knight", "title": "Knight", "role": "soldier",
          "price": { "food": 150, "wood": 100, "stone": 200 },
          "health": 300, "damage": 55, "step": 1.6, "slotX": -17,
          "unlockLevel": UNLOCK, "key": "7", "art": "sword", "portrait": "portrait.sword",
          "description": "Heavy armour, slow to fall.", "startsFree": false
        },
        """;

    /// <summary>A folder holding the stock files, with the edits applied (file name → its new text from the old).</summary>
    public static string Folder(params (string file, Func<string, string> edit)[] edits)
    {
        var dir = Directory.CreateTempSubdirectory("palisade-rules-").FullName;
        foreach (var name in GameRules.Files)
        {
            var text = System.Text.Encoding.UTF8.GetString(GameRules.EmbeddedFile(name)!);
            foreach (var (file, edit) in edits) if (file == name) text = edit(text);
            File.WriteAllText(Path.Combine(dir, name), text);
        }
        return dir;
    }

    /// <summary>The errors lint finds in a folder with the edits, the folder removed again.</summary>
    public static IReadOnlyList<RuleError> Errors(params (string file, Func<string, string> edit)[] edits)
    {
        var dir = Folder(edits);
        try { return GameRules.Load(dir).Errors; }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>The rules read from a folder with the edits; fails the test with lint's messages if they do not load.</summary>
    public static GameRules Rules(params (string file, Func<string, string> edit)[] edits)
    {
        var dir = Folder(edits);
        try
        {
            var (rules, errors) = GameRules.Load(dir);
            Assert.True(rules != null, string.Join("\n", errors));
            return rules!;
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>units.json with a row added at the end of the kinds.</summary>
    public static (string, Func<string, string>) AddKind(string row) => ("units.json", text =>
    {
        int end = text.LastIndexOf(']', text.IndexOf("\"defenders\"", StringComparison.Ordinal));
        return text[..end] + row + "\n  " + text[end..];
    }
    );

    /// <summary>One file with a piece of its text replaced; the piece must be there.</summary>
    public static (string, Func<string, string>) Replace(string file, string from, string to) => (file, text =>
    {
        Assert.Contains(from, text);
        return text.Replace(from, to);
    }
    );

    public static string Knight(int unlockLevel = 1) => KnightRow.Replace("UNLOCK", unlockLevel.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
