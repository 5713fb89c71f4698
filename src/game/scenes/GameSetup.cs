
namespace Palisade.Game.Scenes;

/// <summary>What a host (the desktop program, the headless run, a test) needs to run the game.</summary>
public static class GameSetup
{
    public const int TitleScene = 0;
    public const int LevelScene = 1;

    /// <summary>
    /// Registers the title scene (build index 0) and the level scene (build index 1), played by the
    /// given rules (the stock ones when none are given).
    /// </summary>
    public static void RegisterScenes(Engine engine, GameRules? rules = null)
    {
        // Every host plays by the same reading of the store, whatever the scene it starts with.
        ProgressRules.Install(engine.Preferences);
        var played = rules ?? GameRules.Stock;
        engine.Scenes.Register(TitleScene, "title", e => Scenes.TitleScene.Build(e, played));
        engine.Scenes.Register(LevelScene, "level", e => Scenes.LevelScene.Build(e, played));
    }

    /// <summary>Every procedural sprite the scenes use.</summary>
    public static SpriteBook Sprites() => Art.SpriteLibrary.Build();

    /// <summary>Scene names a host accepts on its command line, by build index.</summary>
    public static int SceneIndex(string name) => name switch
    {
        "title" => TitleScene,
        "level" => LevelScene,
        _ => -1,
    };

    /// <summary>
    /// Reads a press script: one "T NAME" per line, T in seconds of real time (the frame clock), NAME a
    /// button name; "#" starts a comment. Lines that do not parse are reported, not skipped silently.
    /// </summary>
    public static List<ScriptLine> ParseScript(string text, List<string>? errors = null)
    {
        var lines = new List<ScriptLine>();
        var raw = text.Split('\n');
        for (int n = 0; n < raw.Length; n++)
        {
            var line = raw[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, 2, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 2
                && double.TryParse(parts[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var t)
                && t >= 0 && double.IsFinite(t))
                lines.Add(new ScriptLine(t, parts[1].Trim()));
            else
                errors?.Add($"line {n + 1}: expected \"SECONDS BUTTON\", got \"{raw[n].Trim()}\"");
        }
        // Presses at the same time keep the script's order.
        return lines.Select((l, i) => (l, i)).OrderBy(p => p.l.Time).ThenBy(p => p.i).Select(p => p.l).ToList();
    }

    /// <summary>
    /// Runs the loaded scene at fixed frames: presses the script's buttons when the frame clock reaches
    /// their time, and stops after <paramref name="seconds"/> of frame clock or, if asked, at the
    /// level's outcome. Returns the outcome (null when the level is still undecided).
    /// </summary>
    public static string? Run(Engine engine, IReadOnlyList<ScriptLine> script, double seconds, bool untilOutcome)
    {
        int next = 0;
        double dt = 1.0 / engine.Time.FramesPerSecond;
        long frames = (long)Math.Round(seconds * engine.Time.FramesPerSecond);
        string? outcome = HostHooks.Outcome(engine);
        for (long f = 0; f < frames; f++)
        {
            double clock = engine.Time.FrameClockExact + dt;
            while (next < script.Count && script[next].Time <= clock + 1e-9) engine.Press(script[next++].Button);
            engine.Step();
            outcome = HostHooks.Outcome(engine) ?? outcome;
            if (untilOutcome && outcome != null) break;
        }
        return outcome;
    }
}

/// <summary>One press of a script: a button name at a time of the frame clock.</summary>
public readonly record struct ScriptLine(double Time, string Button);
