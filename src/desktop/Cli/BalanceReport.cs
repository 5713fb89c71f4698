/*
 * Writes the Markdown report of a balance run. Markdown appends the sections in reading order to
 * one StringBuilder, which it also hands to Table, Curve and Kinds, so the order of the calls is
 * the order of the page. Figures are looked up in the results by level, plan and spread, and
 * Clock, Cell and Felt turn them into text. The lookups differ on a game that was not played: Find
 * gives null and the cell stays blank or shows a dash, while Curve and Kinds use First and throw.
 */
using System.Text;

namespace Palisade.Desktop.Cli;

/// <summary>
/// balance.md: the goals with yes or no and the figures behind them, then the tables a reader checks them
/// against. Everything in it comes from the table of results, so the same seed gives the same file.
/// </summary>
internal static class BalanceReport
{
    /// <summary>
    /// The cast binds before the division, so fractions of a second are cut, not rounded: 271.9
    /// gives 4:31. Minutes run on past the hour: 3725 gives 62:05.
    /// </summary>
    public static string Clock(double seconds) => $"{(int)seconds / 60}:{(int)seconds % 60:00}";

    /// <summary>
    /// Any outcome but a win or a defeat reads as held, and shows the enemies left in place of a
    /// time, since such a game ends at the time limit.
    /// </summary>
    public static string Cell(BalanceResult r) => r.Outcome switch
    {
        "win" => $"win {Clock(r.Time)}",
        "defeat" => $"lost {Clock(r.Time)}",
        _ => $"held ({r.EnemiesLeft} left)",
    };

    /// <summary>A game as a player felt it: the outcome, effective presses a minute, the share after the first wall blow, minutes without a press.</summary>
    public static string Felt(BalanceResult r)
        => $"{Cell(r)} · {r.PressesPerMinute:0.0} · {(r.SiegeShare is { } s ? $"{s * 100:0} %" : "–")} · {r.MinutesWithoutPress}";

