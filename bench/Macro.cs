using System.Diagnostics;
using Palisade.Game;

namespace Palisade.Bench;

/// <summary>One measured battle size.</summary>
public sealed record BattleFigures(
    int N, int Frames, double WarmUpSeconds,
    double MedianMs, double P99Ms, double MaxMs, double MeanMs, double TimesRealTime,
    double BytesPerFrame, int Gen0Collections, int Gen1Collections, int Gen2Collections,
    int SoldiersAtStart, int EnemiesAtStart, int SoldiersAtEnd, int EnemiesAtEnd,
    long LogLines, double ScanFrameMeanMs, double OtherFrameMeanMs);

/// <summary>
/// The fixed-frame harness over the real level scene: a battle of N soldiers against N enemies, the
/// simulation's cost per frame, its allocations and its collections, measured while the two sides
/// are in melee.
/// </summary>
public static class Macro
{
    public static readonly int[] Sizes = { 0, 150, 300, 600 };

    /// <summary>The level scene with the stress battle filled in, before its first frame of play.</summary>
    public static Engine StartBattle(int n, long seed = 1)
    {
        var engine = new Engine(new EngineOptions { Seed = seed, Headless = true });
        GameSetup.RegisterScenes(engine);
        if (n > 0) Keys.Level.Write(engine.Preferences, Math.Max(5, n));
        engine.Scenes.LoadNow(GameSetup.LevelScene);
        StressScenario.Prepare(engine, n);
        engine.Step();
        StressScenario.Fill(engine, n);
        return engine;
    }

    /// <summary>
    /// Runs until the first unit has fallen and then a few seconds more, so the measured window is a
    /// melee and not the walk towards it. The empty scene gets the same warm-up as the smallest battle.
    /// </summary>
    public static double WarmUp(Engine engine, int n, double extraSeconds = 3, double capSeconds = 90)
    {
        int fps = engine.Time.FramesPerSecond;
        int frames = 0;
        if (n > 0)
        {
            int total = n * 2;
            while (frames < capSeconds * fps)
            {
                engine.Step();
                frames++;
                if (frames % 30 == 0)
                {
                    var (s, e) = StressScenario.CountAlive(engine);
                    if (s + e < total && frames > 4 * fps) break;
                }
            }
        }
        else
        {
            for (; frames < 20 * fps; frames++) engine.Step();
        }
        for (int i = 0; i < extraSeconds * fps; i++, frames++) engine.Step();
        return (double)frames / fps;
    }

    public static BattleFigures Measure(int n, int frames)
    {
        var engine = StartBattle(n);
        double warm = WarmUp(engine, n);
        var atStart = StressScenario.CountAlive(engine);
        var times = new double[frames];
        var sorted = new double[frames];
        long logBefore = engine.Log.Count;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            long a = Stopwatch.GetTimestamp();
            engine.Step();
            times[i] = Stopwatch.GetElapsedTime(a).TotalMilliseconds;
        }
        double totalMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        gen0 = GC.CollectionCount(0) - gen0;
        gen1 = GC.CollectionCount(1) - gen1;
        gen2 = GC.CollectionCount(2) - gen2;
        var atEnd = StressScenario.CountAlive(engine);

        Array.Copy(times, sorted, frames);
        Array.Sort(sorted);
        double mean = totalMs / frames;
        var (scan, other) = ScanFrames(times, engine.Time.FramesPerSecond);
        return new BattleFigures(
            n, frames, warm,
            Round(sorted[frames / 2]), Round(sorted[Math.Min(frames - 1, (int)(frames * 0.99))]), Round(sorted[frames - 1]), Round(mean),
            Math.Round(1000.0 / engine.Time.FramesPerSecond / mean, 1),
            Math.Round((double)bytes / frames, 1), gen0, gen1, gen2,
            atStart.soldiers, atStart.enemies, atEnd.soldiers, atEnd.enemies,
            engine.Log.Count - logBefore, Round(scan), Round(other));
    }

    /// <summary>
    /// The once-a-second target scans of units made in one frame all fall on the same frame of every
    /// second. The frame phase (index mod the frame rate) with the highest mean cost is that frame; its
    /// mean against the mean of the other phases shows what the scans cost.
    /// </summary>
    private static (double scan, double other) ScanFrames(double[] times, int fps)
    {
        var sum = new double[fps];
        var count = new int[fps];
        for (int i = 0; i < times.Length; i++) { sum[i % fps] += times[i]; count[i % fps]++; }
        int worst = 0;
        for (int p = 1; p < fps; p++) if (sum[p] / count[p] > sum[worst] / count[worst]) worst = p;
        double rest = 0; int restCount = 0;
        for (int p = 0; p < fps; p++) if (p != worst) { rest += sum[p]; restCount += count[p]; }
        return (sum[worst] / count[worst], rest / Math.Max(1, restCount));
    }

    private static double Round(double v) => Math.Round(v, 4);

    /// <summary>
    /// Every size is run several times, the sizes interleaved, and the fastest run of each is kept: the
    /// battle is the same frame for frame every time (fixed frames, fixed seed), so the spread between
    /// runs is the machine's other work, which only ever adds time.
    /// </summary>
    public static (List<BattleFigures> rows, double growth) Run(bool quick, int repeats)
    {
        int frames = quick ? 300 : 600;
        var best = new BattleFigures?[Sizes.Length];
        for (int r = 0; r < repeats; r++)
            for (int k = 0; k < Sizes.Length; k++)
            {
                var m = Measure(Sizes[k], frames);
                if (best[k] == null || m.MeanMs < best[k]!.MeanMs) best[k] = m;
            }
        var rows = new List<BattleFigures>();
        foreach (var b in best) rows.Add(b!);
        var m300 = rows.Find(r => r.N == 300)!;
        var m600 = rows.Find(r => r.N == 600)!;
        double growth = Math.Round(m600.MeanMs / m300.MeanMs, 2);
        return (rows, growth);
    }
}
