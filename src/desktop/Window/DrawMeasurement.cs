using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Palisade.Desktop.Window;

/// <summary>
/// The figures of a --measure-draw run: every drawn frame of the level, then as many frames that only
/// clear and present, and the start-up time. Times are kept as stopwatch ticks and reported in ms.
/// </summary>
internal sealed class DrawMeasurement
{
    private readonly List<long> frame, draw, empty;
    private readonly List<int> calls, sprites;
    private double startupMs = double.NaN;

    public DrawMeasurement(int frames)
    {
        Frames = frames;
        frame = new List<long>(frames);
        draw = new List<long>(frames);
        empty = new List<long>(frames);
        calls = new List<int>(frames);
        sprites = new List<int>(frames);
    }

    public int Frames { get; }

    public void Startup(double milliseconds) => startupMs = milliseconds;

    /// <param name="frameTicks">The whole frame: input, game step, drawing, presenting.</param>
    /// <param name="drawTicks">Drawing and presenting alone.</param>
    public void Frame(long frameTicks, long drawTicks, int drawCalls, int spriteCount)
    {
        frame.Add(frameTicks);
        draw.Add(drawTicks);
        calls.Add(drawCalls);
        sprites.Add(spriteCount);
    }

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
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        string N(double v) => double.IsFinite(v) ? Math.Round(v, 3).ToString("0.###", inv) : "null";
        string Stat(List<double> s, string high, double share) =>
            $"{{\"median\": {N(Percentile(s, 0.5))}, \"{high}\": {N(share >= 1 ? (s.Count > 0 ? s[^1] : double.NaN) : Percentile(s, share))}}}";
        var f = Sorted(frame);
        var d = Sorted(draw);
        var e = Sorted(empty);
        var c = Sorted(calls);
        var sp = Sorted(sprites);
        sb.Append("{\n");
        sb.Append(inv, $"  \"stress\": {stress},\n");
        sb.Append(inv, $"  \"window\": {{\"width\": {windowWidth}, \"height\": {windowHeight}}},\n");
        sb.Append(inv, $"  \"level\": {{\"frames\": {f.Count}, \"frameMs\": {Stat(f, "p99", 0.99)}, \"drawMs\": {Stat(d, "p99", 0.99)}, ");
        sb.Append($"\"drawCalls\": {Stat(c, "max", 1)}, \"sprites\": {Stat(sp, "max", 1)}}},\n");
        sb.Append(inv, $"  \"empty\": {{\"frames\": {e.Count}, \"frameMs\": {Stat(e, "p99", 0.99)}}},\n");
        sb.Append($"  \"startupMs\": {N(startupMs)}\n");
        sb.Append("}\n");
        return sb.ToString();
    }
}
