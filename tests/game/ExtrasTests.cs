/*
 * Plays whole games, built fresh for each test, by pressing named buttons, moving sliders and
 * stepping frames, then reads the outcome from components, captions and stored settings. It covers
 * the settings panel, the pause on lost focus, the minimap strip, the battle statistics with their
 * end-of-level summary, and the counts panel. Each engine is run for at least a frame before its
 * buttons are pressed. Tests share no engine; a setting passes from one run to the next only where
 * a test hands several engines the same settings file. The last class measures memory instead of
 * behaviour, so it warms its code up before it counts.
 */
using System.Numerics;

using static Palisade.Game.Tests.ExtrasFixture;

namespace Palisade.Game.Tests;

/// <summary>
/// A second run is imitated by building another engine over the same settings path, so whatever it
/// knows of the first run must have come through the file. Tests that need no second run use the
/// fixture's default settings.
/// </summary>
public class ExtrasSettingsTests
{
    [Fact]
    public void Settings_chosen_in_one_run_come_back_in_the_next_from_their_own_file()
    {
        // One path serves the whole test: the first engine writes it through the panel, and the
        // later UserSettings reads it with no link to the first object.
        var path = TempFile("settings.txt");
        var first = Title(new UserSettings(path));
        first.Step();
        Press(first, "settings.open");
        Assert.True(Named(first, "settingsMenu").ActiveInHierarchy);
        // The three sliders get different values, so a value stored under the wrong key cannot
        // pass the checks below.
        Slider(first, "settings.music").SetFromPlayer(0.4f);
        Slider(first, "settings.effects").SetFromPlayer(0.25f);
        Slider(first, "settings.uiScale").SetFromPlayer(1.25f);
        Press(first, "settings.fullscreen");
        Press(first, "settings.palette");
        Press(first, "settings.close");
        Assert.False(Named(first, "settingsMenu").ActiveInHierarchy);

        // Reading the file with a new object proves the values reached the disk. The fallbacks
        // (-1, false and an empty palette name) differ from the expected values, so a setting that
        // was never written fails its assertion instead of passing by default.
        var reread = new UserSettings(path);
        Assert.Null(reread.Problem);
        Assert.Equal(0.4f, reread.GetFloat("volume.music", -1, 0, 1));
        Assert.Equal(0.25f, reread.GetFloat("volume.effects", -1, 0, 1));
        Assert.Equal(1.25f, reread.GetFloat("display.uiScale", -1, 0, 2));
        Assert.True(reread.GetBool("display.fullscreen", false));
        Assert.Equal("colourblind", reread.GetString("display.palette", ""));
        // The game's progress store knows nothing of them.
        Assert.Equal(-1f, first.Preferences.GetFloat("volume.music", -1));

        // The level gets the reread settings and a single step, after which sounds, sliders,
        // captions and map colours must already reflect them without the panel being opened.
        var second = LevelEngine(reread);
        second.Step();
        // Both numbers matter: volume is the sound's own level, while the source's Volume is what
        // its player was given. Checking one alone would miss a setting that never got through to
        // the other.
        Assert.Equal(0.25f, Sound(second, "click").volume);
        Assert.Equal(0.25f, Sound(second, "click").source!.Volume);
        // The stored 0.4 shows on the music slider, yet the theme's own level stays 0.3. The music
        // setting is kept apart from that level, which the music toggle switches between 0.3 and
        // 0.
        Assert.Equal(0.3f, Sound(second, "theme").volume);
        Assert.Equal(0.4f, Slider(second, "settings.music").Value);
        Assert.Equal(0.25f, Slider(second, "settings.effects").Value);
        Assert.Equal("Fullscreen: on", Named(second, "settings.fullscreen").Find("caption")!.GetComponent<Text>()!.Content);
        var map = Only<Minimap>(second);
        Assert.Equal(Palette.ColourBlindSafe.Player, map.playerColor);
        Assert.Equal(Palette.ColourBlindSafe.Enemy, map.enemyColor);
        Assert.Same(Palette.ColourBlindSafe, SettingsPanel.StoredPalette(second));
    }

