/*
 * Checks the parts of the desktop program that deal with the system around it: opening web pages,
 * choosing the data and cache folders, reading the settings file, and deciding whether a window or
 * sound is worth trying. Most of that code takes its surroundings as arguments (the system, an
 * environment lookup, a path check, a process starter), so the tests pass in lambdas and cover
 * several systems on one machine. The cache removal and settings file tests work on real files
 * instead.
 */
using System.Diagnostics;
using Palisade.Desktop.Audio;
using Palisade.Desktop.Cli;
using Palisade.Desktop.Platform;

namespace Palisade.Desktop.Tests;

public class PlatformTests
{
    /// <summary>
    /// An address is allowed only if it is the value of a links. key and uses https. The last two
    /// entries each break one half of that rule: links.bad is plain http, and ads.gameId holds an
    /// https address under another kind of key.
    /// </summary>
    private static readonly Dictionary<string, string> Links = new()
    {
        ["links.store"] = "https://example.com/palisade/store",
        ["links.twitter"] = "https://example.com/palisade/twitter",
        ["links.bad"] = "http://example.com/palisade/plain",
        ["ads.gameId"] = "https://example.com/not-a-page-setting",
    };

    [Theory]
    [InlineData("https://example.com/palisade/store", true)]
    [InlineData("https://example.com/palisade/twitter", true)]
    [InlineData("https://EXAMPLE.com/palisade/store", true)]
    [InlineData("http://example.com/palisade/plain", false)]
    [InlineData("https://example.com/palisade/other", false)]
    [InlineData("https://example.com/not-a-page-setting", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    public void Only_configured_https_pages_are_opened(string address, bool opened)
    {
        var started = new List<ProcessStartInfo>();
        var log = new RuntimeLog();
        // started.Add stands where the process would be launched, so no browser opens and the
        // start info can be examined.
        var browser = new SystemBrowser(Links, log, started.Add);
        Assert.Equal(opened, browser.Open(new Uri(address)));
        Assert.Equal(opened, started.Count == 1);
        if (opened)
        {
            Assert.True(started[0].UseShellExecute);
            // The upper-case host in the third case comes out in lower case, because Uri
            // normalises the host; that is also why it matches the configured page.
            Assert.Equal(new Uri(address).AbsoluteUri, started[0].FileName);
        }
        else Assert.Contains(log.Recent, l => l.StartsWith("page not opened", StringComparison.Ordinal));
    }

    [Fact]
    public void A_browser_that_fails_to_start_is_logged_and_reported_not_thrown()
    {
        var log = new RuntimeLog();
        // Win32Exception is what Process.Start throws when the system can't launch something, so
        // the starter throws it here.
        var browser = new SystemBrowser(Links, log, _ => throw new System.ComponentModel.Win32Exception("no browser"));
        Assert.False(browser.Open(new Uri("https://example.com/palisade/store")));
        Assert.Contains(log.Recent, l => l.Contains("could not be opened"));
    }

    [Theory]
    [InlineData(HostOs.Linux, "/data/xdg", "/data/xdg/palisade")]
    [InlineData(HostOs.Linux, "relative/xdg", "/home/p/.local/share/palisade")]
    [InlineData(HostOs.Linux, null, "/home/p/.local/share/palisade")]
    [InlineData(HostOs.MacOS, "/data/xdg", "/home/p/Library/Application Support/Palisade")]
    [InlineData(HostOs.Windows, null, "/roaming/Palisade")]
    public void The_data_folder_follows_each_system_convention(HostOs os, string? xdg, string expected)
    {
        // Only XDG_DATA_HOME gets an answer from the lookup. A relative value is treated like a
        // missing one and falls back to .local/share under the home folder, and macOS ignores the
        // variable altogether.
        var dir = DataDirectory.Resolve(os, k => k == "XDG_DATA_HOME" ? xdg : null, "/home/p", "/roaming");
        // Both sides are brought to one separator, since the paths may be joined with a backslash
        // when the tests run on Windows.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), dir.Replace('/', Path.DirectorySeparatorChar));
    }

    [Theory]
    [InlineData(HostOs.Linux, "/cache/xdg", null, "/cache/xdg/palisade")]
    [InlineData(HostOs.Linux, "relative/xdg", null, "/home/p/.cache/palisade")]
    [InlineData(HostOs.Linux, null, null, "/home/p/.cache/palisade")]
    [InlineData(HostOs.Windows, "/cache/xdg", null, "/local/Palisade/cache")]
    [InlineData(HostOs.MacOS, null, "org.palisade.game", "/home/p/Library/Caches/org.palisade.game")]
    [InlineData(HostOs.MacOS, null, null, "/home/p/Library/Caches/Palisade")]
    public void The_sprite_cache_goes_where_each_system_keeps_what_can_be_made_again(HostOs os, string? xdg, string? bundle, string expected)
    {
        // The bundle identifier matters on macOS alone: it names the folder under Library/Caches,
        // and without one the name is Palisade.
        var dir = CacheDirectory.Resolve(os, k => k == "XDG_CACHE_HOME" ? xdg : null, "/home/p", "/local", bundle);
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), dir.Replace('/', Path.DirectorySeparatorChar));
        // a data folder given on the command line keeps its cache with it
        Assert.Equal(Path.Combine("/d", "cache"), CacheDirectory.For("/d"));
    }

