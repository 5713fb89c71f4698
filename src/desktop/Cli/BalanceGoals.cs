/*
 * Judges a finished table of balance games against fixed design targets and pairs each verdict
 * with the figures behind it. Evaluate takes the goals one after another, looking up single games
 * by level, plan and spread, or asking Fastest for the best candidate, which relies on
 * BalanceRunner.Rank for the order. Verdicts have three values: true, false, and null when the
 * games a goal needs were not played. Nothing is kept between calls, so the outcome depends on the
 * arguments and the constants here.
 */
namespace Palisade.Desktop.Cli;

/// <summary>One goal of the balance report: what it asks, whether the table meets it (null: not measured), and the figures that say so.</summary>
internal sealed record BalanceGoal(string Text, bool? Holds, IReadOnlyList<string> Figures);

/// <summary>
/// The goals a level's design is held to, judged on a table of results. Each goal gives its yes or no
/// and the figures behind it, so a reader sees how far off a "no" is.
/// </summary>
internal static class BalanceGoals
{
    /// <summary>The levels at which the decisions a minute are measured.</summary>
    public static readonly int[] DecisionLevels = { 5, 15, 25 };
    /// <summary>
    /// Inclusive lower bound: exactly 2.0 presses a minute still meets the goal.
    /// </summary>
    public const double MinDecisionsPerMinute = 2;
    /// <summary>
    /// Ratio of winning times, stopped plan over best plan: against a best win of 600 s, the
    /// stopped plan must need at least 780 s.
    /// </summary>
    public const double StoppedSlower = 1.3;
    /// <summary>
    /// Only a share strictly above this counts as too long. The goal's text and figures spell out
    /// "1/3" themselves, so a new value here must be changed there too.
    /// </summary>
    public const double MaxSiegeShare = 1.0 / 3;
    /// <summary>
    /// Slowest winning time over fastest among the three spreads at one level; exactly 1.25 passes.
    /// </summary>
    public const double MaxSpreadRatio = 1.25;
    public const int KindFastestLevels = 4;
    public const int RetreatBeatsHoldLevels = 5;
    /// <summary>
    /// In minutes, while game times are in seconds, so the comparison multiplies it by 60.
    /// </summary>
    public const double MaxPlainMinutes = 15;
    /// <summary>
    /// Counts rises, not games: a run of 4 starting at level 2 compares levels 1 to 5, since each
    /// level is measured against the one before.
    /// </summary>
    public const int RiseRun = 4;
    /// <summary>
    /// In seconds, from one level's plain winning time to the next.
    /// </summary>
    public const double MinRise = 10;
    /// <summary>The last level the goals speak of.</summary>
    public const int LastLevel = 30;

    /// <summary>A plan that counts as a way to play a level: not a jittered copy nor one derived from another.</summary>
    public static bool IsCandidate(BalanceResult r)
        => !r.Game.Plan.Contains('~') && r.Game.Plan != BalanceRunner.Stopped && r.Game.Plan != BalanceRunner.HoldOnly && r.Game.Plan != BalanceRunner.RetreatHold;

    /// <summary>The best game of a level among the candidate plans at the spread: the fastest win, else the best of the rest.</summary>
    public static BalanceResult? Fastest(IReadOnlyList<BalanceResult> results, int level, Spread spread, bool buildOrdersOnly = false)
    {
        // IsCandidate lets the reactive bot through, so callers that want scripted build orders
        // alone must exclude it with buildOrdersOnly.
        var ranked = results.Where(r => r.Game.Level == level && r.Game.Spread == spread && IsCandidate(r) && (!buildOrdersOnly || r.Game.Plan != BalanceRunner.Bot)).ToList();
        if (ranked.Count == 0) return null;
        // List.Sort is not stable, so equal ranks are settled by ordinal plan name; otherwise the
        // plan named in the report could change with the order of the table.
        ranked.Sort((a, b) =>
        {
            int c = BalanceRunner.Rank(a, b);
            return c != 0 ? c : string.CompareOrdinal(a.Game.Plan, b.Game.Plan);
        });
        return ranked[0];
    }

