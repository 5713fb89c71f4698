/*
 * Times the engine's frame against hand-written loops, and sleeping routines against resuming
 * ones. Dispatch runs the same components through a direct call, a virtual call and an engine
 * frame; Routines steps two engines that differ in what their routines wait for. Both warm up for
 * 1.5 s, then take the cases in turn within each round and reduce the rounds to a median. Plain,
 * Virtual and Frames return the seconds of a whole batch, which the callers divide down to one
 * component, resume or frame.
 */
using System.Diagnostics;

namespace Palisade.Bench;

/// <summary>The hook the runtime calls, reachable from outside the runtime for the virtual-call loop.</summary>
public abstract class TickerBase : Component
{
    public abstract void Hook();
}

/// <summary>A component whose per-frame hook does a token amount of work.</summary>
public sealed class Ticker : TickerBase
{
    /// <summary>
    /// Update, Hook and Tick do the same increment, so a difference in time comes from how the call
    /// is made.
    /// </summary>
    public long ticks;
    protected override void Update() => ticks++;
    public override void Hook() => ticks++;
    public void Tick() => ticks++;
}

/// <summary>One side-by-side timing: each case's median over rounds that alternate between the cases.</summary>
public sealed record DispatchFigures(int N, double plainNsPerComponent, double virtualNsPerComponent,
    double runtimeNsPerComponent, double runtimeOverPlain, double runtimeOverVirtual, long runtimeBytesPerFrame);

public sealed record RoutineFigures(int N, double resumingUsPerFrame, double sleepingUsPerFrame, double sleepingOverResuming,
    double nsPerResume, long resumingBytesPerFrame, long sleepingBytesPerFrame);

/// <summary>
/// The per-frame machinery against plain loops over the same objects. The cases take turns inside
/// every round, so a slow stretch of the shared machine falls on all of them alike.
/// </summary>
public static class Micro
{
    public static DispatchFigures Dispatch(int n, int rounds)
    {
        var engine = new Engine();
        var tickers = new Ticker[n];
        var asBase = new TickerBase[n];
        // Both arrays hold the same objects in the same order, so the loops touch the same memory.
        for (int i = 0; i < n; i++) asBase[i] = tickers[i] = engine.Create("t" + i).AddComponent<Ticker>();
        engine.Step();
        // Keeps a batch near 200,000 calls: 1,000 components give 200 passes, 10,000 give 20, and
        // anything above 200,000 gives one. n must be at least 1, as it is a divisor.
        int reps = Math.Max(1, 200_000 / n);
        var plain = new double[rounds];
        var virt = new double[rounds];
        var runtime = new double[rounds];
        // long enough for the tiered compiler to have replaced the first code of every case
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1500) { Plain(tickers, reps); Virtual(asBase, reps); Frames(engine, reps); }
        long bytes = 0;
        for (int r = 0; r < rounds; r++)
        {
            plain[r] = Plain(tickers, reps);
            virt[r] = Virtual(asBase, reps);
            long b = GC.GetAllocatedBytesForCurrentThread();
            runtime[r] = Frames(engine, reps);
            bytes += GC.GetAllocatedBytesForCurrentThread() - b;
        }
        // Batch seconds to nanoseconds per component: 0.002 s over 200 passes of 1,000 is 10 ns.
        double p = Median(plain) / reps / n * 1e9, v = Median(virt) / reps / n * 1e9, e = Median(runtime) / reps / n * 1e9;
        return new DispatchFigures(n, Math.Round(p, 3), Math.Round(v, 3), Math.Round(e, 3),
            Math.Round(e / p, 2), Math.Round(e / v, 2), bytes / ((long)rounds * reps));
    }

    private static double Plain(Ticker[] t, int reps)
    {
        long a = Stopwatch.GetTimestamp();
        for (int k = 0; k < reps; k++)
            for (int i = 0; i < t.Length; i++) t[i].Tick();
        return Stopwatch.GetElapsedTime(a).TotalSeconds;
    }

    private static double Virtual(TickerBase[] t, int reps)
    {
        long a = Stopwatch.GetTimestamp();
        for (int k = 0; k < reps; k++)
            for (int i = 0; i < t.Length; i++) t[i].Hook();
        return Stopwatch.GetElapsedTime(a).TotalSeconds;
    }

    private static double Frames(Engine engine, int reps)
    {
        long a = Stopwatch.GetTimestamp();
        for (int k = 0; k < reps; k++) engine.Step();
        return Stopwatch.GetElapsedTime(a).TotalSeconds;
    }

    public sealed class Host : Component { }

    private static IEnumerator<Wait> Sleeper()
    {
        // The wait is made once and yielded again each time, so making it adds nothing to later
        // wake-ups.
        var w = Wait.Seconds(5);
        while (true) yield return w;
    }

    private static IEnumerator<Wait> EveryFrame()
    {
        while (true) yield return Wait.NextFrame;
    }

    public static RoutineFigures Routines(int n, int rounds)
    {
        var sleeping = new Engine();
        var a = sleeping.Create("a").AddComponent<Host>();
        for (int i = 0; i < n; i++) a.StartRoutine(Sleeper());
        var resuming = new Engine();
        var b = resuming.Create("b").AddComponent<Host>();
        for (int i = 0; i < n; i++) b.StartRoutine(EveryFrame());
        const int reps = 20;
        var s = new double[rounds];
        var r = new double[rounds];
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1500) { Frames(sleeping, reps); Frames(resuming, reps); }
        long sb = 0, rb = 0;
        for (int k = 0; k < rounds; k++)
        {
            long x = GC.GetAllocatedBytesForCurrentThread();
            s[k] = Frames(sleeping, reps);
            long y = GC.GetAllocatedBytesForCurrentThread();
            r[k] = Frames(resuming, reps);
            long z = GC.GetAllocatedBytesForCurrentThread();
            // The middle reading ends the sleeping batch and starts the resuming one.
            sb += y - x; rb += z - y;
        }
        // Microseconds per frame; a resuming frame of 1,000 us over 10,000 routines is 100 ns a
        // resume.
        double sleepUs = Median(s) / reps * 1e6, resumeUs = Median(r) / reps * 1e6;
        return new RoutineFigures(n, Math.Round(resumeUs, 2), Math.Round(sleepUs, 2), Math.Round(sleepUs / resumeUs, 3),
            Math.Round(resumeUs * 1000 / n, 1), rb / ((long)rounds * reps), sb / ((long)rounds * reps));
    }

    /// <summary>
    /// Sorts a copy, so the caller's rounds keep their order. An even count gives the upper middle
    /// value, and an empty array throws.
    /// </summary>
    public static double Median(double[] values)
    {
        var c = (double[])values.Clone();
        Array.Sort(c);
        return c[c.Length / 2];
    }
}
