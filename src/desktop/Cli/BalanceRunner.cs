using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Palisade.Desktop.Platform;
using Palisade.Game.Scenes;

namespace Palisade.Desktop.Cli;

/// <summary>One game of the balance run: a level, a way of playing it, and how the earned upgrade points were spent.</summary>
internal readonly record struct BalanceGame(int Level, string Plan, Spread Spread)
{
    public bool Upgraded => Spread != Spread.Stock;
}

/// <summary>How one game of the balance run ended, and what its player did on the way.</summary>
internal readonly record struct BalanceResult(BalanceGame Game, string Outcome, double Time, float Unspent, int Army, int EnemiesLeft)
{
    /// <summary>Game clock of each press the game took (it changed what the player holds or orders), oldest first.</summary>
    public double[] Presses { get; init; } = Array.Empty<double>();
    /// <summary>Game clock of the first hit on an enemy building, null when none fell.</summary>
    public double? FirstWallBlow { get; init; }
    /// <summary>The soldier kinds the player bought (a spawn press the game took).</summary>
    public string[] Bought { get; init; } = Array.Empty<string>();
    /// <summary>For a plan derived from another (the fastest plan stopped at minute 4): the plan it came from.</summary>
    public string? From { get; init; }

    public bool Won => Outcome == "win";

    /// <summary>Presses taken per minute of the whole game.</summary>
    public double PressesPerMinute => Time <= 0 ? 0 : Presses.Length / (Time / 60);

    /// <summary>Presses taken per minute from <paramref name="from"/> seconds to the end; null when the game ended before.</summary>
    public double? PressesPerMinuteFrom(double from)
    {
        if (Time <= from + 1e-9) return null;
        int n = 0;
        foreach (var t in Presses) if (t >= from) n++;
        return n / ((Time - from) / 60);
    }

    /// <summary>The share of a won level that came after the first blow on an enemy wall.</summary>
    public double? SiegeShare => Won && FirstWallBlow is { } b && Time > 0 ? (Time - b) / Time : null;

    /// <summary>Whole minutes of the game (the first minute from 0:00, and so on) in which the game took no press.</summary>
    public int MinutesWithoutPress
    {
        get
        {
            int minutes = (int)(Time / 60 + 1e-9), idle = 0;
            for (int m = 0; m < minutes; m++)
                if (!Presses.Any(t => t >= m * 60 && t < (m + 1) * 60)) idle++;
            return idle;
        }
    }
}

/// <summary>
/// `palisade balance`: plays levels 1..N with every build order in the plans folder, jittered copies of
/// them and the reactive bot, at stock stats and with the upgrade points the wins of the earlier levels
/// pay spent in three ways, each game on its own engine and the games spread over all cores; then the
/// fastest plan of each level once more, stopped at minute 4. Same seed, same table. Writes balance.md
/// (the goals with yes or no, and the tables behind them) and balance.png.
/// </summary>
internal static class BalanceRunner
{
    /// <summary>The reactive bot's plans: its full game, and the two of the army's standing orders the goals compare.</summary>
    public const string Bot = "bot", HoldOnly = "hold-only", RetreatHold = "retreat-then-hold";
    /// <summary>The fastest plan of each level with its presses from minute 4 on left out.</summary>
    public const string Stopped = "stopped-at-4";
    public const double StopMinute = 4;
    /// <summary>The name of copy n of a plan with each press moved a little later.</summary>
    public static string JitterName(string plan, int copy) => $"{plan}~{copy}";