    [Fact]
    public void The_macOS_cache_is_named_by_the_bundle_identifier_the_app_ships_with()
    {
        // the one setting the package's Info.plist is made from
        var props = System.Xml.Linq.XDocument.Load(ReliabilityProgramFixture.RepoFile("Directory.Build.props"));
        // Single throws if the property is missing or defined twice, so the expected name can't be
        // ambiguous.
        var expected = props.Descendants("BundleIdentifier").Single().Value;
        Assert.Equal(expected, CacheDirectory.BundleIdentifier());
        Assert.EndsWith(Path.Combine("Library", "Caches", expected), CacheDirectory.Resolve(HostOs.MacOS, _ => null, "/home/p", "", CacheDirectory.BundleIdentifier()));
    }

    [Fact]
    public void The_cache_an_earlier_version_kept_in_the_data_folder_is_removed_and_nothing_else()
    {
        var data = Directory.CreateTempSubdirectory("palisade-oldcache-").FullName;
        try
        {
            var old = Path.Combine(data, "cache");
            Directory.CreateDirectory(old);
            // The names follow the pattern of cache files, a kind and then sixteen hex digits; the
            // removal goes by such names, as mine.txt further down shows by staying.
            foreach (var f in new[] { "atlas-0011223344556677.bin", "font-regular-0011223344556677.bin", "font-bold-0011223344556677.bin" })
                File.WriteAllBytes(Path.Combine(old, f), new byte[4096]);
            File.WriteAllText(Path.Combine(data, "preferences.txt"), "progress");
            var lines = new List<string>();
            CacheDirectory.RemoveOldCache(data, Path.Combine(data, "elsewhere"), lines.Add);
            Assert.False(Directory.Exists(old));
            Assert.True(File.Exists(Path.Combine(data, "preferences.txt")));
            Assert.Contains(lines, l => l.Contains("removed the old sprite and font cache"));
            // the next start finds nothing to do and says nothing
            CacheDirectory.RemoveOldCache(data, Path.Combine(data, "elsewhere"), lines.Add);
            // The count is still one, from the first call: the second call added no line.
            Assert.Single(lines);

            // a folder of the player's own files among them keeps those; a link in its place goes as a link
            Directory.CreateDirectory(old);
            File.WriteAllText(Path.Combine(old, "mine.txt"), "the player's");
            CacheDirectory.RemoveOldCache(data, Path.Combine(data, "elsewhere"), null);
            Assert.True(File.Exists(Path.Combine(old, "mine.txt")));
            // The rest needs a symbolic link, which Windows may refuse to an ordinary user. The
            // finally block still cleans up after this return.
            if (OperatingSystem.IsWindows()) return;
            Directory.Move(old, Path.Combine(data, "target"));
            Directory.CreateSymbolicLink(old, Path.Combine(data, "target"));
            // A file with a cache name is put behind the link, so a removal that followed the link
            // would delete it and fail the last check.
            File.WriteAllBytes(Path.Combine(data, "target", "atlas-0011223344556677.bin"), new byte[16]);
            CacheDirectory.RemoveOldCache(data, Path.Combine(data, "elsewhere"), null);
            // Directory.Exists follows links and is false for a dangling one, so the link itself
            // is asked about as well.
            Assert.False(SafeFile.IsLink(old) || Directory.Exists(old));
            Assert.True(File.Exists(Path.Combine(data, "target", "atlas-0011223344556677.bin")));
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void The_shipped_settings_file_is_beside_the_program_and_has_every_key()
    {
        var warnings = new List<string>();
        var s = GameSettings.Load(GameSettings.DefaultPath, warnings.Add);
        Assert.Empty(warnings);
        // Both key lists are sorted before comparing, so a key missing from the shipped file or
        // added only there fails, while order doesn't matter.
        Assert.Equal(GameSettings.Defaults.Keys.Order(), s.Keys.Order());
        Assert.Equal("1234567", s["ads.gameId"]);
        foreach (var id in new[] { "ads2.appId", "ads2.bannerId", "ads2.nativeId" }) Assert.Equal(38, s[id].Length);
        foreach (var (k, v) in s.Where(kv => kv.Key.StartsWith("links.", StringComparison.Ordinal)))
            Assert.True(Uri.TryCreate(v, UriKind.Absolute, out var u) && u.Scheme == "https", k);
    }

    [Theory]
    [InlineData("{ \"font\": \"/x.ttf\", \"ads.testMode\": false, \"extra\": 3 }", 0, "/x.ttf")]
    [InlineData("{ broken", 1, "")]
    [InlineData("[1, 2]", 1, "")]
    [InlineData("{ \"font\": { \"nested\": 1 } }", 1, "")]
    public void Settings_override_the_built_in_values_and_a_bad_file_keeps_them(string json, int warnings, string font)
    {
        var seen = new List<string>();
        // A file that is not valid JSON, is not an object, or has a nested object as a value gives
        // one warning each, and font stays at its built-in empty value. An unknown key such as
        // extra is kept without a warning.
        var s = GameSettings.Parse(json, seen.Add);
        Assert.Equal(warnings, seen.Count);
        Assert.Equal(font, s["font"]);
        Assert.Equal("https://example.com/palisade/store", s["links.store"]);
        // Values are held as text whatever their JSON type: false becomes "false" and 3 becomes
        // "3".
        if (json.Contains("extra")) Assert.Equal(("false", "3"), (s["ads.testMode"], s["extra"]));
    }

    [Fact]
    public void A_missing_settings_file_is_reported_and_the_built_in_values_apply()
    {
        var seen = new List<string>();
        var s = GameSettings.Load(Path.Combine(Path.GetTempPath(), "no-such-palisade.settings.json"), seen.Add);
        Assert.Single(seen);
        Assert.Equal(GameSettings.Defaults["ads.gameId"], s["ads.gameId"]);
    }

    [Theory]
    [InlineData(null, null, false)]
    [InlineData(":0", null, true)]
    [InlineData(null, "wayland-0", true)]
    [InlineData("", "", false)]
    public void The_window_needs_a_display(string? display, string? wayland, bool expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        // Either variable is enough, and one that is set but empty counts as not set.
        Assert.Equal(expected, PlayLauncher.HasDisplay(k => k == "DISPLAY" ? display : k == "WAYLAND_DISPLAY" ? wayland : null));
    }

    [Theory]
    [InlineData(null, false, false, false)]
    [InlineData("unix:/run/pulse", false, false, true)]
    [InlineData(null, true, false, true)]
    [InlineData(null, false, true, true)]
    public void Sound_is_tried_only_where_a_device_or_sound_server_may_exist(string? pulseServer, bool devSnd, bool pipewire, bool expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        // One sign is enough: a PULSE_SERVER value, the /dev/snd folder, or a pipewire-0 socket in
        // the runtime folder. The runtime folder is always given here, so by itself it must not
        // count.
        bool tried = AudioProbe.Worthwhile(
            k => k switch { "PULSE_SERVER" => pulseServer, "XDG_RUNTIME_DIR" => "/run/user/1", _ => null },
            p => (devSnd && p == "/dev/snd") || (pipewire && p == "/run/user/1/pipewire-0"));
        Assert.Equal(expected, tried);
    }
}
