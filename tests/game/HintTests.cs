namespace Palisade.Game.Tests;

/// <summary>
/// The first-play hints on a fresh start of level 1: one at a time, each gone for good once the player
/// did what it asks or hid it, remembered in the settings file, all off with one setting, and never in
/// the way of a button.
/// </summary>
[LongFirst(5)]
public class HintTests
{
    private static Engine Level(UserSettings settings, int level = 1)
    {
        var engine = ExtrasFixture.LevelEngine(settings, level);
        engine.Step();
        return engine;
    }

    private static FirstHints Hints(Engine engine) => ExtrasFixture.Only<FirstHints>(engine);

    private static void Seconds(Engine engine, double s) => AcceptanceFixture.Frames(engine, (int)(s * 60));

    /// <summary>Past the pause between one hint going and the next coming.</summary>
    private static void Between(Engine engine) => Seconds(engine, FirstHints.Gap + 0.1);

    private static void Press(Engine engine, string button)
    {
        Assert.True(engine.PressNow(button), $"{button} could not be pressed");
        engine.Step();
    }

    [Fact]
    public void A_fresh_start_shows_the_gatherers_hint_and_no_hint_plate_covers_a_button_wherever_it_stands()
    {
        var engine = Level(new UserSettings());
        var hints = Hints(engine);
        Assert.Null(hints.Showing);
        Seconds(engine, FirstHints.FirstDelay + 0.1);
        Assert.Equal(FirstHints.Gather, hints.Showing);
        Assert.True(hints.plate!.ActiveInHierarchy);
        Assert.Contains("gather", hints.text!.Content);

        // The raid banner shares the top band with the warning's plate: both up at once is the worst case.
        ExtrasFixture.Named(engine, "raidBanner").SetActive(true);
        foreach (var (id, (_, x, y)) in hints.hints)
        {
            hints.plateRect!.X = x;
            hints.plateRect.Y = y;
            var reachable = UiReach.Reachable(engine).Select(b => b.Name).ToList();
            Assert.Contains("hint.dismiss", reachable);
            foreach (var b in SceneFixture.Buttons(engine))
            {
                if (b.Name == "hint.dismiss" || UiReach.Shown(b) != PressRefusal.None) continue;
                Assert.True(UiReach.Check(engine, b) == PressRefusal.None, $"the {id} hint's plate covers {b.Name}");
                // and not a corner of it either: the plate's rectangle stays clear of every shown button
                var (bx, by, bw, bh) = b.GameObject.GetComponent<UiRect>()!.ScreenRect;
                var (px, py, pw, ph) = hints.plateRect.ScreenRect;
                bool overlap = bx < px + pw && px < bx + bw && by < py + ph && py < by + bh;
                Assert.False(overlap && !IsInside(b.GameObject, hints.plate), $"the {id} hint's plate overlaps {b.Name}");
            }
        }
    }

    [Fact]
    public void The_line_that_says_why_a_card_did_nothing_has_its_room_between_the_hint_and_the_card()
    {
        var engine = Level(new UserSettings());
        var hints = Hints(engine);
        Seconds(engine, FirstHints.FirstDelay + 0.1);
        Press(engine, "hint.dismiss");
        Between(engine);
        Assert.Equal(FirstHints.Sword, hints.Showing);
        Press(engine, "spawn.sword"); // nothing in the bank yet
        var line = Notice.Of(engine)!;
        Assert.NotNull(line.Showing);
        var (nx, ny, nw, nh) = line.Placed;
        var (px, py, pw, ph) = hints.plateRect!.ScreenRect;
        Assert.False(nx < px + pw && px < nx + nw && ny < py + ph && py < ny + nh, $"the line at {nx},{ny} runs into the hint plate at {px},{py}");
        var (_, cy, _, _) = ExtrasFixture.Button(engine, "spawn.sword").GameObject.GetComponent<UiRect>()!.ScreenRect;
        Assert.True(ny + nh <= cy && ny >= py + ph, "the line is not in the lane above the card");
    }