    public static int Run(BalanceOptions o, TextWriter stdout, TextWriter stderr)
    {
        if (!Directory.Exists(o.PlansDir)) throw new UsageException($"balance: no plans folder {o.PlansDir}");
        var plans = new List<BalancePlan>();
        foreach (var file in Directory.GetFiles(o.PlansDir, "*.txt").OrderBy(f => PlanOrder(Path.GetFileNameWithoutExtension(f))).ThenBy(f => f, StringComparer.Ordinal))
        {
            plans.Add(new BalancePlan(Path.GetFileNameWithoutExtension(file), ReadPlan(file)));
        }
        if (plans.Count == 0) throw new UsageException($"balance: {o.PlansDir} holds no plan (*.txt)");
        // The soldier kinds: plans named SITUATION-KIND that differ only in the kind they buy, played with
        // earned upgrades, to show in which situation each kind is the best buy.
        var kindPlans = new List<BalancePlan>();
        var kindsDir = Path.Combine(o.PlansDir, KindsFolder);
        if (Directory.Exists(kindsDir))
            foreach (var file in Directory.GetFiles(kindsDir, "*.txt").OrderBy(f => f, StringComparer.Ordinal))
                kindPlans.Add(new BalancePlan(KindsFolder + "/" + Path.GetFileNameWithoutExtension(file), ReadPlan(file)));
        var bots = o.Bot
            ? new List<BalancePlan> { new(Bot, null, BotStyle.Attack), new(HoldOnly, null, BotStyle.Hold), new(RetreatHold, null, BotStyle.RetreatHold) }
            : new List<BalancePlan>();
        var jittered = new List<BalancePlan>();
        foreach (var p in plans)
            if (p.Script is { Count: > 0 } script)
                for (int c = 1; c <= o.Jitter; c++) jittered.Add(new BalancePlan(JitterName(p.Name, c), BalancePlan.Jitter(script, o.Seed, p.Name, c)));

        var settings = GameSettings.Load(GameSettings.DefaultPath, m => stderr.WriteLine(m));
        var main = o.MainSpread;
        var games = new List<(BalanceGame game, BalancePlan plan)>();
        for (int level = 1; level <= o.Levels; level++)
        {
            foreach (var p in plans.Concat(bots.Take(1)))
                foreach (var spread in o.Spreads) games.Add((new BalanceGame(level, p.Name, spread), p));
            foreach (var p in kindPlans.Concat(bots.Skip(1)).Concat(jittered)) games.Add((new BalanceGame(level, p.Name, main), p));
        }

        var watch = Stopwatch.StartNew();
        var progress = new Progress(stderr, games.Count + o.Levels, o.Threads, watch);
        var results = PlayAll(games, o, settings, progress).ToList();

        // the fastest plan of each level, once more with no decision after minute 4
        var stoppedGames = new List<(BalanceGame game, BalancePlan plan)>();
        var sources = new Dictionary<int, string>();
        var byName = plans.Concat(kindPlans).Concat(bots).ToDictionary(p => p.Name);
        for (int level = 1; level <= o.Levels; level++)
        {
            var best = BalanceGoals.Fastest(results, level, main);
            if (best == null) continue;
            sources[level] = best.Value.Game.Plan;
            stoppedGames.Add((new BalanceGame(level, Stopped, main), byName[best.Value.Game.Plan].StoppedAt(StopMinute * 60, Stopped)));
        }
        results.AddRange(PlayAll(stoppedGames, o, settings, progress).Select(r => r with { From = sources[r.Game.Level] }));
        progress.Report(true);

        var table = results.ToArray();
        var planNames = plans.Select(p => p.Name).Concat(bots.Take(1).Select(b => b.Name)).ToList();
        // each report appears whole or not at all: a kill or a full disk keeps the last one as it was
        foreach (var (name, bytes) in new[] { ("balance.md", System.Text.Encoding.UTF8.GetBytes(BalanceReport.Markdown(table, planNames, o))), ("balance.png", BalancePlot.Draw(table, planNames, o.Levels, o.Minutes, main)) })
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
        stdout.WriteLine(Json(table, o));
        return 0;
    }

    /// <summary>The progress line: on a terminal it rewrites itself; into a file or a pipe it is a line every ten seconds.</summary>
    private sealed class Progress(TextWriter stderr, int total, int threads, Stopwatch watch)
    {
        private readonly object gate = new();
        private readonly bool terminal = ReferenceEquals(stderr, Console.Error) && !Console.IsErrorRedirected;
        private long lastReport = -1;
        private int done;

        public void OneDone()
        {
            Interlocked.Increment(ref done);
            Report(false);
        }

        public void Report(bool final)
        {
            lock (gate)
            {
                long s = (long)watch.Elapsed.TotalSeconds / (terminal ? 1 : 10);
                if (!final && s == lastReport) return;
                lastReport = s;
                var line = $"balance: {done}/{total} games, {watch.Elapsed.TotalSeconds:0} s on {threads} threads";
                if (terminal) { stderr.Write("\r" + line); if (final) stderr.WriteLine(); }
                else stderr.WriteLine(line);
                stderr.Flush();
            }
        }
    }

