using System.Globalization;
using System.Text;
using Palisade.Desktop.Platform;

namespace Palisade.Desktop.Cli;

/// <summary>
/// Writes down every press of a game (mouse, key or script) at the frame it was handled, refused ones
/// too, as a script whose frame-exact lines (<c>@FRAME NAME</c>) play the same game again headless.
/// </summary>
internal sealed class Recorder
{
    private readonly StringBuilder lines = new();
    private readonly Engine engine;

    public Recorder(Engine engine, string scene, long seed, IEnumerable<(string key, string value)> presets, string? rulesDir = null)
    {
        this.engine = engine;
        var sets = string.Concat(presets.Select(p => $" --set {p.key}={p.value}"));
        // a game played by a mod's rules plays the same again only by them
        if (rulesDir != null) sets += rulesDir.Contains(' ') ? $" --rules \"{rulesDir}\"" : $" --rules {rulesDir}";
        lines.Append("# recorded by palisade: each press at the frame it was handled (60 frames a second)\n");
        lines.Append(CultureInfo.InvariantCulture, $"# play it back: palisade sim --scene {scene} --seed {seed}{sets} --script FILE --seconds S\n");
        engine.Pressed += b => Add(b.Name);
        // a refused press is written as well, so the game replays the same; the comment lets a viewer
        // tell a press refused then from one refused only now, where the replay stops matching
        engine.PressRefused += r => lines.Append(CultureInfo.InvariantCulture, $"@{engine.Time.FrameCount} {r.Button} {RefusedMark} {r.Reason}\n");
        // a skip happens as the frame's input is read, before the frame runs: it is written for that frame,
        // where a script's line presses it
        if (engine.Ads is TestAdNetwork ads) ads.Skipping += () => lines.Append(CultureInfo.InvariantCulture, $"@{engine.Time.FrameCount + 1} {Script.SkipAd}\n");
    }

    /// <summary>The comment after a press the game refused when it was recorded.</summary>
    public const string RefusedMark = "# refused:";

    /// <summary>The comment that ends a recording: the frame the game was left at.</summary>
    public const string EndMark = "# ended at frame";

    private void Add(string button) => lines.Append(CultureInfo.InvariantCulture, $"@{engine.Time.FrameCount} {button}\n");

    public string Text => lines.ToString();

    /// <summary>The recording as it stands, closed by the frame the game is at now.</summary>
    public string Closed => Text + string.Create(CultureInfo.InvariantCulture, $"{EndMark} {engine.Time.FrameCount}\n");

    /// <summary>
    /// The presets a recording starts from: those given, and beside them what the store already held,
    /// so that a game played on a player's progress replays on the same progress.
    /// </summary>
    public static List<(string key, string value)> StartingProgress(Preferences prefs, IEnumerable<(string key, string value)> presets)
    {
        var list = presets.ToList();
        var given = list.Select(p => p.key).ToHashSet(StringComparer.Ordinal);
        foreach (var key in Keys.All)
        {
            if (given.Contains(key.Name) || !prefs.HasKey(key.Name)) continue;
            string value = key switch
            {
                IntKey k => k.Read(prefs).ToString(CultureInfo.InvariantCulture),
                StatKey k => k.Read(prefs).ToString("R", CultureInfo.InvariantCulture),
                _ => "",
            };
            if (value.Length > 0) list.Add((key.Name, value));
        }
        return list;
    }

    /// <summary>Writes the recording, whole or not at all (an older one under the name stays until then); a file that cannot be written is reported, the game's result stands.</summary>
    public bool Save(string path, TextWriter stderr)
    {
        if (OutputFile.Write(path, System.Text.Encoding.UTF8.GetBytes(Closed)) is not { } problem) return true;
        stderr.WriteLine($"palisade: the recording could not be written to {path}: {problem}");
        return false;
    }
}