    /// <summary>
    /// Returns the goals in a fixed order, including those that could not be measured. The main
    /// spread is used wherever a goal does not name its own spreads; soldierKinds lists the kinds
    /// that must each prove useful. A negative level count would make Enumerable.Range throw.
    /// </summary>
    public static List<BalanceGoal> Evaluate(IReadOnlyList<BalanceResult> results, int levels, Spread main, IReadOnlyList<string> soldierKinds)
    {
        // Caps the per-level loops: a run of 12 levels is judged on 1 to 12, one of 40 on 1 to 30.
        // The idle goal ignores this cap and reads every idle game in the table.
        int last = Math.Min(levels, LastLevel);
        BalanceResult? Find(int level, string plan, Spread spread)
        {
            // A plain loop because BalanceResult is a value type: FirstOrDefault would give a
            // zeroed result instead of null for a game not played. If a game appears twice, the
            // first one counts.
            foreach (var r in results)
                if (r.Game.Level == level && r.Game.Plan == plan && r.Game.Spread == spread) return r;
            return null;
        }
        var goals = new List<BalanceGoal>();

        // idle loses, and the plain plan wins the first level in a few minutes
        var idle = results.Where(r => r.Game.Plan == "idle").ToList();
        // Any outcome other than "defeat" breaks the goal, not just a win, and games of all
        // spreads are included.
        var idleNotLost = idle.Where(r => r.Outcome != "defeat").Select(r => $"{r.Game.Level} ({BalanceRunner.SpreadName(r.Game.Spread)}: {BalanceReport.Cell(r)})").ToList();
        goals.Add(new BalanceGoal("Idle loses every level.", idle.Count == 0 ? null : idleNotLost.Count == 0,
            new[] { idle.Count == 0 ? "no idle plan was played" : $"idle games: {idle.Count}; not lost: {List(idleNotLost)}" }));
        var plain1 = Find(1, "plain", main);
        // Both ends are inclusive, 240 s and 480 s; a game that was not won fails whatever its
        // time.
        goals.Add(new BalanceGoal("The plain plan wins level 1 in 4–8 minutes.", plain1 == null ? null : plain1.Value.Won && plain1.Value.Time >= 240 && plain1.Value.Time <= 480,
            new[] { plain1 == null ? "no plain game at level 1" : $"plain at level 1: {BalanceReport.Cell(plain1.Value)}" }));

        // decisions after minute 4, and what stopping them costs
        var decisionLevels = DecisionLevels.Where(l => l <= last).ToList();
        // Starts as true and can only be lowered by the levels below. Stock means no upgrade
        // points were spent, so a goal about earned upgrades stays unmeasured there, though its
        // figures are still collected.
        bool? decides = decisionLevels.Count == 0 || main == Spread.Stock ? null : true;
        bool? stopping = decides;
        var decideFigures = new List<string>();
        var stopFigures = new List<string>();
        foreach (int level in decisionLevels)
        {
            var best = Fastest(results, level, main);
            if (best is not { } b) { decides = null; continue; }
            double? rate = b.PressesPerMinuteFrom(BalanceRunner.StopMinute * 60);
            // A null rate, reported as "over before 4:00", does not satisfy the pattern and so
            // counts as a miss.
            bool ok = rate is { } x && x >= MinDecisionsPerMinute;
            // Null outranks false: once a level could not be measured, a later miss cannot turn
            // the verdict into a plain "no".
            if (!ok) decides = decides == null ? null : false;
            decideFigures.Add($"level {level}: best plan {b.Game.Plan} ({BalanceReport.Cell(b)}), " +
                              (rate is { } y ? $"{y:0.0} effective presses a minute from 4:00 to the end" : "over before 4:00"));
            var stopped = Find(level, BalanceRunner.Stopped, main);
            if (stopped is not { } s) { stopping = null; continue; }
            // Stopping counts as costly if the stopped plan fails to win, if the best plan itself
            // did not win, or if the win comes late enough. The ratio is printed only when both
            // won.
            bool costs = !s.Won || !b.Won || s.Time >= StoppedSlower * b.Time;
            if (!costs) stopping = stopping == null ? null : false;
            stopFigures.Add($"level {level}: {b.Game.Plan} stopped at 4:00 {BalanceReport.Cell(s)} against {BalanceReport.Cell(b)}" +
                            (s.Won && b.Won ? $" ({s.Time / b.Time:0.00}×)" : ""));
        }
        goals.Add(new BalanceGoal($"With earned upgrades at levels {string.Join(", ", DecisionLevels)}, the best plan makes at least {MinDecisionsPerMinute:0} effective decisions a minute from minute 4 to the outcome.", decides, decideFigures));
        goals.Add(new BalanceGoal($"At those levels a plan that stops deciding at minute 4 loses, or is at least {(StoppedSlower - 1) * 100:0} % slower.", stopping, stopFigures));

        // the siege
        var wins = results.Where(r => r.Won && r.Game.Level <= last && r.SiegeShare != null).ToList();
        // Groups the offending wins by level and names the worst one, beside how many of that
        // level's wins were too long. All plans and spreads take part, not just candidates.
        var longSieges = wins.Where(r => r.SiegeShare > MaxSiegeShare).GroupBy(r => r.Game.Level).OrderBy(g => g.Key)
            .Select(g => { var w = g.OrderByDescending(r => r.SiegeShare).First(); return $"{g.Key} ({g.Count()} of {wins.Count(r => r.Game.Level == g.Key)} wins; worst {Label(w)} {w.SiegeShare * 100:0} %)"; }).ToList();
        var plainShares = Enumerable.Range(1, last).Select(l => Find(l, "plain", main)).Where(r => r?.SiegeShare != null).Select(r => r!.Value.SiegeShare!.Value).ToList();
        goals.Add(new BalanceGoal("The share of a winning level after the first wall blow is at most 1/3, at every level.", wins.Count == 0 ? null : longSieges.Count == 0,
            new[]
            {
                $"wins measured: {wins.Count}; over 1/3: {wins.Count(r => r.SiegeShare > MaxSiegeShare)}",
                plainShares.Count == 0 ? "plain: no win" : $"plain ({BalanceRunner.SpreadName(main)}): {plainShares.Min() * 100:0}–{plainShares.Max() * 100:0} %",
                $"levels with a win over 1/3: {List(longSieges)}",
            }));

        // the spreads
        var spreads = new[] { Spread.Even, Spread.Soldier, Spread.Gather };
        var spreadFigures = new List<string>();
        // A plain game with the soldier spread is the sign that the spreads were played at all.
        // Without one the verdict stays null, and the checks below leave it so.
        bool? spreadsWin = results.Any(r => r.Game.Plan == "plain" && r.Game.Spread == Spread.Soldier) ? true : null;
        foreach (var sp in spreads)
        {
            // A level that was not played fails the pattern just as a lost one does, so it is
            // listed as not won.
            var notWon = Enumerable.Range(1, last).Where(l => Find(l, "plain", sp) is not { Won: true }).ToList();
            if (spreadsWin != null && notWon.Count > 0) spreadsWin = false;
            spreadFigures.Add($"{BalanceRunner.SpreadName(sp)}: levels not won {List(notWon.Select(l => l.ToString()).ToList())}");
        }
        var wide = new List<string>();
        double worst = 0;
        for (int level = 1; level <= last; level++)
        {
            var times = spreads.Select(sp => Find(level, "plain", sp)).Where(r => r is { Won: true }).Select(r => r!.Value.Time).ToList();
            // The ratio needs a win from all three spreads; a level lacking one has already been
            // counted as not won above.
            if (times.Count < spreads.Length) continue;
            // With wins at 400, 450 and 520 s the ratio is 520 / 400 = 1.30, above 1.25, so the
            // level is listed.
            double ratio = times.Max() / times.Min();
            worst = Math.Max(worst, ratio);
            if (ratio > MaxSpreadRatio) wide.Add($"{level} ({ratio:0.00}×)");
        }
        if (spreadsWin != null && wide.Count > 0) spreadsWin = false;
        spreadFigures.Add($"levels where the slowest spread takes more than {MaxSpreadRatio}× the fastest: {List(wide)}; the widest {worst:0.00}×");
        // not judged: how the reactive player fares with each spread, for comparison
        if (results.Any(r => r.Game.Plan == BalanceRunner.Bot && r.Game.Spread == Spread.Soldier))
            spreadFigures.Add("the bot, not judged: " + string.Join("; ", spreads.Select(sp =>
                $"{BalanceRunner.SpreadName(sp)} does not win {List(Enumerable.Range(1, last).Where(l => Find(l, BalanceRunner.Bot, sp) is not { Won: true }).Select(l => l.ToString()).ToList())}")));
        goals.Add(new BalanceGoal($"Each spread (even, soldier, gather, with the plain plan) wins every level from 1 to {LastLevel}, and at each level the slowest spread takes at most {MaxSpreadRatio}× the fastest.", spreadsWin, spreadFigures));

        // the soldier kinds, and retreat
        var fastestKinds = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        // Each kind gets an empty list first, so one that is never bought shows up with 0 levels
        // and fails the goal instead of being missing from it.
        foreach (var k in soldierKinds) fastestKinds[k] = new List<int>();
        for (int level = 1; level <= last; level++)
            if (Fastest(results, level, main, buildOrdersOnly: true) is { Won: true } f)
                foreach (var k in f.Bought)
                    if (fastestKinds.TryGetValue(k, out var at)) at.Add(level);
        // the bot buys every kind by its own table of answers, so the fastest of the build orders says which kind paid
        goals.Add(new BalanceGoal($"Each soldier kind is part of the fastest plan at {KindFastestLevels} or more of levels 1–{LastLevel} (the fastest of the build orders, the kinds' plans among them).",
            fastestKinds.Count == 0 ? null : fastestKinds.Values.All(l => l.Count >= KindFastestLevels),
            fastestKinds.Select(kv => $"{kv.Key}: {kv.Value.Count} ({List(kv.Value.Select(l => l.ToString()).ToList())})").ToList()));
        var beats = new List<int>();
        int compared = 0;
        for (int level = 1; level <= last; level++)
        {
            // Both games are needed for a comparison; a level with only one is left out of the
            // compared count.
            if (Find(level, BalanceRunner.RetreatHold, main) is not { } rh || Find(level, BalanceRunner.HoldOnly, main) is not { } ho) continue;
            compared++;
            // A negative rank puts the first game ahead, so a tie is not a win for retreating.
            if (BalanceRunner.Rank(rh, ho) < 0) beats.Add(level);
        }
        goals.Add(new BalanceGoal($"Retreat-then-hold beats hold-only at {RetreatBeatsHoldLevels} or more levels.", compared == 0 ? null : beats.Count >= RetreatBeatsHoldLevels,
            new[] { $"levels compared: {compared}; retreat-then-hold better at {beats.Count}: {List(beats.Select(l => l.ToString()).ToList())}" }));

        // the plain curve
        var plain = Enumerable.Range(1, last).Select(l => (level: l, r: Find(l, "plain", main))).ToList();
        // Unplayed levels count as too slow, but only matter once some plain level was played;
        // with none the verdict is null.
        var slow = plain.Where(p => p.r is not { Won: true } || p.r.Value.Time > MaxPlainMinutes * 60).Select(p => p.r is { } r ? $"{p.level} ({BalanceReport.Cell(r)})" : $"{p.level} (not played)").ToList();
        goals.Add(new BalanceGoal($"No plain-plan level takes longer than {MaxPlainMinutes:0} minutes.", plain.All(p => p.r == null) ? null : slow.Count == 0,
            new[] { $"plain levels not won within {MaxPlainMinutes:0} minutes: {List(slow)}" }));
        var flats = new List<string>();
        // Starts at level 2 because level 1 has no earlier level to rise from. Windows overlap:
        // flat rises at levels 2 to 6 are listed as both 2–5 and 3–6.
        for (int start = 2; start + RiseRun - 1 <= last; start++)
        {
            bool flat = true;
            for (int l = start; l < start + RiseRun && flat; l++)
            {
                // The list is zero-based, so level l sits at index l - 1 and the level before it
                // at l - 2.
                var (a, b) = (plain[l - 2].r, plain[l - 1].r);
                // From 300 s to 308 s is a rise of 8 and counts as flat, as does a drop in time;
                // 310 s does not. A missing or unwon game on either side ends the run.
                flat = a is { Won: true } && b is { Won: true } && b.Value.Time - a.Value.Time < MinRise;
            }
            if (flat) flats.Add($"{start}–{start + RiseRun - 1}");
        }
        goals.Add(new BalanceGoal($"No {RiseRun} plain-plan levels in a row rise by less than {MinRise:0} s each.", plain.All(p => p.r == null) ? null : flats.Count == 0,
            new[] { $"runs of {RiseRun} levels each rising less than {MinRise:0} s: {List(flats)}" }));
        return goals;
    }

    private static string Label(BalanceResult r) => $"{r.Game.Plan} {BalanceRunner.SpreadName(r.Game.Spread)}";

    /// <summary>
    /// Writes "none" for an empty list, so a figure never ends in a blank.
    /// </summary>
    private static string List(IReadOnlyCollection<string> items) => items.Count == 0 ? "none" : string.Join(", ", items);
}
