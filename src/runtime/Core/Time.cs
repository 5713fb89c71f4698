namespace Palisade.Runtime.Core;

/// <summary>
/// The clocks of one engine. The frame clock advances a fixed step of real time per frame; the game
/// clock advances that step times the global time scale.
/// </summary>
public sealed class Time
{
    internal long frameCount;
    internal double gameClock;
    internal double frameClock;

    public Time(int framesPerSecond = 60)
    {
        if (framesPerSecond <= 0) throw new ArgumentOutOfRangeException(nameof(framesPerSecond));
        FramesPerSecond = framesPerSecond;
    }

    public int FramesPerSecond { get; }
    public float UnscaledDeltaTime => 1f / FramesPerSecond;
    /// <summary>The frame time scaled by the global time scale (0 while a menu holds the game).</summary>
    public float DeltaTime => frameDelta;
    internal float frameDelta;
    public float TimeScale { get => (float)timeScale; set => timeScale = value < 0 || !float.IsFinite(value) ? 0 : value; }
    internal double timeScale = 1;

    /// <summary>Game clock in seconds.</summary>
    public float GameClock => (float)gameClock;
    public double GameClockExact => gameClock;
    /// <summary>Frame clock in seconds: real time at the fixed frame rate, not scaled.</summary>
    public float FrameClock => (float)frameClock;
    public double FrameClockExact => frameClock;
    public long FrameCount => frameCount;
    public const float FixedDeltaTime = 0.02f;
}
