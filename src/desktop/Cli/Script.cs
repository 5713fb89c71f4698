using System.Globalization;
using System.Numerics;
using Palisade.Desktop.Window;

namespace Palisade.Desktop.Cli;

/// <summary>
/// One scripted press: at this second of the frame clock, or (a recording's frame-exact line) in the
/// frame with this number, the named button.
/// </summary>
internal readonly record struct ScriptPress(double Time, string Button, int Line, long? Frame = null, ScriptInput? Input = null);

/// <summary>
/// What a player does with a key, a pad button or the mouse, as a script line gives it (key:Q, pad:a,
/// click:X,Y): it enters where the window's own input enters, so it reaches what a player's would.
/// </summary>
internal abstract record ScriptInput
{
    public abstract void AddTo(InputFrame frame);

    public sealed record Key(KeyChord Chord) : ScriptInput
    {
        public override void AddTo(InputFrame frame) => frame.Keys.Add(new KeyPress(Chord.Key, Chord.Shift, Chord.Ctrl, Chord.Alt));
    }

    public sealed record Pad(PadButton Button) : ScriptInput
    {
        public override void AddTo(InputFrame frame) => frame.Pad.Add(Button);
    }

    public sealed record Click(Vector2 At) : ScriptInput
    {
        public override void AddTo(InputFrame frame) => frame.Clicks.Add(At);
    }
}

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

    /// <summary>The script presses keys, pad buttons or the mouse, not only buttons by name.</summary>
    public bool HasInput => presses.Any(p => p.Input != null);

    /// <summary>Parses the text; a malformed line, a button no scene has or a key no keyboard has stops everything.</summary>
    /// <param name="keyboard">How the player's keyboard prints its keys: a key:A line means the key that shows A.</param>
    public static Script Parse(string text, IReadOnlyCollection<string> knownButtons, string origin = "script", KeyboardLayout? keyboard = null)
    {
        keyboard ??= KeyboardLayout.Us;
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
            var input = InputOf(parts[1], keyboard, $"{origin}:{n}");
            if (input == null && !knownButtons.Contains(parts[1]) && parts[1] != SkipAd)
                throw new UsageException($"{origin}:{n}: no scene has a button named \"{Clip(parts[1])}\"");
            list.Add(new ScriptPress(t, parts[1], n, frame, input));
        }
        return new Script(list);
    }

    /// <summary>A key:, pad: or click: line's input; null for a button's name.</summary>
    private static ScriptInput? InputOf(string word, KeyboardLayout keyboard, string where)
    {
        int colon = word.IndexOf(':');
        if (colon <= 0) return null;
        string kind = word[..colon], arg = word[(colon + 1)..];
        switch (kind)
        {
            case "key":
                if (!keyboard.TryParse(arg, out var chord))
                    throw new UsageException($"{where}: no key named \"{Clip(arg)}\" (keys as on their badges: 4, E, Esc, Shift+1)");
                return new ScriptInput.Key(chord);
            case "pad":
                if (!PadFocus.Names.TryGetValue(arg, out var pad))
                    throw new UsageException($"{where}: no pad button named \"{Clip(arg)}\" (a b x y start back dpup dpdown dpleft dpright lb rb lt rt)");
                return new ScriptInput.Pad(pad);
            case "click":
                var xy = arg.Split(',');
                if (xy.Length != 2 || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                    || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
                    || !float.IsFinite(x) || !float.IsFinite(y) || x < 0 || x >= Graphics.Letterboxed.Width || y < 0 || y >= Graphics.Letterboxed.Height)
                    throw new UsageException($"{where}: \"{Clip(arg)}\" is not a point of the 1280x720 screen (click:X,Y)");
                return new ScriptInput.Click(new Vector2(x, y));
            default:
                return null;
        }
    }

    /// <summary>Quotes at most the start of a piece of a line: an error names the place, it does not repeat a huge line.</summary>
    internal static string Clip(string text, int max = 60) => text.Length <= max ? text : text[..max] + "…";

    /// <summary>Far above any script a person writes or a tool generates for a level.</summary>
    public const int MaxBytes = 1 << 20;

    public static Script Load(string path, IReadOnlyCollection<string> knownButtons, KeyboardLayout? keyboard = null)
    {
        string text;
        try { text = BoundedFile.ReadText(path, MaxBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"script {path} could not be read: {e.Message}");
        }
        return Parse(text, knownButtons, path, keyboard);
    }

    /// <summary>
    /// Not a button: the full-screen test ad's own skip control (Esc or a click on it), which a player
    /// uses and a recording therefore keeps. It skips the ad showing then, if any.
    /// </summary>
    public const string SkipAd = "ad.skip";

    /// <summary>Presses, before a frame runs, every button due by the end of that frame; its key, pad and mouse lines go into <paramref name="input"/>.</summary>
    public void PressDue(Engine engine, InputFrame? input = null)
    {
        long frame = engine.Time.FrameCount + 1;
        double frameEnd = frame / (double)engine.Time.FramesPerSecond + 1e-9;
        while (next < presses.Length && (presses[next].Frame is { } f ? f <= frame : presses[next].Time <= frameEnd))
        {
            var due = presses[next++];
            if (due.Input != null)
            {
                if (input != null) due.Input.AddTo(input);
                continue;
            }
            var name = due.Button;
            // as the window skips: at once, before the frame runs
            if (name == SkipAd) (engine.Ads as TestAdNetwork)?.Skip();
            else engine.Press(name);
        }
    }

    public bool Finished => next >= presses.Length;
}
