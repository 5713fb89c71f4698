using System.Text.Json;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Exporters.Json;

namespace Palisade.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        bool quick = args.Contains("--quick");
        bool microOnly = args.Contains("--micro");
        bool macroOnly = args.Contains("--macro");
        var figures = new Dictionary<string, object>();

        if (!macroOnly)
        {
            var job = quick ? Job.ShortRun.WithWarmupCount(2).WithIterationCount(5) : Job.Default;
            var config = ManualConfig.Create(DefaultConfig.Instance).AddJob(job).AddExporter(JsonExporter.Brief).WithOptions(ConfigOptions.DisableOptimizationsValidator);
            var dispatch = BenchmarkRunner.Run<HookDispatch>(config);
            var routines = BenchmarkRunner.Run<Routines>(config);
            figures["hookDispatch"] = Ratios(dispatch, "RuntimeFrame", "PlainLoop");
            figures["routines"] = Ratios(routines, "Sleeping", "Resuming");
        }
        if (!microOnly) figures["macro"] = Macro.Run(quick);

        var json = JsonSerializer.Serialize(figures, new JsonSerializerOptions { WriteIndented = true });
        Console.WriteLine();
        Console.WriteLine(json);
        return 0;
    }

    private static object Ratios(Summary s, string measured, string baseline)
    {
        var rows = new List<object>();
        foreach (var group in s.Reports.GroupBy(r => r.BenchmarkCase.Parameters.DisplayInfo))
        {
            double Mean(string name) => group.First(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == name).ResultStatistics?.Mean ?? double.NaN;
            double m = Mean(measured), b = Mean(baseline);
            var alloc = group.First(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == measured).GcStats.GetBytesAllocatedPerOperation(group.First().BenchmarkCase) ?? 0;
            rows.Add(new { parameters = group.Key, measuredNs = m, baselineNs = b, ratio = m / b, allocatedBytesPerOp = alloc });
        }
        return rows;
    }
}
