using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Palisade.Runtime.Storage;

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
    /// <summary>Keeps a backup that does not read whole aside under another name; returns that name.</summary>
    string? MoveBackupAside() => null;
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
/// Integer and float values under string keys, read with a default. Every write is persisted at once, or
/// with the other writes of its <see cref="Batch"/>.
/// The text form is one "kind key value" line per entry and a checksum line, so a cut or damaged file
/// is recognised rather than half read.
/// </summary>
public sealed class Preferences
{
    private const string Header = "palisade-preferences 1";
    private readonly SortedDictionary<string, (PrefKind kind, double value)> values = new(StringComparer.Ordinal);
    private readonly IPreferenceFile file;
    private readonly Dictionary<string, (PrefKind kind, double min, double max)> rules = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedReads = new(StringComparer.Ordinal);
    private readonly Queue<string> unshown = new();
    private readonly List<string> earlyLines = new();
    private RuntimeLog? log;
    private bool writeFailedReported;
    private int batchDepth;
    private bool batchChanged;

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
        if (log != null) return;
        log = l;
        foreach (var line in earlyLines) log.Write(line);
        earlyLines.Clear();
    }

    private void Write(string line)
    {
        if (log != null) log.Write(line);
        else if (earlyLines.Count < 100) earlyLines.Add(line);
    }

    /// <summary>
    /// The oldest problem the player has not been shown yet (a damaged store, a failed save), or null.
    /// Taking it marks it shown, so a notice polled by every scene shows each problem once.
    /// </summary>
    public string? TakeNotice() => unshown.Count > 0 ? unshown.Dequeue() : null;

    /// <summary>
    /// Gives a key its kind and the range of sound values. Reading it as the other kind gives the caller's
    /// default; a value outside the range reads as the nearest end of it. Either is logged once; the
    /// stored entry itself is left alone until the game writes the key again.
    /// </summary>
    public void Declare(string key, PrefKind kind, double min, double max) => rules[key] = (kind, min, max);

    private void Load()
    {
        string? text;
        string? unreadable = null;
        try { text = file.Read(); }
        catch (Exception e)
        {
            // Treated like damage and moved aside: left in place, the first save would replace progress
            // that may well be fine.
            text = null;
            unreadable = e.Message;
        }
        if (text == null && unreadable == null)
        {
            RestoreMissing();
            return;
        }
        var dropped = new List<string>();
        if (text != null && TryParse(text, values, dropped))
        {
            foreach (var d in dropped) Write(d);
            return;
        }
        values.Clear();
        dropped.Clear();
        string? aside = null;
        try { aside = file.MoveAside(); } catch (Exception) { }
        string? backup = null;
        bool backupUnreadable = false;
        try { backup = file.ReadBackup(); } catch (Exception) { backupUnreadable = true; }
        string what = unreadable != null ? $"preferences file could not be read ({unreadable})" : "preferences file was damaged";
        string where = aside != null ? $" and was kept aside as {aside}" : " and could not be moved aside";
        if (backup != null && TryParse(backup, values, dropped))
        {
            Report($"{what}{where}; the last good copy is used");
            foreach (var d in dropped) Write(d);
            TryWrite();
        }
        else
        {
            values.Clear();
            Report($"{what}{where}{BackupSetAside(backup != null || backupUnreadable)}; defaults apply");
        }
    }

    /// <summary>
    /// A backup that is there but does not read whole goes aside as well: the first save of the defaults
    /// would leave it, but the second would copy the defaults over it, and what is left of the player's
    /// progress in it would be gone.
    /// </summary>
    private string BackupSetAside(bool backupThere)
    {
        if (!backupThere) return "";
        string? aside = null;
        try { aside = file.MoveBackupAside(); } catch (Exception) { }
        return aside != null ? $"; its last good copy was damaged too and was kept aside as {aside}" : "; its last good copy was damaged too and could not be moved aside";
    }

    /// <summary>
    /// No file, but a backup beside it: the file was deleted (by hand, by a cleaning tool), not never made,
    /// so the progress in the backup is the player's. Starting from the defaults instead would save them
    /// over it, and the backup would be gone by the second save.
    /// </summary>
    private void RestoreMissing()
    {
        string? backup = null;
        bool backupUnreadable = false;
        try { backup = file.ReadBackup(); } catch (Exception) { backupUnreadable = true; }
        if (backup == null && !backupUnreadable) return;
        var dropped = new List<string>();
        if (backup != null && TryParse(backup, values, dropped))
        {
            Report("preferences file was missing; the last good copy is used");
            foreach (var d in dropped) Write(d);
            TryWrite();
        }
        else
        {
            values.Clear();
            string? aside = null;
            try { aside = file.MoveBackupAside(); } catch (Exception) { }
            string where = aside != null ? $" and was kept aside as {aside}" : " and could not be moved aside";
            Report($"preferences file was missing and its last good copy was damaged{where}; defaults apply");
        }
    }

    private void Report(string message)
    {
        LoadProblem ??= message;
        Write(message);
        unshown.Enqueue(message);
        Problem?.Invoke(message);
    }

    public static bool TryParse(string text, IDictionary<string, (PrefKind, double)> into) => TryParse(text, into, null);

    /// <summary>
    /// Reads the text form. A cut, damaged or foreign text reads as nothing (false). Inside a whole file an
    /// entry whose value the game could never have written (not a finite float, an integer out of range) is
    /// left out and named in <paramref name="dropped"/>; the other entries still count.
    /// </summary>
    public static bool TryParse(string text, IDictionary<string, (PrefKind, double)> into, List<string>? dropped)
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
        var left = new List<string>();
        for (int i = 1; i < last; i++)
        {
            var parts = lines[i].Split(' ', 3);
            if (parts.Length != 3) return false;
            var key = Unescape(parts[1]);
            if (parts[0] == "int")
            {
                if (int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var iv)) parsed[key] = (PrefKind.Int, iv);
                else if (IsWholeNumber(parts[2])) left.Add($"preference {key} left out: {parts[2]} is not a whole number the game can hold");
                else return false;
            }
            else if (parts[0] == "float")
            {
                if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var fv)) return false;
                if (float.IsFinite(fv)) parsed[key] = (PrefKind.Float, fv);
                else left.Add($"preference {key} left out: {parts[2]} is not a finite number");
            }
            else return false;
        }
        foreach (var kv in parsed) into[kv.Key] = kv.Value;
        dropped?.AddRange(left);
        return true;
    }

    private static bool IsWholeNumber(string s)
    {
        int i = s.Length > 0 && (s[0] == '-' || s[0] == '+') ? 1 : 0;
        if (i >= s.Length) return false;
        for (; i < s.Length; i++) if (s[i] < '0' || s[i] > '9') return false;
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
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        if (rules.TryGetValue(key, out var rule))
        {
            if (v.kind != PrefKind.Int) return ReadAsRule(key, defaultValue, $"preference {key} holds a number where a whole number belongs; {defaultValue} is used");
            if (v.value < rule.min || v.value > rule.max)
            {
                int near = (int)Math.Clamp(v.value, rule.min, rule.max);
                return ReadAsRule(key, near, $"preference {key} holds {(int)v.value}, outside {(int)rule.min} to {(int)rule.max}; {near} is used");
            }
        }
        return v.kind == PrefKind.Int ? (int)v.value : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0)
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        if (rules.TryGetValue(key, out var rule))
        {
            if (v.kind != PrefKind.Float) return ReadAsRule(key, defaultValue, $"preference {key} holds a whole number where a number belongs; {Show(defaultValue)} is used");
            if (v.value < rule.min || v.value > rule.max)
            {
                float near = (float)Math.Clamp(v.value, rule.min, rule.max);
                return ReadAsRule(key, near, $"preference {key} holds {Show((float)v.value)}, outside {Show((float)rule.min)} to {Show((float)rule.max)}; {Show(near)} is used");
            }
        }
        return v.kind == PrefKind.Float ? (float)v.value : defaultValue;
    }

    private static string Show(float f) => f.ToString(CultureInfo.InvariantCulture);

    private T ReadAsRule<T>(string key, T value, string message)
    {
        if (reportedReads.Add(key)) Write(message);
        return value;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        values[key] = (PrefKind.Int, value);
        TryWrite();
    }

    public void SetFloat(string key, float value)
    {
        // A value that is not a number is never stored: the old value stays.
        if (!float.IsFinite(value)) { Write($"preference {key} not written: {value.ToString(CultureInfo.InvariantCulture)} is not a finite number"); return; }
        values[key] = (PrefKind.Float, value);
        TryWrite();
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) TryWrite();
    }

    public IEnumerable<KeyValuePair<string, (PrefKind kind, double value)>> Entries => values;

    /// <summary>
    /// Starts a change of several keys that is saved as one write when the returned scope ends, so that a
    /// kill at any instant leaves all of it or none of it (a win's level, coins and points; a purchase's
    /// price and goods). Scopes nest; the outermost one writes, and only if something changed.
    /// </summary>
    public IDisposable Batch()
    {
        batchDepth++;
        return new BatchScope(this);
    }

    private sealed class BatchScope(Preferences owner) : IDisposable
    {
        private Preferences? owner = owner;

        public void Dispose()
        {
            var p = owner;
            owner = null;
            p?.EndBatch();
        }
    }

    private void EndBatch()
    {
        if (--batchDepth > 0 || !batchChanged) return;
        batchChanged = false;
        TryWrite();
    }

    private void TryWrite()
    {
        if (batchDepth > 0)
        {
            batchChanged = true;
            return;
        }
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
                Write(WriteProblem);
                unshown.Enqueue(WriteProblem);
                Problem?.Invoke(WriteProblem);
            }
        }
    }
}