    [Fact]
    public void Music_turned_off_on_the_title_stays_off_in_the_next_run_until_turned_on_again()
    {
        var path = TempFile("settings.txt");
        // Takes the engine as a parameter so that the same lookup serves each launch, and reads
        // the icon afresh at each call.
        static string Icon(Engine e) => Named(e, "music.toggle").Find("icon")!.GetComponent<RawImage>()!.Texture;
        var first = Title(new UserSettings(path));
        first.Step();
        Press(first, "music.toggle");
        Assert.Equal(0f, Sound(first, "theme").volume);

        // the next launch: a new game reading the same file, on the title and straight into a level
        var second = Title(new UserSettings(path));
        second.Step();
        Assert.Equal(0f, Sound(second, "theme").volume);
        Assert.Equal(0f, Sound(second, "theme").source!.Volume);
        Assert.Equal("icon.music.off", Icon(second));
        // Going straight into a level skips the title's scene, so the silence has to come from the
        // stored choice and not from something the title did on the way.
        var level = LevelEngine(new UserSettings(path));
        level.Step();
        Assert.Equal(0f, Sound(level, "theme").source!.Volume);

        // The toggle is pressed in the second run, which began silent. It must therefore know the
        // level to return to without having heard it: the third run finds 0.3 again, not 0.
        Press(second, "music.toggle");
        var third = Title(new UserSettings(path));
        third.Step();
        Assert.Equal(0.3f, Sound(third, "theme").volume);
        Assert.Equal("icon.music.on", Icon(third));
    }

    [Fact]
    public void The_music_slider_leaves_the_music_toggle_flipping_between_silence_and_its_level()
    {
        var engine = Title();
        engine.Step();
        // Moving the slider stores 0.5 under volume.music but leaves the theme at 0.3. If it wrote
        // to the theme's level instead, the toggle would later restore the wrong number.
        Slider(engine, "settings.music").SetFromPlayer(0.5f);
        var theme = Sound(engine, "theme");
        Assert.Equal(0.3f, theme.volume);
        Assert.Equal(0.5f, engine.UserSettings.GetFloat("volume.music", -1, 0, 1));
        Press(engine, "music.toggle");
        Assert.Equal(0f, theme.volume);
        // The slider is moved while the music is off, the case where a careless change could
        // unmute the theme or replace the level it returns to. The next press must still give 0.3,
        // not 0.8.
        Slider(engine, "settings.music").SetFromPlayer(0.8f);
        Press(engine, "music.toggle");
        Assert.Equal(0.3f, theme.volume);
        Assert.Equal(0.3f, theme.source!.Volume);
    }

    [Fact]
    public void The_effects_slider_sets_every_sound_but_the_music()
    {
        var engine = LevelEngine();
        engine.Step();
        Slider(engine, "settings.effects").SetFromPlayer(0.2f);
        foreach (var s in Audio(engine).sounds)
        {
            // The theme is the one exception, so it is expected at its untouched 0.3 while every
            // other sound in the list takes the slider's 0.2.
            float expected = s.name == "theme" ? 0.3f : 0.2f;
            Assert.Equal(expected, s.volume);
            Assert.Equal(expected, s.source!.Volume);
        }
    }

    [Fact]
    public void Until_the_player_picks_an_effects_volume_each_sound_keeps_its_own()
    {
        var engine = LevelEngine();
        engine.Step();
        // Two sounds with different levels, 0.6 and 0.35, show that no common default was written
        // over them. The slider still needs a position to show, and takes DefaultEffects for it.
        Assert.Equal(0.6f, Sound(engine, "click").volume);
        Assert.Equal(0.35f, Sound(engine, "mine").volume);
        Assert.Equal(SettingsPanel.DefaultEffects, Slider(engine, "settings.effects").Value);
    }

