using System.Diagnostics;
using System.Text.Json;

namespace Palisade.Desktop.Cli;

/// <summary>
/// What `sim --measure` adds to the summary: the process's own figures of the frames it played after
/// the first (that first one builds the scene's start and is given apart), each frame timed alone, so
/// the worst frame and the p99 are this one run's and not a best of several.
/// </summary>
internal sealed class FrameTimes
{
    /// <summary>The most frames whose times are kept (about 77 hours of game at 60 a second).</summary>
    public const int MaxKept = 1 << 24;

    private readonly double[] sortedMs;
    private readonly double firstFrameMs;
    private readonly int gen2, gen2Process;
    private readonly long bytes, frames;

    /// <param name="ticks">Each timed frame's stopwatch ticks.</param>
    /// <param name="gen2">Gen-2 collections while the frames ran; <paramref name="gen2Process"/> since the process started.</param>
    public FrameTimes(ReadOnlySpan<long> ticks, double firstFrameMs, int gen2, int gen2Process, long bytes, long frames)
    {
        sortedMs = new double[ticks.Length];
        for (int i = 0; i < ticks.Length; i++) sortedMs[i] = ticks[i] * 1000.0 / Stopwatch.Frequency;
        Array.Sort(sortedMs);
        this.firstFrameMs = firstFrameMs;
        this.gen2 = gen2;
        this.gen2Process = gen2Process;
        this.bytes = bytes;
        this.frames = frames;
    }

    /// <summary>The value at or below which the given share of the frames lie (nearest rank), NaN of none.</summary>
    public double Percentile(double share)
    {
        if (sortedMs.Length == 0) return double.NaN;
        int rank = (int)Math.Ceiling(share * sortedMs.Length);
        return sortedMs[Math.Clamp(rank - 1, 0, sortedMs.Length - 1)];
    }

    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject("frameMs");
        Number(w, "median", Percentile(0.5));
        Number(w, "p99", Percentile(0.99));
        Number(w, "max", sortedMs.Length == 0 ? double.NaN : sortedMs[^1]);
        w.WriteNumber("frames", sortedMs.Length);
        Number(w, "first", firstFrameMs);
        w.WriteEndObject();
        w.WriteNumber("gen2", gen2);
        w.WriteNumber("gen2Process", gen2Process);
        Number(w, "bytesPerFrame", (double)bytes / frames);
        w.WriteNumber("bytesAllocated", bytes);
    }

    private static void Number(Utf8JsonWriter w, string name, double v)
    {
        if (double.IsFinite(v)) w.WriteNumber(name, Math.Round(v, 4));
        else w.WriteNull(name);
    }
}
