namespace Palisade.Desktop.Cli;

/// <summary>
/// Which rules a game is played by: the folder --rules names, else rules/ beside the program (found as
/// the fonts are), else the stock rules built into the program, with a notice. A folder that fails its
/// check is not played: its errors are printed and the program exits 2.
/// </summary>
internal static class RulesFolder
{
    public static string Shipped(string programFolder) => Path.Combine(programFolder, GameRules.ShippedFolder);

    /// <returns>The rules, or null after printing why the folder cannot be played.</returns>
    public static GameRules? Resolve(string? given, string programFolder, TextWriter stderr)
    {
        var dir = given ?? Shipped(programFolder);
        if (given == null && !Directory.Exists(dir))
        {
            stderr.WriteLine($"palisade: no rules folder beside the program ({dir}); playing the built-in rules");
            return GameRules.Stock;
        }
        var (rules, errors) = GameRules.Load(dir, trustStock: true);
        if (rules != null) return rules;
        foreach (var e in errors) stderr.WriteLine(e);
        stderr.WriteLine($"palisade: the rules in {dir} do not pass lint ({errors.Count} error(s)); nothing was played");
        return null;
    }

    /// <summary>lint: the folder's errors on stdout, exit 1; a sound folder prints nothing and exits 0.</summary>
    public static int Lint(LintRequest r, string programFolder, TextWriter stdout, TextWriter stderr)
    {
        if (r.SchemaOut != null) return WriteSchemas(r.SchemaOut, stdout, stderr);
        var dir = r.Dir ?? (Directory.Exists(GameRules.ShippedFolder) ? Path.GetFullPath(GameRules.ShippedFolder) : Shipped(programFolder));
        var (_, errors) = GameRules.Load(dir);
        foreach (var e in errors) stdout.WriteLine(e);
        return errors.Count == 0 ? Program.ExitOk : Program.ExitFailure;
    }

    private static int WriteSchemas(string dir, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            Directory.CreateDirectory(dir);
            foreach (var (file, text) in RulesSchema.All())
            {
                var path = Path.Combine(dir, file);
                File.WriteAllText(path, text);
                stdout.WriteLine($"wrote {path}");
            }
            return Program.ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"palisade: the schemas could not be written to {dir}: {e.Message}");
            return Program.ExitFailure;
        }
    }
}
