using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Palisade.Desktop.Window;

/// <summary>
/// raylib's own messages, printed as raylib prints them, with a few of them watched for. When the
/// window library or the graphics driver cannot be set up while the window opens (the display went
/// away between the game's look at it and the window's creation, or its GL refused), raylib says so
/// and goes on into calls of GL functions it never found, which ends the process with a segmentation
/// fault (seen under load, where virtual screens come and go). The game stops at that message instead,
/// with its own words and exit code 1.
/// </summary>
internal static unsafe class RaylibMessages
{
    private static readonly HashSet<string> Fatal = new(StringComparer.Ordinal)
    {
        "GLFW: Failed to initialize GLFW",
        "GLFW: Failed to initialize Window",
        "GLAD: Cannot load OpenGL extensions",
    };
    private static int installed;

    /// <summary>Takes over raylib's messages (on Linux, where a display can go away under the window); once is enough for the process.</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref installed, 1) != 0) return;
        Raylib.SetTraceLogCallback(&Message);
    }

    /// <summary>The words the game ends with when the window library or the driver was not set up, for the display the environment names.</summary>
    public static string WindowProblem(string? display) =>
        $"the window could not be set up on the display {display ?? "(none)"} (it went away, or refused OpenGL), so the game ends";

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Message(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var text = Marshal.PtrToStringUTF8((nint)format) ?? "";
            if (Fatal.Contains(text))
            {
                Console.Error.WriteLine($"palisade: {WindowProblem(Environment.GetEnvironmentVariable("DISPLAY"))}");
                Console.Error.Flush();
                // not back into raylib: its next step calls a GL function that is not there
                Environment.Exit(Program.ExitFailure);
            }
            const int size = 1024;
            var line = stackalloc byte[size];
            int n = vsnprintf(line, size, format, args);
            if (n < 0) return;
            var said = Marshal.PtrToStringUTF8((nint)line, Math.Min(n, size - 1));
            Console.Out.WriteLine($"{Name(level)}: {said}");
        }
        catch (Exception) { }
    }

    private static string Name(int level) => (TraceLogLevel)level switch
    {
        TraceLogLevel.Trace => "TRACE",
        TraceLogLevel.Debug => "DEBUG",
        TraceLogLevel.Info => "INFO",
        TraceLogLevel.Warning => "WARNING",
        TraceLogLevel.Error => "ERROR",
        TraceLogLevel.Fatal => "FATAL",
        _ => "",
    };

    // the va_list raylib hands on is passed as the pointer it is (x64) or that stands for it (arm64)
    [DllImport("libc", EntryPoint = "vsnprintf")]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