    /// <summary>
    /// Requests are held to 0.75 through 1.5: 3 becomes 1.5 and is shown as 150%, 0.1 becomes 0.75,
    /// and 1.2 passes unchanged. NaN needs a row of its own because ordered comparisons with it are
    /// false, so a plain range check can let it through; here it ends as 1.
    /// </summary>
    [Theory]
    [InlineData(3f, 1.5f, "150%")]
    [InlineData(0.1f, 0.75f, "75%")]
    [InlineData(1.2f, 1.2f, "120%")]
    [InlineData(float.NaN, 1f, "100%")]
    public void The_ui_scale_stays_between_three_quarters_and_one_and_a_half(float asked, float stored, string shown)
    {
        var engine = Title();
        engine.Step();
        Only<SettingsPanel>(engine).setUiScale(asked);
        Assert.Equal(stored, engine.UserSettings.GetFloat("display.uiScale", 1f, 0.75f, 1.5f));
        Assert.Equal(shown, Named(engine, "uiScale.value").GetComponent<Text>()!.Content);
    }

    [Fact]
    public void The_palette_button_switches_back_and_forth_and_says_which_is_on()
    {
        var engine = Title();
        engine.Step();
        var caption = Named(engine, "settings.palette").Find("caption")!.GetComponent<Text>()!;
        Press(engine, "settings.open");
        Assert.Equal("Colours: standard", caption.Content);
        Press(engine, "settings.palette");
        Assert.Equal("Colours: colour-blind safe", caption.Content);
        // Same compares references: StoredPalette hands back the shared palette object itself, not
        // an equal copy.
        Assert.Same(Palette.ColourBlindSafe, SettingsPanel.StoredPalette(engine));
        Press(engine, "settings.palette");
        Assert.Equal("Colours: standard", caption.Content);
        Assert.Same(Palette.Standard, SettingsPanel.StoredPalette(engine));
    }

    [Fact]
    public void The_panel_follows_a_setting_the_window_changes_itself_and_forgets_the_scene_it_left()
    {
        var engine = Title();
        engine.Step();
        // This reference is taken from the title's scene and kept past the scene change on
        // purpose, to see whether the old panel still writes to it.
        var caption = Named(engine, "settings.fullscreen").Find("caption")!.GetComponent<Text>()!;
        // The setting is changed directly, as the window would do it, so the caption can only
        // follow if the panel listens for changes and does not rely on its own button.
        engine.UserSettings.SetBool("display.fullscreen", true);
        Assert.Equal("Fullscreen: on", caption.Content);

        // Loading the level replaces the title's scene while the engine and its UserSettings live
        // on. A panel that stayed subscribed would still react to the next change, either altering
        // the old caption or leaving a fault behind.
        engine.Scenes.LoadNow(GameSetup.LevelScene);
        AddLevelExtras(engine);
        engine.Step();
        engine.UserSettings.SetBool("display.fullscreen", false);
        // The title's caption stays as it was when its scene went away; the level's shows the change.
        Assert.Equal("Fullscreen: on", caption.Content);
        Assert.Equal("Fullscreen: off", Named(engine, "settings.fullscreen").Find("caption")!.GetComponent<Text>()!.Content);
        Assert.Empty(engine.Faults);
    }

    [Fact]
    public void Settings_open_from_the_pause_menu_over_it_and_close_back_to_it()
    {
        var engine = LevelEngine();
        engine.Step();
        Press(engine, "menu.pause");
        Press(engine, "settings.open");
        Assert.True(Named(engine, "settingsMenu").ActiveInHierarchy);
        Press(engine, "settings.close");
        Assert.False(Named(engine, "settingsMenu").ActiveInHierarchy);
        Assert.True(Named(engine, "pauseMenu").ActiveInHierarchy);
        // The clock is still stopped, so closing the settings has not resumed the level beneath
        // the pause menu.
        Assert.Equal(0f, engine.Time.TimeScale);
    }
}

