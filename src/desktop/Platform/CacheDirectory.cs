using System.Text.RegularExpressions;
using Palisade.Runtime.Storage;

namespace Palisade.Desktop.Platform;

/// <summary>
/// Where the rasterised sprites and text faces are kept between starts. They can always be made again,
/// so they go where each system keeps what can be thrown away, apart from the player's progress; a
/// data folder given on the command line keeps them inside it instead (tests, portable installs).
/// </summary>
internal static partial class CacheDirectory
{
    /// <summary>The cache's folder inside a data folder given with --data-dir, and where earlier versions kept it in every data folder.</summary>
    public const string InDataFolder = "cache";

    /// <summary>The folder's name where no bundle names it (a macOS build run outside its app).</summary>
    public const string FallbackName = "Palisade";

    /// <param name="dataDir">The --data-dir folder, or null for the player's own.</param>
    public static string For(string? dataDir) => dataDir != null ? Path.Combine(dataDir, InDataFolder)
        : Resolve(DataDirectory.CurrentOs, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData),
            OperatingSystem.IsMacOS() ? BundleIdentifier() : null);

    /// <param name="env">Environment lookup (injected so the rules can be checked on any machine).</param>
    /// <param name="bundleId">The app's bundle identifier on macOS, or null outside an app.</param>
    public static string Resolve(HostOs os, Func<string, string?> env, string home, string localAppData, string? bundleId)
    {
        switch (os)
        {
            case HostOs.Windows:
                return Path.Combine(localAppData.Length > 0 ? localAppData : Path.Combine(home, "AppData", "Local"), "Palisade", "cache");
            case HostOs.MacOS:
                return Path.Combine(home, "Library", "Caches", bundleId ?? FallbackName);
            default:
                // as for the data folder, the XDG rules ignore a relative XDG_CACHE_HOME
                var xdg = env("XDG_CACHE_HOME");
                if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "palisade");
                return Path.Combine(home, ".cache", "palisade");
        }
    }

    /// <summary>
    /// The app's bundle identifier, as the build stamped it (the one BundleIdentifier property, which the
    /// package's Info.plist is made from too), so the cache's folder follows whatever the app is named;
    /// null where it is missing or not a plain reverse-domain name.
    /// </summary>
    public static string? BundleIdentifier()
    {
        var stamped = typeof(CacheDirectory).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .OfType<System.Reflection.AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "BundleIdentifier")?.Value;
        return stamped != null && BundleName().IsMatch(stamped) ? stamped : null;
    }

    [GeneratedRegex(@"^[A-Za-z0-9][A-Za-z0-9.\-]{0,200}$")]
    private static partial Regex BundleName();

    /// <summary>
    /// Why the folder cannot hold the cache, or null. A link in its place is refused rather than followed:
    /// writing through it would put tens of MB where it points and let the cache's clean-up delete
    /// files there.
    /// </summary>
    public static string? Problem(string folder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (SafeFile.LinkProblem(full) is { } link) return link;
        if (File.Exists(full)) return $"{full} is a file, not a folder";
        return null;
    }

    /// <summary>The name a cache file is written under before it is renamed into place: the writer's process id, then a part nobody can guess.</summary>
    public static string TemporaryName(string file) =>
        $"{file}.{Environment.ProcessId}-{Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8)).ToLowerInvariant()}.tmp";

    /// <summary>
    /// Deletes the temporary files of writes killed before their rename (tens of MB each). Several games
    /// may share the folder, so only a file whose writer is no longer running goes (this one's own are being written); one of an earlier
    /// version (named NAME.tmp-PID) as well.
    /// </summary>
    public static void DeleteLeftovers(string folder, Action<string>? log)
    {
        if (Problem(folder) != null || !Directory.Exists(folder)) return;
        try
        {
            foreach (var f in Directory.EnumerateFiles(folder))
            {
                var name = Path.GetFileName(f);
                if (WriterOf(name) is not { } pid || Running(pid)) continue;
                // deleting a link removes the link, not what it points at
                try { File.Delete(f); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log?.Invoke($"a cache file left by a stopped start could not be removed: {e.Message}"); }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"the cache folder {folder} could not be read: {e.Message}");
        }
    }

    /// <summary>The process id in a temporary cache file's name, or null for any other file.</summary>
    internal static int? WriterOf(string name)
    {
        var m = Leftover().Match(name);
        return m.Success && int.TryParse(m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value, out int pid) ? pid : null;
    }

    [GeneratedRegex(@"^(?:atlas|font)-.*\.bin\.(?:(\d{1,10})-[0-9a-f]+\.tmp|tmp-(\d{1,10}))$")]
    private static partial Regex Leftover();

    private static bool Running(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>
    /// Removes the cache an earlier version kept in the player's data folder, now that it lives in the
    /// system's cache folder: only its own files (atlas-*, font-*), then the folder if that left it empty.
    /// A link in its place is removed as a link. Once it is gone there is nothing left to do on later starts.
    /// </summary>
    public static void RemoveOldCache(string dataDir, string newFolder, Action<string>? log)
    {
        var old = Path.Combine(dataDir, InDataFolder);
        if (string.Equals(Path.GetFullPath(old), Path.GetFullPath(newFolder), StringComparison.Ordinal)) return;
        try
        {
            if (SafeFile.IsLink(old))
            {
                File.Delete(old);
                log?.Invoke($"removed the link {old} an earlier cache left in the data folder");
                return;
            }
            if (!Directory.Exists(old)) return;
            long bytes = 0;
            foreach (var f in Directory.EnumerateFiles(old))
            {
                var name = Path.GetFileName(f);
                if (!(name.StartsWith("atlas-", StringComparison.Ordinal) || name.StartsWith("font-", StringComparison.Ordinal))) continue;
                if (!SafeFile.IsLink(f)) bytes += new FileInfo(f).Length;
                File.Delete(f);
            }
            if (!Directory.EnumerateFileSystemEntries(old).Any()) Directory.Delete(old);
            log?.Invoke($"removed the old sprite and font cache from the data folder ({bytes / (1024 * 1024)} MB); it is kept in {newFolder} now");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"the old cache in {old} could not be removed: {e.Message}");
        }
    }
}
