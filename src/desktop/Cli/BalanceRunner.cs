using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Palisade.Desktop.Platform;
using Palisade.Game.Scenes;

namespace Palisade.Desktop.Cli;

/// <summary>One game of the balance run: a level, a build order, and whether the earned upgrades were bought.</summary>
internal readonly record struct BalanceGame(int Level, string Plan, bool Upgraded);

/// <summary>How one game of the balance run ended.</summary>
internal readonly record struct BalanceResult(BalanceGame Game, string Outcome, double Time, float Unspent, int Army, int EnemiesLeft);

/// <summary>
/// `palisade balance`: plays levels 1..N with every build order in the plans folder, once at stock stats
/// and once with the upgrade points the wins of the earlier levels pay, each game on its own engine and
/// the games spread over all cores. Same seed, same table. Writes balance.md and balance.png.
/// </summary>
internal static class BalanceRunner
{
    public static int Run(BalanceOptions o, TextWriter stdout, TextWriter stderr)
    {
        if (!Directory.Exists(o.PlansDir)) throw new UsageException($"balance: no plans folder {o.PlansDir}");
        var plans = new List<(string name, List<ScriptLine> script)>();
        foreach (var file in Directory.GetFiles(o.PlansDir, "*.txt").OrderBy(f => PlanOrder(Path.GetFileNameWithoutExtension(f))).ThenBy(f => f, StringComparer.Ordinal))
        {
            plans.Add((Path.GetFileNameWithoutExtension(file), ReadPlan(file)));
        }
        if (plans.Count == 0) throw new UsageException($"balance: {o.PlansDir} holds no plan (*.txt)");
        // The soldier kinds: plans named SITUATION-KIND that differ only in the kind they buy, played with
        // earned upgrades, to show in which situation each kind is the best buy.
        var kindPlans = new List<(string name, List<ScriptLine> script)>();
        var kindsDir = Path.Combine(o.PlansDir, KindsFolder);
        if (o.Upgrades && Directory.Exists(kindsDir))
            foreach (var file in Directory.GetFiles(kindsDir, "*.txt").OrderBy(f => f, StringComparer.Ordinal))
                kindPlans.Add((KindsFolder + "/" + Path.GetFileNameWithoutExtension(file), ReadPlan(file)));

        var settings = GameSettings.Load(GameSettings.DefaultPath, m => stderr.WriteLine(m));
        var games = new List<BalanceGame>();
        for (int level = 1; level <= o.Levels; level++)
            foreach (var (name, _) in plans)
            {
                games.Add(new BalanceGame(level, name, false));
                if (o.Upgrades) games.Add(new BalanceGame(level, name, true));
            }
        for (int level = 1; level <= o.Levels; level++)
            foreach (var (name, _) in kindPlans) games.Add(new BalanceGame(level, name, true));
        var scripts = plans.Concat(kindPlans).ToDictionary(p => p.name, p => p.script);

        var results = new BalanceResult[games.Count];
        int done = 0, next = -1;
        var watch = Stopwatch.StartNew();
        var progressLock = new object();
        // On a terminal the progress line rewrites itself; into a file or a pipe it is a line every ten seconds.
        bool terminal = ReferenceEquals(stderr, Console.Error) && !Console.IsErrorRedirected;
        long lastReport = -1;
        void Progress(bool final)
        {
            lock (progressLock)
            {
                long s = (long)watch.Elapsed.TotalSeconds / (terminal ? 1 : 10);
                if (!final && s == lastReport) return;
                lastReport = s;
                var line = $"balance: {done}/{games.Count} games, {watch.Elapsed.TotalSeconds:0} s on {o.Threads} threads";
                if (terminal) { stderr.Write("\r" + line); if (final) stderr.WriteLine(); }
                else stderr.WriteLine(line);
                stderr.Flush();
            }
        }
        // The longest games (the highest levels) go first, and each thread takes one game at a time, so no
        // core sits idle behind a long game at the end.
        var order = Enumerable.Range(0, games.Count).OrderByDescending(i => games[i].Level).ThenBy(i => i).ToArray();
        var threads = new Thread[Math.Min(o.Threads, games.Count)];
        Exception? failure = null;
        for (int t = 0; t < threads.Length; t++)
        {
            threads[t] = new Thread(() =>
            {
                try
                {
                    int k;
                    while ((k = Interlocked.Increment(ref next)) < order.Length)
                    {
                        int i = order[k];
                        results[i] = Play(games[i], scripts[games[i].Plan], o, settings);
                        Interlocked.Increment(ref done);
                        Progress(false);
                    }
                }
                catch (Exception e) { failure ??= e; }
            }, 16 * 1024 * 1024)
            { IsBackground = true, Name = "balance" };
            threads[t].Start();
        }
        foreach (var t in threads) t.Join();
        if (failure != null) throw new InvalidOperationException("balance: a game failed", failure);
        Progress(true);

        var planNames = plans.Select(p => p.name).ToList();
        // each report appears whole or not at all: a kill or a full disk keeps the last one as it was
        foreach (var (name, bytes) in new[] { ("balance.md", System.Text.Encoding.UTF8.GetBytes(Markdown(results, planNames, o))), ("balance.png", BalancePlot.Draw(results, planNames, o.Levels, o.Minutes)) })
        {
            var path = Path.Combine(o.OutDir, name);
            string? problem;
            try
            {
                Directory.CreateDirectory(o.OutDir);
                problem = OutputFile.Write(path, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
            if (problem == null) continue;
            stderr.WriteLine($"palisade: {path} could not be written: {problem}");
            return Program.ExitFailure;
        }
        stdout.WriteLine(Json(results, o));
        return 0;
    }

    public const string KindsFolder = "kinds";

    private static List<ScriptLine> ReadPlan(string file)
    {
        var errors = new List<string>();
        string text;
        try { text = BoundedFile.ReadText(file, Script.MaxBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new UsageException($"balance: plan {file} could not be read: {e.Message}"); }
        var script = GameSetup.ParseScript(text, errors);
        if (errors.Count > 0) throw new UsageException($"balance: {file}: {errors[0]}");
        return script;
    }

    // The plans the report is about come first, in the order a reader compares them.
    private static int PlanOrder(string name) => name switch
    {
        "idle" => 0,
        "plain" => 1,
        "economy" => 2,
        "rush" => 3,
        "defend" => 4,
        "mixed" => 5,
        _ => 6,
    };

    /// <summary>The upgrade points a player holds on reaching a level: every win of 1..L−1 pays the next level's number.</summary>
    public static int EarnedPoints(int level) => EnemyWaves.EarnedPoints(level);

    /// <summary>
    /// The fixed rule by which the earned points are spent: one point at a time in this order, round and
    /// round — both sides of every soldier and the three gatherers' speed, as a player who plays all
    /// kinds would spread them.
    /// </summary>
    public static readonly UpgradeShop.UpgradeStat[] SpendingOrder =
    {
        UpgradeShop.UpgradeStat.swordDamage, UpgradeShop.UpgradeStat.swordHealth, UpgradeShop.UpgradeStat.farmerMine, UpgradeShop.UpgradeStat.minerMine,
        UpgradeShop.UpgradeStat.treeMine, UpgradeShop.UpgradeStat.spreaDamage, UpgradeShop.UpgradeStat.spreaHealth, UpgradeShop.UpgradeStat.archerDamage,
        UpgradeShop.UpgradeStat.archerHealth,
    };

    public static Dictionary<string, float> UpgradedStats(int level)
    {
        var stats = new Dictionary<string, float>(StringComparer.Ordinal);
        int points = EarnedPoints(level);
        for (int p = 0; p < points; p++)
        {
            var key = UpgradeShop.KeyOf(SpendingOrder[p % SpendingOrder.Length])!;
            stats[key.Name] = stats.GetValueOrDefault(key.Name, key.DefaultValue) + key.Step;
        }
        return stats;
    }

    private static BalanceResult Play(BalanceGame g, List<ScriptLine> script, BalanceOptions o, IReadOnlyDictionary<string, string> settings)
    {
        var engine = new Engine(new EngineOptions { Seed = o.Seed, Headless = true, Settings = settings });
        GameSetup.RegisterScenes(engine, o.Rules);
        Keys.Level.Write(engine.Preferences, g.Level);
        if (g.Upgraded)
            foreach (var (key, value) in UpgradedStats(g.Level)) engine.Preferences.SetFloat(key, value);
        engine.Scenes.LoadNow(GameSetup.LevelScene);
        engine.Step();
        var outcome = GameSetup.Run(engine, script, o.Minutes * 60, untilOutcome: true);
        var ledger = engine.FindSingle<Ledger>();
        float unspent = ledger == null ? 0 : ledger.getFood() + ledger.getWood() + ledger.getRock();
        var u = GameSummary.LivingUnits(engine);
        int left = 0;
        var enemies = engine.FindSingle<EnemyBase>();
        if (enemies != null)
            foreach (var e in enemies.enemyObjects)
                if (GameObject.Exists(e) && e!.ActiveInHierarchy) left++;
        return new BalanceResult(g, outcome ?? "held", engine.Time.GameClockExact, unspent, u.sword + u.spear + u.archer, left);
    }

    private static string Clock(double seconds) => $"{(int)seconds / 60}:{(int)seconds % 60:00}";

    private static string Cell(BalanceResult r) => r.Outcome switch
    {
        "win" => $"win {Clock(r.Time)}",
        "defeat" => $"lost {Clock(r.Time)}",
        _ => $"held ({r.EnemiesLeft} left)",
    };

    private static string Markdown(BalanceResult[] results, List<string> plans, BalanceOptions o)
    {
        var sb = new StringBuilder();
        sb.AppendLine("# Balance");
        sb.AppendLine();
        string mod = o.RulesDir == null ? "" : $" --rules {o.RulesDir}";
        sb.AppendLine($"Measured with `palisade balance --levels {o.Levels} --seed {o.Seed}{mod}` ({results.Length} games, at most {o.Minutes:0} minutes of game clock each).");
        if (o.RulesDir != null) sb.AppendLine($"The rules played have the SHA-256 {o.Rules.Sha256}.");
        sb.AppendLine($"The build orders are the files of `scripts/plans/`. \"win 4:31\" is a win at 4 min 31 s of game clock, \"lost\" a defeat,");
        sb.AppendLine("\"held\" a level still undecided at the time limit (with the enemies still alive).");
        sb.AppendLine();
        sb.AppendLine("With earned upgrades, the player holds the points the wins of levels 1 to L−1 pay ((L−1)(L+2)/2 at level L) and has");
        sb.AppendLine("spent them one at a time in this order, round and round: " + string.Join(", ", SpendingOrder.Select(t => t.ToString())) + ".");
        sb.AppendLine();
        sb.Append(RulesByLevel.Markdown(o.Rules, o.Levels));
        foreach (bool upgraded in o.Upgrades ? new[] { false, true } : new[] { false })
        {
            sb.AppendLine();
            sb.AppendLine(upgraded ? "## With earned upgrades" : "## Stock stats");
            sb.AppendLine();
            sb.Append("| level |");
            foreach (var p in plans) sb.Append($" {p} |");
            sb.AppendLine(" plain: materials left at the end |");
            sb.Append("|---:|");
            foreach (var _ in plans) sb.Append("---|");
            sb.AppendLine("---:|");
            for (int level = 1; level <= o.Levels; level++)
            {
                sb.Append($"| {level} |");
                BalanceResult? plain = null;
                foreach (var p in plans)
                {
                    var r = results.First(x => x.Game == new BalanceGame(level, p, upgraded));
                    if (p == "plain") plain = r;
                    sb.Append($" {Cell(r)} |");
                }
                sb.AppendLine(plain is { } pr ? $" {pr.Unspent:0} |" : " |");
            }
        }
        if (o.Upgrades) Curve(sb, results, plans, o.Levels);
        Kinds(sb, results, o.Levels);
        sb.AppendLine();
        sb.AppendLine("![Win time per level per plan](balance.png)");
        return sb.ToString();
    }

    /// <summary>A flat stretch: this many levels in a row whose plain win times rise less than <see cref="FlatRise"/> seconds from the first to the last.</summary>
    public const int FlatLength = 4;
    public const double FlatRise = 15;

    /// <summary>Better of two results of one level: a win beats a hold beats a defeat; then the faster win, the hold with fewer enemies left, the later defeat.</summary>
    public static int Rank(BalanceResult a, BalanceResult b)
    {
        static int Tier(BalanceResult r) => r.Outcome switch { "win" => 0, "defeat" => 2, _ => 1 };
        int t = Tier(a).CompareTo(Tier(b));
        if (t != 0) return t;
        return a.Outcome switch
        {
            "win" => a.Time.CompareTo(b.Time),
            "defeat" => b.Time.CompareTo(a.Time),
            _ => a.EnemiesLeft.CompareTo(b.EnemiesLeft),
        };
    }

    /// <summary>The curve's checks, measured on the table above: what a reader would otherwise count by hand.</summary>
    private static void Curve(StringBuilder sb, BalanceResult[] results, List<string> plans, int levels)
    {
        BalanceResult R(int level, string plan) => results.First(x => x.Game == new BalanceGame(level, plan, true));
        sb.AppendLine();
        sb.AppendLine("## The curve, with earned upgrades");
        sb.AppendLine();
        if (plans.Contains("plain"))
        {
            var plain = Enumerable.Range(1, levels).Select(l => R(l, "plain")).ToList();
            sb.AppendLine("| level | " + string.Join(" | ", plain.Select(r => r.Game.Level)) + " |");
            sb.AppendLine("|---|" + string.Concat(plain.Select(_ => "---|")));
            sb.AppendLine("| plain | " + string.Join(" | ", plain.Select(r => r.Outcome == "win" ? Clock(r.Time) : "lost")) + " |");
            sb.AppendLine();
            var lost = plain.Where(r => r.Outcome != "win").Select(r => r.Game.Level).ToList();
            sb.AppendLine($"- plain wins level 1 at {Clock(plain[0].Time)} and level {levels} at {Clock(plain[^1].Time)}; levels it does not win: {(lost.Count == 0 ? "none" : string.Join(", ", lost))}.");
            var flats = new List<string>();
            var drops = new List<string>();
            for (int i = 0; i + FlatLength <= plain.Count; i++)
            {
                var run = plain.Skip(i).Take(FlatLength).ToList();
                if (run.All(r => r.Outcome == "win") && run[^1].Time - run[0].Time < FlatRise)
                    flats.Add($"{run[0].Game.Level}–{run[^1].Game.Level} ({Clock(run[0].Time)} → {Clock(run[^1].Time)})");
            }
            for (int i = 1; i < plain.Count; i++)
                if (plain[i].Outcome == "win" && plain[i - 1].Outcome == "win" && plain[i].Time < plain[i - 1].Time)
                    drops.Add($"{plain[i].Game.Level} ({plain[i].Time - plain[i - 1].Time:0} s)");
            sb.AppendLine($"- flat stretches ({FlatLength} levels in a row rising less than {FlatRise:0} s): {(flats.Count == 0 ? "none" : string.Join(", ", flats))}.");
            sb.AppendLine($"- levels won faster than the level before: {(drops.Count == 0 ? "none" : string.Join(", ", drops))}.");
        }
        if (plans.Contains("idle"))
        {
            var idleWins = Enumerable.Range(1, levels).Where(l => R(l, "idle").Outcome != "defeat").ToList();
            sb.AppendLine($"- levels idle does not lose: {(idleWins.Count == 0 ? "none" : string.Join(", ", idleWins))}.");
        }
        var best = new List<string>();
        var candidates = plans.Concat(results.Select(r => r.Game.Plan).Where(n => n.StartsWith(KindsFolder + "/", StringComparison.Ordinal)).Distinct()).ToList();
        for (int level = Math.Min(5, levels); level <= levels; level++)
        {
            var ranked = candidates.Select(p => R(level, p)).ToList();
            ranked.Sort(Rank);
            best.Add($"{level} {ranked[0].Game.Plan}");
        }
        sb.AppendLine($"- best plan per level from level 5 on (the soldier kinds' plans below included): {string.Join(", ", best)}.");
    }

    /// <summary>
    /// The soldier kinds, one table per situation: the outcome of each kind's plan per level, the best marked,
    /// and then at which levels each kind was the best buy.
    /// </summary>
    private static void Kinds(StringBuilder sb, BalanceResult[] results, int levels)
    {
        var kindGames = results.Where(r => r.Game.Plan.StartsWith(KindsFolder + "/", StringComparison.Ordinal)).ToList();
        if (kindGames.Count == 0) return;
        var names = kindGames.Select(r => r.Game.Plan).Distinct().ToList();
        var situations = names.Select(n => Situation(n).situation).Distinct().ToList();
        sb.AppendLine();
        sb.AppendLine("## Soldier kinds, with earned upgrades");
        sb.AppendLine();
        sb.AppendLine($"The plans of `scripts/plans/{KindsFolder}/`, SITUATION-KIND, differ only in the kind of soldier they buy. **Bold** is the best");
        sb.AppendLine("of the level: a win beats a hold beats a defeat, then the faster win, the hold with fewer enemies left, the later defeat.");
        var bestAt = new Dictionary<string, List<string>>();
        foreach (var situation in situations)
        {
            var row = names.Where(n => Situation(n).situation == situation).ToList();
            sb.AppendLine();
            sb.AppendLine($"### {situation}");
            sb.AppendLine();
            sb.Append("| level |");
            foreach (var n in row) sb.Append($" {Situation(n).kind} |");
            sb.AppendLine();
            sb.Append("|---:|");
            foreach (var _ in row) sb.Append("---|");
            sb.AppendLine();
            for (int level = 1; level <= levels; level++)
            {
                var rs = row.Select(n => kindGames.First(r => r.Game.Level == level && r.Game.Plan == n)).ToList();
                var sorted = rs.ToList();
                sorted.Sort(Rank);
                bool tie = sorted.Count > 1 && Rank(sorted[0], sorted[1]) == 0;
                bool anyWorth = sorted[0].Outcome != "defeat";
                sb.Append($"| {level} |");
                foreach (var r in rs)
                {
                    bool best = anyWorth && !tie && ReferenceEquals(r.Game.Plan, sorted[0].Game.Plan);
                    string cell = r.Outcome == "held" ? $"held ({r.EnemiesLeft} left)" : Cell(r);
                    sb.Append(best ? $" **{cell}** |" : $" {cell} |");
                }
                sb.AppendLine();
                if (anyWorth && !tie)
                {
                    var kind = Situation(sorted[0].Game.Plan).kind;
                    if (!bestAt.TryGetValue(kind, out var list)) bestAt[kind] = list = new List<string>();
                    list.Add($"{situation} {level}");
                }
            }
        }
        sb.AppendLine();
        sb.AppendLine("Where each kind is the best buy:");
        sb.AppendLine();
        foreach (var kind in names.Select(n => Situation(n).kind).Distinct())
            sb.AppendLine($"- {kind}: {(bestAt.TryGetValue(kind, out var l) ? string.Join(", ", l) : "nowhere")}");
    }

    private static (string situation, string kind) Situation(string plan)
    {
        var name = plan[(KindsFolder.Length + 1)..];
        int dash = name.LastIndexOf('-');
        return dash < 0 ? (name, name) : (name[..dash], name[(dash + 1)..]);
    }

    private static string Json(BalanceResult[] results, BalanceOptions o)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("seed", o.Seed);
            w.WriteNumber("levels", o.Levels);
            w.WriteStartArray("games");
            foreach (var r in results)
            {
                w.WriteStartObject();
                w.WriteNumber("level", r.Game.Level);
                w.WriteString("plan", r.Game.Plan);
                w.WriteBoolean("upgrades", r.Game.Upgraded);
                w.WriteString("outcome", r.Outcome);
                w.WriteNumber("time", Math.Round(r.Time, 2));
                w.WriteNumber("unspent", Math.Round(r.Unspent));
                w.WriteNumber("enemiesLeft", r.EnemiesLeft);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}

internal sealed record BalanceOptions
{
    public int Levels { get; init; } = 30;
    public string PlansDir { get; init; } = Path.Combine("scripts", "plans");
    public string OutDir { get; init; } = "docs";
    public long Seed { get; init; } = 1;
    public double Minutes { get; init; } = 30;
    public int Threads { get; init; } = Environment.ProcessorCount;
    public bool Upgrades { get; init; } = true;
    /// <summary>With --rules: the rules folder to measure instead of the one beside the program.</summary>
    public string? RulesDir { get; init; }
    private readonly GameRules? rules;

    public GameRules Rules { get => rules ?? GameRules.Stock; init => rules = value; }
}