/// <summary>
/// OnFocusLost returns true when it asks for a pause and false when there is nothing to pause. The
/// pause itself is checked after a further step, because the request need not take effect before
/// the next frame.
/// </summary>
public class ExtrasFocusPauseTests
{
    [Fact]
    public void Losing_focus_pauses_a_running_level()
    {
        var engine = LevelEngine();
        Seconds(engine, 1);
        Assert.True(FocusPause.OnFocusLost(engine));
        engine.Step();
        Assert.Equal(0f, engine.Time.TimeScale);
        Assert.True(Named(engine, "pauseMenu").ActiveInHierarchy);
    }

    [Theory]
    [InlineData("paused")]
    [InlineData("won")]
    [InlineData("lost")]
    public void Losing_focus_leaves_a_menu_that_already_holds_the_game_alone(string state)
    {
        var engine = LevelEngine();
        Seconds(engine, 1);
        if (state == "paused") Press(engine, "menu.pause");
        // A side is beaten only with its keep and its tower both gone, so the two are switched off
        // together; the step below lets the game notice and open the matching menu.
        if (state == "won") { Named(engine, "enemyKeep").SetActive(false); Named(engine, "enemyTower").SetActive(false); }
        if (state == "lost") { Named(engine, "playerKeep").SetActive(false); Named(engine, "playerTower").SetActive(false); }
        engine.Step();
        // Remembered instead of fixed at one value, because the paused row has this menu open
        // while the won and lost rows never pressed menu.pause. Whatever it was, losing focus must
        // not change it.
        bool pauseOpen = Named(engine, "pauseMenu").ActiveInHierarchy;

        Assert.False(FocusPause.OnFocusLost(engine));
        engine.Step();
        Assert.Equal(pauseOpen, Named(engine, "pauseMenu").ActiveInHierarchy);
        Assert.Equal(0f, engine.Time.TimeScale);
    }

    [Fact]
    public void Losing_focus_on_the_title_presses_nothing()
    {
        var engine = Title();
        engine.Step();
        Assert.False(FocusPause.OnFocusLost(engine));
    }

    [Fact]
    public void A_sped_up_level_paused_by_focus_loss_resumes_at_its_speed()
    {
        // The coins pay for the speed-up, which gives the clock a scale other than 1. Resuming
        // must restore that 2, so a pause that simply went back to 1 would fail here.
        var engine = LevelEngine(coins: 1000);
        engine.Step();
        Press(engine, "shop.open");
        Press(engine, "shop.speedUp");
        Press(engine, "shop.close");
        Assert.Equal(2f, engine.Time.TimeScale);
        // The window may report the loss on several polls before the next frame runs.
        FocusPause.OnFocusLost(engine);
        // A second report before any frame has run must not undo the first or record the stopped
        // clock as the speed to return to. Once the step has opened the menu, a further report
        // returns false.
        FocusPause.OnFocusLost(engine);
        engine.Step();
        Assert.False(FocusPause.OnFocusLost(engine));
        Press(engine, "menu.resume");
        Assert.Equal(2f, engine.Time.TimeScale);
    }
}

public class ExtrasMinimapTests
{
    /// <summary>
    /// Clicks the strip at a fraction of its width, 0 being the left edge and 1 the right, at half
    /// its height. ClickPosition has to be set before the press, since the press is what reads it.
    /// </summary>
    private static void Click(Engine engine, float fraction)
    {
        var b = Button(engine, "minimap.jump");
        var (x, y, w, h) = b.GetComponent<UiRect>()!.ScreenRect;
        b.ClickPosition = new Vector2(x + fraction * w, y + h / 2);
        Press(engine, "minimap.jump");
    }

