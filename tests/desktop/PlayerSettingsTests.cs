/*
 * Covers what PlayerSettings reads from and writes to a UserSettings store, and the arithmetic
 * behind the music level, the UI scale, click positions and the figures of a measured run. The
 * settings tests fill a store from text or a file, wrap it in PlayerSettings, then change the
 * store and read the wrapper again. The volume and scale tests call static functions with plain
 * numbers. The last tests feed a DrawMeasurement known durations and read back its JSON, where a
 * figure without data must be null.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Palisade.Desktop.Audio;
using Palisade.Desktop.Graphics;
using Palisade.Desktop.Window;

namespace Palisade.Desktop.Tests;

/// <summary>What the window takes from the player's settings, and the figures of a measured run.</summary>
public class PlayerSettingsTests
{
    [Fact]
    public void Settings_the_game_changes_reach_the_window_at_once_and_out_of_range_values_are_held_to_the_range()
    {
        var store = new UserSettings();
        store.Parse("display.uiScale=1.25\nvolume.music=0.4\n");
        // The text has no fullscreen key, so false below is the default.
        using var s = new PlayerSettings(store);
        Assert.Equal((1.25f, 0.4f, false), (s.UiScale, s.MusicVolume, s.Fullscreen));

        // The same PlayerSettings instance must show these writes, without being built again: 3 is
        // held to the upper limit 1.5, and -1 to 0.
        store.SetFloat("display.uiScale", 3f);
        store.SetFloat("volume.music", -1f);
        store.SetBool("display.fullscreen", true);
        Assert.Equal((1.5f, 0f, true), (s.UiScale, s.MusicVolume, s.Fullscreen));
        Assert.True(s.FullscreenChanged && s.MusicChanged);

        // Text that is not a number gives the default 1, not the last good value, which was 1.5.
        store.Set("display.uiScale", "huge");
        Assert.Equal(1f, s.UiScale);
    }

    [Fact]
    public void A_mode_change_made_by_the_window_itself_is_remembered_but_not_asked_for_again()
    {
        var store = new UserSettings();
        using var s = new PlayerSettings(store);
        // Stores the mode and also notes it as already shown. Without that second part the window
        // would see its own change as a request and switch again.
        s.RecordFullscreen(true);
        Assert.True(store.GetBool("display.fullscreen", false));
        Assert.False(s.FullscreenChanged);

        // the game writing what the window already shows is no change either
        store.SetBool("display.fullscreen", true);
        Assert.False(s.FullscreenChanged);
        store.SetBool("display.fullscreen", false);
        // The change is judged against the mode last recorded: true after true was none, false
        // after true is one.
        Assert.True(s.FullscreenChanged);
    }

    [Fact]
    public void The_old_fullscreen_key_still_counts_until_the_new_one_is_written()
    {
        var store = new UserSettings();
        store.Parse("fullscreen=true\n");
        // Only the old key exists at this point, so it decides.
        using (var s = new PlayerSettings(store)) Assert.True(s.Fullscreen);
        store.SetBool("display.fullscreen", false);
        // The old key still says true in the store, so false here shows that the new key wins as
        // soon as it is present.
        using (var s = new PlayerSettings(store)) Assert.False(s.Fullscreen);
    }

    [Fact]
    public void The_window_size_and_place_survive_a_restart_through_the_settings_file()
    {
        // The folder has a fresh name and is not created here, so saving has to create it.
        var dir = Path.Combine(Path.GetTempPath(), "palisade-settings-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, "settings.txt");
        try
        {
            using (var s = new PlayerSettings(new UserSettings(file)))
            {
                // Nothing has been saved yet, and that must read as null rather than as a size of
                // zero.
                Assert.Null(s.SavedWindow());
                s.SaveWindow(1600, 900, -1800, 40);
            }
            // A second store on the same file proves the values went through the disk. A negative
            // x is legitimate, as a monitor to the left of the main one has such coordinates.
            using (var s = new PlayerSettings(new UserSettings(file)))
                Assert.Equal((1600, 900, (int?)-1800, (int?)40), s.SavedWindow());
        }
        finally
        {
            // If the test fails before anything is saved there is no folder, and deleting it would
            // throw and hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Width and height are taken together or not at all: in each case the height of 900 is fine,
    /// but the width is too small, not a number or missing.
    /// </summary>
    [Theory]
    [InlineData("window.width=300\nwindow.height=900\n")]       // smaller than the window may be
    [InlineData("window.width=wide\nwindow.height=900\n")]
    [InlineData("window.height=900\n")]
    public void A_saved_size_the_window_could_not_take_is_ignored(string text)
    {
        var store = new UserSettings();
        store.Parse(text);
        using var s = new PlayerSettings(store);
        Assert.Null(s.SavedWindow());
    }

    [Fact]
    public void A_size_without_a_place_opens_where_the_system_puts_it()
    {
        var store = new UserSettings();
        // There is an x but no y, and half a place is dropped, so both come back null while the
        // size is kept.
        store.Parse("window.width=1000\nwindow.height=600\nwindow.x=12\n");
        using var s = new PlayerSettings(store);
        Assert.Equal((1000, 600, (int?)null, (int?)null), s.SavedWindow());
    }

    /// <summary>
    /// For "theme" the two levels are multiplied, 0.3 * 0.5 = 0.15, and the result is held to at
    /// most 1, so 2 * 1 gives 1. NaN is played as silence.
    /// </summary>
    [Theory]
    [InlineData("theme", 0.3f, 0.5f, 0.15f)]
    [InlineData("theme", 0.3f, 0f, 0f)]
    [InlineData("sword", 0.6f, 0.5f, 0.6f)]   // the music level leaves effects alone
    [InlineData("theme", 2f, 1f, 1f)]
    [InlineData("arrow", float.NaN, 1f, 0f)]
    public void The_music_level_multiplies_the_music_alone(string clip, float own, float music, float played)
        => Assert.Equal(played, RaylibAudioOutput.OutputVolume(own, clip, music), 5);

    /// <summary>
    /// The anchor lies at the same share of the screen as x takes of the free space. With a width
    /// of 300, 980 pixels are free; x = 245 is a quarter of them, so the anchor is 320, a quarter
    /// of 1280. An element wider than the screen is anchored at the middle.
    /// </summary>
    [Theory]
    // x, width: against the left edge, the right edge, centred, off centre, wider than the screen
    [InlineData(0f, 300f, 0f)]
    [InlineData(980f, 300f, 1280f)]
    [InlineData(490f, 300f, 640f)]
    [InlineData(245f, 300f, 320f)]
    [InlineData(-10f, 1300f, 640f)]
    public void The_ui_scales_each_element_about_the_point_that_keeps_it_where_it_sits(float x, float w, float anchor)
        => Assert.Equal(anchor, UiRenderer.Anchor(x, w, 1280), 3);

    [Theory]
    [InlineData(1.5f)]
    [InlineData(0.75f)]
    public void An_element_that_fits_the_screen_stays_on_it_at_any_ui_scale(float scale)
    {
        // a bar along the bottom-right corner with a margin, and one at the top-left
        foreach (var (x, y, w, h) in new[] { (830f, 560f, 430f, 150f), (10f, 10f, 240f, 60f) })
        {
            // For the first bar, 830 of 850 free pixels puts the anchor near 1249.9. At scale 1.5
            // the left edge moves to about 620 and the right edge to about 1265, still inside
            // 1280.
            float ax = UiRenderer.Anchor(x, w, 1280), ay = UiRenderer.Anchor(y, h, 720);
            float sx = ax + (x - ax) * scale, sy = ay + (y - ay) * scale;
            // The extra 0.01 allows for float rounding when an edge lands exactly on the border.
            Assert.InRange(sx, 0, 1280 - w * scale + 0.01f);
            Assert.InRange(sy, 0, 720 - h * scale + 0.01f);
        }
    }

    [Fact]
    public void A_click_on_a_scaled_button_is_handed_to_the_game_in_the_layouts_own_coordinates()
    {
        // the minimap strip is laid out at x 165..1272, y 72..112 and drawn at 1.5 about its anchor
        float x = 165, y = 72, w = 1107, h = 40, k = 1.5f;
        float ax = UiRenderer.Anchor(x, w, 1280), ay = UiRenderer.Anchor(y, h, 720);
        // The rectangle is the one on screen, already scaled. The last three arguments, the scale
        // and the anchor, are what ToLocal needs to undo the scaling.
        var t = new UiTarget(ax + (x - ax) * k, ay + (y - ay) * k, w * k, h * k, null, null, null, null, k, ax, ay);
        var laidOut = new Vector2(700, 90);
        // Moves the point just as drawing does: with the anchor near 1220.8, the laid-out x of 700
        // appears at about 439.6, and ToLocal must bring it back to 700.
        var onScreen = new Vector2(ax + (laidOut.X - ax) * k, ay + (laidOut.Y - ay) * k);
        Assert.True(t.Contains(onScreen.X, onScreen.Y));
        var back = t.ToLocal(onScreen);
        Assert.Equal(laidOut.X, back.X, 3);
        Assert.Equal(laidOut.Y, back.Y, 3);
    }

    /// <summary>
    /// The rank is the share times the count, rounded up: 0.5 * 4 = 2 picks the second value, and
    /// 0.99 * 4 = 3.96 picks the fourth. No value is interpolated, so the result is one that was
    /// really measured.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5.0 }, 0.5, 5.0)]
    [InlineData(new[] { 1.0, 2.0, 3.0, 4.0 }, 0.5, 2.0)]
    [InlineData(new[] { 1.0, 2.0, 3.0, 4.0 }, 0.99, 4.0)]
    public void Percentiles_are_taken_by_nearest_rank(double[] sorted, double share, double expected)
        => Assert.Equal(expected, DrawMeasurement.Percentile(sorted, share));

    [Fact]
    public void The_figures_file_holds_each_kind_of_frame_with_its_median_and_tail()
    {
        var m = new DrawMeasurement(100);
        m.Startup(1234.5, [("window open", 400.25), ("first present", 1234.5)]);
        // Durations are given in Stopwatch ticks, whose length depends on the machine, so one
        // millisecond is worked out from the frequency.
        long ms = Stopwatch.Frequency / 1000;
        // The frames last 1 to 100 ms, so by nearest rank the median is 50 and p99 is 99. Draw
        // calls cycle through 41, 42 and 40, which makes the maximum 42.
        for (int i = 1; i <= 100; i++) m.Frame(i * ms, 40 + i % 3, 900);
        // One slow frame in a hundred lies beyond the 99th rank, so p99 stays at 2 ms despite the
        // 7.
        for (int i = 0; i < 100; i++) m.EmptyFrame(ms * (i < 99 ? 2 : 7));
        using var doc = JsonDocument.Parse(m.Json(300, 1280, 720));
        var root = doc.RootElement;
        Assert.Equal(300, root.GetProperty("stress").GetInt32());
        Assert.Equal(1234.5, root.GetProperty("startupMs").GetDouble());
        Assert.Equal(new[] { ("window open", 400.25), ("first present", 1234.5) },
            root.GetProperty("startupSteps").EnumerateObject().Select(p => (p.Name, p.Value.GetDouble())));
        Assert.Equal(100, root.GetProperty("frames").GetInt32());
        Assert.Equal(50, root.GetProperty("frameMs").GetProperty("median").GetDouble(), 3);
        Assert.Equal(99, root.GetProperty("frameMs").GetProperty("p99").GetDouble(), 3);
        Assert.Equal(2, root.GetProperty("emptyFrameMs").GetProperty("median").GetDouble(), 3);
        Assert.Equal(2, root.GetProperty("emptyFrameMs").GetProperty("p99").GetDouble(), 3);
        // The median frame divided by the median empty frame: 50 / 2 = 25.
        Assert.Equal(25, root.GetProperty("frameOverEmpty").GetDouble(), 3);
        Assert.Equal(42, root.GetProperty("drawCalls").GetProperty("max").GetInt32());
        Assert.Equal(900, root.GetProperty("sprites").GetProperty("median").GetInt32());
    }

    [Fact]
    public void Figures_that_were_not_measured_are_null_not_numbers()
    {
        // No start-up time and no frames are recorded, so there is nothing to take a median of and
        // nothing to divide by. A zero here would read as a very fast run.
        using var doc = JsonDocument.Parse(new DrawMeasurement(10).Json(0, 1280, 720));
        Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("startupMs").ValueKind);
        Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("frameMs").GetProperty("median").ValueKind);
        Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("frameOverEmpty").ValueKind);
    }
}
