using System.Globalization;
using System.Text;

namespace Palisade.Runtime.Presentation;

/// <summary>
/// The player's settings (volumes, fullscreen, palette, UI scale), kept in their own small file apart
/// from the game's progress. Plain "key=value" lines; a broken line is ignored and its default applies.
/// </summary>
public sealed class UserSettings
{
    private readonly SortedDictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly string? path;

    /// <summary>Settings kept only in memory (tests, the headless run).</summary>
    public UserSettings() { }

    /// <summary>Settings read from and written to a file (written whole, atomically, on every change).</summary>
    public UserSettings(string filePath)
    {
        path = filePath;
        try
        {
            if (File.Exists(path)) Parse(BoundedFile.ReadText(path));
        }
        catch (Exception e)
        {
            Problem = $"settings could not be read ({e.Message}); defaults apply";
        }
    }

    public string? Problem { get; private set; }
    public event Action<string>? Changed;

    public void Parse(string text)
    {
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) continue;
            values[line[..eq].Trim()] = line[(eq + 1)..].Trim();
        }
    }

    public string Serialize()
    {
        var sb = new StringBuilder("# Palisade settings\n");
        foreach (var (k, v) in values) sb.Append(k).Append('=').Append(v).Append('\n');
        return sb.ToString();
    }

    public float GetFloat(string key, float fallback, float min, float max)
        => values.TryGetValue(key, out var s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? Math.Clamp(v, min, max) : fallback;

    public bool GetBool(string key, bool fallback)
        => values.TryGetValue(key, out var s) && bool.TryParse(s, out var v) ? v : fallback;

    public string GetString(string key, string fallback) => values.TryGetValue(key, out var s) ? s : fallback;

    public void SetFloat(string key, float value) => Set(key, value.ToString("R", CultureInfo.InvariantCulture));
    public void SetBool(string key, bool value) => Set(key, value ? "true" : "false");

    public void Set(string key, string value)
    {
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        Save();
        Changed?.Invoke(key);
    }

    /// <summary>Every key that starts so (the key bindings going back to their defaults), in one write.</summary>
    public void RemoveStartingWith(string prefix)
    {
        var gone = values.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList();
        if (gone.Count == 0) return;
        foreach (var k in gone) values.Remove(k);
        Save();
        foreach (var k in gone) Changed?.Invoke(k);
    }

    /// <summary>The keys that start so, in order.</summary>
    public IEnumerable<string> KeysStartingWith(string prefix) => values.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    private void Save()
    {
        if (path == null) return;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Storage.SafeFile.ReplaceAtomically(path, Encoding.UTF8.GetBytes(Serialize()));
        }
        catch (Exception e)
        {
            Problem = $"settings could not be saved ({e.Message})";
        }
    }
}