    /// <summary>
    /// The strip spans 140 world units from -70 to 70, so the camera goes to -70 + 140 × fraction:
    /// 0.25 gives -35 and 0.6 gives 14. The camera is held within -40 and 40, so 0, which would be
    /// -70, stops at -40, and 0.999, about 69.9, stops at 40.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(0.25f, -35f)]
    [InlineData(0.6f, 14f)]
    [InlineData(0f, -40f)]
    [InlineData(0.999f, 40f)]
    public void A_click_on_the_strip_moves_the_camera_there_within_its_bounds(float fraction, float cameraX)
    {
        var engine = LevelEngine();
        engine.Step();
        Click(engine, fraction);
        Assert.Equal(cameraX, Named(engine, "camera").Position.X, 3);
    }

    [Fact]
    public void A_key_press_brings_the_view_home_not_back_to_the_last_click()
    {
        var engine = LevelEngine();
        engine.Step();
        var camera = Named(engine, "camera");
        float startY = camera.Position.Y;
        Click(engine, 0.75f);
        Assert.Equal(35f, camera.Position.X, 3);
        // No position is set this time, as with a key. The earlier click must have been used up by
        // its own press, or the view would stay at 35 instead of going to the home position of
        // -33.
        Press(engine, "minimap.jump");
        Assert.Equal(-33f, camera.Position.X, 3);
        Assert.Equal(startY, camera.Position.Y);
    }

    [Fact]
    public void The_strip_shows_the_buildings_the_units_and_the_view()
    {
        var engine = LevelEngine();
        // the strip is the picture's: worked out on frames whose picture is wanted
        engine.KeepDrawnPlaces = true;
        Seconds(engine, 4);
        var dots = Named(engine, "minimap.jump").GetComponent<Dots>()!;
        int buildings = 0, player = 0, enemies = 0;
        foreach (var (at, color, size) in dots.Points)
        {
            Assert.InRange(at.X, 0f, 1f);
            Assert.InRange(at.Y, 0f, 1f);
            // Size is tested before colour, so a building's dot is never counted among the units,
            // whatever colour it has.
            if (size == Minimap.BuildingDot) buildings++;
            else if (color == Palette.Standard.Player) player++;
            else if (color == Palette.Standard.Enemy) enemies++;
        }
        Assert.Equal(4, buildings);
        // Three free gatherers and four archers on the wall; the first group of enemies is out.
        Assert.Equal(7, player);
        Assert.Equal(Only<EnemyBase>(engine).Released, enemies);
        var frame = dots.Frame!.Value;
        // The view is 32 units wide on a strip of 140. With the camera at -33 its left edge lies
        // at -49, which is 21 units from the strip's start at -70, so the frame begins at 21 / 140
        // = 0.15.
        Assert.Equal(32f / 140f, frame.x1 - frame.x0, 4);
        Assert.Equal((-33f - 16f + 70f) / 140f, frame.x0, 4);

        Click(engine, 0.5f);
        frame = dots.Frame!.Value;
        Assert.Equal(0.5f, (frame.x0 + frame.x1) / 2, 4);
    }
}