    /// <summary>
    /// The plans are the columns of the main tables, in the caller's order: those of the folder
    /// and, when it plays, the bot. Copies, soldier kinds, standing orders and stopped games are
    /// also in the results but not in this list; their sections find them by name.
    /// </summary>
    public static string Markdown(BalanceResult[] results, List<string> plans, BalanceOptions o)
    {
        var main = o.MainSpread;
        string mainName = BalanceRunner.SpreadName(main);
        // The first match in a plain scan, or null when that game was not played, as for a stopped
        // plan on a level that has no fastest plan.
        BalanceResult? Find(int level, string plan, Spread spread)
        {
            foreach (var r in results)
                if (r.Game.Level == level && r.Game.Plan == plan && r.Game.Spread == spread) return r;
            return null;
        }
        var sb = new StringBuilder();
        sb.AppendLine("# Balance");
        sb.AppendLine();
        string mod = o.RulesDir == null ? "" : $" --rules {o.RulesDir}";
        // These switches are named only where they differ from their defaults. The 5 repeats the
        // default of BalanceOptions.Jitter, and the two must change together.
        string opts = (o.Upgrades ? "" : " --stock-only") + (o.Jitter != 5 ? $" --jitter {o.Jitter}" : "") + (o.Bot ? "" : " --no-bot");
        sb.AppendLine($"Measured with `palisade balance --levels {o.Levels} --seed {o.Seed}{opts}{mod}` ({results.Length} games, at most {o.Minutes:0} minutes of game clock each).");
        if (o.RulesDir != null) sb.AppendLine($"The rules played have the SHA-256 {o.Rules.Sha256}.");
        sb.AppendLine();
        sb.AppendLine("What was played:");
        sb.AppendLine();
        // The bot is in the plans too but has no script file, so it is taken out here and
        // described in its own line.
        sb.AppendLine($"- the build orders of `scripts/plans/` ({string.Join(", ", plans.Where(p => p != BalanceRunner.Bot))}), script files as `sim --script` reads them;");
        if (o.Bot)
            sb.AppendLine($"- `{BalanceRunner.Bot}`, a reactive player: it rebuys lost gatherers, answers raids on its fields, retreats when outnumbered at home, buys the soldiers that answer the enemy's kinds, repairs and arms where the level offers it, and attacks once its army is strong enough; `{BalanceRunner.HoldOnly}` is the same player who never attacks nor retreats, `{BalanceRunner.RetreatHold}` one who never attacks but falls back when outnumbered;");
        if (o.Jitter > 0)
            sb.AppendLine($"- {o.Jitter} copies of each build order (PLAN~1 to PLAN~{o.Jitter}) with each press moved 0 to {BalancePlan.MaxJitter:0} s later, drawn from the seed;");
        sb.AppendLine($"- `{BalanceRunner.Stopped}`: the fastest plan of each level played again with no press from {BalanceRunner.StopMinute:0}:00 on;");
        if (o.Upgrades)
        {
            // The formula is the sum of 2 to L, each win paying the next level's number: at level
            // 4 it is 3 · 6 / 2 = 9, that is 2 + 3 + 4.
            sb.AppendLine("- each build order and the bot at stock stats and with the upgrade points the wins of levels 1 to L−1 pay ((L−1)(L+2)/2 at level L), spent one at a time, round and round, in one of three spreads:");
            // Stock is not listed because its spending order is empty.
            foreach (var sp in new[] { Spread.Even, Spread.Soldier, Spread.Gather })
                sb.AppendLine($"  - {BalanceRunner.SpreadName(sp)}: {string.Join(", ", BalanceRunner.SpendingOrder(sp).Select(t => t.ToString()))};");
            sb.AppendLine($"- the kinds' plans, the copies, `{BalanceRunner.HoldOnly}`, `{BalanceRunner.RetreatHold}` and `{BalanceRunner.Stopped}` with the even spread.");
        }
        sb.AppendLine();
        sb.AppendLine("\"win 4:31\" is a win at 4 min 31 s of game clock, \"lost\" a defeat, \"held\" a level still undecided at the time limit (with the");
        sb.AppendLine("enemies still alive). An effective press is one the game took: it changed what the player holds or orders (a unit paid for, an");
        sb.AppendLine("order that was not already standing, a repair); a press the rules turned down, such as a unit the ledger cannot pay for, is not one.");
        sb.AppendLine("The siege share is the part of a won level after the first blow on an enemy building.");

        sb.AppendLine();
        sb.AppendLine("## Goals");
        sb.AppendLine();
        if (o.Levels < BalanceGoals.LastLevel)
        {
            sb.AppendLine($"Only levels 1 to {o.Levels} were played: a goal about later levels is judged on those alone.");
            sb.AppendLine();
        }
        // Taken from the rules that were played, so a rules folder given with --rules also decides
        // which soldier kinds the goals look at.
        var kinds = UnitKinds.Of(o.Rules).Where(k => k.IsSoldier).Select(k => k.Def.Name).ToList();
        foreach (var g in BalanceGoals.Evaluate(results, o.Levels, main, kinds))
        {
            // Holds has three states: null means the goal could not be judged, and is reported as
            // such and not as a no.
            sb.AppendLine($"- **{(g.Holds is { } h ? h ? "yes" : "no" : "not measured")}**: {g.Text}");
            foreach (var f in g.Figures) sb.AppendLine($"  - {f}");
        }

        sb.AppendLine();
        sb.Append(RulesByLevel.Markdown(o.Rules, o.Levels));

        sb.AppendLine();
        sb.AppendLine($"## What a player feels ({mainName} spread)");
        sb.AppendLine();
        sb.AppendLine("Each cell: the outcome · effective presses a minute · the siege share · whole minutes without an effective press.");
        sb.AppendLine();
        // The order here is the order of the columns. The two standing-order plans appear only
        // when the bot played; the stopped plan comes last.
        var felt = plans.Concat(o.Bot ? new[] { BalanceRunner.HoldOnly, BalanceRunner.RetreatHold } : Array.Empty<string>()).Append(BalanceRunner.Stopped).ToList();
        // From is set only on stopped games, where it names the plan that was cut short, so the
        // reader sees which one was fastest on that level.
        Table(sb, o.Levels, felt, (level, p) => Find(level, p, main) is { } r ? Felt(r) + (r.From != null ? $" ({r.From})" : "") : "");

        // The plan names are checked against the list, so a run without the bot or without a plan
        // called plain gets no empty table.
        if (o.Upgrades)
            foreach (var p in new[] { "plain", BalanceRunner.Bot }.Where(plans.Contains))
            {
                sb.AppendLine();
                sb.AppendLine($"## Spreads: {p}");
                sb.AppendLine();
                var spreads = new[] { Spread.Stock, Spread.Even, Spread.Soldier, Spread.Gather };
                // Table hands the cell function a column name only, so the function has to find
                // the spread again from its name.
                Table(sb, o.Levels, spreads.Select(BalanceRunner.SpreadName).Append("slowest / fastest spread").ToList(), (level, col) =>
                {
                    // The extra column is no spread and must be caught before the lookup below,
                    // whose First would throw on it.
                    if (col.StartsWith("slowest", StringComparison.Ordinal))
                    {
                        // Stock is skipped, as only the ways of spending points are compared. The
                        // ratio needs a win in all three: wins at 330, 300 and 275 s give 330 /
                        // 275 = 1.20×. A missing game fails the pattern as well and gives the
                        // dash.
                        var t = spreads.Skip(1).Select(sp => Find(level, p, sp)).ToList();
                        return t.All(r => r is { Won: true }) ? $"{t.Max(r => r!.Value.Time) / t.Min(r => r!.Value.Time):0.00}×" : "–";
                    }
                    var sp = spreads.First(x => BalanceRunner.SpreadName(x) == col);
                    return Find(level, p, sp) is { } r ? Felt(r) : "";
                });
            }

        if (o.Jitter > 0)
        {
            sb.AppendLine();
            sb.AppendLine($"## Jittered copies ({mainName} spread)");
            sb.AppendLine();
            sb.AppendLine($"The {o.Jitter} copies of each plan: how many won and their fastest and slowest win; then how many lost or held. The plan itself for comparison is in the tables above.");
            sb.AppendLine();
            // Copy 1 stands for all copies: a plan without a script, such as the bot, or with an
            // empty one has none and gets no column.
            var jittered = plans.Where(p => results.Any(r => r.Game.Plan == BalanceRunner.JitterName(p, 1))).ToList();
            Table(sb, o.Levels, jittered, (level, p) =>
            {
                var copies = Enumerable.Range(1, o.Jitter).Select(c => Find(level, BalanceRunner.JitterName(p, c), main)).Where(r => r != null).Select(r => r!.Value).ToList();
                var won = copies.Where(r => r.Won).Select(r => r.Time).ToList();
                var parts = new List<string>();
                // The check also guards Min and Max, which throw on an empty list. A single win
                // shows the same time twice.
                if (won.Count > 0) parts.Add($"{won.Count} win {Clock(won.Min())}–{Clock(won.Max())}");
                // Held is what remains: of 5 copies with 3 wins and 1 defeat, 1 is held.
                int lost = copies.Count(r => r.Outcome == "defeat"), held = copies.Count - won.Count - lost;
                if (lost > 0) parts.Add($"{lost} lost");
                if (held > 0) parts.Add($"{held} held");
                return string.Join(", ", parts);
            });
        }

        sb.AppendLine();
        sb.AppendLine("## Stock stats");
        sb.AppendLine();
        Table(sb, o.Levels, plans, (level, p) => Find(level, p, Spread.Stock) is { } r ? Cell(r) : "");
        // Left out of a stock-only run, where the main spread is stock and the heading about
        // earned upgrades would be untrue.
        if (o.Upgrades) Curve(sb, results, plans, o.Levels, main);
        Kinds(sb, results, o.Levels);
        sb.AppendLine();
        // The link is relative: BalanceRunner writes the picture under this name into the same
        // folder.
        sb.AppendLine("![Win time and effective presses a minute per level per plan](balance.png)");
        return sb.ToString();
    }

