namespace Palisade.Runtime.Core;

public enum WaitKind : byte { NextFrame, EndOfFrame, Seconds }

/// <summary>What a routine waits for. A value type, so yielding one allocates nothing.</summary>
public readonly struct Wait
{
    public readonly WaitKind Kind;
    public readonly float Duration;

    private Wait(WaitKind kind, float duration) { Kind = kind; Duration = duration; }

    public static readonly Wait NextFrame = new(WaitKind.NextFrame, 0);
    public static readonly Wait EndOfFrame = new(WaitKind.EndOfFrame, 0);
    /// <summary>Wait this many seconds of game clock (the time scale scales it).</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds);
}