/// <summary>
/// The statistics are compared with the ledger, the enemy base and the game clock, so each total is
/// checked against a second account of the same events.
/// </summary>
[LongFirst(1)]
public class ExtrasLevelStatsTests
{
    [Fact]
    public void A_unit_is_made_when_it_appears_and_lost_when_it_falls()
    {
        var engine = LevelEngine();
        Seconds(engine, 4);
        var stats = Only<LevelStats>(engine);
        // the three workers a level starts with were handed over, not made
        Assert.All(new[] { UnitKind.Farmer, UnitKind.Miner, UnitKind.TreeCutter, UnitKind.Sword }, k => Assert.Equal(0, stats.Made(k)));
        Assert.Contains("Made  none\n", stats.summary());
        Assert.Equal(0, stats.Lost(UnitKind.Farmer));

        // Exactly one farmer's price is added straight to the ledger, so the order can be paid for
        // whatever the workers have brought home by then.
        Only<Ledger>(engine).addFood(GameRules.Stock.Kind("f")!.Price.Food);
        Only<Ledger>(engine).addWood(GameRules.Stock.Kind("f")!.Price.Wood);
        Press(engine, "spawn.farmer");
        Seconds(engine, 5);
        Assert.Equal(1, stats.Made(UnitKind.Farmer));
        Assert.Contains("Made  1\u00A0farmer\n", stats.summary());

        // the free farmer falls: lost, though never made
        engine.AllOf<Farmer>().Cast<Farmer>().First(f => f.GameObject.ActiveInHierarchy && f.GetComponent<StartUnit>() != null)
            .GetComponent<Health>()!.removeHealth(1000);
        var released = Only<EnemyBase>(engine).enemies;
        var firstEnemy = released.First(e => e.GameObject.ActiveInHierarchy);
        firstEnemy.GetComponent<Health>()!.removeHealth(1000);
        // Gives the two deaths time to play out and be picked up by the statistics before they are
        // read.
        Seconds(engine, 4);

        Assert.Equal(1, stats.Made(UnitKind.Farmer));
        Assert.Equal(1, stats.Lost(UnitKind.Farmer));
        Assert.Equal(1, stats.EnemiesKilled);
        Assert.Equal(0, stats.Lost(UnitKind.Miner));
        // Templates never count, however many clones they give.
        Assert.Equal(Only<EnemyBase>(engine).Released, stats.Made(UnitKind.EnemyMelee) + stats.Made(UnitKind.EnemyArcher));
    }

    [Fact]
    public void Only_what_the_gatherers_carry_home_counts_as_gathered()
    {
        var engine = LevelEngine(coins: 1000);
        var ledger = Only<Ledger>(engine);
        var stats = Only<LevelStats>(engine);
        Assert.True(engine.RunUntil(() => ledger.getFood() >= 50 && ledger.getWood() >= 50, 60 * 90));
        // Nothing has been bought, spent or refunded yet, so stock and gathered totals must agree
        // exactly. From here on they are expected to part.
        Assert.Equal(ledger.getFood(), stats.FoodGathered);
        Assert.Equal(ledger.getWood(), stats.WoodGathered);

        float food = ledger.getFood(), gathered = stats.FoodGathered;
        Press(engine, "shop.open");
        Press(engine, "shop.food");
        Press(engine, "shop.close");
        Press(engine, "spawn.farmer");
        Press(engine, "cancel.farmer");
        // A deposit in these frames moves both alike; the pack and the refund move only the ledger.
        Assert.Equal(1000f, (ledger.getFood() - food) - (stats.FoodGathered - gathered));
    }

    [Fact]
    public void Time_played_follows_the_game_clock()
    {
        var engine = LevelEngine();
        Seconds(engine, 2);
        Press(engine, "menu.pause");
        // Five seconds of frames pass with the clock stopped, so a count of frames or of real time
        // would give about 7 instead of 2.
        Seconds(engine, 5);
        Assert.InRange(Only<LevelStats>(engine).TimePlayed, 1.9f, 2.1f);
    }
}

