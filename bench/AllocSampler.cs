/*
 * Runs a stress battle for a fixed number of frames and prints how many bytes each frame allocates
 * and which types the allocations are. Run steps the battle on the calling thread and reads that
 * thread's byte counter around each step, while the runtime's allocation events reach
 * OnEventWritten and are tallied by type in a shared dictionary. The `on` flag opens and closes
 * the tally, so set-up, warm-up and the report stay out of it. PriceOfEvents comes last, because
 * its extra shots and log lines change the battle and the log.
 */
using System.Diagnostics.Tracing;

namespace Palisade.Bench;

/// <summary>
/// Which types the battle allocates: the runtime's allocation tick names the type of roughly every
/// 100 KB allocated, so a long enough window gives their shares.
/// </summary>
public sealed class AllocSampler : EventListener
{
    private readonly Dictionary<string, int> byType = new();
    /// <summary>
    /// Volatile because events can be delivered on a different thread from the one in Run that sets
    /// it.
    /// </summary>
    private volatile bool on;

    /// <summary>
    /// The base constructor already calls this for sources that exist by then, so it must not rely
    /// on anything set in a constructor body; field initialisers have run.
    /// </summary>
    protected override void OnEventSourceCreated(EventSource source)
    {
        // Allocation ticks are raised at Verbose level only; a lower level would leave the table
        // empty.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // Matched by prefix because the runtime adds a version suffix to the event's name.
        if (!on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        int at = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        // A tick without a readable type name still counts, under "?", so the shares keep their
        // full total.
        var name = at >= 0 ? e.Payload?[at]?.ToString() ?? "?" : "?";
        lock (byType) byType[name] = byType.GetValueOrDefault(name) + 1;
    }

    /// <summary>What one arrow shot and one diagnostic line allocate, measured on the running battle.</summary>
    private static void PriceOfEvents(Engine engine)
    {
        Arrow? launcher = null;
        GameObject? target = null;
        foreach (Palisade.Game.Combat.Fighter f in engine.AllOf<Palisade.Game.Combat.Fighter>())
            if (f.archer && f.arrow != null && f.GameObject.ActiveInHierarchy) { launcher = f.arrow; break; }
        foreach (Palisade.Game.Combat.EnemySoldier e in engine.AllOf<Palisade.Game.Combat.EnemySoldier>())
            if (e.GameObject.ActiveInHierarchy) { target = e.GameObject; break; }
        if (launcher != null && target != null)
        {
            // One shot before the counter is read keeps first-use costs out of the average.
            launcher.shoot(target, 0);
            const int shots = 200;
            long b = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < shots; i++) launcher.shoot(target, 0);
            b = GC.GetAllocatedBytesForCurrentThread() - b;
            Console.WriteLine($"one arrow shot (clone, flight routine): {b / (double)shots:0} B");
        }
        float distance = 1.25f;
        engine.Log.Write(distance);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) engine.Log.Write(distance);
        Console.WriteLine($"one diagnostic line of a float: {(GC.GetAllocatedBytesForCurrentThread() - before) / 1000.0:0} B");
    }

    /// <param name="fromStart">From the battle's first frame of play instead of once the melee is on.</param>
    public static void Run(int n, int seconds, bool fromStart = false)
    {
        var engine = Macro.StartBattle(n);
        if (!fromStart) Macro.WarmUp(engine, n);
        using var sampler = new AllocSampler();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long lines = engine.Log.Count;
        sampler.on = true;
        int frames = seconds * engine.Time.FramesPerSecond;
        var perFrame = new long[frames];
        for (int i = 0; i < frames; i++)
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            engine.Step();
            perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - b;
        }
        // Closed before the report is built, so that the report's own strings and queries are not
        // sampled.
        sampler.on = false;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine($"N={n}: {frames} frames{(fromStart ? " from the first" : "")}, {bytes / (double)frames:0.0} B/frame, {engine.Log.Count - lines} log lines");
        Console.WriteLine("the frames that allocated most: " + string.Join(", ", perFrame.Select((b, i) => (b, i)).Where(f => f.b > 0).OrderByDescending(f => f.b).Take(12).Select(f => $"frame {f.i}: {f.b} B")));
        Console.WriteLine($"frames that allocated anything: {perFrame.Count(b => b > 0)} of {frames}; the most common amounts: " +
                          string.Join(", ", perFrame.Where(b => b > 0).GroupBy(b => b).OrderByDescending(g => g.Count()).Take(6).Select(g => $"{g.Key} B in {g.Count()} frames")));
        // The total covers the types beyond the 25 printed too, so the printed shares can add up
        // to less than 100%. With 30 of 120 samples a type shows 25%.
        int total = 0;
        lock (sampler.byType) foreach (var v in sampler.byType.Values) total += v;
        Console.WriteLine("| samples | share | type |");
        Console.WriteLine("|---:|---:|---|");
        // A callback that passed the `on` check earlier may still be adding, and a change during
        // the enumeration would throw.
        lock (sampler.byType)
            foreach (var kv in sampler.byType.OrderByDescending(k => k.Value).Take(25))
                Console.WriteLine($"| {kv.Value} | {100.0 * kv.Value / Math.Max(1, total):0}% | {kv.Key} |");
        PriceOfEvents(engine);
    }
}
