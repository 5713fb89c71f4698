using System.Reflection;

namespace Palisade.Desktop.Tests;

/// <summary>
/// A window that was minimised or a machine that stalled hands the loop one huge frame time. The loop
/// may catch up a few fixed frames, never replay the stall: the game clock must not burst and a
/// gatherer's bag must not be credited twice. The catch-up rule is looked up by name so that this file
/// builds before the window's loop hands it out as <c>FramePacer.Steps(ref accumulator, elapsed)</c>.
/// </summary>
public sealed class ReliabilityFramePacingTests
{
    private const double Step = 1.0 / 60;

    private static Func<double, double, (int steps, double left)> Pacer()
    {
        var type = typeof(Program).Assembly.GetType("Palisade.Desktop.Window.FramePacer");
        var method = type?.GetMethod("Steps", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, new[] { typeof(double).MakeByRefType(), typeof(double) });
        if (method == null)
            throw new Xunit.Sdk.XunitException("the window's catch-up rule is not reachable: GameWindow.Run should hand it to a static " +
                                               "FramePacer.Steps(ref double accumulator, double elapsedSeconds) returning the fixed steps to run");
        return (acc, elapsed) =>
        {
            var args = new object[] { acc, elapsed };
            int steps = (int)method.Invoke(null, args)!;
            return (steps, (double)args[0]);
        };
    }

    [Theory]
    [InlineData(Step, 1)]
    [InlineData(2 * Step, 2)]
    [InlineData(0.25, 5)]
    [InlineData(10.0, 5)]
    [InlineData(3600.0, 5)]
    [InlineData(1e300, 5)]
    public void A_long_frame_is_caught_up_by_a_few_steps_at_most_and_the_rest_of_the_stall_is_dropped(double elapsed, int steps)
    {
        var pace = Pacer();
        var (ran, left) = pace(0, elapsed);
        Assert.Equal(steps, ran);
        Assert.InRange(left, 0, Step);
        // and the frame after the stall is an ordinary one
        var (next, _) = pace(left, Step);
        Assert.InRange(next, 1, 2);
    }

    [Fact]
    public void An_hour_of_ordinary_frames_runs_exactly_an_hour_of_fixed_steps()
    {
        var pace = Pacer();
        double acc = 0;
        long total = 0;
        for (int i = 0; i < 60 * 3600; i++)
        {
            var (ran, left) = pace(acc, Step);
            acc = left;
            total += ran;
        }
        Assert.InRange(total, 60L * 3600 - 1, 60L * 3600);
    }
}

/// <summary>A scene's load, a tenth of a second of game frames, is held on screen long enough to be seen.</summary>
public class LoadingScreenPacingTests
{
    [Fact]
    public void While_a_scene_loads_one_game_frame_runs_per_hold_and_the_load_takes_half_a_second()
    {
        double shown = double.NegativeInfinity;
        int frames = 0;
        var at = new List<double>();
        // a window drawing at 60 Hz, each drawn frame asking for the one step it would run
        for (int i = 0; i < 60 && frames < 6; i++)
        {
            double now = i / 60.0;
            int steps = Palisade.Desktop.Window.FramePacer.LoadingSteps(1, now, ref shown);
            Assert.InRange(steps, 0, 1);
            if (steps == 1) at.Add(now);
            frames += steps;
        }
        Assert.Equal(6, frames);
        // the six frames of a load are spread over about half a second rather than a tenth
        Assert.InRange(at[^1] - at[0], 0.39, 0.45);
        Assert.All(at.Zip(at.Skip(1)), p => Assert.True(p.Second - p.First >= Palisade.Desktop.Window.FramePacer.LoadingFrameSeconds - 1e-9));
        // nothing asked, nothing run
        Assert.Equal(0, Palisade.Desktop.Window.FramePacer.LoadingSteps(0, 10, ref shown));
    }
}
