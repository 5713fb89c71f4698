/*
 * Turns the program's arguments into one request or options object, which the caller tells apart
 * by its type. Parse picks the command from the first argument, splits --name=value for play, sim
 * and balance, and hands the list to that command's parser; the small readers below convert and
 * check single values, and a wrong one ends the reading with a UsageException. Preset and Setting
 * check KEY=VALUE pairs but keep them as text, and the Apply methods write those pairs to the
 * stores later. Apply for Preferences parses the text again, so a pair has to pass Preset first.
 * SettingKind holds the rule for what one player setting accepts.
 */
using System.Globalization;
using Palisade.Desktop.Window;
using Palisade.Game.Scenes;

namespace Palisade.Desktop.Cli;

/// <summary>Reads the two command lines: play (the window) and sim (the headless run).</summary>
internal static class CommandLine
{
    /// <summary>The player settings --setting may preset, and what each may hold.</summary>
    public static readonly IReadOnlyDictionary<string, SettingKind> SettingKeys = new Dictionary<string, SettingKind>(StringComparer.Ordinal)
    {
        [SettingsPanel.FullscreenKey] = SettingKind.Bool,
        [SettingsPanel.UiScaleKey] = new SettingKind(SettingsPanel.MinUiScale, SettingsPanel.MaxUiScale),
        [SettingsPanel.PaletteKey] = new SettingKind(SettingsPanel.StandardPalette, SettingsPanel.ColourBlindPalette),
        [SettingsPanel.MusicKey] = new SettingKind(0, 1),
        [SettingsPanel.MusicOnKey] = SettingKind.Bool,
        [SettingsPanel.EffectsKey] = new SettingKind(0, 1),
        [FirstHints.ShowKey] = SettingKind.Bool,
        [PacingOptions.VsyncKey] = SettingKind.Bool,
        [PacingOptions.FrameCapKey] = new SettingKind("0", "30", "60", "120"),
        [PlayerSettings.WindowWidthKey] = new SettingKind(PlayerSettings.MinWindowWidth, 16384),
        [PlayerSettings.WindowHeightKey] = new SettingKind(PlayerSettings.MinWindowHeight, 16384),
        [PlayerSettings.WindowXKey] = new SettingKind(-16384, 16384),
        [PlayerSettings.WindowYKey] = new SettingKind(-16384, 16384),
    };

    /// <summary>
    /// Options that stand alone, for all commands together; Parse reads the set only to refuse
    /// --flag=value. A new flag belongs here as well as in its parser's switch: were --fast
    /// missing, "--fast=yes" would be split in two and the player told of an unexpected argument
    /// yes. An option that takes a value must stay out, or its = form would be refused.
    /// </summary>
    private static readonly HashSet<string> Flags = new(StringComparer.Ordinal)
    {
        "--help", "--version", "--verbose", "--fullscreen", "--fast", "--until-outcome", "--list-buttons", "--positions", "--measure", "--stock-only", "--no-bot",
    };

    /// <summary>What --version prints: the one version the build carries (Version in Directory.Build.props).</summary>
    public static string VersionLine => $"palisade {ProgramVersion.Text}";

