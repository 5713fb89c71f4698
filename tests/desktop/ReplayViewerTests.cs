/*
 * Checks reading a recording back and watching it play. ReplayFile.Parse is given recorded text
 * and the button names it may accept, and must return the start, the presses, the earlier refusals
 * and the last frame. The viewer tests drive a ReplayViewer against a real engine: one lets
 * scripts press before each step and listens for complaints, the other only asks how many steps
 * the viewer wants.
 */
using Palisade.Desktop.Cli;
using Palisade.Desktop.Graphics;

namespace Palisade.Desktop.Tests;

/// <summary>A recording read back for the window's viewer, and the viewer's watch on the game it plays.</summary>
public class ReplayViewerTests
{
    /// <summary>
    /// Parse accepts only these names here, so a line pressing spawn.dragon has to end up among the
    /// problems.
    /// </summary>
    private static readonly string[] Buttons = { "spawn.farmer", "menu.pause", "shop.open", "title.play" };

    [Fact]
    public void A_recording_gives_its_start_its_presses_what_was_refused_then_and_where_it_ended()
    {
        // The comment lines carry data: scene, seed and presets come from the play-it-back line,
        // the last frame from the closing one, and a trailing "# refused:" marks a press that
        // failed at the time.
        var r = ReplayFile.Parse("""
            # recorded by palisade: each press at the frame it was handled (60 frames a second)
            # play it back: palisade sim --scene level --seed 7 --set level=3 --set coin=250 --script FILE --seconds S
            @30 spawn.farmer
            @31 menu.pause # refused: covered
            @90 shop.open
            # ended at frame 600
            """, Buttons);

        Assert.Equal(("level", 7L), (r.Scene, r.Seed));
        Assert.Equal(new[] { ("level", "3"), ("coin", "250") }, r.Presets);
        // The refused press at frame 31 stays in the script as well as in RefusedThen, so a replay
        // tries it again.
        Assert.Equal(new long?[] { 30, 31, 90 }, r.Script.Presses.Select(p => p.Frame));
        Assert.Equal(new[] { (31L, "menu.pause") }, r.RefusedThen);
        Assert.Equal(600, r.LastFrame);
        Assert.Empty(r.Problems);
        Assert.Null(r.RulesDir);
    }

    /// <summary>
    /// The quoted form keeps a path with a space whole. Scene, seed and presets are checked too,
    /// because the option stands between them and --script and must not disturb either side.
    /// </summary>
    [Theory]
    [InlineData("--rules /mods/knights", "/mods/knights")]
    [InlineData("--rules \"/mods/my knights\"", "/mods/my knights")]
    public void A_recording_of_a_mod_names_the_rules_folder_it_was_played_by(string rules, string folder)
    {
        var r = ReplayFile.Parse($"# play it back: palisade sim --scene level --seed 3 --set coin=5 {rules} --script FILE --seconds S\n@30 spawn.farmer\n", Buttons);
        Assert.Equal(folder, r.RulesDir);
        Assert.Equal(("level", 3L), (r.Scene, r.Seed));
        Assert.Equal(new[] { ("coin", "5") }, r.Presets);
    }

    [Fact]
    public void Lines_that_cannot_be_read_are_named_and_left_out_and_the_rest_plays()
    {
        // The last readable press is at frame 50, so with 60 frames added the recording ends at
        // 110.
        var r = ReplayFile.Parse("@30 spawn.farmer\n@40 spawn.dragon\nnot a press at all\n@50 menu.pause\n", Buttons, "game.txt");

        Assert.Equal(new[] { "spawn.farmer", "menu.pause" }, r.Script.Presses.Select(p => p.Button));
        // without its first line it starts where a recording of the title would
        Assert.Equal(("title", 1L), (r.Scene, r.Seed));
        // One problem each for the unknown button, the unreadable line and the missing
        // play-it-back line.
        Assert.Equal(3, r.Problems.Count);
        Assert.Contains(r.Problems, p => p.StartsWith("game.txt:2:", StringComparison.Ordinal) && p.Contains("spawn.dragon", StringComparison.Ordinal));
        Assert.Contains(r.Problems, p => p.StartsWith("game.txt:3:", StringComparison.Ordinal));
        Assert.Contains(r.Problems, p => p.Contains("play it back", StringComparison.Ordinal));
        // without its end line it runs a second past its last press
        Assert.Equal(110, r.LastFrame);
    }

    [Fact]
    public void The_viewer_says_where_the_game_stops_following_the_recording_once_and_lets_it_play_on()
    {
        var engine = new Engine(new EngineOptions { Seed = 1 });
        GameSetup.RegisterScenes(engine);
        engine.Scenes.LoadNow(GameSetup.LevelScene);
        engine.Step();
        // the recording says the pause went through at frame 3 and the shop's close was refused then
        var script = Script.Parse("@3 menu.pause\n@3 shop.close\n@5 menu.resume\n", engine.ButtonNames());
        // Refusals are matched by frame and button together, so this entry excuses shop.close at
        // frame 3 only.
        var viewer = new ReplayViewer(1, 0, 600, new HashSet<(long, string)> { (3, "shop.close") }, [], canClose: false);
        var said = new List<string>();
        viewer.Said = said.Add;
        // The viewer has to follow the engine before the loop starts, or it would miss the presses
        // made there.
        viewer.Follow(engine);

        // Presses go before the step so that each lands in the frame about to run. The setup step
        // made frame 1, so this runs frames 2 to 11.
        for (int i = 0; i < 10; i++) { script.PressDue(engine); engine.Step(); }
        Assert.Empty(said);

        // a press refused now that went through then: the game no longer follows
        var late = Script.Parse("@12 menu.resume\n@13 shop.close\n", engine.ButtonNames());
        for (int i = 0; i < 5; i++) { late.PressDue(engine); engine.Step(); }
        // Neither late press is listed as refused then, yet only the first is reported.
        Assert.Single(said);
        Assert.Contains("menu.resume was not pressed (hidden)", said[0], StringComparison.Ordinal);
        Assert.Equal(said[0], viewer.Problems[^1]);
        // 1 setup step, 10 and 5 more make 16: the game kept running after the complaint.
        Assert.Equal(16, engine.Time.FrameCount);
    }

    /// <summary>
    /// The expected count is speed times paced frames, 8 × 5 = 40, cut to what is left before frame
    /// 600: from 580, 8 × 10 = 80 becomes 20.
    /// </summary>
    [Theory]
    [InlineData(1, false, 0, 5, 5)]
    [InlineData(8, false, 0, 5, 40)]
    [InlineData(8, true, 0, 5, 0)]
    // it stops at the end of the recording
    [InlineData(8, false, 580, 10, 20)]
    [InlineData(1, false, 600, 1, 0)]
    public void The_viewer_runs_its_speed_times_the_frames_until_paused_or_done(int speed, bool paused, int at, int paced, int steps)
    {
        var engine = new Engine();
        for (int i = 0; i < at; i++) engine.Step();
        var viewer = new ReplayViewer(speed, 0, 600, [], [], canClose: false);
        if (paused) viewer.TogglePause();
        Assert.Equal(steps, viewer.Steps(engine, paced));
    }
}
