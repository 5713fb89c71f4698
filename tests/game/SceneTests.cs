/*
 * Drives the title and level scenes without a window and checks what a player would see and press:
 * button names and keys, labels, spawning, orders, pausing, the shop, upgrades and scripted play.
 * A test usually builds an engine through SceneFixture, steps it once, presses buttons by name and
 * steps again before reading labels and state. Where rules or preferences must differ, they are
 * set before the scene is loaded. The last class plays a level to its end and checks that its
 * objects can be collected after the next scene is in.
 */
using static Palisade.Game.Tests.SceneFixture;

namespace Palisade.Game.Tests;

/// <summary>
/// Buttons are found by name from tests and script files, so these names act as an interface:
/// renaming one breaks the scripts that press it.
/// </summary>
public class SceneButtonTests
{
    [Theory]
    [InlineData(GameSetup.TitleScene)]
    [InlineData(GameSetup.LevelScene)]
    public void Every_button_has_a_unique_name_a_key_and_a_tooltip(int scene)
    {
        // which keys may repeat (menus never open together) is KeyBindingTests' question
        var engine = Load(scene);
        // Add returns false for a name already held, which is how a second button of the same name
        // is caught below. Hidden buttons are included, since SceneFixture.Buttons lists inactive
        // ones too.
        var names = new HashSet<string>();
        foreach (var b in Buttons(engine))
        {
            Assert.False(string.IsNullOrWhiteSpace(b.Name), "a button without a name");
            Assert.True(names.Add(b.Name), $"two buttons are named {b.Name}");
            Assert.False(string.IsNullOrWhiteSpace(b.KeyHint), $"{b.Name} has no key");
            Assert.False(string.IsNullOrWhiteSpace(b.Tooltip), $"{b.Name} has no tooltip");
            // Ensures that a handler is attached; what it does is left to the tests of the single
            // buttons.
            Assert.NotNull(b.OnClick);
        }
    }

    /// <summary>
    /// A lower bound, not a full list: a scene may hold further buttons, but losing or renaming one
    /// of these fails. The pack names carry the number of gems, and the spelling "spreaDamage" is
    /// that of the stored stat, so it has to stay as it is.
    /// </summary>
    public static readonly TheoryData<int, string[]> StableNames = new()
    {
        { GameSetup.LevelScene, new[]
            {
                "spawn.farmer", "spawn.treeCutter", "spawn.miner", "spawn.sword", "spawn.spear", "spawn.archer",
                "cancel.farmer", "cancel.treeCutter", "cancel.miner", "cancel.sword", "cancel.spear", "cancel.archer",
                "command.back", "command.defence", "command.attack",
                "menu.pause", "menu.resume", "menu.restart", "menu.next", "menu.quit", "menu.restart.defeat", "menu.quit.defeat",
                "shop.open", "shop.close", "shop.speedUp", "shop.food", "shop.stone", "shop.wood",
                "shop.coins.50", "shop.coins.100", "shop.coins.500", "shop.coins.1000", "shop.coins.5000",
                "shop.unlock.spear", "shop.unlock.archer", "message.close", "ad.doublecoin",
            } },
        { GameSetup.TitleScene, new[]
            {
                "title.play", "upgrade.buy", "music.toggle", "ad.rewardedVideo", "ad.getGems", "ad.upgrade",
                "link.store", "link.facebook", "link.instagram", "link.linkedin", "link.twitter",
                "upgrade.select.archerDamage", "upgrade.select.archerHealth", "upgrade.select.swordDamage", "upgrade.select.swordHealth",
                "upgrade.select.spreaDamage", "upgrade.select.spreaHealth", "upgrade.select.farmerHealth", "upgrade.select.farmerBag",
                "upgrade.select.farmerMine", "upgrade.select.treeHealth", "upgrade.select.treeBag", "upgrade.select.treeMine",
                "upgrade.select.minerHealth", "upgrade.select.minerBag", "upgrade.select.minerMine",
            } },
    };