    /// <returns>PlayOptions, SimOptions, BalanceOptions, IconRequest, LintRequest, CachesRequest or HelpRequest.</returns>
    public static object Parse(IReadOnlyList<string> args)
    {
        // These three commands get the arguments unsplit, so the --name=value form does not work
        // for them, and their parsers start counting at index 1, after the command word.
        if (args.Count > 0 && args[0] == "icon") return ParseIcon(args);
        if (args.Count > 0 && args[0] == "lint") return ParseLint(args);
        if (args.Count > 0 && args[0] == "caches") return ParseCaches(args);
        bool sim = args.Count > 0 && args[0] == "sim";
        bool balance = args.Count > 0 && args[0] == "balance";
        var rest = new List<string>();
        // Starts after the word sim or balance; a play line has no command word, so it is read
        // from index 0.
        for (int i = sim || balance ? 1 : 0; i < args.Count; i++)
        {
            var a = args[i];
            // --name=value is the same as --name value
            // (split at the first '=', so "--set=level=5" presets level)
            int eq = a.StartsWith("--", StringComparison.Ordinal) ? a.IndexOf('=') : -1;
            // Needs at least one character between the dashes and the '=', so "--=x" is passed on
            // whole and ends as an unknown option. This check covers the full line before any
            // parser runs, so "--fast=1" is an error even after --help.
            if (eq > 2 && Flags.Contains(a[..eq])) throw new UsageException($"{a[..eq]} takes no value, not '{a[(eq + 1)..]}'");
            if (eq > 2) { rest.Add(a[..eq]); rest.Add(a[(eq + 1)..]); }
            else rest.Add(a);
        }
        return sim ? ParseSim(rest) : balance ? ParseBalance(rest) : ParsePlay(rest);
    }

    /// <summary>
    /// Reads the balance options, which do not depend on each other, so nothing is checked after
    /// the loop. When an option is repeated, the last one counts.
    /// </summary>
    private static object ParseBalance(List<string> a)
    {
        var o = new BalanceOptions();
        for (int i = 0; i < a.Count; i++)
        {
            // In the cases below, a[i] is passed before Value moves i, as C# evaluates arguments
            // from left to right. Int and Long therefore get the option's name for their message,
            // not its value.
            switch (a[i])
            {
                // Help returns at once: what follows it is not read, but a mistake before it has
                // already thrown.
                case "-h": case "--help": return new HelpRequest(HelpText.Balance);
                case "--levels": o = o with { Levels = Int(a[i], Value(a, ref i), 1, 500) }; break;
                case "--plans": o = o with { PlansDir = Path.GetFullPath(Value(a, ref i)) }; break;
                case "--out": o = o with { OutDir = Path.GetFullPath(Value(a, ref i)) }; break;
                case "--seed": o = o with { Seed = Long(a[i], Value(a, ref i)) }; break;
                // The number stays in minutes; the reader borrowed from --seconds only changes the
                // words of its message, so "--minutes 2.5" gives 2.5.
                case "--minutes": o = o with { Minutes = Seconds(Value(a, ref i), "--minutes", "minutes") }; break;
                case "--threads": o = o with { Threads = Int(a[i], Value(a, ref i), 1, 1024) }; break;
                case "--stock-only": o = o with { Upgrades = false }; break;
                case "--jitter": o = o with { Jitter = Int(a[i], Value(a, ref i), 0, 100) }; break;
                case "--no-bot": o = o with { Bot = false }; break;
                case "--rules": o = o with { RulesDir = Path.GetFullPath(Value(a, ref i)) }; break;
                default: throw new UsageException(a[i].StartsWith('-') ? $"unknown option {a[i]} for balance" : $"unexpected argument {a[i]}");
            }
        }
        return o;
    }

