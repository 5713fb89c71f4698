using System.Globalization;

namespace Palisade.Desktop.Cli;

/// <summary>
/// A recording read back for the viewer: the game it starts (scene, seed, progress from its first
/// line), its presses, which of them the game refused then, and the frame it ended at. A line that
/// cannot be read is left out and said, not a reason to refuse the rest: the viewer plays on as far
/// as it can.
/// </summary>
internal sealed record ReplayFile(string Scene, long Seed, List<(string key, string value)> Presets, Script Script,
    HashSet<(long frame, string button)> RefusedThen, long? EndFrame, List<string> Problems)
{
    /// <summary>The rules folder the recording says it was played by, if any (--rules on its first line).</summary>
    public string? RulesDir { get; init; }

    public static ReplayFile Load(string path, IReadOnlyCollection<string> knownButtons, Window.KeyboardLayout? keyboard = null)
    {
        string text;
        try { text = BoundedFile.ReadText(path, Script.MaxBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"recording {path} could not be read: {e.Message}");
        }
        return Parse(text, knownButtons, Path.GetFileName(path), keyboard);
    }

    public static ReplayFile Parse(string text, IReadOnlyCollection<string> knownButtons, string origin = "recording", Window.KeyboardLayout? keyboard = null)
    {
        string scene = "title";
        long seed = 1;
        var presets = new List<(string, string)>();
        var problems = new List<string>();
        var refused = new HashSet<(long, string)>();
        long? end = null;
        var good = new List<string>();
        bool header = false;
        string? rules = null;
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            int n = i + 1;
            const string playBack = "# play it back:";
            if (line.StartsWith(playBack, StringComparison.Ordinal))
            {
                header = true;
                ReadHeader(line[playBack.Length..], ref scene, ref seed, ref rules, presets, problems, origin, n);
                continue;
            }
            if (line.StartsWith(Recorder.EndMark, StringComparison.Ordinal))
            {
                if (long.TryParse(line.AsSpan(Recorder.EndMark.Length).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var f)) end = f;
                continue;
            }
            var body = line.Split('#')[0].Trim();
            if (body.Length == 0) continue;
            try
            {
                var one = Script.Parse(body, knownButtons, origin, keyboard);
                if (one.Presses.Count == 0) continue;
                var press = one.Presses[0];
                good.Add(body);
                if (line.Contains(Recorder.RefusedMark, StringComparison.Ordinal) && press.Frame is { } rf) refused.Add((rf, press.Button));
            }
            catch (UsageException e)
            {
                // the message names the file and the line; the number is the file's, not the one-line piece's
                problems.Add(e.Message.Replace($"{origin}:1:", $"{origin}:{n}:", StringComparison.Ordinal));
            }
        }
        if (!header) problems.Add($"{origin}: no \"# play it back:\" line, so it starts on the title with seed 1 and no progress");
        var script = Script.Parse(string.Join('\n', good), knownButtons, origin, keyboard);
        return new ReplayFile(scene, seed, presets, script, refused, end, problems) { RulesDir = rules };
    }

    private static void ReadHeader(string rest, ref string scene, ref long seed, ref string? rules, List<(string, string)> presets, List<string> problems, string origin, int n)
    {
        // a folder with a space in its name is written in quotes
        int at = rest.IndexOf("--rules ", StringComparison.Ordinal);
        if (at >= 0)
        {
            var after = rest[(at + 8)..].TrimStart();
            rules = after.StartsWith('"') ? after[1..].Split('"')[0] : after.Split(' ')[0];
        }
        var words = rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i + 1 < words.Length; i++)
        {
            switch (words[i])
            {
                case "--scene" when words[i + 1] is "title" or "level": scene = words[++i]; break;
                case "--seed" when long.TryParse(words[i + 1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s): seed = s; i++; break;
                case "--set":
                    try { presets.Add(CommandLine.Preset(words[++i])); }
                    catch (UsageException e) { problems.Add($"{origin}:{n}: {e.Message}; the game starts without it"); }
                    break;
            }
        }
    }

    /// <summary>The frame the viewer's progress runs to: where the recording ended, or a second past its last press.</summary>
    public long LastFrame => EndFrame ?? (Script.Presses.Count == 0 ? 60 : (Script.Presses[^1].Frame ?? (long)Math.Ceiling(Script.Presses[^1].Time * 60)) + 60);
}
