using System.Globalization;

namespace Palisade.Desktop.Cli;

/// <summary>
/// One scripted press: at this second of the frame clock, or (a recording's frame-exact line) in the
/// frame with this number, the named button.
/// </summary>
internal readonly record struct ScriptPress(double Time, string Button, int Line, long? Frame = null);

/// <summary>
/// A script of button presses on the frame clock (real time at the fixed frame rate), so the same
/// script drives a paused menu and a running level alike.
/// </summary>
internal sealed class Script
{
    private readonly ScriptPress[] presses;
    private int next;

    public Script(IEnumerable<ScriptPress> presses)
    {
        // a stable sort keeps presses of the same instant in file order
        this.presses = presses.OrderBy(p => p.Time).ToArray();
    }

    public static readonly Script Empty = new(Array.Empty<ScriptPress>());

    public IReadOnlyList<ScriptPress> Presses => presses;

    /// <summary>Parses the text; a malformed line or a button no scene has stops everything.</summary>
    public static Script Parse(string text, IReadOnlyCollection<string> knownButtons, string origin = "script")
    {
        var list = new List<ScriptPress>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            int n = i + 1;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2)
                throw new UsageException($"{origin}:{n}: expected \"SECONDS BUTTON\" or \"@FRAME BUTTON\", got \"{Clip(line)}\"");
            long? frame = null;
            double t;
            if (parts[0].StartsWith('@'))
            {
                if (!long.TryParse(parts[0].AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var f) || f < 1)
                    throw new UsageException($"{origin}:{n}: \"{Clip(parts[0])}\" is not a frame number (@1 or more)");
                frame = f;
                // ordered among timed lines as at the game's 60 frames a second
                t = f / 60.0;
            }
            else if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out t) || !double.IsFinite(t) || t < 0)
                throw new UsageException($"{origin}:{n}: \"{Clip(parts[0])}\" is not a time in seconds (0 or more)");
            if (!knownButtons.Contains(parts[1]) && parts[1] != SkipAd)
                throw new UsageException($"{origin}:{n}: no scene has a button named \"{Clip(parts[1])}\"");
            list.Add(new ScriptPress(t, parts[1], n, frame));
        }
        return new Script(list);
    }

    /// <summary>Quotes at most the start of a piece of a line: an error names the place, it does not repeat a huge line.</summary>
    internal static string Clip(string text, int max = 60) => text.Length <= max ? text : text[..max] + "…";

    /// <summary>
    /// Far above any script a person writes, and above any recording the game writes of a long game: a
    /// press in every frame of a two-hour game is 432,000 lines of some 22 bytes, under 10 MB.
    /// </summary>
    public const int MaxBytes = 32 << 20;

    public static Script Load(string path, IReadOnlyCollection<string> knownButtons)
    {
        string text;
        try { text = BoundedFile.ReadText(path, MaxBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"script {path} could not be read: {e.Message}");
        }
        return Parse(text, knownButtons, path);
    }

    /// <summary>
    /// Not a button: the full-screen test ad's own skip control (Esc or a click on it), which a player
    /// uses and a recording therefore keeps. It skips the ad showing then, if any.
    /// </summary>
    public const string SkipAd = "ad.skip";

    /// <summary>Presses, before a frame runs, every button due by the end of that frame.</summary>
    public void PressDue(Engine engine)
    {
        long frame = engine.Time.FrameCount + 1;
        double frameEnd = frame / (double)engine.Time.FramesPerSecond + 1e-9;
        while (next < presses.Length && (presses[next].Frame is { } f ? f <= frame : presses[next].Time <= frameEnd))
        {
            var name = presses[next++].Button;
            // as the window skips: at once, before the frame runs
            if (name == SkipAd) (engine.Ads as TestAdNetwork)?.Skip();
            else engine.Press(name);
        }
    }

    public bool Finished => next >= presses.Length;
}