    /// <summary>
    /// Reads the play options in one pass, then checks how they combine. The combinations wait
    /// until the loop is done so that the order on the command line does not matter.
    /// </summary>
    private static object ParsePlay(List<string> a)
    {
        var o = new PlayOptions();
        var presets = new List<(string, string)>();
        var settings = new List<(string, string)>();
        // The options object cannot show whether a value was typed or is the default, so these
        // remember it for the checks below. With them, a typed "--scene level" can be refused next
        // to --replay while the default scene passes.
        bool sceneGiven = false, replaySpeedGiven = false, seedGiven = false;
        for (int i = 0; i < a.Count; i++)
        {
            switch (a[i])
            {
                case "-h": case "--help": return new HelpRequest(HelpText.Play);
                case "--version": return new HelpRequest(VersionLine);
                case "--data-dir": o = o with { DataDir = Path.GetFullPath(Value(a, ref i)) }; break;
                case "--scene": o = o with { Scene = SceneName(Value(a, ref i)) }; sceneGiven = true; break;
                // The script and replay paths are kept as typed, while the other file options are
                // made absolute here, against the working directory at the time of parsing.
                case "--script": o = o with { ScriptFile = Value(a, ref i) }; break;
                case "--screenshot": o = o with { Screenshot = ScreenshotPath(Value(a, ref i)) }; break;
                case "--frames": o = o with { Frames = Int(a[i], Value(a, ref i), 1, 10_000_000) }; break;
                case "--seed": o = o with { Seed = Long(a[i], Value(a, ref i)) }; seedGiven = true; break;
                case "--verbose": o = o with { Verbose = true }; break;
                case "--fullscreen": o = o with { Fullscreen = true }; break;
                // Pairs gather in a list, in the order given and with repeats kept, and join the
                // options at the end.
                case "--set": presets.Add(Preset(Value(a, ref i))); break;
                case "--setting": settings.Add(Setting(Value(a, ref i))); break;
                case "--stress": o = o with { Stress = Int(a[i], Value(a, ref i), 1, 10_000) }; break;
                case "--measure-draw": o = o with { MeasureDraw = Path.GetFullPath(Value(a, ref i)) }; break;
                case "--measure-from": o = o with { MeasureFrom = Int(a[i], Value(a, ref i), 0, 10_000_000) }; break;
                case "--fast": o = o with { Fast = true }; break;
                case "--camera": o = o with { Camera = CameraX(Value(a, ref i)) }; break;
                case "--record": o = o with { RecordFile = Path.GetFullPath(Value(a, ref i)) }; break;
                case "--summary": o = o with { SummaryFile = Path.GetFullPath(Value(a, ref i)) }; break;
                case "--ui": o = o with { UiFile = Path.GetFullPath(Value(a, ref i)) }; break;
                case "--replay": o = o with { ReplayFile = Value(a, ref i) }; break;
                case "--replay-speed": o = o with { ReplaySpeed = ReplaySpeed(Value(a, ref i)) }; replaySpeedGiven = true; break;
                case "--record-input": o = o with { RecordInputFile = Path.GetFullPath(Value(a, ref i)) }; break;
                case "--keyboard": o = o with { Keyboard = Keyboard(Value(a, ref i)) }; break;
                case "--rules": o = o with { RulesDir = Path.GetFullPath(Value(a, ref i)) }; break;
                default: throw Unknown(a[i], sim: false);
            }
        }
        if (o.ReplayFile != null)
        {
            // the recording says where the game starts and what is pressed in it
            if (sceneGiven || o.ScriptFile != null || o.Stress > 0 || presets.Count > 0 || seedGiven)
                throw new UsageException("--replay plays a recording from its own start: it takes no --scene, --script, --stress, --set or --seed");
        }
        else if (replaySpeedGiven) throw new UsageException("--replay-speed is the speed of a --replay: give --replay FILE");
        // Stress always plays in the level: without --scene the level is chosen here, and a typed
        // title is an error, not silently replaced.
        if (o.Stress > 0)
        {
            if (sceneGiven && o.Scene != "level") throw new UsageException("--stress fills the level: it cannot start on the title");
            o = o with { Scene = "level" };
        }
        if (o.MeasureDraw != null && o.Fast) throw new UsageException("--measure-draw times every frame drawn: it cannot be combined with --fast");
        // Has to come before the frame counts are filled in below, as it asks whether the player
        // gave one. A screenshot is enough, because it brings its own default of 60 frames.
        if (o.Fast && o.Frames == null && o.Screenshot == null) throw new UsageException("--fast runs a set number of frames: give --frames N");
        // Adds the frames skipped at the start, so 600 are left to time: "--measure-from 100"
        // without --frames runs 700. This comes before the screenshot default, so a run that asks
        // for both gets the longer count.
        if (o.MeasureDraw != null && o.Frames == null) o = o with { Frames = 600 + o.MeasureFrom };
        if (o.MeasureFrom > 0 && o.MeasureDraw == null) throw new UsageException("--measure-from needs --measure-draw FILE.json");
        // Frames is set by now: the line before demands --measure-draw, and that has filled in a
        // missing count. Frames count from 0 here, so "--frames 300 --measure-from 300" is refused
        // and 299 leaves one.
        if (o.MeasureFrom > 0 && o.MeasureFrom >= o.Frames) throw new UsageException($"--measure-from {o.MeasureFrom} leaves none of the {o.Frames} frames to time");
        if (o.Screenshot != null && o.Frames == null) o = o with { Frames = 60 };
        return o with { Presets = presets, Settings = settings };
    }

