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
}

internal sealed record PlayOptions : CommonOptions
{
    public string? Screenshot { get; init; }
    public int? Frames { get; init; }
    public bool Fullscreen { get; init; }
}

internal sealed record SimOptions : CommonOptions
{
    public SimOptions() { Scene = "level"; }
    public double Seconds { get; init; } = 60;
    public int Fps { get; init; } = 60;
    public List<(string key, string value)> Presets { get; init; } = new();
    public bool UntilOutcome { get; init; }
    public bool ListButtons { get; init; }
    /// <summary>Soldiers and enemies of a stress battle (0: a normal game).</summary>
    public int Stress { get; init; }
}

internal sealed record HelpRequest(string Text);
