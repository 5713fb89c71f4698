/*
 * Puts two of the engine's per-frame costs under BenchmarkDotNet: calling component hooks, and
 * stepping routines that sleep or resume. Each benchmark class builds its engines in its global
 * setup and steps them once there, so the first frame stays out of the measurements. The benchmark
 * methods then work on that shared state, which carries over from one invocation to the next.
 */
using BenchmarkDotNet.Attributes;

namespace Palisade.Bench;

/// <summary>A component whose per-frame hook does a token amount of work.</summary>
public sealed class Ticker : Component
{
    public long ticks;
    /// <summary>
    /// Goes through Tick so that the engine's frame and the plain loop do the same work.
    /// </summary>
    protected override void Update() => Tick();
    public void Tick() => ticks++;
}

/// <summary>Per-frame hook dispatch through the runtime against a plain loop over the same objects.</summary>
[MemoryDiagnoser]
public class HookDispatch
{
    [Params(1000, 10000)]
    public int N;

    private Engine engine = null!;
    private Ticker[] tickers = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine();
        tickers = new Ticker[N];
        for (int i = 0; i < N; i++) tickers[i] = engine.Create("t" + i).AddComponent<Ticker>();
        engine.Step();
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        // A local copy spares reading the field again on every pass.
        var t = tickers;
        for (int i = 0; i < t.Length; i++) t[i].Tick();
    }

    [Benchmark]
    public void RuntimeFrame() => engine.Step();
}

/// <summary>Routines that sleep on the game clock against routines that resume every frame.</summary>
[MemoryDiagnoser]
public class Routines
{
    public const int N = 10000;
    private Engine sleeping = null!;
    private Engine resuming = null!;

    public sealed class Host : Component { }

    private static IEnumerator<Wait> Sleeper()
    {
        var w = Wait.Seconds(5);
        while (true) yield return w;
    }

    private static IEnumerator<Wait> EveryFrame()
    {
        while (true) yield return Wait.NextFrame;
    }

    [GlobalSetup]
    public void Setup()
    {
        sleeping = new Engine();
        var a = sleeping.Create("a").AddComponent<Host>();
        for (int i = 0; i < N; i++) a.StartRoutine(Sleeper());
        resuming = new Engine();
        var b = resuming.Create("b").AddComponent<Host>();
        for (int i = 0; i < N; i++) b.StartRoutine(EveryFrame());
        sleeping.Step();
        resuming.Step();
    }

    /// <summary>
    /// One invocation is one frame of 10,000 routines, so the reported time is per frame, not per
    /// resume.
    /// </summary>
    [Benchmark(Baseline = true, Description = "10k resuming every frame")]
    public void Resuming() => resuming.Step();

    [Benchmark(Description = "10k sleeping 5 s")]
    public void Sleeping() => sleeping.Step();
}