    /// <summary>
    /// Reads the sim options the same way as play, but with no checks across options: each value is
    /// checked alone. Options only play knows, such as --replay, end as unknown.
    /// </summary>
    private static object ParseSim(List<string> a)
    {
        var o = new SimOptions();
        var presets = new List<(string, string)>();
        var settings = new List<(string, string)>();
        for (int i = 0; i < a.Count; i++)
        {
            switch (a[i])
            {
                case "-h": case "--help": return new HelpRequest(HelpText.Sim);
                case "--version": return new HelpRequest(VersionLine);
                case "--scene": o = o with { Scene = SceneName(Value(a, ref i)) }; break;
                case "--seconds": o = o with { Seconds = Seconds(Value(a, ref i)) }; break;
                case "--fps": o = o with { Fps = Int(a[i], Value(a, ref i), 1, 1000) }; break;
                case "--data-dir": o = o with { DataDir = Path.GetFullPath(Value(a, ref i)) }; break;
                case "--set": presets.Add(Preset(Value(a, ref i))); break;
                case "--script": o = o with { ScriptFile = Value(a, ref i) }; break;
                case "--until-outcome": o = o with { UntilOutcome = true }; break;
                case "--seed": o = o with { Seed = Long(a[i], Value(a, ref i)) }; break;
                case "--list-buttons": o = o with { ListButtons = true }; break;
                case "--positions": o = o with { Positions = true }; break;
                case "--measure": o = o with { Measure = true }; break;
                case "--timeline": o = o with { TimelineFile = Path.GetFullPath(Value(a, ref i)) }; break;
                case "--record": o = o with { RecordFile = Path.GetFullPath(Value(a, ref i)) }; break;
                case "--stress": o = o with { Stress = Int(a[i], Value(a, ref i), 1, 10_000) }; break;
                case "--verbose": o = o with { Verbose = true }; break;
                case "--ui": o = o with { UiFile = Path.GetFullPath(Value(a, ref i)) }; break;
                case "--keyboard": o = o with { Keyboard = Keyboard(Value(a, ref i)) }; break;
                case "--setting": settings.Add(Setting(Value(a, ref i))); break;
                case "--rules": o = o with { RulesDir = Path.GetFullPath(Value(a, ref i)) }; break;
                default: throw Unknown(a[i], sim: true);
            }
        }
        return o with { Presets = presets, Settings = settings };
    }

    /// <summary>
    /// Both results may be null: the folder when none is named, the schema folder when
    /// --write-schemas is absent. Help is answered with the usage line as a UsageException, not
    /// with a HelpRequest.
    /// </summary>
    private static LintRequest ParseLint(IReadOnlyList<string> args)
    {
        string? dir = null, schemaOut = null;
        for (int i = 1; i < args.Count; i++)
        {
            if (args[i] is "-h" or "--help") throw new UsageException("lint takes one rules folder: palisade lint [DIR]");
            if (args[i] == "--write-schemas")
            {
                // Does the work of Value by hand, since this list is the raw arguments and not the
                // split one. The ++i steps over the folder, which would otherwise be read as the
                // rules folder.
                if (i + 1 >= args.Count || args[i + 1].Length == 0) throw new UsageException("--write-schemas needs a folder");
                schemaOut = Path.GetFullPath(args[++i]);
            }
            else if (args[i].StartsWith('-')) throw new UsageException($"unknown option {args[i]} for lint");
            else if (dir != null) throw new UsageException($"lint takes one rules folder, not also '{args[i]}'");
            else dir = Path.GetFullPath(args[i]);
        }
        return new LintRequest(dir, schemaOut);
    }

