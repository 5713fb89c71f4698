using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Palisade.Desktop.Window;

/// <summary>
/// When each step of a window's start was done, counted from the process's start: what the first
/// frame waits on, written to the log with the first frame and into the figures of a measured run.
/// </summary>
internal static class StartupSteps
{
    private static readonly List<(string step, long ticks)> marks = new();
    private static readonly Lock gate = new();

    /// <summary>Notes that a step is done now.</summary>
    public static void Mark(string step)
    {
        long now = Stopwatch.GetTimestamp();
        lock (gate) marks.Add((step, now));
    }

    /// <summary>Every step noted so far, in ms after the process started (NaN where the start is not known).</summary>
    public static List<(string step, double ms)> Since(double processStartedMsAgo)
    {
        long now = Stopwatch.GetTimestamp();
        var list = new List<(string, double)>();
        lock (gate)
            foreach (var (step, ticks) in marks)
                list.Add((step, processStartedMsAgo - (now - ticks) * 1000.0 / Stopwatch.Frequency));
        return list;
    }

    /// <summary>"step 120, step 480, ..." for the log.</summary>
    public static string Line(List<(string step, double ms)> steps)
    {
        var sb = new StringBuilder();
        foreach (var (step, ms) in steps)
        {
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(step).Append(' ').Append(ms.ToString("0", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
