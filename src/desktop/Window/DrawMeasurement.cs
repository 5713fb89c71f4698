using System.Diagnostics;
using System.Text.Json;

namespace Palisade.Desktop.Window;

/// <summary>
/// The figures of a --measure-draw run: every whole frame of the scene (input, step, drawing into the
/// offscreen screen, the blit and the present), as many empty frames taking turns with them that go
/// through the same offscreen pass, blit and present with nothing drawn, and the start-up time. Only whole frames are
/// timed: a software renderer does its drawing when the frame is presented, so a clock stopped before
/// the present leaves the drawing out. Times are kept as stopwatch ticks and reported in ms.
/// </summary>
internal sealed class DrawMeasurement
{
    private readonly List<long> frame, empty;
    private readonly List<int> calls, sprites;
    private readonly List<double> cpu;
    private double startupMs = double.NaN;
    private List<(string step, double ms)> startupSteps = new();

    public DrawMeasurement(int frames)
    {
        Frames = frames;
        frame = new List<long>(frames);
        empty = new List<long>(frames);
        calls = new List<int>(frames);
        sprites = new List<int>(frames);
        cpu = new List<double>(frames);
    }

    public int Frames { get; }

    /// <param name="steps">When each step of the start was done, in ms after the process started (StartupSteps).</param>
    public void Startup(double milliseconds, List<(string step, double ms)> steps)
    {
        startupMs = milliseconds;
        startupSteps = steps;
    }

    /// <param name="frameTicks">The whole frame: input, game step, drawing, blit, present.</param>
    /// <param name="cpuMs">The processor time the whole process used in it, every thread's (ProcessClock).</param>
    public void Frame(long frameTicks, int drawCalls, int spriteCount, double cpuMs = double.NaN)
    {
        frame.Add(frameTicks);
        cpu.Add(cpuMs);
        calls.Add(drawCalls);
        sprites.Add(spriteCount);
    }

    /// <param name="ticks">An empty frame through the same offscreen pass, blit and present.</param>
    public void EmptyFrame(long ticks) => empty.Add(ticks);

    /// <summary>The value at or below which the given share of the samples lie (nearest rank).</summary>
    public static double Percentile(IReadOnlyList<double> sorted, double share)
    {
        if (sorted.Count == 0) return double.NaN;
        int rank = (int)Math.Ceiling(share * sorted.Count);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)];
    }

    private static List<double> Sorted(IEnumerable<long> ticks)
    {
        var ms = new List<double>();
        foreach (var t in ticks) ms.Add(t * 1000.0 / Stopwatch.Frequency);
        ms.Sort();
        return ms;
    }

    private static List<double> Sorted(IEnumerable<int> counts)
    {
        var v = new List<double>();
        foreach (var c in counts) v.Add(c);
        v.Sort();
        return v;
    }

    public string Json(int stress, int windowWidth, int windowHeight)
    {
        var f = Sorted(frame);
        var e = Sorted(empty);
        var c = Sorted(calls);
        var sp = Sorted(sprites);
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("stress", stress);
            w.WriteStartObject("window");
            w.WriteNumber("width", windowWidth);
            w.WriteNumber("height", windowHeight);
            w.WriteEndObject();
            w.WriteNumber("frames", f.Count);
            w.WriteNumber("emptyFrames", e.Count);
            Stat(w, "frameMs", f, "p99", Percentile(f, 0.99));
            Number(w, "worstFrameMs", f.Count > 0 ? f[^1] : double.NaN);
            Stat(w, "emptyFrameMs", e, "p99", Percentile(e, 0.99));
            Number(w, "frameOverEmpty", Percentile(f, 0.5) / Percentile(e, 0.5));
            var work = cpu.Where(double.IsFinite).Order().ToList();
            Stat(w, "frameCpuMs", work, "p99", Percentile(work, 0.99));
            Stat(w, "drawCalls", c, "max", c.Count > 0 ? c[^1] : double.NaN);
            Stat(w, "sprites", sp, "max", sp.Count > 0 ? sp[^1] : double.NaN);
            Number(w, "startupMs", startupMs);
            w.WriteStartObject("startupSteps");
            foreach (var (step, ms) in startupSteps) Number(w, step, ms);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    private static void Stat(Utf8JsonWriter w, string name, List<double> sorted, string high, double highValue)
    {
        w.WriteStartObject(name);
        Number(w, "median", Percentile(sorted, 0.5));
        Number(w, high, highValue);
        w.WriteEndObject();
    }

    /// <summary>A figure rounded to three places; one that could not be measured is null.</summary>
    private static void Number(Utf8JsonWriter w, string name, double v)
    {
        if (double.IsFinite(v)) w.WriteNumber(name, Math.Round(v, 3));
        else w.WriteNull(name);
    }
}