    private static CachesRequest ParseCaches(IReadOnlyList<string> args)
    {
        // Exactly one folder after the command word; a leading dash is refused too, so "caches
        // --help" shows this usage line instead of naming a folder.
        if (args.Count != 2 || args[1].Length == 0 || args[1].StartsWith('-')) throw new UsageException("caches takes one folder: palisade caches DIR");
        return new CachesRequest(Path.GetFullPath(args[1]));
    }

    private static IconRequest ParseIcon(IReadOnlyList<string> args)
    {
        if (args.Count != 2) throw new UsageException("icon takes one file: palisade icon FILE.png|FILE.ico|FILE.icns");
        // Lowercased only for the comparison: "Logo.PNG" is accepted and keeps its spelling in the
        // path.
        var ext = Path.GetExtension(args[1]).ToLowerInvariant();
        if (ext is not (".png" or ".ico" or ".icns")) throw new UsageException($"icon writes a .png, .ico or .icns file, not '{args[1]}'");
        return new IconRequest(Path.GetFullPath(args[1]));
    }

    /// <summary>
    /// Builds the exception and leaves the throw to the caller, so that the compiler sees the
    /// switch's default case end there. A leading dash makes it an option, anything else a stray
    /// argument.
    /// </summary>
    private static UsageException Unknown(string arg, bool sim)
        => new(arg.StartsWith('-') ? $"unknown option {arg}{(sim ? " for sim" : "")}" : $"unexpected argument {arg}");

    /// <summary>
    /// Returns the argument after the option at i and moves i onto it, so the caller's loop goes on
    /// behind it: with "--frames 60" at index 0, i becomes 1 and the loop continues at 2. The value
    /// may begin with a dash, which "--camera -5" needs; it also means that an option missing its
    /// value takes the next option as one.
    /// </summary>
    private static string Value(List<string> a, ref int i)
    {
        var name = a[i];
        if (i + 1 >= a.Count) throw new UsageException($"{name} needs a value");
        // "--data-dir=" or a variable that expanded to nothing: no option takes an empty value
        if (a[i + 1].Length == 0) throw new UsageException($"{name} needs a value, not an empty one");
        return a[++i];
    }

    /// <summary>
    /// Compares the text, not the number, so "02" or "+2" is refused although it would parse to an
    /// allowed speed.
    /// </summary>
    private static int ReplaySpeed(string v) => v switch
    {
        "1" or "2" or "4" or "8" => int.Parse(v, CultureInfo.InvariantCulture),
        _ => throw new UsageException($"--replay-speed must be 1, 2, 4 or 8, not '{v}'"),
    };
    private static KeyboardLayout Keyboard(string v)
        => KeyboardLayout.Named(v) ?? throw new UsageException($"--keyboard must be us, fr or de, not '{v}'");

    /// <summary>
    /// Case matters here. SceneIndex relies on this check, as it takes every name but title for the
    /// level.
    /// </summary>
    private static string SceneName(string v) => v switch
    {
        "title" or "level" => v,
        _ => throw new UsageException($"--scene must be title or level, not '{v}'"),
    };

    private static string ScreenshotPath(string v)
    {
        if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new UsageException($"--screenshot must name a .png file, not '{v}'");
        return Path.GetFullPath(v);
    }

