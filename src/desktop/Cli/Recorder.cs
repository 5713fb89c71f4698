using System.Globalization;
using System.Text;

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
        engine.PressRefused += r => Add(r.Button);
        // a skip happens as the frame's input is read, before the frame runs: it is written for that frame,
        // where a script's line presses it
        if (engine.Ads is TestAdNetwork ads) ads.Skipping += () => lines.Append(CultureInfo.InvariantCulture, $"@{engine.Time.FrameCount + 1} {Script.SkipAd}\n");
    }

    private void Add(string button) => lines.Append(CultureInfo.InvariantCulture, $"@{engine.Time.FrameCount} {button}\n");

    public string Text => lines.ToString();

    /// <summary>Writes the recording; a file that cannot be written is reported, the game's result stands.</summary>
    public bool Save(string path, TextWriter stderr)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(path, Text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"palisade: the recording could not be written to {path}: {e.Message}");
            return false;
        }
    }
}