public class ExtrasSummaryTests
{
    [Fact]
    public void After_a_win_the_victory_menu_tells_the_battle()
    {
        var engine = LevelEngine();
        Seconds(engine, 65);
        var summary = Named(engine, "winMenu").Find("summary/lines")!.GetComponent<Text>()!;
        // The text stays empty during the battle and is filled in only when the level ends.
        Assert.Equal("", summary.Content);
        var cutter = Active<TreeCutter>(engine).GameObject;
        cutter.GetComponent<Health>()!.removeHealth(1000);
        Assert.True(engine.RunUntil(() => !cutter.ActiveInHierarchy, 600));
        Named(engine, "enemyKeep").SetActive(false);
        Named(engine, "enemyTower").SetActive(false);
        Seconds(engine, 0.1);

        Assert.True(Named(engine, "winMenu").ActiveInHierarchy);
        var lines = summary.Content.Split('\n');
        // The prefix accepts 1:00 to 1:09, which leaves room for the time the cutter takes to fall
        // after the first 65 seconds.
        Assert.StartsWith("Time played  1:0", lines[0]);
        Assert.StartsWith("Gathered  ", lines[1]);
        Assert.Equal("Enemies killed  0", lines[2]);
        // the three free workers are not counted as made; the player made nothing here
        Assert.Equal("Made  none", lines[3]);
        // numbers and their nouns are joined by no-break spaces so a wrapped line never parts them
        // The cutter fell just before the win, between two of the once-a-second scans: the summary still counts it.
        Assert.Equal("Lost  1\u00A0tree\u00A0cutter", lines[4]);
        Assert.Equal("", Named(engine, "defeatMenu").Find("summary/lines")!.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void After_a_defeat_the_defeat_menu_tells_the_battle()
    {
        var engine = LevelEngine();
        Seconds(engine, 2);
        Named(engine, "playerKeep").SetActive(false);
        Named(engine, "playerTower").SetActive(false);
        Seconds(engine, 0.1);
        var text = Named(engine, "defeatMenu").Find("summary/lines")!.GetComponent<Text>()!.Content;
        Assert.StartsWith("Time played  0:02", text);
        Assert.Contains("Lost  none", text);
    }
}

/// <summary>
/// The workers are followed through walking, working and idle in turn, with time allowed between
/// the stages for them to cover the ground.
/// </summary>
public class ExtrasCountsTests
{
    [Fact]
    public void The_counts_panel_tells_who_works_who_walks_and_who_shelters()
    {
        var engine = LevelEngine();
        engine.Step();
        var panel = Named(engine, "countsPanel");
        Assert.False(panel.ActiveInHierarchy);
        Press(engine, "counts.toggle");
        Assert.True(panel.ActiveInHierarchy);
        var counts = Only<CountsPanel>(engine);
        // After the first frame the three starting workers are still on their way, so they count
        // as walking; ten seconds later the same three are at work.
        Assert.Equal(3, counts.Walking);

        Seconds(engine, 10);
        Assert.Equal(3, counts.Working);
        Assert.Equal(4, counts.Defenders);
        Assert.Equal(Only<EnemyBase>(engine).Released, counts.Enemies);
        Assert.Equal("Workers  3 working, 0 walking, 0 idle", Named(engine, "workers").GetComponent<Text>()!.Content);

        Press(engine, "command.back");
        Seconds(engine, 20);
        Assert.Equal(3, counts.Idle);
        Assert.Equal(0, counts.Working);

        Press(engine, "counts.toggle");
        Assert.False(panel.ActiveInHierarchy);
    }
}

/// <summary>
/// Belongs to the collection shared by the allocation measurements; xUnit does not run tests of one
/// collection in parallel with each other.
/// </summary>
[Collection(AllocationMeasurements.Name)]
public class ExtrasAllocationTests
{
    [Fact]
    public void Refreshing_the_minimap_the_counts_and_the_statistics_allocates_nothing()
    {
        var engine = LevelEngine();
        Seconds(engine, 8);
        var map = Only<Minimap>(engine);
        var counts = Only<CountsPanel>(engine);
        var stats = Only<LevelStats>(engine);
        Press(engine, "counts.toggle");
        // One call of each before measuring lets any first-use cost, such as compiling the methods
        // or growing a buffer, fall outside the count. The panel is opened first so that its
        // refresh is measured while it is showing.
        map.draw(); counts.count(); stats.scan();

        // The counter covers this thread alone, so work on other threads does not disturb it. No
        // frame is stepped inside the loop, which leaves only the three refreshes to be charged,
        // and 200 rounds also catch an allocation made only now and then.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            map.draw();
            counts.count();
            stats.scan();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
