using System.Reflection;

namespace Palisade.Desktop.Cli;

/// <summary>The version the build stamped into the program, from the one Version property of the build.</summary>
internal static class ProgramVersion
{
    public static string Text { get; } = Read();

    private static string Read()
    {
        var informational = typeof(ProgramVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(informational)) return typeof(ProgramVersion).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = informational.IndexOf('+'); // a source revision some builds append
        return plus >= 0 ? informational[..plus] : informational;
    }
}