    /// <summary>A table with a row a level and a column a name, each cell what <paramref name="cell"/> makes of it.</summary>
    private static void Table(StringBuilder sb, int levels, IReadOnlyList<string> columns, Func<int, string, string> cell)
    {
        sb.AppendLine("| level | " + string.Join(" | ", columns) + " |");
        // One mark for the level column, aligned right, and one per name; the count must match the
        // heading row or Markdown does not read it as a table.
        sb.AppendLine("|---:|" + string.Concat(columns.Select(_ => "---|")));
        for (int level = 1; level <= levels; level++)
            sb.AppendLine($"| {level} | " + string.Join(" | ", columns.Select(c => cell(level, c))) + " |");
    }

    /// <summary>A flat stretch: this many levels in a row whose plain win times rise less than <see cref="FlatRise"/> seconds from the first to the last.</summary>
    public const int FlatLength = 4;
    /// <summary>
    /// The comparison is strict, so a rise of exactly this much is not flat. Both limits are
    /// printed in the report's text as well.
    /// </summary>
    public const double FlatRise = 15;

    /// <summary>The curve's checks, measured on the table above: what a reader would otherwise count by hand.</summary>
    private static void Curve(StringBuilder sb, BalanceResult[] results, List<string> plans, int levels, Spread main)
    {
        // Compares level, plan and spread at once through the record's equality. It throws when
        // the game is missing, so callers first check that the plan was played.
        BalanceResult R(int level, string plan) => results.First(x => x.Game == new BalanceGame(level, plan, main));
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
            // Takes in undecided games as well as defeats.
            var lost = plain.Where(r => r.Outcome != "win").Select(r => r.Game.Level).ToList();
            sb.AppendLine($"- plain wins level 1 at {Clock(plain[0].Time)} and level {levels} at {Clock(plain[^1].Time)}; levels it does not win: {(lost.Count == 0 ? "none" : string.Join(", ", lost))}.");
            var flats = new List<string>();
            var drops = new List<string>();
            // The windows overlap, so five flat levels in a row are listed as 1–4 and 2–5. With
            // fewer than four levels there is no window at all.
            for (int i = 0; i + FlatLength <= plain.Count; i++)
            {
                var run = plain.Skip(i).Take(FlatLength).ToList();
                // Only the ends are compared, though all four levels must be won: 240, 262, 251
                // and 250 s rise by 10 and count as flat. So does a stretch that falls, its rise
                // being negative.
                if (run.All(r => r.Outcome == "win") && run[^1].Time - run[0].Time < FlatRise)
                    flats.Add($"{run[0].Game.Level}–{run[^1].Game.Level} ({Clock(run[0].Time)} → {Clock(run[^1].Time)})");
            }
            // Both neighbours must be wins, or the times do not compare. The difference prints as
            // a negative number: 300 s and then 288 s on level 8 gives "8 (-12 s)".
            for (int i = 1; i < plain.Count; i++)
                if (plain[i].Outcome == "win" && plain[i - 1].Outcome == "win" && plain[i].Time < plain[i - 1].Time)
                    drops.Add($"{plain[i].Game.Level} ({plain[i].Time - plain[i - 1].Time:0} s)");
            sb.AppendLine($"- flat stretches ({FlatLength} levels in a row rising less than {FlatRise:0} s): {(flats.Count == 0 ? "none" : string.Join(", ", flats))}.");
            sb.AppendLine($"- levels won faster than the level before: {(drops.Count == 0 ? "none" : string.Join(", ", drops))}.");
        }
        if (plans.Contains("idle"))
        {
            // An undecided game counts as not lost here, unlike in the list of levels plain does
            // not win.
            var idleWins = Enumerable.Range(1, levels).Where(l => R(l, "idle").Outcome != "defeat").ToList();
            sb.AppendLine($"- levels idle does not lose: {(idleWins.Count == 0 ? "none" : string.Join(", ", idleWins))}.");
        }
        var best = new List<string>();
        // In a run of fewer than five levels the list starts at the last one. A level without a
        // fastest plan is passed over.
        for (int level = Math.Min(5, levels); level <= levels; level++)
            if (BalanceGoals.Fastest(results, level, main) is { } f) best.Add($"{level} {f.Game.Plan}");
        sb.AppendLine($"- best plan per level from level 5 on (the soldier kinds' plans and the bot included): {string.Join(", ", best)}.");
    }

    /// <summary>
    /// The soldier kinds, one table per situation: the outcome of each kind's plan per level, the best marked,
    /// and then at which levels each kind was the best buy.
    /// </summary>
    private static void Kinds(StringBuilder sb, BalanceResult[] results, int levels)
    {
        var kindGames = results.Where(r => r.Game.Plan.StartsWith(BalanceRunner.KindsFolder + "/", StringComparison.Ordinal)).ToList();
        // Without plans in the kinds folder the whole section is left out; past this point each
        // situation has at least one column.
        if (kindGames.Count == 0) return;
        var names = kindGames.Select(r => r.Game.Plan).Distinct().ToList();
        var situations = names.Select(n => Situation(n).situation).Distinct().ToList();
        sb.AppendLine();
        sb.AppendLine("## Soldier kinds, with earned upgrades");
        sb.AppendLine();
        sb.AppendLine($"The plans of `scripts/plans/{BalanceRunner.KindsFolder}/`, SITUATION-KIND, differ only in the kind of soldier they buy. **Bold** is the best");
        sb.AppendLine("of the level: a win beats a hold beats a defeat, then the faster win, the hold with fewer enemies left, the later defeat.");
        // Filled while the tables are written and read only after the last of them, for the list
        // by kind at the end.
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
                // The spread need not be compared, because BalanceRunner plays the kinds with the
                // main spread only. Each kind must have a game on each level, or First throws.
                var rs = row.Select(n => kindGames.First(r => r.Game.Level == level && r.Game.Plan == n)).ToList();
                // A copy is sorted so that the cells keep the order of the headings.
                var sorted = rs.ToList();
                sorted.Sort(BalanceRunner.Rank);
                // When the two front results rank equal, neither is marked nor credited. A
                // situation with one kind has nothing to tie with.
                bool tie = sorted.Count > 1 && BalanceRunner.Rank(sorted[0], sorted[1]) == 0;
                // Rank puts defeats last, so a defeat in front means that every kind lost and
                // there is no best buy.
                bool anyWorth = sorted[0].Outcome != "defeat";
                sb.Append($"| {level} |");
                foreach (var r in rs)
                {
                    // Comparing references is enough: the sorted list holds copies of the same
                    // results, which carry the very same plan string.
                    bool best = anyWorth && !tie && ReferenceEquals(r.Game.Plan, sorted[0].Game.Plan);
                    string cell = r.Outcome == "held" ? $"held ({r.EnemiesLeft} left)" : Cell(r);
                    sb.Append(best ? $" **{cell}** |" : $" {cell} |");
                }
                sb.AppendLine();
                if (anyWorth && !tie)
                {
                    var kind = Situation(sorted[0].Game.Plan).kind;
                    // The first level a kind wins creates its list and stores it in one step.
                    if (!bestAt.TryGetValue(kind, out var list)) bestAt[kind] = list = new List<string>();
                    list.Add($"{situation} {level}");
                }
            }
        }
        sb.AppendLine();
        sb.AppendLine("Where each kind is the best buy:");
        sb.AppendLine();
        // A kind that occurs in several situations gets one line, with its levels from all of
        // them.
        foreach (var kind in names.Select(n => Situation(n).kind).Distinct())
            sb.AppendLine($"- {kind}: {(bestAt.TryGetValue(kind, out var l) ? string.Join(", ", l) : "nowhere")}");
    }

    /// <summary>
    /// Expects a name that begins with the kinds folder and a slash, which it cuts off. It splits
    /// at the last dash, so a situation may contain dashes but a kind may not:
    /// "kinds/big-raid-archer" gives "big-raid" and "archer". Without a dash the whole name serves
    /// as both.
    /// </summary>
    private static (string situation, string kind) Situation(string plan)
    {
        var name = plan[(BalanceRunner.KindsFolder.Length + 1)..];
        int dash = name.LastIndexOf('-');
        return dash < 0 ? (name, name) : (name[..dash], name[(dash + 1)..]);
    }

}
