namespace Palisade.Desktop.Window;

/// <summary>How many fixed 60 Hz game frames a displayed frame runs, from the real time that passed.</summary>
internal static class FramePacer
{
    public const int FramesPerSecond = 60;
    public const double Step = 1.0 / FramesPerSecond;
    public const int MaxStepsPerFrame = 5;

    /// <summary>
    /// Adds the elapsed time to the accumulator and takes out the whole steps it holds, a few at most:
    /// a long stall (a dragged or minimised window, a debugger) is dropped, not replayed at speed.
    /// </summary>
    public static int Steps(ref double accumulator, double elapsedSeconds)
    {
        // a clock that went backwards, or a nonsense reading, adds nothing
        if (double.IsFinite(elapsedSeconds) && elapsedSeconds > 0) accumulator += elapsedSeconds;
        if (!double.IsFinite(accumulator) || accumulator < 0) accumulator = 0;
        // a hair under a whole step counts as one, so steady frames never drift a step behind
        double whole = Math.Floor(accumulator / Step + 1e-6);
        int steps = (int)Math.Min(MaxStepsPerFrame, whole);
        accumulator = Math.Max(0, accumulator - steps * Step);
        if (accumulator > Step) accumulator = Step;
        return steps;
    }

    /// <summary>
    /// The pictures a second the window asks its library for: the player's cap; with none, the display's
    /// rate while vsync holds it there anyway (at least the game's 60), else as fast as it goes (0).
    /// </summary>
    public static int TargetFps(bool vsync, int cap, int refreshRate)
        => cap > 0 ? cap : vsync ? Math.Max(FramesPerSecond, refreshRate) : 0;

    /// <summary>Real time each game frame of a scene's load is held on screen: its few frames then last half a second.</summary>
    public const double LoadingFrameSeconds = 0.08;

    /// <summary>
    /// The steps to run while a scene loads: one at a time, each once the last has been on screen for
    /// <see cref="LoadingFrameSeconds"/>, so the loading screen is seen; the game's frames are the same
    /// frames as ever, only drawn for longer.
    /// </summary>
    public static int LoadingSteps(int steps, double now, ref double lastShown)
    {
        if (steps <= 0) return 0;
        if (now - lastShown < LoadingFrameSeconds) return 0;
        lastShown = now;
        return 1;
    }
}
