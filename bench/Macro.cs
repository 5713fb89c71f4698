using System.Diagnostics;
using Palisade.Game;
using Palisade.Runtime;

namespace Palisade.Bench;

/// <summary>
/// The fixed-frame harness over the real level scene: a battle of N soldiers against N enemies, the
/// simulation's cost per frame, its allocations and its collections.
/// </summary>
public static class Macro
{
    public static Engine StartBattle(int n, long seed = 1)
    {
        var engine = new Engine(new EngineOptions { Seed = seed, Headless = true });
        GameSetup.RegisterScenes(engine);
        if (n > 0) engine.Preferences.SetInt("level", Math.Max(5, n));
        engine.Scenes.LoadNow(GameSetup.LevelScene);
        StressScenario.Prepare(engine, n);
        engine.Step();
        StressScenario.Fill(engine, n);
        // the first batch leaves the enemy base at 3 s; let both sides meet
        for (int i = 0; i < 60 * 8; i++) engine.Step();
        return engine;
    }

    public static object Run(bool quick)
    {
        int frames = quick ? 300 : 600;
        var rows = new List<object>();
        var medians = new Dictionary<int, double>();
        foreach (var n in new[] { 0, 150, 300, 600 })
        {
            var engine = StartBattle(n);
            var times = new double[frames];
            GC.Collect();
            int gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            var sw = new Stopwatch();
            for (int i = 0; i < frames; i++)
            {
                sw.Restart();
                engine.Step();
                times[i] = sw.Elapsed.TotalMilliseconds;
            }
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            gen1 = GC.CollectionCount(1) - gen1;
            gen2 = GC.CollectionCount(2) - gen2;
            Array.Sort(times);
            double median = times[frames / 2], p99 = times[(int)(frames * 0.99)];
            double mean = times.Average();
            medians[n] = median;
            var alive = CountAlive(engine);
            rows.Add(new
            {
                n,
                medianMs = Math.Round(median, 4),
                p99Ms = Math.Round(p99, 4),
                timesRealTime = Math.Round(1000.0 / 60 / mean, 1),
                bytesPerFrame = bytes / frames,
                gen1Collections = gen1,
                gen2Collections = gen2,
                playerSoldiersAlive = alive.soldiers,
                enemiesAlive = alive.enemies,
            });
            Console.WriteLine($"battle N={n,4}: median {median,8:0.000} ms  p99 {p99,8:0.000} ms  {1000.0 / 60 / mean,7:0.0}x real time  {bytes / frames,8} B/frame  gen1 {gen1} gen2 {gen2}  alive {alive.soldiers}/{alive.enemies}");
        }
        double growth = medians[300] > 0 ? medians[600] / medians[300] : double.NaN;
        Console.WriteLine($"600 vs 300: {growth:0.00}x (goal at most 2.2x)");
        return new { frames, battles = rows, growth600vs300 = Math.Round(growth, 2) };
    }

    private static (int soldiers, int enemies) CountAlive(Engine engine)
    {
        int s = 0, e = 0;
        foreach (fighter f in engine.AllOf<fighter>()) if (f.GameObject.ActiveInHierarchy) s++;
        foreach (enemy x in engine.AllOf<enemy>()) if (x.GameObject.ActiveInHierarchy) e++;
        return (s, e);
    }
}
