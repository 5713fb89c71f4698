using System.Reflection;
using System.Security.Cryptography;
using System.Text.Json;

namespace Palisade.Game.Rules;

/// <summary>
/// Every tuned number and every produced kind, as read from a rules folder (rules/ beside the program,
/// or a mod's copy of it). Immutable once read; each scene reads the rules its host registered.
/// </summary>
public sealed class GameRules
{
    /// <summary>The files of a rules folder, in the order their bytes make the rules' SHA-256.</summary>
    public static readonly IReadOnlyList<string> Files = new[] { "units.json", "enemy.json", "economy.json", "upgrades.json" };

    /// <summary>Far above any rules file: the stock ones are a few KB.</summary>
    public const int MaxFileBytes = BoundedFile.DefaultLimit;

    /// <summary>The folder beside the program the rules ship in, found as the fonts are.</summary>
    public const string ShippedFolder = "rules";

    public required UnitsDef Units { get; init; }
    public required EnemyWavesDef Enemy { get; init; }
    public required EconomyDef Economy { get; init; }
    public required UpgradesDef Upgrades { get; init; }
    public required EnemyWaves Waves { get; init; }
    /// <summary>SHA-256 of the four files' bytes, in hex: which rules a game was played by.</summary>
    // worked out when first asked (the summary's end), not at every start
    public string Sha256 => sha ??= Hash(files);

    private IReadOnlyDictionary<string, byte[]> files = new Dictionary<string, byte[]>();
    private string? sha;
    /// <summary>Where they were read from: a folder, or "built in".</summary>
    public required string Source { get; init; }

    /// <summary>Keys a card may not take: the window's own and the level's buttons beside the cards.</summary>
    public static IReadOnlyList<string> ReservedKeys => RulesCrossCheck.ReservedKeys;

    /// <summary>The kind with a spawn code, or null.</summary>
    public UnitKindDef? Kind(string code) => Units.Kinds.FirstOrDefault(k => k.Code == code);

    private static readonly Lazy<GameRules> stock = new(() =>
    {
        // built from the files CI lints: read without checking them again, which would cost every start its
        // first use of the checker
        var (rules, errors) = Read(EmbeddedFile, "built in", check: false);
        if (rules == null) throw new InvalidOperationException("the built-in rules cannot be read: " + string.Join("; ", errors));
        return rules;
    });

    /// <summary>The stock rules built into the program.</summary>
    public static GameRules Stock => stock.Value;

    /// <summary>
    /// Checks and reads a rules folder: the rules, or every error found (never both). With
    /// <paramref name="trustStock"/> a folder whose files are the built-in ones byte for byte (the
    /// shipped rules/ as it comes) is the built-in rules, unchecked: lint never passes it.
    /// </summary>
    public static (GameRules? Rules, IReadOnlyList<RuleError> Errors) Load(string folder, bool trustStock = false)
    {
        byte[]? Open(string name)
        {
            var path = Path.Combine(folder, name);
            if (!File.Exists(path)) return null;
            // only a regular file, and only up to a size no rules file comes near: a FIFO or a device
            // named units.json would otherwise hold the start for ever
            return BoundedFile.ReadBytes(path, MaxFileBytes);
        }
        if (!Directory.Exists(folder))
            return (null, new[] { new RuleError(folder, 0, "(folder)", "a folder holding " + string.Join(", ", Files) + ", but there is no such folder") });
        if (trustStock && IsStock(Open))
        {
            var stockRules = Stock;
            return (new GameRules
            {
                Units = stockRules.Units,
                Enemy = stockRules.Enemy,
                Economy = stockRules.Economy,
                Upgrades = stockRules.Upgrades,
                Waves = stockRules.Waves,
                Source = folder,
                files = stockRules.files,
            }, Array.Empty<RuleError>());
        }
        var (rules, errors) = Read(Open, folder);
        // each error names its file as the modder opens it
        return (rules, errors.Select(e => e with { File = Path.Combine(folder, e.File) }).ToArray());
    }

    private static bool IsStock(Func<string, byte[]?> open)
    {
        try
        {
            foreach (var name in Files)
                if (open(name) is not { } b || EmbeddedFile(name) is not { } e || !b.AsSpan().SequenceEqual(e)) return false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The stock files' bytes as built into the program.</summary>
    public static byte[]? EmbeddedFile(string name)
    {
        using var s = typeof(GameRules).Assembly.GetManifestResourceStream("rules/" + name);
        if (s == null) return null;
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    internal static (GameRules? Rules, IReadOnlyList<RuleError> Errors) Read(Func<string, byte[]?> open, string source, bool check = true)
    {
        var errors = new List<RuleError>();
        var bytes = new Dictionary<string, byte[]>();
        var trees = new Dictionary<string, JsonTree>();
        var types = new Dictionary<string, Type>
        {
            ["units.json"] = typeof(UnitsDef),
            ["enemy.json"] = typeof(EnemyWavesDef),
            ["economy.json"] = typeof(EconomyDef),
            ["upgrades.json"] = typeof(UpgradesDef),
        };
        foreach (var name in Files)
        {
            byte[]? b;
            try { b = open(name); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.Add(new RuleError(name, 0, "(file)", $"a regular file of at most {MaxFileBytes >> 20} MB that can be read: {e.Message}"));
                continue;
            }
            if (b == null) { errors.Add(new RuleError(name, 0, "(file)", "the file, but it is missing")); continue; }
            bytes[name] = b;
            if (!check) continue;
            try { trees[name] = JsonTree.Parse(b); }
            catch (RulesSyntaxException e) { errors.Add(new RuleError(name, e.Line, "(syntax)", "valid JSON: " + e.Message)); continue; }
            new RulesChecker(name, errors).Check(trees[name], types[name], "");
        }
        if (errors.Count > 0) return (null, errors);

        var ctx = RulesJsonContext.Default;
        var units = JsonSerializer.Deserialize(bytes["units.json"], ctx.UnitsDef)!;
        var enemy = JsonSerializer.Deserialize(bytes["enemy.json"], ctx.EnemyWavesDef)!;
        var economy = JsonSerializer.Deserialize(bytes["economy.json"], ctx.EconomyDef)!;
        var upgrades = JsonSerializer.Deserialize(bytes["upgrades.json"], ctx.UpgradesDef)!;

        if (!check) return (Made(units, enemy, economy, upgrades, bytes, source), errors);

        RulesCrossCheck.Units(units, trees["units.json"], new RulesChecker("units.json", errors));
        RulesCrossCheck.Enemy(enemy, trees["enemy.json"], new RulesChecker("enemy.json", errors));
        RulesCrossCheck.Economy(economy, trees["economy.json"], new RulesChecker("economy.json", errors));
        RulesCrossCheck.Upgrades(upgrades, trees["upgrades.json"], new RulesChecker("upgrades.json", errors), Scenes.TitleScene.OptionKeys.Count, units);
        if (errors.Count > 0) return (null, errors);

        return (Made(units, enemy, economy, upgrades, bytes, source), errors);
    }

    private static GameRules Made(UnitsDef units, EnemyWavesDef enemy, EconomyDef economy, UpgradesDef upgrades, Dictionary<string, byte[]> bytes, string source) => new()
    {
        Units = units,
        Enemy = enemy,
        Economy = economy,
        Upgrades = upgrades,
        Waves = new EnemyWaves(enemy),
        Source = source,
        files = bytes,
    };

    private static string Hash(IReadOnlyDictionary<string, byte[]> bytes)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var name in Files)
        {
            sha.AppendData(System.Text.Encoding.UTF8.GetBytes(name + "\n"));
            sha.AppendData(bytes[name]);
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }
}