    private static float CameraX(string v)
    {
        // Parsing also accepts NaN and infinity. NaN would slip through the bound, since comparing
        // it is always false, so finiteness is tested on its own. The invariant culture makes the
        // decimal sign a point on every machine.
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !float.IsFinite(x) || MathF.Abs(x) > CameraPan.Bound)
            throw new UsageException($"--camera must be a world x from {-CameraPan.Bound} to {CameraPan.Bound}, not '{v}'");
        return x;
    }

    /// <summary>
    /// Zero is refused along with negative numbers, and 10,000,000 is the largest value let
    /// through, in whichever unit the caller names. Fractions are fine.
    /// </summary>
    private static double Seconds(string v, string name = "--seconds", string unit = "seconds")
    {
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s <= 0 || s > 1e7)
            throw new UsageException($"{name} must be a positive number of {unit}, not '{v}'");
        return s;
    }

    /// <summary>
    /// Both bounds are included. A number too large for an int fails to parse and so gets the same
    /// message as one out of range.
    /// </summary>
    private static int Int(string name, string v, int min, int max)
    {
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new UsageException($"{name} must be a whole number from {min} to {max}, not '{v}'");
        return n;
    }

    /// <summary>
    /// Takes the whole 64-bit range, negative numbers included; beyond it, parsing fails and the
    /// message is the same as for text that is no number.
    /// </summary>
    private static long Long(string name, string v)
    {
        if (!long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            throw new UsageException($"{name} must be a whole number, not '{v}'");
        return n;
    }

    /// <summary>
    /// Checks KEY=VALUE against the store's keys: the key must exist and the value fit its kind and lie in
    /// the range a real game can hold (a value outside it would only be read back as another one).
    /// </summary>
    public static (string key, string value) Preset(string text)
    {
        int eq = text.IndexOf('=');
        // Covers a missing '=' (-1) and an empty key (0). Only the first '=' splits, so a later
        // one stays in the value.
        if (eq <= 0) throw new UsageException($"--set needs KEY=VALUE, not '{text}'");
        var name = text[..eq];
        var value = text[(eq + 1)..];
        var key = Keys.Find(name)
            ?? throw new UsageException($"--set: unknown preference '{name}' (known: {string.Join(", ", Keys.All.Select(k => k.Name))})");
        double v;
        if (key.Kind == PrefKind.Int)
        {
            // Only a leading sign is allowed, no spaces. Apply parses with the same styles, so
            // change the two together, or a value accepted here could throw there.
            if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                throw new UsageException($"--set: {name} holds a whole number, not '{value}'");
            v = n;
        }
        else if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
        {
            throw new UsageException($"--set: {name} holds a number, not '{value}'");
        }
        else v = f;
        if (!key.Accepts(v)) throw new UsageException($"--set: {name} holds {key.Range}, not '{value}'");
        // Hands back the text, not the number just parsed; the number served only for the checks.
        return (name, value);
    }

    /// <summary>Checks KEY=VALUE against the player settings the game knows.</summary>
    public static (string key, string value) Setting(string text)
    {
        int eq = text.IndexOf('=');
        if (eq <= 0) throw new UsageException($"--setting needs KEY=VALUE, not '{text}'");
        var key = text[..eq];
        var value = text[(eq + 1)..];
        // Key bindings share the prefix and are not in SettingKeys, so they are sorted out first;
        // after the prefix comes the button that the key is to press.
        if (key.StartsWith(KeyBindings.Prefix, StringComparison.Ordinal))
        {
            var button = key[KeyBindings.Prefix.Length..];
            var action = KeyBindings.Find(button);
            // a card of a kind a mod's rules add is an action too; the rules are not read yet
            bool card = button.StartsWith("spawn.", StringComparison.Ordinal) && button.Length > "spawn.".Length;
            // A name starting with "spawn." passes without being looked up, provided something
            // follows the dot. Any other name must be a known action that is not fixed.
            if (!card && (action == null || action.Fixed))
                throw new UsageException($"--setting: '{key}' binds no action (known: {string.Join(", ", KeyBindings.Actions.Where(a => !a.Fixed).Select(a => KeyBindings.Prefix + a.Button))})");
            // One built-in layout that knows the key is enough, whatever --keyboard says, since
            // that option may stand later on the line.
            if (!KeyboardLayout.BuiltIn.Any(l => l.TryParse(value, out _))) throw new UsageException($"--setting: {key} takes a key as its badge shows it (Q, 4, Home), not '{value}'");
            return (key, value);
        }
        if (!SettingKeys.TryGetValue(key, out var kind))
            throw new UsageException($"--setting: unknown setting '{key}' (known: {string.Join(", ", SettingKeys.Keys)})");
        if (!kind.Accepts(value)) throw new UsageException($"--setting: {key} holds {kind.Describe()}, not '{value}'");
        return (key, value);
    }

    /// <summary>
    /// Stores the text as it is, without checks of its own; Setting does the checking when the
    /// command line is read.
    /// </summary>
    public static void Apply(UserSettings settings, IEnumerable<(string key, string value)> presets)
    {
        foreach (var (key, value) in presets) settings.Set(key, value);
    }

    /// <summary>
    /// Writes checked presets into the store, each as the type its key has. Text that did not pass
    /// Preset may throw here, as Parse is used and not TryParse.
    /// </summary>
    public static void Apply(Preferences prefs, IEnumerable<(string key, string value)> presets)
    {
        // all presets in one write, as one change
        using var change = prefs.Batch();
        foreach (var (name, value) in presets)
        {
            // Chooses by the type of key found, as int and float keys have different Write
            // methods. A name that matches neither type is passed over without an error.
            switch (Keys.Find(name))
            {
                case IntKey k: k.Write(prefs, int.Parse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)); break;
                case StatKey k: k.Write(prefs, float.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture)); break;
            }
        }
    }

    /// <summary>
    /// Only title is compared; every other name gives the level, so check it with SceneName first.
    /// </summary>
    public static int SceneIndex(string scene) => scene == "title" ? GameSetup.TitleScene : GameSetup.LevelScene;
}

