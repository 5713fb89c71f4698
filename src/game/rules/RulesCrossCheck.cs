namespace Palisade.Game.Rules;

/// <summary>What a rules file must hold beyond each field's own type and range: rows that agree with each other.</summary>
internal static class RulesCrossCheck
{
    /// <summary>
    /// Keys a card may not take: the window's own (pause, full screen, panning) and the level's buttons
    /// a player can press while the cards show. A test holds this list to the level's buttons.
    /// </summary>
    public static readonly IReadOnlyList<string> ReservedKeys = new[]
    {
        "Esc", "P", "F11", "Enter", "A", "D", "Left", "Right", "Home", "End",
        "Q", "W", "E", "Z", "C", "I", "B", "G", "J", "M", "N", "U", "V", "Y", "F", "T", "Tab",
    };

    public static void Units(UnitsDef units, JsonTree tree, RulesChecker check)
    {
        var rows = tree["kinds"]!.Items;
        if (units.Kinds.Count == 0) check.Error(tree["kinds"]!.Line, "kinds", "at least one kind");
        // the special shop sells the spear's and the archer's unlocks (economy.json unlockGems): their rows must be there
        foreach (var (code, what) in new[] { ("sp", "spear"), ("a", "archer") })
            if (!units.Kinds.Any(k => k.Code == code))
                check.Error(tree["kinds"]!.Line, "kinds", $"a kind with code \"{code}\" (the shop sells the {what}'s unlock), but there is none");
        var codes = new Dictionary<string, int>(StringComparer.Ordinal);
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        var keys = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < units.Kinds.Count; i++)
        {
            var k = units.Kinds[i];
            var row = rows[i];
            string at = $"kinds[{i}]";
            int Line(string field) => row[field]?.Line ?? row.Line;
            Unique(check, codes, k.Code, i, Line("code"), at + ".code");
            Unique(check, names, k.Name, i, Line("name"), at + ".name");
            Unique(check, keys, k.Key, i, Line("key"), at + ".key");
            if (ReservedKeys.Contains(k.Key, StringComparer.OrdinalIgnoreCase))
                check.Error(Line("key"), at + ".key", $"a key the window and the level leave free (not {string.Join(", ", ReservedKeys)}), got \"{k.Key}\"");
            else if (!IsCardKey(k.Key))
                check.Error(Line("key"), at + ".key", $"a single key, a letter, a digit or F1 to F12 (Shift with it cancels one), got \"{k.Key}\"");
            void Needs(string field, bool given, string what)
            {
                if (!given) check.Error(row.Line, $"{at}.{field}", $"{what} for a {k.Role}, but the field is missing");
            }
            if (k.Upgrades is { } up && row["upgrades"] is { } upRow)
            {
                // a stored stat holds one kind of figure: a health key raises hit points, and so on
                void Stat(string field, string? key, string suffix)
                {
                    if (key != null && !key.EndsWith(suffix, StringComparison.Ordinal))
                        check.Error(upRow[field]?.Line ?? upRow.Line, $"{at}.upgrades.{field}", $"a stored stat whose name ends in {suffix}, got \"{key}\"");
                }
                Stat("health", up.Health, "Health");
                Stat("damage", up.Damage, "Damage");
                Stat("bag", up.Bag, "Bag");
                Stat("rate", up.Rate, "Mine");
            }
            if (k.Role == "gatherer")
            {
                Needs("bag", k.Bag != null, "a number above 0");
                Needs("rate", k.Rate != null, "a number above 0");
                Needs("gathers", k.Gathers != null, "one of: food, wood, stone");
            }
            else
            {
                Needs("damage", k.Damage != null, "a number of at least 0");
                Needs("slotX", k.SlotX != null, "a number");
                if (k.Role == "ranged") Needs("range", k.Range != null, "an object");
            }
        }
    }

    private static bool IsCardKey(string key) =>
        (key.Length == 1 && char.IsAsciiLetterOrDigit(key[0]))
        || (key.Length is 2 or 3 && key[0] is 'F' or 'f' && int.TryParse(key[1..], out int f) && f is >= 1 and <= 12);

    private static void Unique(RulesChecker check, Dictionary<string, int> seen, string value, int row, int line, string field)
    {
        if (seen.TryGetValue(value, out int first)) check.Error(line, field, $"a value no other kind has, but kinds[{first}] has \"{value}\" too");
        else seen[value] = row;
    }

    public static void Enemy(EnemyWavesDef enemy, JsonTree tree, RulesChecker check)
    {
        if (enemy.Count.Min > enemy.Count.Max)
            check.Error(tree["count"]!["min"]!.Line, "count.min", $"at most count.max ({enemy.Count.Max}), got {enemy.Count.Min}");
    }

    /// <summary>The title's shop panel shows six rows of at most three options, one select key each.</summary>
    public const int MaxUpgradeRows = 6, MaxUpgradeOptions = 3;
    /// <summary>The level's shop shows five coin packs in a row.</summary>
    public const int MaxCoinPacks = 5;

    public static void Upgrades(UpgradesDef upgrades, JsonTree tree, RulesChecker check, int selectKeys, UnitsDef units)
    {
        // an option raises a stat some kind reads, or the point it costs buys nothing
        var read = units.Kinds.SelectMany(k => new[] { k.Upgrades?.Health, k.Upgrades?.Damage, k.Upgrades?.Bag, k.Upgrades?.Rate }).OfType<string>().ToHashSet();
        var rows = tree["rows"]!;
        if (upgrades.Rows.Count > MaxUpgradeRows) check.Error(rows.Line, "rows", $"at most {MaxUpgradeRows} rows (what the title's shop shows), got {upgrades.Rows.Count}");
        int options = 0;
        for (int i = 0; i < upgrades.Rows.Count; i++)
        {
            int n = upgrades.Rows[i].Options.Count;
            options += n;
            if (n > MaxUpgradeOptions) check.Error(rows.Items[i]["options"]!.Line, $"rows[{i}].options", $"at most {MaxUpgradeOptions} options in a row, got {n}");
            for (int o = 0; o < n; o++)
            {
                var stat = upgrades.Rows[i].Options[o].Stat;
                if (!read.Contains(stat))
                    check.Error(rows.Items[i]["options"]!.Items[o]["stat"]!.Line, $"rows[{i}].options[{o}].stat", $"a stat a kind of units.json lists in its upgrades, got \"{stat}\"");
            }
        }
        if (options > selectKeys) check.Error(rows.Line, "rows", $"at most {selectKeys} options in all (one select key each), got {options}");
    }

    public static void Economy(EconomyDef economy, JsonTree tree, RulesChecker check)
    {
        var packs = tree["shop"]!["coinPacks"]!.Items;
        if (packs.Count > MaxCoinPacks) check.Error(tree["shop"]!["coinPacks"]!.Line, "shop.coinPacks", $"at most {MaxCoinPacks} packs (what the shop shows), got {packs.Count}");
        var seen = new HashSet<int>();
        for (int i = 0; i < economy.Shop.CoinPacks.Count; i++)
            if (!seen.Add(economy.Shop.CoinPacks[i].Gems))
                check.Error(packs[i].Line, $"shop.coinPacks[{i}].gems", $"a number of gems no other pack has, got {economy.Shop.CoinPacks[i].Gems}");
    }
}
