using System.Runtime.InteropServices;

namespace Palisade.Desktop.Window;

/// <summary>
/// The processor time the whole process has used, every thread's (the software renderer's workers
/// too), to the nanosecond where the system keeps it so (CLOCK_PROCESS_CPUTIME_ID on Linux and macOS);
/// elsewhere .NET's figure, which counts in the system's ticks. Under a software renderer a frame's
/// wall time is what the free cores allow; its processor time is the work it asked for.
/// </summary>
internal static class ProcessClock
{
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static readonly int ProcessCpu = OperatingSystem.IsMacOS() ? 12 : 2;
    private static bool native = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    /// <summary>The process's processor time so far, in ms.</summary>
    public static double Milliseconds()
    {
        if (native)
        {
            try
            {
                if (ClockGetTime(ProcessCpu, out var t) == 0) return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
            }
            native = false;
        }
        return System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
    }
}
