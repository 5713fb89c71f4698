using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Palisade.Desktop.Platform;

/// <summary>
/// Under Wine the runtime's split of generated code into a writable and an executable view of the same
/// memory does not hold: once the garbage collector frees a method the runtime generated (a reflection
/// call stub, for one), the runtime reads that method's header back through the executable view as
/// zero and fails with an internal error a few seconds into the first start. tests/tools/wine-code-heap
/// shows it without the game. With the split off the two views are one and nothing fails, but it can
/// only be switched off before the runtime starts, so under Wine the program starts itself once more
/// with it off and hands on its output and exit code. On Windows itself nothing changes.
/// </summary>
internal static class WineRelaunch
{
    public const string Switch = "DOTNET_EnableWriteXorExecute";

    /// <summary>Wine's ntdll names itself by an export Windows' does not have.</summary>
    public static bool UnderWine()
    {
        if (!OperatingSystem.IsWindows()) return false;
        if (!NativeLibrary.TryLoad("ntdll.dll", out var ntdll)) return false;
        return NativeLibrary.TryGetExport(ntdll, "wine_get_version", out _);
    }

    public static bool Needed() => UnderWine() && Environment.GetEnvironmentVariable(Switch) != "0";

    /// <summary>Runs the program again with the switch off; its exit code, or null when it could not start.</summary>
    public static int? Run(IReadOnlyList<string> args)
    {
        var path = Environment.ProcessPath;
        if (path == null) return null;
        var psi = new ProcessStartInfo(path)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment[Switch] = "0";
        Process child;
        try { child = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception) { return null; }
        using (child)
        {
            // bytes, not lines: a JSON summary or a log line reaches the caller as the child wrote it
            var output = child.StandardOutput.BaseStream.CopyToAsync(Console.OpenStandardOutput());
            var errors = child.StandardError.BaseStream.CopyToAsync(Console.OpenStandardError());
            child.WaitForExit();
            Task.WaitAll(output, errors);
            return child.ExitCode;
        }
    }
}