    [Theory]
    [MemberData(nameof(StableNames))]
    public void Scripts_find_every_button_under_its_stable_name(int scene, string[] expected)
    {
        // Includes buttons of closed menus and locked cards, so nothing needs to be opened before
        // the names are looked up.
        var names = Load(scene).ButtonNames();
        foreach (var name in expected) Assert.Contains(name, names);
    }
}

[LongFirst(1)]
public class LevelSceneTests
{
    [Fact]
    public void A_level_starts_with_one_free_gatherer_of_each_kind_and_three_of_fifty_workers()
    {
        var engine = LevelEngine();
        engine.Step();
        var ledger = Single<Ledger>(engine);
        Assert.Equal("3/50", Single<LedgerLabels>(engine).workers!.Content);
        Assert.Equal("0", Single<LedgerLabels>(engine).food!.Content);
        Assert.Equal("LEVEL 1", Single<LevelCaption>(engine).text!.Content);
        // The counts stand in the order of the kinds, gatherers first: one of each of the three
        // gatherers and no soldier yet.
        Assert.Equal((1, 1, 1, 0, 0, 0), GameSummary.LivingUnits(engine));
        // The free units are not counted: the count stays at the fixed 3.
        Assert.Equal(3, ledger.getWorkers());
    }

    [Theory]
    // The enemy no longer grows with the points a player has earned (it answers the soldiers' bought stats,
    // see SiegeTests): at stock stats its blow rises with the level alone.
    [InlineData(1, 20f)]
    [InlineData(10, 20.9f)]
    [InlineData(30, 22.9f)]
    public void Enemies_hit_for_twenty_at_level_one_and_harder_as_the_level_rises(int level, float hit)
    {
        // The expected blow is 20 plus 0.1 for each level after the first: level 10 gives 20 + 0.9
        // = 20.9 and level 30 gives 20 + 2.9 = 22.9.
        var engine = LevelEngine(level);
        engine.Step();
        var enemies = Single<EnemyBase>(engine).enemies;
        // Without this an empty list would let the loop below pass without checking anything.
        Assert.NotEmpty(enemies);
        foreach (var e in enemies)
        {
            Assert.Equal(hit, e.meleeHit, 3);
            // An archer keeps a second value for its arrows beside the melee blow, and both must
            // rise together.
            if (e.isarcher) Assert.Equal(hit, e.damage, 3);
        }
    }

    [Fact]
    public void The_stock_store_has_no_limit_so_the_top_bar_never_says_full()
    {
        var engine = LevelEngine();
        engine.Step();
        var ledger = Single<Ledger>(engine);
        // The stock economy sets no storeCap, and without one the scene has no gauge at all, not
        // merely a hidden one.
        Assert.Empty(engine.AllOf<StoreGauge>());
        ledger.addWood(1400);
        engine.Step();
        Assert.Equal(1400f, ledger.getWood());
        Assert.Equal("1400", engine.Objects.Single(o => o.Name == "counter.wood").Find("value")!.GetComponent<Text>()!.Content);
        // Searches the texts of the whole scene, so the word would be caught wherever it appeared,
        // not just at the wood counter.
        Assert.DoesNotContain(engine.AllOf<Text>().Cast<Text>(), t => t.Content.Contains("FULL"));
    }

