namespace Palisade.Desktop.Platform;

public enum HostOs { Linux, Windows, MacOS }

/// <summary>Where the player's progress and the log live on each desktop system.</summary>
internal static class DataDirectory
{
    public static HostOs CurrentOs =>
        OperatingSystem.IsWindows() ? HostOs.Windows : OperatingSystem.IsMacOS() ? HostOs.MacOS : HostOs.Linux;

    public static string Default() => Resolve(CurrentOs, Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

    /// <param name="env">Environment lookup (injected so the rules can be checked on any machine).</param>
    public static string Resolve(HostOs os, Func<string, string?> env, string home, string roamingAppData)
    {
        switch (os)
        {
            case HostOs.Windows:
                return Path.Combine(roamingAppData.Length > 0 ? roamingAppData : Path.Combine(home, "AppData", "Roaming"), "Palisade");
            case HostOs.MacOS:
                return Path.Combine(home, "Library", "Application Support", "Palisade");
            default:
                // The XDG rules ignore a relative XDG_DATA_HOME.
                var xdg = env("XDG_DATA_HOME");
                if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "palisade");
                return Path.Combine(home, ".local", "share", "palisade");
        }
    }

    /// <summary>A fresh empty folder, so a headless run never touches the player's progress.</summary>
    public static string CreateScratch()
    {
        var dir = Path.Combine(Path.GetTempPath(), "palisade-sim-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
