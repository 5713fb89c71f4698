/*
 * Checks the frame pacing arithmetic, then the path of the player's choices. PacingOptions, a
 * component in the engine, writes them to the UserSettings store that PlayerSettings reads, so
 * both must be given the same store.
 */
using Palisade.Desktop.Window;

namespace Palisade.Desktop.Tests;

/// <summary>
/// Vsync and the frame cap change how often a picture is drawn, never how fast the battle runs: the
/// rules take fixed 1/60 s steps of the real time that passed, at any display rate.
/// </summary>
public class FramePacingSettingsTests
{
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(120)]
    [InlineData(144)]
    [InlineData(75)]
    public void A_minute_drawn_at_any_rate_runs_a_minute_of_game_steps(int picturesASecond)
    {
        double acc = 0;
        long steps = 0;
        for (int i = 0; i < 60 * picturesASecond; i++) steps += FramePacer.Steps(ref acc, 1.0 / picturesASecond);
        // The time left over is carried in acc from call to call. At 144 pictures a second each
        // adds 60/144 of a step, and rounding in the sum may leave the last step just short, hence
        // 3599.
        Assert.InRange(steps, 3599, 3600);
    }

    /// <summary>
    /// A cap wins with vsync on or off; an unknown refresh rate of 0 counts as 60, and a result of
    /// 0 means no limit.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 144, 144)]
    [InlineData(true, 0, 0, 60)]
    [InlineData(false, 0, 144, 0)]
    [InlineData(true, 30, 144, 30)]
    [InlineData(false, 120, 60, 120)]
    public void The_window_asks_for_the_players_cap_else_the_display_rate_under_vsync_else_no_limit(bool vsync, int cap, int refresh, int fps)
        => Assert.Equal(fps, FramePacer.TargetFps(vsync, cap, refresh));

    [Fact]
    public void The_choices_are_remembered_and_reach_the_window_and_a_bad_cap_reads_as_none()
    {
        var store = new UserSettings();
        using var settings = new PlayerSettings(store);
        Assert.True(settings.Vsync);
        Assert.Equal(0, settings.FrameCap);
        var engine = new Engine(new EngineOptions { UserSettings = store });
        var pacing = engine.Create("pacing").AddComponent<PacingOptions>();
        pacing.toggleVsync();
        pacing.nextCap();
        pacing.nextCap();
        Assert.True(settings.PacingChanged);
        Assert.False(settings.Vsync);
        Assert.Equal(60, settings.FrameCap);
        Assert.Equal("false", store.GetString(PacingOptions.VsyncKey, ""));
        Assert.Equal("60", store.GetString(PacingOptions.FrameCapKey, ""));
        // 75 is not among the choices, so it reads as 0 and the next press starts again at 30.
        store.Set(PacingOptions.FrameCapKey, "75");
        Assert.Equal(0, settings.FrameCap);
        pacing.nextCap();
        Assert.Equal(30, settings.FrameCap);
    }
}
