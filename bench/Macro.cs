using System.Diagnostics;
using Palisade.Game.Scenes;

namespace Palisade.Bench;

/// <summary>One measured battle size.</summary>
public sealed record BattleFigures(
    int N, int Frames, double WarmUpSeconds,
    double MedianMs, double P99Ms, double MaxMs, double MeanMs, double TimesRealTime,
    double BytesPerFrame, int Gen0Collections, int Gen1Collections, int Gen2Collections,
    int SoldiersAtStart, int EnemiesAtStart, int SoldiersAtEnd, int EnemiesAtEnd,
    long LogLines, double ScanFrameMeanMs, double OtherFrameMeanMs,
    double RetainedMB, double CompositionsPerFrame, double InvalidatedPerFrame,
    double SteadyMedianMs, double SteadyP99Ms, long BytesAllocated)
{
    /// <summary>Each run's own median, in the order the runs were made (the sizes take turns run by run).</summary>
    public double[] RunMediansMs { get; init; } = Array.Empty<double>();
}

/// <summary>
/// The fixed-frame harness over the real level scene: a battle of N soldiers against N enemies, the
/// simulation's cost per frame, its allocations, its collections and the memory it holds, measured
/// while the two sides are in melee.
/// </summary>
public static class Macro
{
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
    /// melee and not the walk towards it. The empty scene gets the same warm-up as a small battle.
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

    /// <summary>What the whole heap holds once the battle is built, after full collections.</summary>
    private static long Retained()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    /// <param name="fastest">When given, each frame's time is kept there if it is below what it holds.</param>
    public static BattleFigures Measure(int n, int frames, double[]? fastest = null)
    {
        long heapBefore = Retained();
        var engine = StartBattle(n);
        engine.Step();
        double retainedMB = (Retained() - heapBefore) / 1048576.0;
        double warm = WarmUp(engine, n);
        var atStart = StressScenario.CountAlive(engine);
        var times = new double[frames];
        var sorted = new double[frames];
        long logBefore = engine.Log.Count;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        long composed = engine.TransformCompositions, changed = engine.PlacementsInvalidated;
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
        composed = engine.TransformCompositions - composed;
        changed = engine.PlacementsInvalidated - changed;
        gen0 = GC.CollectionCount(0) - gen0;
        gen1 = GC.CollectionCount(1) - gen1;
        gen2 = GC.CollectionCount(2) - gen2;
        var atEnd = StressScenario.CountAlive(engine);

        Array.Copy(times, sorted, frames);
        Array.Sort(sorted);
        if (fastest != null)
            for (int i = 0; i < frames; i++) fastest[i] = Math.Min(fastest[i], times[i]);
        double mean = totalMs / frames;
        var (scan, other) = ScanFrames(times, engine.Time.FramesPerSecond);
        return new BattleFigures(
            n, frames, warm,
            Round(sorted[frames / 2]), Round(sorted[Math.Min(frames - 1, (int)(frames * 0.99))]), Round(sorted[frames - 1]), Round(mean),
            Math.Round(1000.0 / engine.Time.FramesPerSecond / mean, 1),
            Math.Round((double)bytes / frames, 1), gen0, gen1, gen2,
            atStart.soldiers, atStart.enemies, atEnd.soldiers, atEnd.enemies,
            engine.Log.Count - logBefore, Round(scan), Round(other),
            Math.Round(retainedMB, 2), Math.Round((double)composed / frames, 1), Math.Round((double)changed / frames, 1),
            Round(sorted[frames / 2]), Round(sorted[Math.Min(frames - 1, (int)(frames * 0.99))]), bytes);
    }

    /// <summary>
    /// Collections during a long battle as it is played: no forced collection before or inside the
    /// window, which opens at the first frame of play.
    /// </summary>
    public static (int gen0, int gen1, int gen2, double seconds) LongBattle(int n, double seconds)
    {
        var engine = StartBattle(n);
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        int frames = (int)(seconds * engine.Time.FramesPerSecond);
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) engine.Step();
        double wall = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        return (GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1, GC.CollectionCount(2) - g2, Math.Round(wall, 1));
    }

    /// <summary>
    /// Where every unit stands and how much health it has after a fixed stretch of the battle, folded
    /// into one number: an optimisation that changes any rule's outcome changes it.
    /// </summary>
    public static string Fingerprint(int n, int frames)
    {
        var engine = StartBattle(n);
        for (int i = 0; i < frames; i++) engine.Step();
        // FNV-1a over the exact bits: System.HashCode is seeded afresh in every process
        ulong hash = 14695981039346656037;
        void Add(uint v) { for (int b = 0; b < 4; b++) { hash ^= (v >> (8 * b)) & 0xff; hash *= 1099511628211; } }
        void AddFloat(float f) => Add(BitConverter.SingleToUInt32Bits(f));
        int units = 0;
        foreach (var go in engine.Objects)
        {
            if (!GameObject.Exists(go) || !go.ActiveInHierarchy) continue;
            var hp = go.GetComponent<Health>();
            if (hp == null) continue;
            units++;
            foreach (char c in go.Name) Add(c);
            var p = go.Position;
            AddFloat(p.X); AddFloat(p.Y); AddFloat(p.Z);
            AddFloat(hp.healthAmount);
        }
        var (s, e) = StressScenario.CountAlive(engine);
        return $"{units} units ({s} soldiers, {e} enemies), {hash:x16}";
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
    /// runs is the machine's other work, which only ever adds time. For the same reason each frame's
    /// fastest time over the runs is the frame's own cost: the steady median and p99 are taken over
    /// those, so that a frame another process held up in one run does not pass for a spike of the game.
    /// </summary>
    public static List<BattleFigures> Run(int[] sizes, int frames, int repeats)
    {
        var best = new BattleFigures?[sizes.Length];
        var medians = new List<double>[sizes.Length];
        for (int k = 0; k < sizes.Length; k++) medians[k] = new List<double>();
        var fastest = new double[sizes.Length][];
        for (int k = 0; k < sizes.Length; k++) Array.Fill(fastest[k] = new double[frames], double.MaxValue);
        for (int r = 0; r < repeats; r++)
            for (int k = 0; k < sizes.Length; k++)
            {
                var m = Measure(sizes[k], frames, fastest[k]);
                medians[k].Add(m.MedianMs);
                if (best[k] == null || m.MeanMs < best[k]!.MeanMs) best[k] = m;
            }
        var rows = new List<BattleFigures>();
        for (int k = 0; k < sizes.Length; k++)
        {
            var sorted = (double[])fastest[k].Clone();
            Array.Sort(sorted);
            rows.Add(best[k]! with { SteadyMedianMs = Round(sorted[frames / 2]), SteadyP99Ms = Round(sorted[Math.Min(frames - 1, (int)(frames * 0.99))]), RunMediansMs = medians[k].ToArray() });
        }
        return rows;
    }
}
