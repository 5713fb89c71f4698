/*
 * Checks how a script's text becomes timed presses and when those reach the game. Script.Parse
 * takes the text, the known button names and an optional file name for its messages. PressDue is
 * then called once before every engine step and presses what has come due on the frame clock.
 */
using Palisade.Desktop.Cli;

namespace Palisade.Desktop.Tests;

public class ScriptTests
{
    private static readonly string[] Known = { "title.play", "spawn.farmer", "menu.pause" };

    [Fact]
    public void Presses_are_read_in_time_order_with_comments_and_blank_lines_ignored()
    {
        var script = Script.Parse("# opening\n\n2 spawn.farmer   # a worker\n0.5 title.play\r\n  2 menu.pause\n", Known);
        Assert.Equal(new[] { (0.5, "title.play", 4), (2.0, "spawn.farmer", 3), (2.0, "menu.pause", 5) },
            script.Presses.Select(p => (p.Time, p.Button, p.Line)));
    }

    /// <summary>
    /// The number is the line at fault, counted from 1. "1,5" must fail whatever the machine's
    /// decimal separator is, and NaN must fail although it parses as a number.
    /// </summary>
    [Theory]
    [InlineData("1 title.play\nspawn.farmer", 2)]
    [InlineData("1 title.play extra", 1)]
    [InlineData("soon title.play", 1)]
    [InlineData("-1 title.play", 1)]
    [InlineData("1,5 title.play", 1)]
    [InlineData("NaN title.play", 1)]
    [InlineData("# ok\n\n3 spawn.wizard", 3)]
    [InlineData("3", 1)]
    [InlineData("1 key:4\n2 key:Shift+Foo", 2)]
    [InlineData("1 key:", 1)]
    [InlineData("@3 pad:triangle", 1)]
    [InlineData("1 click:1280,10", 1)]
    [InlineData("1 click:10", 1)]
    [InlineData("1 click:NaN,5", 1)]
    public void A_malformed_line_or_unknown_button_names_its_line(string text, int line)
    {
        // Assert.Throws wants exactly this type; a derived exception would fail the test.
        var e = Assert.Throws<UsageException>(() => Script.Parse(text, Known, "run.txt"));
        Assert.StartsWith($"run.txt:{line}: ", e.Message);
    }

    [Fact]
    public void A_press_lands_in_the_frame_whose_frame_clock_reaches_its_time_even_while_the_game_is_paused()
    {
        var engine = new Engine(new EngineOptions { FramesPerSecond = 60 });
        var pressedAt = new List<long>();
        // a press reaches only a button a player could press: one shown on a canvas
        var canvas = engine.Create("canvas");
        canvas.AddComponent<Canvas>();
        var b = engine.Create("b", canvas);
        var rect = b.AddComponent<UiRect>();
        rect.Width = 100; rect.Height = 40;
        var button = b.AddComponent<Button>();
        button.Name = "menu.pause";
        button.OnClick = () => pressedAt.Add(engine.Time.FrameCount);
        // Scaled game time now stands still, so presses timed by it would never come due.
        engine.Time.TimeScale = 0;
        var script = Script.Parse("0.5 menu.pause\n0.5 menu.pause\n1 menu.pause", Known);
        for (int i = 0; i < 90; i++) { script.PressDue(engine); engine.Step(); }
        // At 60 frames a second, 0.5 s is frame 30 and 1 s is frame 60. Both presses sharing a
        // time land in the same frame.
        Assert.Equal(new long[] { 30, 30, 60 }, pressedAt);
        Assert.True(script.Finished);
    }

    [Fact]
    public void A_script_file_that_cannot_be_read_is_a_usage_error()
    {
        var (code, _, stderr) = CommandLineTests.Run("sim", "--script", Path.Combine(Path.GetTempPath(), "no-such-palisade-script.txt"));
        Assert.Equal(2, code);
        Assert.Contains("could not be read", stderr);
    }
}