    private static bool IsInside(GameObject go, GameObject ancestor)
    {
        for (var p = go; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    [Fact]
    public void Producing_a_sword_retires_its_hint_for_good_and_a_restart_on_the_same_settings_file_skips_what_was_done()
    {
        var dir = Directory.CreateTempSubdirectory("palisade-hints-");
        try
        {
            var file = Path.Combine(dir.FullName, "settings.txt");
            var engine = Level(new UserSettings(file));
            var hints = Hints(engine);
            Seconds(engine, FirstHints.FirstDelay + 0.1);
            Press(engine, "hint.dismiss");
            Assert.True(hints.IsDone(FirstHints.Gather));
            Assert.Null(hints.Showing);
            Between(engine);
            Assert.Equal(FirstHints.Sword, hints.Showing);

            AcceptanceFixture.Fund(engine);
            Press(engine, "spawn.sword");
            Seconds(engine, 0.5);
            Assert.True(hints.IsDone(FirstHints.Sword));
            Between(engine);
            // the next useful thing, now that there is a soldier: the orders
            Assert.Equal(FirstHints.Army, hints.Showing);
            Assert.Contains("hints.done=gather,sword", File.ReadAllText(file));

            // a later game on the first level, read back from the file: neither comes back
            var again = Level(new UserSettings(file));
            var later = Hints(again);
            Seconds(again, FirstHints.FirstDelay + 1);
            Assert.True(later.IsDone(FirstHints.Sword));
            Assert.NotEqual(FirstHints.Gather, later.Showing);
            Assert.NotEqual(FirstHints.Sword, later.Showing);
            AcceptanceFixture.Fund(again);
            Press(again, "spawn.sword");
            Seconds(again, 4);
            Assert.Equal(FirstHints.Army, later.Showing);
            Press(again, "command.attack");
            Assert.True(later.IsDone(FirstHints.Army));
            Assert.Null(later.Showing);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void The_first_attack_order_brings_the_warning_before_any_other_hint_and_the_waiting_one_comes_back_after()
    {
        var engine = Level(new UserSettings());
        var hints = Hints(engine);
        Seconds(engine, FirstHints.FirstDelay + 0.1);
        Press(engine, "hint.dismiss");
        Between(engine);
        Assert.Equal(FirstHints.Sword, hints.Showing);

        var enemyBase = ExtrasFixture.Only<EnemyBase>(engine);
        int waited = AcceptanceFixture.FramesUntil(engine, () => enemyBase.enemies.Any(e => e.IsFighting), 60 * 120);
        Assert.True(waited >= 0, "no enemy was ordered to attack");
        // the sword hint gives way, and after a pause the warning comes
        engine.Step();
        Assert.Null(hints.Showing);
        Between(engine);
        Assert.Equal(FirstHints.Warning, hints.Showing);
        Assert.Equal(Hud.Hints.DockX, hints.plateRect!.X);

        // a warning asks for nothing: read for its time, it goes, and the sword hint is back
        Seconds(engine, FirstHints.ReadSeconds + 0.5);
        Between(engine);
        Assert.True(hints.IsDone(FirstHints.Warning));
        Assert.Equal(FirstHints.Sword, hints.Showing);
    }

    [Fact]
    public void One_setting_turns_every_hint_off_from_the_settings_panel_and_only_the_first_level_has_them()
    {
        var settings = new UserSettings();
        var engine = Level(settings);
        var hints = Hints(engine);
        Seconds(engine, FirstHints.FirstDelay + 0.1);
        Assert.Equal(FirstHints.Gather, hints.Showing);

        Press(engine, "menu.pause");
        Press(engine, "settings.open");
        Press(engine, "settings.hints");
        Assert.False(settings.GetBool(FirstHints.ShowKey, true));
        Assert.Equal("Hints: off", ExtrasFixture.Only<SettingsPanel>(engine).hintsTxt!.Content);
        Press(engine, "settings.close");
        Press(engine, "menu.resume");
        Assert.False(hints.plate!.ActiveSelf);
        // switched off is not done: nothing is marked as read
        Assert.False(hints.IsDone(FirstHints.Gather));

        // off: nothing shows, not even the warning when the first attack sets off
        var enemyBase = ExtrasFixture.Only<EnemyBase>(engine);
        Assert.True(AcceptanceFixture.FramesUntil(engine, () => enemyBase.enemies.Any(e => e.IsFighting), 60 * 120) >= 0);
        Seconds(engine, 1);
        Assert.Null(hints.Showing);
        Assert.False(hints.plate.ActiveSelf);

        // on again, from a later game: back where the player left off
        settings.SetBool(FirstHints.ShowKey, true);
        var again = Level(settings);
        Seconds(again, FirstHints.FirstDelay + 0.1);
        Assert.Equal(FirstHints.Gather, Hints(again).Showing);

        var second = Level(new UserSettings(), level: 2);
        Seconds(second, FirstHints.FirstDelay + 1);
        Assert.Null(Hints(second).Showing);
    }

    [Fact]
    public void Queueing_a_gatherer_retires_the_gatherers_hint_and_it_is_read_after_its_time_if_nothing_is_done()
    {
        var engine = Level(new UserSettings());
        var hints = Hints(engine);
        Seconds(engine, FirstHints.FirstDelay + 0.1);
        AcceptanceFixture.Fund(engine);
        Press(engine, "spawn.miner");
        Assert.True(hints.IsDone(FirstHints.Gather));
        Between(engine);
        Assert.Equal(FirstHints.Sword, hints.Showing);

        var idle = Level(new UserSettings());
        Seconds(idle, FirstHints.FirstDelay + FirstHints.ReadSeconds - 1);
        Assert.Equal(FirstHints.Gather, Hints(idle).Showing);
        Seconds(idle, 1.5);
        Assert.True(Hints(idle).IsDone(FirstHints.Gather));
    }
}

/// <summary>Hints that point at what they name and keep out of the way: off the ground, under no menu.</summary>
public class HintPlacementTests
{
    private static void Seconds(Engine engine, double s) => AcceptanceFixture.Frames(engine, (int)(s * 60));

    private static (float x, float y, float w, float h) Rect(GameObject go) => HudLayout.Drawn(go);

    public static TheoryData<string, string, float> Targets => new()
    {
        { FirstHints.Gather, "spawn.farmer", 1f },
        { FirstHints.Sword, "spawn.sword", 1f },
        { FirstHints.Army, "command.defence", 1f },
        { FirstHints.Warning, "command.back", 1f },
        // larger, the works stand over the cards' left end, just over the farmer's card
        { FirstHints.Gather, "spawn.farmer", 1.5f },
        { FirstHints.Army, "command.defence", 1.5f },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Each_hint_docks_over_the_sky_and_its_arrow_points_down_at_the_button_it_names_covering_no_other(string id, string button, float uiScale)
    {
        // the others went before: the one under test comes once its moment does
        var settings = new UserSettings();
        settings.SetFloat(SettingsPanel.UiScaleKey, uiScale);
        settings.Set(FirstHints.DoneKey, string.Join(",", new[] { FirstHints.Warning, FirstHints.Gather, FirstHints.Sword, FirstHints.Army }.Where(x => x != id)));
        var fresh = ExtrasFixture.LevelEngine(settings);
        fresh.Step();
        var hints = ExtrasFixture.Only<FirstHints>(fresh);
        if (id == FirstHints.Army) { AcceptanceFixture.Fund(fresh); fresh.PressNow("spawn.sword"); }
        if (id == FirstHints.Warning)
        {
            var enemyBase = ExtrasFixture.Only<EnemyBase>(fresh);
            Assert.True(AcceptanceFixture.FramesUntil(fresh, () => enemyBase.enemies.Any(e => e.IsFighting), 60 * 120) >= 0);
        }
        Seconds(fresh, FirstHints.FirstDelay + 0.5);
        Assert.Equal(id, hints.Showing);

        var target = ExtrasFixture.Button(fresh, button);
        Assert.Same(target, hints.Pointing);
        var (ax, ay, aw, ah) = Rect(hints.arrow!);
        var (tx, ty, tw, _) = Rect(target.GameObject);
        Assert.Equal(tx + tw / 2, ax + aw / 2, 1);
        // over the bar the button stands in, covering no other button of it
        var bar = target.GameObject;
        while (bar.Parent!.GetComponent<Canvas>() == null) bar = bar.Parent;
        var (_, barTop, _, _) = Rect(bar);
        Assert.InRange(barTop - (ay + ah), 0f, 14f);
        Assert.True(ty > ay + ah, "the arrow reaches into the button");
        // nor any button of another bar: the works stand just over the cards and the orders
        foreach (Button other in fresh.AllOf<Button>())
        {
            if (!Component.Exists(other) || other == target || !other.GameObject.ActiveInHierarchy || other.Name == "hint.dismiss") continue;
            var (ox, oy, ow, oh) = Rect(other.GameObject);
            bool covers = ax < ox + ow && ax + aw > ox && ay < oy + oh && ay + ah > oy;
            Assert.False(covers, $"the arrow ({ax:0},{ay:0} {aw:0}x{ah:0}) covers {other.Name} ({ox:0},{oy:0} {ow:0}x{oh:0})");
        }

        // the plate stands over the sky: above the heads of the highest rank on the ground
        var (_, py, _, ph) = Rect(hints.plate!);
        float heads = 360 - (CrowdSpread.GroundMaxY + 2.2f) * 40;
        Assert.True(py + ph < heads, $"the plate reaches down to {py + ph}, over the army (heads at {heads})");
    }

    [Theory]
    [InlineData("pauseMenu")]
    [InlineData("defeatMenu")]
    [InlineData("winMenu")]
    [InlineData("shopMenu")]
    public void No_hint_shows_behind_a_menu_and_it_comes_back_when_the_menu_closes(string menu)
    {
        var engine = ExtrasFixture.LevelEngine(new UserSettings());
        engine.Step();
        var hints = ExtrasFixture.Only<FirstHints>(engine);
        Seconds(engine, FirstHints.FirstDelay + 0.1);
        Assert.True(hints.plate!.ActiveInHierarchy);
        var panel = ExtrasFixture.Named(engine, menu);
        panel.SetActive(true);
        engine.Step();
        Assert.False(hints.plate.ActiveInHierarchy, $"the hint shows behind the {menu}");
        Assert.False(hints.arrow!.ActiveInHierarchy, $"the hint's arrow shows over the {menu}");
        panel.SetActive(false);
        engine.Step();
        Assert.True(hints.plate.ActiveInHierarchy);
        Assert.Equal(FirstHints.Gather, hints.Showing);
    }
}
