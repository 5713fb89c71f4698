/*
 * Benchmarks a battle simulation and judges the results against fixed targets. Main handles the
 * stand-alone modes first, then passes one figures dictionary and one goals list through the
 * micro, battle, program and window sections, which fill both while printing their own tables. The
 * battle section runs inside this process, while the program and window sections build the game
 * and start it as separate processes. Once the sections are done, the goals join the figures, and
 * the same data is printed as a table and serialised as JSON. Targets are written out twice, as
 * text for the reader and as a comparison that sets the verdict.
 */
using System.Text.Json;

namespace Palisade.Bench;

/// <summary>
/// palisade-bench [--quick] [--repeats R] [--only micro|battle|program|window] [--json PATH], --alloc-types [N]
/// for what a battle allocates, or --fingerprint for where the units of two battles stand after 40 s. Prints every figure as a table, then every goal with its measured
/// figure and whether it is met, then all of it as JSON (also written to PATH when given).
/// </summary>
public static class Program
{
    /// <summary>The battle sizes: the linear-cost goals compare 1,000 with 500 and 2,000 with 1,000.</summary>
    public static readonly int[] Sizes = { 0, 300, 500, 600, 1000, 2000 };

    /// <summary>
    /// The stand-alone modes return before anything is measured, and the first match wins, so
    /// --alloc-types together with --fingerprint runs only the sampler. The exit code is 2 for a
    /// bad --only and 0 otherwise: an unmet goal shows as NO in the table but does not change it,
    /// so a script has to read the goals in the JSON.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine("usage: palisade-bench [--quick] [--repeats R] [--only micro|battle|program|window] [--json PATH] | --alloc-types [N] [--from-start] | --fingerprint");
            return 0;
        }
        int typesAt = Array.IndexOf(args, "--alloc-types");
        if (typesAt >= 0)
        {
            // The count is optional. "--alloc-types 500" gives 500, while "--alloc-types
            // --from-start" fails to parse the next word and falls back to 300, with --from-start
            // still picked up by its own search.
            int n = typesAt + 1 < args.Length && int.TryParse(args[typesAt + 1], out var v) ? v : 300;
            bool fromStart = args.Contains("--from-start");
            AllocSampler.Run(n, fromStart ? 10 : 120, fromStart);
            return 0;
        }
        if (args.Contains("--fingerprint"))
        {
            // where every unit stands, with its health, after a fixed stretch: equal before and after a
            // change that must not touch the rules
            foreach (var n in new[] { 300, 1000 }) Console.WriteLine($"{n} a side after 40 s: {Macro.Fingerprint(n, 60 * 40)}");
            return 0;
        }
        bool quick = args.Contains("--quick");
        string? only = Value(args, "--only");
        // Null passes because a missing --only means every section; any other word stops here,
        // before the slow work starts.
        if (only is not (null or "micro" or "battle" or "program" or "window"))
        {
            Console.Error.WriteLine($"palisade-bench: --only takes micro, battle, program or window, not {only}");
            return 2;
        }
        string? jsonPath = Value(args, "--json");
        // A missing, unreadable, zero or negative count falls back to 1 with --quick and 3
        // without, so the battles run at least once. An explicit positive count wins over --quick.
        int repeats = int.TryParse(Value(args, "--repeats"), out var rv) && rv > 0 ? rv : quick ? 1 : 3;

        // Shared by the sections: each adds its results under its own key, and these keys become
        // the top-level names in the JSON, so renaming one changes the output for whoever reads
        // it.
        var figures = new Dictionary<string, object>
        {
            ["machine"] = new
            {
                os = System.Runtime.InteropServices.RuntimeInformation.OSDescription,
                runtime = System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription,
                processors = Environment.ProcessorCount,
                serverGc = System.Runtime.GCSettings.IsServerGC,
                quick,
                repeats,
            },
        };
        var goals = new List<Goal>();
        if (only is null or "micro") MicroGoals(quick, figures, goals);
        if (only is null or "battle") BattleGoals(quick, repeats, figures, goals);
        if (only is null or "program") ProgramGoals(quick, figures, goals);
        // the window's rows alone (they are also the end of the program rows)
        if (only is "window") WindowRows.Measure(Outside.BuildProgram(Outside.RepoRoot()), Outside.RepoRoot(), quick, figures, goals);

        figures["goals"] = goals;
        PrintGoals(goals);
        // The values are held as object and are written by their runtime type. IncludeFields is
        // needed for results that keep their data in public fields, which the serializer otherwise
        // leaves out.
        var json = JsonSerializer.Serialize(figures, new JsonSerializerOptions { WriteIndented = true, IncludeFields = true });
        Console.WriteLine();
        Console.WriteLine(json);
        // Written last, so a path that cannot be written loses only the file: the tables and the
        // JSON are already on the console.
        if (jsonPath != null) File.WriteAllText(jsonPath, json);
        return 0;
    }

    /// <summary>
    /// Takes the word after the first occurrence of the name, whatever it is, and null when the
    /// name is absent or comes last. "--only --quick" therefore yields "--quick", which Main
    /// rejects, while a trailing "--only" counts as not given.
    /// </summary>
    private static string? Value(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    /// <summary>
    /// Measures the component hook dispatch at two sizes and the routines at one, then judges them.
    /// The dispatch goal rests on the ratio to a plain loop; the ratio to the same virtual call is
    /// only shown beside it.
    /// </summary>
    private static void MicroGoals(bool quick, Dictionary<string, object> figures, List<Goal> goals)
    {
        int rounds = quick ? 15 : 61;
        var dispatch = new List<DispatchFigures> { Micro.Dispatch(1000, rounds), Micro.Dispatch(10000, rounds) };
        var routines = Micro.Routines(10000, rounds);
        figures["hookDispatch"] = dispatch;
        figures["routines"] = routines;
        Console.WriteLine();
        Console.WriteLine("| components | plain loop ns/component | same virtual call ns/component | runtime frame ns/component | runtime / plain | runtime / virtual | B/frame |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var d in dispatch)
            Console.WriteLine($"| {d.N} | {d.plainNsPerComponent:0.00} | {d.virtualNsPerComponent:0.00} | {d.runtimeNsPerComponent:0.00} | {d.runtimeOverPlain:0.00}x | {d.runtimeOverVirtual:0.00}x | {d.runtimeBytesPerFrame} |");
        Console.WriteLine();
        Console.WriteLine($"routines: 10,000 resuming {routines.resumingUsPerFrame} us a frame ({routines.nsPerResume} ns a resume), 10,000 sleeping {routines.sleepingUsPerFrame} us a frame");
        // One goal per size, so a cost that shows only at 10,000 components is not hidden by a
        // good result at 1,000.
        foreach (var d in dispatch)
            goals.Add(new Goal($"hook dispatch, {d.N:N0} components", $"{d.runtimeOverPlain:0.00}x plain loop ({d.runtimeOverVirtual:0.00}x the same virtual call)", "at most 2x a plain loop", d.runtimeOverPlain <= 2));
        goals.Add(new Goal("10k sleeping routines vs 10k resuming", $"{routines.sleepingOverResuming:0.000}x", "at most 0.1x", routines.sleepingOverResuming <= 0.1));
        goals.Add(new Goal("one routine resume", $"{routines.nsPerResume:0.0} ns", "about 0.1 us (at most 150 ns)", routines.nsPerResume <= 150));
        goals.Add(new Goal("routine frames allocate", $"{routines.resumingBytesPerFrame} B resuming, {routines.sleepingBytesPerFrame} B sleeping", "0 B", routines.resumingBytesPerFrame == 0 && routines.sleepingBytesPerFrame == 0));
    }

    /// <summary>
    /// Runs the whole set of battle sizes first and derives the goals from the rows. The floor
    /// loop, the long battle and the fingerprint come after and run on their own.
    /// </summary>
    private static void BattleGoals(bool quick, int repeats, Dictionary<string, object> figures, List<Goal> goals)
    {
        int frames = quick ? 300 : 600;
        var rows = Macro.Run(Sizes, frames, repeats);
        // Only sizes listed in Sizes have a row. The goals below ask for 300, 500, 600, 1,000 and
        // 2,000, so none of these can be dropped from that list without changing them too.
        BattleFigures Of(int n) => rows.Find(r => r.N == n)!;
        figures["battles"] = rows;
        PrintBattles(rows);

        // In one run: the sizes take turns run by run, so each run's two medians were timed under one load;
        // the median of those ratios is judged. The steady figures (each frame at its fastest over all the
        // runs, the other processes' time mostly taken out) are shown beside, labelled so.
        double[] RunRatios(int big, int small) => Of(big).RunMediansMs.Zip(Of(small).RunMediansMs, (b, a) => Math.Round(b / a, 2)).ToArray();
        // Pairs the runs by index and takes the median of the ratios. With 500 a side at 1.0, 1.1
        // and 1.0 ms and 1,000 a side at 2.0, 2.31 and 2.3 ms, the ratios are 2.00, 2.10 and 2.30,
        // so the growth is 2.10 and just meets the goal.
        double Growth(int big, int small) => Outside.Median(RunRatios(big, small));
        // Text for the measured column only; neither the fastest-run nor the steady figures in it
        // take part in the verdict.
        string Medians(int big, int small) =>
            $"runs {string.Join(" / ", RunRatios(big, small).Select(r => r.ToString("0.00")))}; fastest run {Of(small).MedianMs:0.000} -> {Of(big).MedianMs:0.000} ms; " +
            $"steady {Of(big).SteadyMedianMs / Of(small).SteadyMedianMs:0.00}x, {Of(small).SteadyMedianMs:0.000} -> {Of(big).SteadyMedianMs:0.000} ms";
        // Rounded to two places before it is judged, so 2.304 counts as 2.3 and passes, while
        // 2.306 becomes 2.31 and fails.
        double MemGrowth(int big, int small) => Math.Round(Of(big).RetainedMB / Of(small).RetainedMB, 2);
        goals.Add(new Goal("battle cost, 1,000 vs 500 a side (median frame, in one run)", $"{Growth(1000, 500):0.00}x ({Medians(1000, 500)})", "at most 2.1x", Growth(1000, 500) <= 2.1));
        goals.Add(new Goal("battle cost, 2,000 vs 1,000 a side (median frame, in one run)", $"{Growth(2000, 1000):0.00}x ({Medians(2000, 1000)})", "at most 2.1x", Growth(2000, 1000) <= 2.1));
        goals.Add(new Goal("battle memory, 1,000 vs 500 a side", $"{MemGrowth(1000, 500):0.00}x ({Of(500).RetainedMB:0.0} -> {Of(1000).RetainedMB:0.0} MB)", "at most 2.3x (linear)", MemGrowth(1000, 500) <= 2.3));
        goals.Add(new Goal("battle memory, 2,000 vs 1,000 a side", $"{MemGrowth(2000, 1000):0.00}x ({Of(1000).RetainedMB:0.0} -> {Of(2000).RetainedMB:0.0} MB)", "at most 2.3x (linear)", MemGrowth(2000, 1000) <= 2.3));
        foreach (int n in new[] { 600, 2000 })
        {
            var m = Of(n);
            // Also judged after rounding: 0.9 ms over a median of 0.6 ms gives 1.50 and still
            // passes.
            double spike = Math.Round(m.P99Ms / m.MedianMs, 2);
            goals.Add(new Goal($"p99 frame at {n:N0} a side (one run)", $"{spike:0.00}x the median ({m.P99Ms:0.000} / {m.MedianMs:0.000} ms, worst frame {m.MaxMs:0.000} ms; steady {m.SteadyP99Ms / m.SteadyMedianMs:0.00}x, {m.SteadyP99Ms:0.000} / {m.SteadyMedianMs:0.000} ms)", "at most 1.5x the median", spike <= 1.5));
        }
        // Timed with the same number of frames and repeats as the battles, and the best of its
        // runs is set against the game's fastest run, so like is compared with like.
        double floor = Floor.MedianMs(2000, frames, repeats);
        double overFloor = Math.Round(Of(2000).MedianMs / floor, 1);
        figures["floor"] = new { n = 2000, medianMs = floor, gameMedianMs = Of(2000).MedianMs, gameOverFloor = overFloor };
        Console.WriteLine($"\nfloor: a plain loop over structs doing the battle's per-unit work, 2,000 a side: {floor:0.000} ms a frame (median, the best of {repeats}); the game {Of(2000).MedianMs:0.000} ms, {overFloor:0.0}x");
        goals.Add(new Goal("2,000 a side against the floor loop (median frames)", $"{overFloor:0.0}x ({Of(2000).MedianMs:0.000} / {floor:0.000} ms)", "at most 5x", overFloor <= 5));
        var m300 = Of(300);
        // judged on the bytes themselves: the rounded figure reads 0.0 for up to 29 B in 600 frames
        goals.Add(new Goal("allocation, 300-a-side melee (the measured window, in process)", $"{m300.BytesPerFrame:0.0} B/frame ({m300.BytesAllocated} B in {m300.Frames} frames)", "0 B/frame", m300.BytesAllocated == 0));
        goals.Add(new Goal("battle speed, 300 a side (warm, in process)", $"{m300.TimesRealTime:0.0}x real time", "at least 50x", m300.TimesRealTime >= 50));
        // With no placement made stale there is no ratio to give. NaN compares false with <= 1, so
        // the goal then reads as not met instead of passing on an empty measurement.
        double perChange = m300.InvalidatedPerFrame > 0 ? Math.Round(m300.CompositionsPerFrame / m300.InvalidatedPerFrame, 2) : double.NaN;
        goals.Add(new Goal("world placements composed, 300 a side", $"{perChange:0.00} per placement made stale ({m300.CompositionsPerFrame:0} a frame for {m300.InvalidatedPerFrame:0})", "at most 1 (once per change, not per read)", perChange <= 1));

        int longN = 2000;
        double seconds = quick ? 20 : 60;
        // Only the gen 2 count is judged; the gen 0 and gen 1 counts and the wall time are
        // reported.
        var (g0, g1, g2, wall) = Macro.LongBattle(longN, seconds);
        figures["longBattle"] = new { n = longN, seconds, gen0 = g0, gen1 = g1, gen2 = g2, wallSeconds = wall };
        Console.WriteLine($"\n{longN} a side for {seconds} s of play from its first frame: gen 0/1/2 collections {g0}/{g1}/{g2} ({wall} s)");
        goals.Add(new Goal($"gen 2 collections, {seconds:0} s at {longN:N0} a side (in the bench's process, after the battles above)", $"{g2}", "0", g2 == 0));

        // The same size and length as the first battle of --fingerprint (60 * 40 = 2,400, for 40
        // s), so the two outputs can be compared directly.
        var print = Macro.Fingerprint(300, 60 * 40);
        figures["fingerprint300"] = print;
        Console.WriteLine($"300 a side after 40 s: {print}");
    }

    /// <summary>
    /// Builds the game once and uses that build for the stress runs, the headless starts, the fresh
    /// processes and the window rows, so these all time the same program.
    /// </summary>
    private static void ProgramGoals(bool quick, Dictionary<string, object> figures, List<Goal> goals)
    {
        var root = Outside.RepoRoot();
        var program = Outside.BuildProgram(root);
        // five whole processes, the one of median wall time kept: one process is one sample of a shared
        // machine, as one start is (the starts below are medians of several too)
        var runs = Enumerable.Range(0, 5).Select(_ => Outside.StressProcess(program, root, 300, 60)).OrderBy(r => r.wall).ToList();
        // Sorted by wall time, index 5 / 2 = 2 is the middle run. The three values come from that
        // one process and belong together, which separate medians would not guarantee.
        var (wall, framesSeconds, times) = runs[runs.Count / 2];
        // The share of the process spent outside its frames: 0.6 s of frames in a wall time of 0.8
        // s gives 1 - 0.75 = 0.25.
        double warmShare = Math.Round(1 - framesSeconds / wall, 2);
        double headless = Outside.HeadlessStart(program, root, 3);
        figures["simProcess"] = new { stress = 300, seconds = 60, wallSeconds = wall, framesSeconds, timesRealTime = times, outsideFramesShare = warmShare, headlessStartMs = headless, allWallSeconds = runs.Select(r => r.wall).ToArray() };
        Console.WriteLine($"\nsim --stress 300 --seconds 60, the median of 5 processes: {wall:0.00} s whole process, {framesSeconds:0.000} s of it the frames ({times:0.0}x real time; all five {string.Join(" / ", runs.Select(r => r.wall.ToString("0.00")))} s); headless level start {headless:0} ms");
        goals.Add(new Goal("sim --stress 300 --seconds 60, whole process, log on (median of 5)", $"{times:0.0}x real time", "at least 100x", times >= 100));
        goals.Add(new Goal("sim start-up share of that run", $"{warmShare:P0} outside the frames", "less than half", warmShare < 0.5));
        FreshProcesses(program, root, quick, figures, goals);

        WindowRows.Measure(program, root, quick, figures, goals);
    }

    /// <summary>
    /// The parameter names become property names in the JSON. The goal text is never parsed: met is
    /// worked out where the record is made, so a new target means changing both there.
    /// </summary>
    public sealed record Goal(string figure, string measured, string goal, bool met);

    /// <summary>
    /// Fresh processes, one per size, each from its first frame (`sim --measure`): what a player's game
    /// meets at the start of a battle, before anything is warm, with the release of the enemies and the
    /// first volleys inside.
    /// </summary>
    private static void FreshProcesses(string program, string root, bool quick, Dictionary<string, object> figures, List<Goal> goals)
    {
        var rows = new List<object>();
        Console.WriteLine();
        Console.WriteLine("fresh processes, `sim --stress N --seconds S --measure`, every frame from the first of play:");
        Console.WriteLine("| N | seconds | median ms | p99 ms | worst ms | p99 / median | worst / median | first frame ms | gen 2 | B/frame |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        // Runs one process, then prints and records its row. A failed run is kept in the rows with
        // its problem in place of timings, and null is returned so that the goals below can say it
        // was not measured.
        JsonElement? Row(int n, int seconds)
        {
            var m = Outside.MeasuredSim(program, root, n, seconds, out var problem);
            if (m is not { } v)
            {
                Console.WriteLine($"| {n} | {seconds} | failed: {problem} |");
                rows.Add(new { n, seconds, problem });
                return null;
            }
            // GetProperty throws when a name is missing, so the names read here have to match
            // those in the report that the measured run writes.
            var f = v.GetProperty("frameMs");
            double med = f.GetProperty("median").GetDouble(), p99 = f.GetProperty("p99").GetDouble(), max = f.GetProperty("max").GetDouble();
            int gen2 = v.GetProperty("gen2").GetInt32();
            double bpf = v.GetProperty("bytesPerFrame").GetDouble();
            Console.WriteLine($"| {n} | {seconds} | {med:0.000} | {p99:0.000} | {max:0.000} | {p99 / med:0.00}x | {max / med:0.0}x | {f.GetProperty("first").GetDouble():0.0} | {gen2} | {bpf:0.0} |");
            rows.Add(new { n, seconds, medianMs = med, p99Ms = p99, maxMs = max, firstFrameMs = f.GetProperty("first").GetDouble(), gen2, bytesPerFrame = bpf, bytesAllocated = v.GetProperty("bytesAllocated").GetInt64() });
            return v;
        }
        JsonElement? at300 = null, at2000 = null;
        foreach (int n in new[] { 300, 600, 1000, 2000 })
        {
            // Ten seconds are the 600 frames named in the goals. The 600 and 1,000 rows are only
            // reported; the results for 300 and 2,000 are kept for judging.
            var v = Row(n, 10);
            if (n == 300) at300 = v;
            if (n == 2000) at2000 = v;
        }
        int longSeconds = quick ? 20 : 60;
        // A separate process that again starts cold, not a continuation of the ten-second run at
        // 2,000.
        var longRun = Row(2000, longSeconds);
        figures["freshProcesses"] = rows;
        if (at2000 is { } a)
        {
            var f = a.GetProperty("frameMs");
            // Rounded to one place before the comparison, so 4.04 passes as 4.0 and 4.06 fails as
            // 4.1.
            double ratio = Math.Round(f.GetProperty("max").GetDouble() / f.GetProperty("median").GetDouble(), 1);
            goals.Add(new Goal("fresh process, 2,000 a side, first 600 frames: worst frame vs median", $"{ratio:0.0}x ({f.GetProperty("max").GetDouble():0.00} / {f.GetProperty("median").GetDouble():0.000} ms)", "at most 4x", ratio <= 4));
        }
        else goals.Add(new Goal("fresh process, 2,000 a side, first 600 frames: worst frame vs median", "not measured: the run failed", "at most 4x", false));
        // Stays null when the long run failed. Null == 0 is false, so a failed run can't pass as
        // one without collections; the byte count below relies on the same rule.
        int? g2 = longRun?.GetProperty("gen2").GetInt32();
        goals.Add(new Goal($"fresh process, 2,000 a side, first {longSeconds} s: gen 2 collections", g2?.ToString() ?? "not measured: the run failed", "0", g2 == 0));
        long? bytes = at300?.GetProperty("bytesAllocated").GetInt64();
        // The verdict uses the total, not the printed quotient: 20 bytes would print as 0.0
        // B/frame and still miss the goal.
        goals.Add(new Goal("fresh process, 300 a side, bytes a frame from the first frame of play (600 frames)", bytes is { } b ? $"{b / 599.0:0.0} B/frame ({b} B)" : "not measured: the run failed", "0 B/frame", bytes == 0));
    }

    /// <summary>
    /// Header, alignment row and data row are three separate strings of sixteen columns, so a
    /// column has to be added or moved in all three.
    /// </summary>
    private static void PrintBattles(List<BattleFigures> rows)
    {
        Console.WriteLine();
        Console.WriteLine("| N | warm-up s | median ms | p99 ms | max ms | steady median ms | steady p99 ms | scan frame ms | other frames ms | x real time | B/frame | gen0/1/2 | held MB | compositions / placements made stale a frame | alive before -> after (soldiers/enemies) | log lines |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---|---:|---|---|---:|");
        foreach (var r in rows)
            Console.WriteLine($"| {r.N} | {r.WarmUpSeconds:0.0} | {r.MedianMs:0.000} | {r.P99Ms:0.000} | {r.MaxMs:0.000} | {r.SteadyMedianMs:0.000} | {r.SteadyP99Ms:0.000} | {r.ScanFrameMeanMs:0.000} | {r.OtherFrameMeanMs:0.000} | {r.TimesRealTime:0.0} | {r.BytesPerFrame:0.0} | {r.Gen0Collections}/{r.Gen1Collections}/{r.Gen2Collections} | {r.RetainedMB:0.0} | {r.CompositionsPerFrame:0} / {r.InvalidatedPerFrame:0} | {r.SoldiersAtStart}/{r.EnemiesAtStart} -> {r.SoldiersAtEnd}/{r.EnemiesAtEnd} | {r.LogLines} |");
    }

    /// <summary>
    /// Lists the goals in the order the sections added them. Those that could not be measured were
    /// added with met false, so they show as NO and stay visible.
    /// </summary>
    private static void PrintGoals(List<Goal> goals)
    {
        Console.WriteLine();
        Console.WriteLine("| goal | measured | target | met |");
        Console.WriteLine("|---|---|---|---|");
        foreach (var g in goals) Console.WriteLine($"| {g.figure} | {g.measured} | {g.goal} | {(g.met ? "yes" : "NO")} |");
    }
}
