using System.Reflection;

namespace Palisade.Desktop.Cli;

/// <summary>What the build stamped into the program: its version and its bundle identifier, each from its one property in Directory.Build.props.</summary>
internal static class ProgramVersion
{
    public static string Text { get; } = Read();

    /// <summary>The game's name on macOS (the app's CFBundleIdentifier), for what the system keeps under it.</summary>
    public static string BundleIdentifier { get; } =
        typeof(ProgramVersion).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "BundleIdentifier")?.Value
        ?? throw new InvalidOperationException("the build stamped no bundle identifier");

    private static string Read()
    {
        var informational = typeof(ProgramVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(informational)) return typeof(ProgramVersion).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = informational.IndexOf('+'); // a source revision some builds append
        return plus >= 0 ? informational[..plus] : informational;
    }
}
