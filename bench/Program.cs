using System.Text.Json;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Exporters.Json;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Palisade.Bench;

/// <summary>
/// palisade-bench [--micro | --macro] [--quick] [--repeats R] [--json PATH], or --alloc-types [N] for what a battle allocates.
/// Prints every figure as a table and then as JSON (also written to PATH when given).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine("usage: palisade-bench [--micro | --macro] [--quick] [--repeats R] [--json PATH] | --alloc-types [N]");
            return 0;
        }
        int typesAt = Array.IndexOf(args, "--alloc-types");
        if (typesAt >= 0)
        {
            int n = typesAt + 1 < args.Length && int.TryParse(args[typesAt + 1], out var v) ? v : 300;
            AllocSampler.Run(n, 120);
            return 0;
        }
        bool quick = args.Contains("--quick");
        bool microOnly = args.Contains("--micro");
        bool macroOnly = args.Contains("--macro");
        int jsonAt = Array.IndexOf(args, "--json");
        string? jsonPath = jsonAt >= 0 && jsonAt + 1 < args.Length ? args[jsonAt + 1] : null;

        var figures = new Dictionary<string, object>
        {
            ["machine"] = new
            {
                os = System.Runtime.InteropServices.RuntimeInformation.OSDescription,
                runtime = System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription,
                processors = Environment.ProcessorCount,
                serverGc = System.Runtime.GCSettings.IsServerGC,
                quick,
            },
        };
        var goals = new List<Goal>();

        if (!macroOnly)
        {
            // In process: the program's assembly name is not its project's, which the out-of-process
            // toolchain needs to find it; the figures compared are measured side by side either way.
            var job = (quick ? Job.ShortRun.WithWarmupCount(2).WithIterationCount(5) : Job.Default)
                .WithToolchain(BenchmarkDotNet.Toolchains.InProcess.Emit.InProcessEmitToolchain.Instance);
            var config = ManualConfig.Create(DefaultConfig.Instance).AddJob(job).AddExporter(JsonExporter.Brief)
                .WithOptions(ConfigOptions.DisableOptimizationsValidator)
                .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "palisade-bench"));
            var dispatch = Ratios(BenchmarkRunner.Run<HookDispatch>(config), "RuntimeFrame", "PlainLoop");
            var routines = Ratios(BenchmarkRunner.Run<Routines>(config), "Sleeping", "Resuming");
            figures["hookDispatch"] = dispatch;
            figures["routines"] = routines;
            foreach (var r in dispatch)
                goals.Add(new Goal($"1. hook dispatch, {r.parameters}", $"{r.ratio:0.00}x plain loop", "at most 2x", r.ratio <= 2));
            foreach (var r in routines)
            {
                double perResumeNs = r.baselineNs / Routines.N;
                goals.Add(new Goal("2. 10k sleeping vs 10k resuming", $"{r.ratio:0.000}x", "at most 0.1x", r.ratio <= 0.1));
                goals.Add(new Goal("2. one resume", $"{perResumeNs / 1000:0.000} us", "about 0.1 us", perResumeNs <= 150));
                // The in-process memory diagnoser reports a byte now and then for a frame that allocates nothing.
                goals.Add(new Goal("2. sleeping frame allocates", $"{r.allocatedBytesPerOp} B", "0 B (1 B diagnoser noise)", r.allocatedBytesPerOp <= 1));
                goals.Add(new Goal("2. resuming frame allocates", $"{r.baselineAllocatedBytesPerOp} B", "0 B (1 B diagnoser noise)", r.baselineAllocatedBytesPerOp <= 1));
            }
        }
        if (!microOnly)
        {
            int repeatAt = Array.IndexOf(args, "--repeats");
            int repeats = repeatAt >= 0 && repeatAt + 1 < args.Length && int.TryParse(args[repeatAt + 1], out var rv) && rv > 0 ? rv : quick ? 1 : 5;
            var (rows, growth) = Macro.Run(quick, repeats);
            figures["macroRepeats"] = repeats;
            var m300 = rows.Find(r => r.N == 300)!;
            var m600 = rows.Find(r => r.N == 600)!;
            double medianGrowth = Math.Round(m600.MedianMs / m300.MedianMs, 2);
            figures["macro"] = new { battles = rows, growth600vs300Mean = growth, growth600vs300Median = medianGrowth };
            PrintBattles(rows);
            goals.Add(new Goal("3. N=600 vs N=300, median", $"{medianGrowth:0.00}x", "at most 2.2x", medianGrowth <= 2.2));
            goals.Add(new Goal("3. N=600 vs N=300, mean", $"{growth:0.00}x", "at most 2.2x", growth <= 2.2));
            goals.Add(new Goal("3. N=300 speed", $"{m300.TimesRealTime:0.0}x real time", "at least 50x", m300.TimesRealTime >= 50));
            goals.Add(new Goal("4. N=300 allocation", $"{m300.BytesPerFrame:0.0} B/frame", "a few B/frame", m300.BytesPerFrame <= 16));
            goals.Add(new Goal("4. N=300 gen 2 collections", $"{m300.Gen2Collections}", "0", m300.Gen2Collections == 0));
        }

        figures["goals"] = goals;
        PrintGoals(goals);
        var json = JsonSerializer.Serialize(figures, new JsonSerializerOptions { WriteIndented = true, IncludeFields = true });
        Console.WriteLine();
        Console.WriteLine(json);
        if (jsonPath != null) File.WriteAllText(jsonPath, json);
        return 0;
    }

    public sealed record Goal(string figure, string measured, string goal, bool met);

    public sealed record Ratio(string parameters, double measuredNs, double baselineNs, double ratio,
        long allocatedBytesPerOp, long baselineAllocatedBytesPerOp);

    private static void PrintBattles(List<BattleFigures> rows)
    {
        Console.WriteLine();
        Console.WriteLine("| N | warm-up s | median ms | p99 ms | max ms | scan frame ms | other frames ms | x real time | B/frame | gen0/1/2 | alive before -> after (soldiers/enemies) | log lines |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---|---|---:|");
        foreach (var r in rows)
            Console.WriteLine($"| {r.N} | {r.WarmUpSeconds:0.0} | {r.MedianMs:0.000} | {r.P99Ms:0.000} | {r.MaxMs:0.000} | {r.ScanFrameMeanMs:0.000} | {r.OtherFrameMeanMs:0.000} | {r.TimesRealTime:0.0} | {r.BytesPerFrame:0.0} | {r.Gen0Collections}/{r.Gen1Collections}/{r.Gen2Collections} | {r.SoldiersAtStart}/{r.EnemiesAtStart} -> {r.SoldiersAtEnd}/{r.EnemiesAtEnd} | {r.LogLines} |");
    }

    private static void PrintGoals(List<Goal> goals)
    {
        Console.WriteLine();
        Console.WriteLine("| figure | measured | goal | met |");
        Console.WriteLine("|---|---:|---|---|");
        foreach (var g in goals) Console.WriteLine($"| {g.figure} | {g.measured} | {g.goal} | {(g.met ? "yes" : "NO")} |");
    }

    private static List<Ratio> Ratios(Summary s, string measured, string baseline)
    {
        var rows = new List<Ratio>();
        foreach (var group in s.Reports.GroupBy(r => r.BenchmarkCase.Parameters.DisplayInfo))
        {
            BenchmarkReport Of(string name) => group.First(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == name);
            double Mean(string name) => Of(name).ResultStatistics?.Mean ?? double.NaN;
            long Alloc(string name) => Of(name).GcStats.GetBytesAllocatedPerOperation(Of(name).BenchmarkCase) ?? 0;
            double m = Mean(measured), b = Mean(baseline);
            rows.Add(new Ratio(group.Key, Math.Round(m, 1), Math.Round(b, 1), Math.Round(m / b, 3), Alloc(measured), Alloc(baseline)));
        }
        return rows;
    }
}