    [Fact]
    public void A_store_limit_a_mod_sets_shows_under_each_count_and_says_full_when_gatherers_must_wait()
    {
        // Puts a storeCap in front of spawnWait, which stays as it was. The folder is already
        // deleted when Rules returns, so the scene works from the rules in memory.
        var rules = RulesFixture.Rules(RulesFixture.Replace("economy.json", "\"spawnWait\": 3,", "\"storeCap\": 400, \"spawnWait\": 3,"));
        // Built by hand because SceneFixture.Load has no parameter for rules; they must be given
        // when the scenes are registered, before the level is loaded.
        var engine = new Engine();
        GameSetup.RegisterScenes(engine, rules);
        engine.Scenes.LoadNow(GameSetup.LevelScene);
        engine.Step();
        var ledger = Single<Ledger>(engine);
        // Keyed by material, which also requires one gauge for each, since a repeated key would
        // throw. Stone goes under the name "rock" here.
        var gauges = engine.AllOf<StoreGauge>().Cast<StoreGauge>().ToDictionary(g => g.material);
        Assert.Equal(new[] { "food", "rock", "wood" }, gauges.Keys.Order());
        const string cap = "/ 400";
        foreach (var g in gauges.Values) Assert.Equal(cap, g.capText!.Content);

        ledger.addWood(400);
        engine.Step();
        // The limit itself counts as full: 400 of 400 fills the bar to 1 and adds the word. Food
        // is untouched and keeps the plain caption, so the gauges do not share a state.
        Assert.Equal(cap + "  FULL", gauges["wood"].capText!.Content);
        Assert.Equal(StoreGauge.FullColor, gauges["wood"].frame!.Outline);
        Assert.Equal(1f, gauges["wood"].bar!.FillAmount);
        Assert.Equal(cap, gauges["food"].capText!.Content);

        // One unit less, 399 of 400, is enough to take the word away again at the next step.
        ledger.removeWood(1);
        engine.Step();
        Assert.Equal(cap, gauges["wood"].capText!.Content);
    }

