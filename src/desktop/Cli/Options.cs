namespace Palisade.Desktop.Cli;

/// <summary>A bad command line or script: reported on stderr, exit code 2, nothing run.</summary>
internal sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}

internal abstract record CommonOptions
{
    public string Scene { get; init; } = "title";
    public string? DataDir { get; init; }
    public string? ScriptFile { get; init; }
    public long Seed { get; init; } = 1;
    public bool Verbose { get; init; }
    /// <summary>Preferences (progress) preset before the scene loads: --set KEY=VALUE.</summary>
    public List<(string key, string value)> Presets { get; init; } = new();
    /// <summary>Soldiers and enemies of a stress battle (0: a normal game).</summary>
    public int Stress { get; init; }
    /// <summary>With --record: where every press of the game is written, frame by frame, as a script.</summary>
    public string? RecordFile { get; init; }
    /// <summary>With --ui: where the UI of the last frame is written as JSON.</summary>
    public string? UiFile { get; init; }
    /// <summary>With --keyboard: the keyboard's layout (else the system's in the window, a US one headless).</summary>
    public Window.KeyboardLayout? Keyboard { get; init; }
    /// <summary>Player settings preset before the scene loads: --setting KEY=VALUE (a key binding keys.BUTTON=KEY among them).</summary>
    public List<(string key, string value)> Settings { get; init; } = new();
    /// <summary>With --rules: the rules folder to play instead of the one beside the program.</summary>
    public string? RulesDir { get; init; }
    private readonly GameRules? rules;

    /// <summary>The rules the game is played by, once read (see <see cref="RulesFolder"/>); the built-in ones until then.</summary>
    public GameRules Rules { get => rules ?? GameRules.Stock; init => rules = value; }
}

internal sealed record PlayOptions : CommonOptions
{
    /// <summary>Game frames run per drawn frame with --fast, so long scripted runs finish quickly.</summary>
    public const int FastSteps = 16;

    public string? Screenshot { get; init; }
    /// <summary>Game frames to run (at 60 a second) before the program saves its screenshot and exits.</summary>
    public int? Frames { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>With --measure-draw: where the drawing and start-up figures are written as JSON.</summary>
    public string? MeasureDraw { get; init; }
    /// <summary>With --measure-draw: the frames before this one are played and drawn but not timed (the armies marching in).</summary>
    public int MeasureFrom { get; init; }
    public bool Fast { get; init; }
    /// <summary>With --camera: the world x the view is moved to after the first frame (for pictures of the front).</summary>
    public float? Camera { get; init; }
    /// <summary>With --replay: the recording the window plays, with the viewer's controls over it.</summary>
    public string? ReplayFile { get; init; }
    /// <summary>With --replay-speed: 1, 2, 4 or 8 game frames a frame.</summary>
    public int ReplaySpeed { get; init; } = 1;
    /// <summary>With --summary: where the headless run's JSON summary of this game is written when it ends.</summary>
    public string? SummaryFile { get; init; }
    /// <summary>With --record-input: where every key, pad button and click of the game is written as script lines.</summary>
    public string? RecordInputFile { get; init; }

    /// <summary>A run that must not disturb, nor be disturbed by, the player's window and progress.</summary>
    public bool Unattended => Screenshot != null || MeasureDraw != null;
}

internal sealed record SimOptions : CommonOptions
{
    public SimOptions() { Scene = "level"; }
    public double Seconds { get; init; } = 60;
    public int Fps { get; init; } = 60;
    public bool UntilOutcome { get; init; }
    public bool ListButtons { get; init; }
    /// <summary>The summary lists every living unit where it is drawn.</summary>
    public bool Positions { get; init; }
    /// <summary>The summary adds the process's own figures: each frame's time, collections, bytes a frame.</summary>
    public bool Measure { get; init; }
    /// <summary>With --timeline: where one JSON line a game second is written.</summary>
    public string? TimelineFile { get; init; }
}

internal sealed record HelpRequest(string Text);

/// <summary>Checks a rules folder (null: the default one); with a schema folder, writes the files' JSON Schemas there.</summary>
internal sealed record LintRequest(string? Dir, string? SchemaOut);

/// <summary>Writes the program's icon (packaging uses it for the .png, .ico and .icns files).</summary>
internal sealed record IconRequest(string Path);

/// <summary>Makes the sprite and text caches a first start would make, into a folder shipped beside the program.</summary>
internal sealed record CachesRequest(string Dir);