/// <summary>What a player setting may hold: true/false, a number in a range, or one of some words.</summary>
internal sealed class SettingKind
{
    /// <summary>
    /// The constructor without arguments is private, so other classes get the true/false kind from
    /// this one shared instance.
    /// </summary>
    public static readonly SettingKind Bool = new();

    /// <summary>
    /// One of three shapes applies: isBool set, words not null, or else the range from min to max.
    /// Accepts and Describe test them in that order, and a new shape needs a branch in both.
    /// </summary>
    private readonly bool isBool;
    private readonly float min, max;
    private readonly string[]? words;

    private SettingKind() { isBool = true; }
    public SettingKind(float min, float max) { this.min = min; this.max = max; }
    /// <summary>
    /// A list of words also suits numbers of which only some are allowed: the frame cap is "0",
    /// "30", "60" or "120", so "45" and "60.0" are both refused.
    /// </summary>
    public SettingKind(params string[] words) { this.words = words; }

    public bool Accepts(string value)
    {
        // Lowercase only: "True" is refused. The words below are matched just as exactly.
        if (isBool) return value is "true" or "false";
        if (words != null) return Array.IndexOf(words, value) >= 0;
        // Both ends of the range count as inside, so a range of 0 to 1 accepts "0" and "1" but not
        // "1.01".
        return float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) && f >= min && f <= max;
    }

    /// <summary>
    /// Gives the end of the sentence "KEY holds ..." in Setting's error, such as "a number from 0
    /// to 1". The invariant culture prints the bounds in the form in which Accepts reads them.
    /// </summary>
    public string Describe()
    {
        if (isBool) return "true or false";
        if (words != null) return "one of " + string.Join(", ", words);
        return string.Create(CultureInfo.InvariantCulture, $"a number from {min} to {max}");
    }
}