    private static BalanceResult[] PlayAll(List<(BalanceGame game, BalancePlan plan)> games, BalanceOptions o, IReadOnlyDictionary<string, string> settings, Progress progress)
    {
        var results = new BalanceResult[games.Count];
        int next = -1;
        // The longest games (the highest levels) go first, and each thread takes one game at a time, so no
        // core sits idle behind a long game at the end.
        var order = Enumerable.Range(0, games.Count).OrderByDescending(i => games[i].game.Level).ThenBy(i => i).ToArray();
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
                        results[i] = Play(games[i].game, games[i].plan, o, settings);
                        progress.OneDone();
                    }
                }
                catch (Exception e) { failure ??= e; }
            }, 16 * 1024 * 1024)
            { IsBackground = true, Name = "balance" };
            threads[t].Start();
        }
        foreach (var t in threads) t.Join();
        if (failure != null) throw new InvalidOperationException("balance: a game failed", failure);
        return results;
    }

    /// <summary>
    /// Both the subfolder's name and the first part of its plans' names. Curve and Kinds select by
    /// it, and Situation cuts it off by length.
    /// </summary>
    public const string KindsFolder = "kinds";

    private static List<ScriptLine> ReadPlan(string file)
    {
        // The parser collects its errors here; the first one is reported and is enough to refuse
        // the plan.
        var errors = new List<string>();
        string text;
        // The read is limited to the script size limit. Input and access errors become usage
        // errors that name the file; other exceptions pass through unchanged.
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
    /// The rules by which the earned points are spent: one point at a time, round and round, over the stats
    /// of the spread. Even is both sides of every soldier and the three gatherers' speed, as a player who
    /// plays all kinds would spread them; soldier is every soldier stat and nothing else; gather is the
    /// gatherers' speed and bags and nothing else.
    /// </summary>
    public static IReadOnlyList<UpgradeShop.UpgradeStat> SpendingOrder(Spread spread) => spread switch
    {
        Spread.Even => new[]
        {
            UpgradeShop.UpgradeStat.swordDamage, UpgradeShop.UpgradeStat.swordHealth, UpgradeShop.UpgradeStat.farmerMine, UpgradeShop.UpgradeStat.minerMine,
            UpgradeShop.UpgradeStat.treeMine, UpgradeShop.UpgradeStat.spreaDamage, UpgradeShop.UpgradeStat.spreaHealth, UpgradeShop.UpgradeStat.archerDamage,
            UpgradeShop.UpgradeStat.archerHealth,
        },
        Spread.Soldier => new[]
        {
            UpgradeShop.UpgradeStat.swordDamage, UpgradeShop.UpgradeStat.swordHealth, UpgradeShop.UpgradeStat.spreaDamage, UpgradeShop.UpgradeStat.spreaHealth,
            UpgradeShop.UpgradeStat.archerDamage, UpgradeShop.UpgradeStat.archerHealth,
        },
        Spread.Gather => new[]
        {
            UpgradeShop.UpgradeStat.farmerMine, UpgradeShop.UpgradeStat.minerMine, UpgradeShop.UpgradeStat.treeMine,
            UpgradeShop.UpgradeStat.farmerBag, UpgradeShop.UpgradeStat.minerBag, UpgradeShop.UpgradeStat.treeBag,
        },
        _ => Array.Empty<UpgradeShop.UpgradeStat>(),
    };

    public static Dictionary<string, float> UpgradedStats(int level, Spread spread)
    {
        var stats = new Dictionary<string, float>(StringComparer.Ordinal);
        var order = SpendingOrder(spread);
        if (order.Count == 0) return stats;
        int points = EarnedPoints(level);
        for (int p = 0; p < points; p++)
        {
            var key = UpgradeShop.KeyOf(order[p % order.Count])!;
            stats[key.Name] = stats.GetValueOrDefault(key.Name, key.DefaultValue) + key.Step;
        }
        return stats;
    }

    private static BalanceResult Play(BalanceGame g, BalancePlan plan, BalanceOptions o, IReadOnlyDictionary<string, string> settings)
    {
        var engine = new Engine(new EngineOptions { Seed = o.Seed, Headless = true, Settings = settings });
        GameSetup.RegisterScenes(engine, o.Rules);
        Keys.Level.Write(engine.Preferences, g.Level);
        foreach (var (key, value) in UpgradedStats(g.Level, g.Spread)) engine.Preferences.SetFloat(key, value);
        engine.Scenes.LoadNow(GameSetup.LevelScene);
        engine.Step();
        var meter = new GameMeter(engine);
        var bot = plan.Bot is { } style ? new BalanceBot(style, plan.StopAt) : null;
        var script = plan.Script ?? Array.Empty<ScriptLine>();
        // the presses and frames of GameSetup.Run, with the meter reading each frame and the bot looking before it
        int next = 0;
        double dt = 1.0 / engine.Time.FramesPerSecond;
        long frames = (long)Math.Round(o.Minutes * 60 * engine.Time.FramesPerSecond);
        string? outcome = HostHooks.Outcome(engine);
        for (long f = 0; f < frames && outcome == null; f++)
        {
            double clock = engine.Time.FrameClockExact + dt;
            while (next < script.Count && script[next].Time <= clock + 1e-9) engine.Press(script[next++].Button);
            bot?.BeforeFrame(engine);
            engine.Step();
            meter.AfterFrame();
            outcome = HostHooks.Outcome(engine);
        }
        var ledger = engine.FindSingle<Ledger>();
        float unspent = ledger == null ? 0 : ledger.getFood() + ledger.getWood() + ledger.getRock();
        var u = GameSummary.LivingUnits(engine);
        int left = 0;
        var enemies = engine.FindSingle<EnemyBase>();
        if (enemies != null)
            foreach (var e in enemies.enemyObjects)
                if (GameObject.Exists(e) && e!.ActiveInHierarchy) left++;
        var soldiers = new HashSet<string>(StringComparer.Ordinal);
        if (engine.FindSingle<ProductionLine>() is { } line)
            foreach (var s in line.spawners)
                if (s.isFighter) soldiers.Add(GameSummary.KindName(s));
        var bought = meter.Taken.Where(p => p.button.StartsWith("spawn.", StringComparison.Ordinal)).Select(p => p.button[6..]).Where(soldiers.Contains).Distinct().OrderBy(k => k, StringComparer.Ordinal).ToArray();
        return new BalanceResult(g, outcome ?? "held", engine.Time.GameClockExact, unspent, u.sword + u.spear + u.archer, left)
        {
            Presses = meter.Taken.Select(p => p.time).ToArray(),
            FirstWallBlow = meter.FirstWallBlow,
            Bought = bought,
        };
    }

    /// <summary>Better of two results of one level: a win beats a hold beats a defeat; then the faster win, the hold with fewer enemies left, the later defeat.</summary>
    public static int Rank(BalanceResult a, BalanceResult b)
    {
        // Any outcome other than a win or a defeat counts as a hold, in the middle.
        static int Tier(BalanceResult r) => r.Outcome switch { "win" => 0, "defeat" => 2, _ => 1 };
        int t = Tier(a).CompareTo(Tier(b));
        if (t != 0) return t;
        // Both results are in the same tier here, so a's outcome speaks for both. A negative value
        // means a is better. The defeat case swaps the two sides: lost at 300 s against 200 s
        // gives −1, as holding out longer is better. Zero is a tie.
        return a.Outcome switch
        {
            "win" => a.Time.CompareTo(b.Time),
            "defeat" => b.Time.CompareTo(a.Time),
            _ => a.EnemiesLeft.CompareTo(b.EnemiesLeft),
        };
    }

    /// <summary>A spread as the report and the JSON name it.</summary>
    public static string SpreadName(Spread s) => s switch
    {
        Spread.Stock => "stock",
        Spread.Even => "even",
        Spread.Soldier => "soldier",
        _ => "gather",
    };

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
                w.WriteString("spread", SpreadName(r.Game.Spread));
                if (r.From != null) w.WriteString("from", r.From);
                w.WriteString("outcome", r.Outcome);
                w.WriteNumber("time", Math.Round(r.Time, 2));
                w.WriteNumber("unspent", Math.Round(r.Unspent));
                w.WriteNumber("enemiesLeft", r.EnemiesLeft);
                w.WriteNumber("presses", r.Presses.Length);
                w.WriteNumber("pressesPerMinute", Math.Round(r.PressesPerMinute, 2));
                if (r.FirstWallBlow is { } blow) w.WriteNumber("firstWallBlow", Math.Round(blow, 2));
                else w.WriteNull("firstWallBlow");
                if (r.SiegeShare is { } share) w.WriteNumber("siegeShare", Math.Round(share, 3));
                else w.WriteNull("siegeShare");
                w.WriteNumber("minutesWithoutPress", r.MinutesWithoutPress);
                w.WriteStartArray("bought");
                foreach (var k in r.Bought) w.WriteStringValue(k);
                w.WriteEndArray();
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
    /// <summary>Copies of each plan with its presses moved a little later (--jitter).</summary>
    public int Jitter { get; init; } = 5;
    /// <summary>The reactive bot plays too (--no-bot leaves it out).</summary>
    public bool Bot { get; init; } = true;

    /// <summary>The spreads the plans of the folder and the bot are played with.</summary>
    public IReadOnlyList<Spread> Spreads => Upgrades ? new[] { Spread.Stock, Spread.Even, Spread.Soldier, Spread.Gather } : new[] { Spread.Stock };

    /// <summary>The one spread the kinds, the copies, the bot's standing orders and the stopped plans are played with.</summary>
    public Spread MainSpread => Upgrades ? Spread.Even : Spread.Stock;
    /// <summary>With --rules: the rules folder to measure instead of the one beside the program.</summary>
    public string? RulesDir { get; init; }
    private readonly GameRules? rules;

    public GameRules Rules { get => rules ?? GameRules.Stock; init => rules = value; }
}