    [Theory]
    [InlineData(1, false, false)]
    [InlineData(4, false, false)]
    [InlineData(5, true, false)]
    [InlineData(8, true, true)]
    public void Spear_and_archer_cards_open_at_their_levels(int level, bool archer, bool spear)
    {
        // The archer opens at level 5 and the spear at 8. Levels 4 and 5 stand on the two sides of
        // the archer's limit, and 5 also shows that the spear is still shut when the archer opens.
        var engine = LevelEngine(level);
        engine.Step();
        // FindButton gives null for a card that is still locked, although its name is in
        // ButtonNames.
        Assert.Equal(archer, engine.FindButton("spawn.archer") != null);
        Assert.Equal(spear, engine.FindButton("spawn.spear") != null);
        Assert.NotNull(engine.FindButton("spawn.sword"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(12)]
    public void Every_enemy_of_the_level_has_a_waiting_slot_of_its_own(int level)
    {
        var engine = LevelEngine(level);
        engine.Step();
        var enemies = Single<EnemyBase>(engine).enemyObjects.Count;
        int slots = 0;
        // The slots are told apart only by the start of their object's name, so renaming these
        // objects would bring the count to zero.
        foreach (Slot p in engine.AllOf<Slot>())
            if (p.GameObject.Name.StartsWith("enemySlot", StringComparison.Ordinal)) slots++;
        // Zero slots for zero enemies would satisfy the next check, so the level must have enemies
        // first.
        Assert.True(enemies > 0);
        Assert.True(slots >= enemies, $"{slots} slots for {enemies} enemies");
        // Archers join the enemy from level 5 on: false for the row with level 1, true for 5 and
        // 12.
        Assert.Equal(level >= 5, Single<EnemyBase>(engine).makesArchers);
    }

    [Fact]
    public void Spawn_and_cancel_buttons_drive_the_production_line_and_refuse_what_cannot_be_paid()
    {
        var engine = LevelEngine();
        engine.Step();
        var ledger = Single<Ledger>(engine);
        var farmer = Single<ProductionLine>(engine).farmerSpawner!;

        // Nothing has been gathered yet, so the price cannot be met. The press is accepted but
        // must leave the queue empty and the queue's own button hidden.
        engine.Press("spawn.farmer");
        engine.Step();
        Assert.Equal(0, farmer.numOfWorkers);
        Assert.False(farmer.button!.ActiveSelf);

        // Enough of each material for one farmer. The amount is also the figure the refund is
        // measured against further down.
        ledger.addFood(500); ledger.addWood(500); ledger.addRock(500);
        engine.Press("spawn.farmer");
        engine.Step();
        Assert.Equal(1, farmer.numOfWorkers);
        Assert.True(farmer.button!.ActiveInHierarchy);
        Assert.Equal("1", ProductionFixture.PendingText(farmer));
        // A unit counts as a worker from the moment it is queued, before it appears: 3 + 1 = 4.
        Assert.Equal("4/50", Single<LedgerLabels>(engine).workers!.Content);
        // The countdown image starts full and one step has passed, so the fill is close to 1 but
        // need not be exactly 1.
        Assert.InRange(engine.Objects.Single(o => o.Name == "spawn.farmer").Find("countdown")!.GetComponent<Image>()!.FillAmount, 0.9f, 1f);

        engine.Press("cancel.farmer");
        engine.Step();
        Assert.Equal(0, farmer.numOfWorkers);
        Assert.False(farmer.button!.ActiveSelf);
        // Back at exactly 500, so cancelling returns the full price in food. This relies on no
        // gatherer delivering any within these few steps.
        Assert.Equal(500f, ledger.getFood());
        Assert.Equal("3/50", Single<LedgerLabels>(engine).workers!.Content);
    }

    [Fact]
    public void The_command_bar_retreats_holds_and_attacks()
    {
        var engine = LevelEngine();
        engine.Step();
        var army = Single<ArmyCommand>(engine);
        var line = Single<ProductionLine>(engine);
        var bar = Single<CommandHighlight>(engine);

        // The three orders are pressed in one engine, one after the other, because each must also
        // undo the one before it.
        engine.Press("command.back");
        engine.Step();
        Assert.True(army.isBack);
        // The order in force is shown by a fainter button, alpha 140, while the others stay at
        // 255.
        Assert.Equal(140, bar.back!.Color.A);
        Assert.All(army.fighters, d => Assert.True(d.fightAll));

        engine.Press("command.attack");
        engine.Step();
        Assert.False(army.isBack);
        // The order is stored on the three soldier spawners, not only on the army, so a kind left
        // out would fail here.
        Assert.True(line.swordSpawner!.startFight && line.spearSpawner!.startFight && line.archerSpawner!.startFight);
        Assert.Equal(140, bar.attack!.Color.A);
        Assert.Equal(255, bar.back!.Color.A);

        engine.Press("command.defence");
        engine.Step();
        // The flags were set by the attack just before, so this shows that holding clears them and
        // not that they began as false.
        Assert.False(line.swordSpawner!.startFight || line.spearSpawner!.startFight || line.archerSpawner!.startFight);
        Assert.Equal(140, bar.hold!.Color.A);
    }

    [Fact]
    public void Pause_stops_the_clock_resume_restores_it_and_quit_returns_to_the_title()
    {
        var engine = LevelEngine();
        engine.Step();
        var menus = Single<MainMenu>(engine);

        engine.Press("menu.pause");
        engine.Step();
        Assert.Equal(0f, engine.Time.TimeScale);
        Assert.True(menus.pauseMenu!.ActiveInHierarchy);
        // The game clock is compared exactly before and after a second of running: engine frames
        // go on, but a time scale of 0 must add nothing to it, not even a rounding error.
        double frozen = engine.Time.GameClockExact;
        engine.RunSeconds(1);
        Assert.Equal(frozen, engine.Time.GameClockExact);

        engine.Press("menu.resume");
        engine.Step();
        Assert.Equal(1f, engine.Time.TimeScale);
        Assert.False(menus.pauseMenu!.ActiveInHierarchy);

        // Quits from a paused level on purpose: the time scale is 0 at that moment and has to be 1
        // again on the title, or the title would stand still.
        engine.Press("menu.pause");
        engine.Step();
        engine.Press("menu.quit");
        engine.Step();
        engine.Step();
        Assert.Equal(GameSetup.TitleScene, engine.Scenes.ActiveSceneIndex);
        Assert.Equal(1f, engine.Time.TimeScale);
    }

    [Fact]
    public void The_shop_opens_reports_a_failed_exchange_and_closes()
    {
        var engine = LevelEngine();
        engine.Step();
        // The shop's buttons exist while it is closed but cannot be found, so it has to be opened
        // before a pack can be pressed.
        Assert.Null(engine.FindButton("shop.coins.50"));

        engine.Press("shop.open");
        engine.Step();
        engine.Press("shop.coins.50");
        engine.Step();
        var panel = Single<ItemShop>(engine).message!;
        Assert.True(panel.obj!.ActiveInHierarchy);
        // A new player has no gems, so the shortfall equals the price of the pack: 50 - 0 = 50.
        Assert.Equal("Need 50 more gems", panel.text!.Content);

        // Both presses come before one step, the message first because it lies over the shop.
        engine.Press("message.close");
        engine.Press("shop.close");
        engine.Step();
        Assert.False(panel.obj!.ActiveInHierarchy);
        Assert.Null(engine.FindButton("shop.coins.50"));
    }
}

public class TitleSceneTests
{
    [Fact]
    public void Play_loads_the_level_behind_the_loading_screen_and_the_first_managers_survive()
    {
        var engine = Title();
        engine.Step();
        // Kept to be compared after the load: the level must go on with this same manager.
        var audio = AudioManager.Instance(engine);
        Assert.NotNull(audio);
        Assert.Equal("0", Single<LedgerLabels>(engine).coin!.Content);

        engine.Press("title.play");
        // Loading takes several frames behind its screen, so the test waits for the scene to
        // change and fails if the limit of 120 runs out.
        Assert.True(engine.RunUntil(() => engine.Scenes.ActiveSceneIndex == GameSetup.LevelScene, 120));
        engine.Step();
        Assert.Same(audio, AudioManager.Instance(engine));
        int managers = 0;
        // AllOf may still hand out destroyed components, so only those that exist are counted. A
        // second manager would play over the first.
        foreach (AudioManager a in engine.AllOf<AudioManager>()) if (Component.Exists(a)) managers++;
        Assert.Equal(1, managers);
        // The music started once, with the first manager.
        Assert.Single(((RecordingAudioOutput)engine.Audio).Played, c => c == "theme");
    }

    [Fact]
    public void Buying_an_upgrade_raises_the_stored_stat_and_the_label_that_shows_it()
    {
        var engine = new Engine();
        // Two upgrade points, stored before the scenes load so that the title reads them.
        // SceneFixture.Load can preset only the level, which is why the engine is built here.
        engine.Preferences.SetInt("upgrade", 2);
        GameSetup.RegisterScenes(engine);
        engine.Scenes.LoadNow(GameSetup.TitleScene);
        engine.Step();
        var option = engine.FindButton("upgrade.select.swordDamage")!;
        var value = option.GameObject.Find("value")!.GetComponent<Text>()!;
        Assert.Equal("Damage 20", value.Content);

        // Selecting and buying are separate presses: the first picks the stat, the second spends a
        // point on it.
        engine.Press("upgrade.select.swordDamage");
        engine.Step();
        engine.Press("upgrade.buy");
        engine.Step();
        // The fallback of 20 is the starting value, so a purchase that was not stored would read
        // 20 and fail. One purchase adds 5, and the points drop from 2 to 1.
        Assert.Equal(25f, engine.Preferences.GetFloat("swordDamage", 20));
        Assert.Equal("Damage 25", value.Content);
        Assert.Equal("1", Single<LedgerLabels>(engine).upgrade!.Content);
        Assert.Contains("25 now", Single<UpgradeButton>(engine).text!.Content);
    }
}

public class ScriptTests
{
    [Fact]
    public void A_script_reads_times_and_names_skips_comments_and_reports_bad_lines()
    {
        var errors = new List<string>();
        var lines = GameSetup.ParseScript("# opening\n26 spawn.farmer\n\n 5.5  menu.pause  # pause early\nsoon spawn.sword\n-1 spawn.miner\n26 spawn.miner\n", errors);
        // The result is sorted by time, so 5.5 comes before the 26 written above it. The two
        // presses at 26 keep the order of the file, farmer before miner.
        Assert.Equal(new[] { new ScriptLine(5.5, "menu.pause"), new ScriptLine(26, "spawn.farmer"), new ScriptLine(26, "spawn.miner") }, lines);
        Assert.Equal(2, errors.Count);
        // Comment and blank lines count in the numbering, so the reported line is the one an
        // editor shows.
        Assert.Contains("line 5", errors[0]);
    }

    [Fact]
    public void A_scripted_press_lands_on_the_frame_its_time_is_reached()
    {
        var engine = LevelEngine();
        var script = GameSetup.ParseScript("0.5 menu.pause");
        // Stops just short of the press at 0.5, so the clock must still run. The flag is false so
        // that the run is ended by its time alone.
        GameSetup.Run(engine, script, 0.49, untilOutcome: false);
        Assert.Equal(1f, engine.Time.TimeScale);
        // Adds 0.02 to reach 0.51. The press is due though this run is far shorter than 0.5, so
        // script times follow the engine's clock and do not start again with each run.
        GameSetup.Run(engine, script, 0.02, untilOutcome: false);
        Assert.Equal(0f, engine.Time.TimeScale);
    }
}

public class SceneLifetimeTests
{
    // Every way out of a level a player takes. The managers kept across loads (ads, audio) must not hold
    // on to the level left: a long session would otherwise keep one more level alive for each one played.
    [Theory]
    [InlineData("win", "menu.next", GameSetup.LevelScene)]
    [InlineData("win", "menu.quit.win", GameSetup.TitleScene)]
    [InlineData("defeat", "menu.restart.defeat", GameSetup.LevelScene)]
    [InlineData("defeat", "menu.quit.defeat", GameSetup.TitleScene)]
    public void A_level_left_by_its_menu_can_be_collected_once_the_next_scene_is_in(string outcome, string button, int next)
    {
        var engine = AcceptanceFixture.OpenLevel();
        // Only names and weak references come back, so holding this list does not keep the level
        // alive.
        var left = PlayToTheEnd(engine, outcome);

        AcceptanceFixture.Click(engine, button);
        // Counts loads because a restart goes from the level to the level, where the scene index
        // would look right before anything had happened. The first load is the level itself, the
        // second the scene after it.
        Assert.True(engine.RunUntil(() => engine.Scenes.LoadCount == 2 && !engine.Scenes.IsLoading, 20 * 60));
        Assert.Equal(next, engine.Scenes.ActiveSceneIndex);
        // Right away, not once the old level's routines would have woken: the menu held the game clock
        // still, so their waits had not run out.
        engine.Step();

        SoakBot.Collect();
        // Names are gathered for the message, which lists at most ten of them: one forgotten
        // reference can keep a whole level reachable.
        var alive = left.Where(w => w.weak.IsAlive).Select(w => w.name).ToList();
        Assert.True(alive.Count == 0, $"{alive.Count} of the {left.Count} objects of the level left are still reachable: {string.Join(", ", alive.Take(10))}");
    }

    // Apart from the test, so that no local or temporary of the test's own frame keeps an object of the
    // level alive: what the level's objects are watched by is weak references only.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static List<(string name, WeakReference weak)> PlayToTheEnd(Engine engine, string outcome)
    {
        // Must come before the fight, so that the objects the level starts with are watched,
        // including those destroyed on the way to the end.
        var list = SoakBot.WatchScene(engine);
        var watcher = Single<LevelWatcher>(engine);
        // Razing the enemy's home wins and razing the player's own loses, so either end is reached
        // without playing the level out.
        AcceptanceFixture.Raze(engine, outcome == "win" ? watcher.enemyHome : watcher.playerHome);
        Assert.True(engine.RunUntil(() => watcher.Outcome != null, 10 * 60));
        // Confirms that the intended ending came about, since the menu button pressed next exists
        // for that outcome only.
        Assert.Equal(outcome, watcher.Outcome);
        return list;
    }
}
