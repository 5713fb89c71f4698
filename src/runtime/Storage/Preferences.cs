using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Palisade.Runtime;

public enum PrefKind { Int, Float }

/// <summary>Where the preference store keeps its bytes.</summary>
public interface IPreferenceFile
{
    /// <summary>The stored text, or null when there is none yet.</summary>
    string? Read();
    /// <summary>Replaces the stored text atomically: afterwards either the old or the new text is there.</summary>
    void Write(string text);
    /// <summary>Keeps an unreadable file aside under another name; returns that name.</summary>
    string? MoveAside();
    /// <summary>The last good copy kept beside the file, or null.</summary>
    string? ReadBackup() => null;
}

public sealed class MemoryPreferenceFile : IPreferenceFile
{
    public string? Text { get; set; }
    public int Writes { get; private set; }
    public string? Read() => Text;
    public void Write(string text) { Text = text; Writes++; }
    public string? MoveAside() { Text = null; return "memory"; }
}

/// <summary>
/// Integer and float values under string keys, read with a default. Every write is persisted at once.
/// The text form is one "kind key value" line per entry and a checksum line, so a cut or damaged file
/// is recognised rather than half read.
/// </summary>
public sealed class Preferences
{
    private const string Header = "palisade-preferences 1";
    private readonly SortedDictionary<string, (PrefKind kind, double value)> values = new(StringComparer.Ordinal);
    private readonly IPreferenceFile file;
    private RuntimeLog? log;
    private bool writeFailedReported;

    public Preferences(IPreferenceFile file, RuntimeLog? log = null)
    {
        this.file = file;
        this.log = log;
        Load();
    }

    /// <summary>The problem found when the store was read, if any (shown once to the player).</summary>
    public string? LoadProblem { get; private set; }
    /// <summary>The problem of the last failed write, if any.</summary>
    public string? WriteProblem { get; private set; }
    public event Action<string>? Problem;

    internal void AttachLog(RuntimeLog l)
    {
        if (log == null)
        {
            log = l;
            if (LoadProblem != null) log.Write(LoadProblem);
        }
    }

    private void Load()
    {
        string? text;
        try { text = file.Read(); }
        catch (Exception e) { Report($"preferences could not be read ({e.Message}); defaults apply"); return; }
        if (text == null) return;
        if (TryParse(text, values)) return;
        values.Clear();
        string? aside = null;
        try { aside = file.MoveAside(); } catch (Exception) { }
        string? backup = null;
        try { backup = file.ReadBackup(); } catch (Exception) { }
        if (backup != null && TryParse(backup, values))
        {
            Report($"preferences file was damaged and was kept aside as {aside}; the last good copy is used");
            TryWrite();
        }
        else
        {
            values.Clear();
            Report($"preferences file was damaged and was kept aside as {aside}; defaults apply");
        }
    }

    private void Report(string message)
    {
        LoadProblem ??= message;
        log?.Write(message);
        Problem?.Invoke(message);
    }

    public static bool TryParse(string text, IDictionary<string, (PrefKind, double)> into)
    {
        var lines = text.Split('\n');
        if (lines.Length < 2 || lines[0] != Header) return false;
        int last = lines.Length - 1;
        while (last > 0 && lines[last].Length == 0) last--;
        var sumLine = lines[last];
        if (!sumLine.StartsWith("sha256 ", StringComparison.Ordinal)) return false;
        var body = string.Join('\n', lines, 0, last) + "\n";
        if (!string.Equals(Checksum(body), sumLine[7..], StringComparison.Ordinal)) return false;
        var parsed = new Dictionary<string, (PrefKind, double)>();
        for (int i = 1; i < last; i++)
        {
            var parts = lines[i].Split(' ', 3);
            if (parts.Length != 3) return false;
            var key = Unescape(parts[1]);
            if (parts[0] == "int" && int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var iv)) parsed[key] = (PrefKind.Int, iv);
            else if (parts[0] == "float" && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var fv) && float.IsFinite(fv)) parsed[key] = (PrefKind.Float, fv);
            else return false;
        }
        foreach (var kv in parsed) into[kv.Key] = kv.Value;
        return true;
    }

    private static string Checksum(string body) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(body))).ToLowerInvariant();

    private static string Escape(string key) => Uri.EscapeDataString(key);
    private static string Unescape(string key) => Uri.UnescapeDataString(key);

    public string Serialize()
    {
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        foreach (var (key, (kind, value)) in values)
        {
            sb.Append(kind == PrefKind.Int ? "int " : "float ").Append(Escape(key)).Append(' ');
            if (kind == PrefKind.Int) sb.Append(((int)value).ToString(CultureInfo.InvariantCulture));
            else sb.Append(((float)value).ToString("R", CultureInfo.InvariantCulture));
            sb.Append('\n');
        }
        var body = sb.ToString();
        return body + "sha256 " + Checksum(body) + "\n";
    }

    public int GetInt(string key, int defaultValue = 0)
        => values.TryGetValue(key, out var v) && v.kind == PrefKind.Int ? (int)v.value : defaultValue;

    public float GetFloat(string key, float defaultValue = 0)
        => values.TryGetValue(key, out var v) && v.kind == PrefKind.Float ? (float)v.value : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        values[key] = (PrefKind.Int, value);
        TryWrite();
    }

    public void SetFloat(string key, float value)
    {
        // A value that is not a number is never stored: the old value stays.
        if (!float.IsFinite(value)) { log?.Write($"preference {key} not written: {value} is not a finite number"); return; }
        values[key] = (PrefKind.Float, value);
        TryWrite();
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) TryWrite();
    }

    public IEnumerable<KeyValuePair<string, (PrefKind kind, double value)>> Entries => values;

    private void TryWrite()
    {
        try
        {
            file.Write(Serialize());
            WriteProblem = null;
            writeFailedReported = false;
        }
        catch (Exception e)
        {
            WriteProblem = $"progress could not be saved: {e.Message}";
            if (!writeFailedReported)
            {
                writeFailedReported = true;
                log?.Write(WriteProblem);
                Problem?.Invoke(WriteProblem);
            }
        }
    }
}
