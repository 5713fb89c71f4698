/*
 * Checks how a level is won, lost, paused, left and scaled, using real components in an in-memory
 * engine. Most tests call Build, which stores a level number, lets Populate create and wire the
 * objects, and runs one frame. A test then knocks down buildings or calls a menu method, steps the
 * engine again and reads the results back from the preferences, ledger, labels and time scale. The
 * "level" preference links the watcher, the menus and the caption, so it has to be written before
 * the frame in which they read it.
 */
using static Palisade.Game.Tests.ProductionFixture;

namespace Palisade.Game.Tests;

public class LevelTests
{
    /// <summary>
    /// Holds the objects a test needs to reach after setup. Each field starts as null! and is only
    /// usable once Populate has filled it, apart from Engine, which the creator sets.
    /// </summary>
    private sealed class Level
    {
        public Engine Engine = null!;
        public Ledger Ledger = null!;
        public MainMenu Menus = null!;
        public LevelWatcher Watcher = null!;
        public GameObject[] EnemyHome = null!;
        public GameObject[] PlayerHome = null!;
        public GameObject WinMenu = null!, DefeatMenu = null!, PauseMenu = null!, LoadingScreen = null!;
        public Text CoinTxt = null!, UpTxt = null!;
        public Slider Bar = null!;
    }

    /// <summary>
    /// With no argument nothing is stored, and readers fall back to level 1. The pattern below
    /// filters out null only, so 0 and negative numbers do reach the preferences.
    /// </summary>
    private static Level Build(int? storedLevel = null)
    {
        var engine = NewEngine();
        if (storedLevel is int stored) engine.Preferences.SetInt("level", stored);
        var l = Populate(engine, new Level { Engine = engine });
        // One frame runs before the test acts, so the components have started and both sides are
        // seen standing first.
        engine.Step();
        return l;
    }

    /// <summary>
    /// Does not step the engine or touch the preferences, because it also serves as a scene builder
    /// in the loading test, where the engine decides when it runs. Objects are created before the
    /// components whose fields refer to them.
    /// </summary>
    private static Level Populate(Engine engine, Level l)
    {
        l.Ledger = Add<Ledger>(engine, "ledger");
        l.WinMenu = engine.Create("winMenu", active: false);
        l.DefeatMenu = engine.Create("defeatMenu", active: false);
        l.PauseMenu = engine.Create("pauseMenu", active: false);
        l.LoadingScreen = engine.Create("loading", active: false);
        // The bar is a child of the loading screen, so it stays hidden until that screen is
        // activated.
        l.Bar = engine.Create("bar", l.LoadingScreen).AddComponent<Slider>();
        l.CoinTxt = Label(engine, "coinTxt");
        l.UpTxt = Label(engine, "upTxt");
        var loader = Add<SceneLoader>(engine, "load", x => { x.loadingScreen = l.LoadingScreen; x.slider = l.Bar; });
        l.Menus = Add<MainMenu>(engine, "menus", m =>
        {
            m.winMenu = l.WinMenu; m.defeatMenu = l.DefeatMenu; m.pauseMenu = l.PauseMenu;
            m.coinTxt = l.CoinTxt; m.upTxt = l.UpTxt; m.load = loader;
        });
        l.EnemyHome = new[] { engine.Create("enemyKeep"), engine.Create("enemyTower") };
        l.PlayerHome = new[] { engine.Create("playerKeep"), engine.Create("playerTower") };
        l.Watcher = Add<LevelWatcher>(engine, "watcher", w =>
        {
            w.enemyHome = l.EnemyHome; w.playerHome = l.PlayerHome; w.mainMenu = l.Menus;
        });
        return l;
    }

    /// <summary>
    /// The rows fit coins = 275 + 25 × level: level 1 pays 300, level 4 pays 375 and level 11 pays
    /// 550. The upgrade points equal the number of the next level, so winning level 4 gives 5.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 300f, 2, "300", "+2")]
    [InlineData(4, 5, 375f, 5, "375", "+5")]
    [InlineData(11, 12, 550f, 12, "550", "+12")]
    public void Winning_stores_the_next_level_and_pays_for_it(int level, int next, float coins, int points, string coinText, string upText)
    {
        var l = Build(level);
        l.EnemyHome[0].SetActive(false);
        l.EnemyHome[1].SetActive(false);
        // A single frame must be enough to notice the fallen buildings, pay out, open the menu and
        // stop time.
        l.Engine.Step();

        Assert.Equal(next, l.Engine.Preferences.GetInt("level", 1));
        Assert.Equal(next, l.Menus.level);
        // The ledger starts empty, so its total must match the amount the menu reports for this
        // one win.
        Assert.Equal(coins, l.Menus.addcoin);
        Assert.Equal(coins, l.Ledger.getCoin());
        Assert.Equal(points, l.Ledger.getUpgrade());
        Assert.Equal(coinText, l.CoinTxt.Content);
        Assert.Equal(upText, l.UpTxt.Content);
        Assert.True(l.WinMenu.ActiveSelf);
        Assert.Equal(0f, l.Engine.Time.TimeScale);
        Assert.Equal("win", HostHooks.Outcome(l.Engine));
    }

    [Fact]
    public void One_fallen_building_decides_nothing_and_both_open_the_win_menu_only_once()
    {
        var l = Build();
        // Three frames with one building still standing show that the outcome stays undecided, not
        // merely delayed by a frame.
        l.EnemyHome[1].SetActive(false);
        Frames(l.Engine, 3);
        Assert.Null(HostHooks.Outcome(l.Engine));
        Assert.False(l.WinMenu.ActiveSelf);

        l.EnemyHome[0].SetActive(false);
        // Ten frames pass with the enemy side down. If the win were handled again in a later
        // frame, the level would climb past 2 and the coins past 300.
        Frames(l.Engine, 10);
        Assert.Equal("win", l.Watcher.Outcome);
        Assert.Equal(2, l.Engine.Preferences.GetInt("level", 1));
        Assert.Equal(300f, l.Ledger.getCoin());

        // a defeat after the win opens nothing more
        l.PlayerHome[0].SetActive(false);
        l.PlayerHome[1].SetActive(false);
        Frames(l.Engine, 3);
        Assert.False(l.DefeatMenu.ActiveSelf);
        Assert.Equal("win", l.Watcher.Outcome);
    }

    [Fact]
    public void Losing_both_sides_in_the_same_frame_is_a_defeat_and_keeps_the_level()
    {
        var l = Build(3);
        // Both sides fall before the next step, so the watcher sees them in the same frame and the
        // order of its checks decides. Defeat must take precedence.
        foreach (var b in l.EnemyHome.Concat(l.PlayerHome)) b.SetActive(false);
        Frames(l.Engine, 3);
        Assert.Equal("defeat", HostHooks.Outcome(l.Engine));
        Assert.True(l.DefeatMenu.ActiveSelf);
        Assert.False(l.WinMenu.ActiveSelf);
        // A defeat neither advances the stored level nor pays, so the player meets level 3 again
        // with an empty ledger.
        Assert.Equal(3, l.Engine.Preferences.GetInt("level", 1));
        Assert.Equal(0f, l.Ledger.getCoin());
        Assert.Equal(0f, l.Engine.Time.TimeScale);
    }

    [Fact]
    public void A_destroyed_building_counts_as_fallen()
    {
        var l = Build();
        // One building is destroyed and the other only deactivated, so the two ways of falling
        // must add up to one lost side.
        l.Engine.Destroy(l.PlayerHome[0]);
        l.PlayerHome[1].SetActive(false);
        Frames(l.Engine, 2);
        Assert.Equal("defeat", l.Watcher.Outcome);
    }

    /// <summary>
    /// The lower bound is applied by every reader of the preference: menus, watcher and caption
    /// must agree on 1 for 0, -7 and the smallest int.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-7)]
    [InlineData(int.MinValue)]
    public void A_stored_level_below_one_reads_as_the_first_level(int stored)
    {
        var l = Build(stored);
        var caption = Label(l.Engine, "caption");
        Add<LevelCaption>(l.Engine, "captionWriter", t => t.text = caption);
        l.Engine.Step();
        Assert.Equal(1, l.Menus.level);
        Assert.Equal(1, l.Watcher.level);
        Assert.Equal("LEVEL 1", caption.Content);

        // The win is triggered directly, with the buildings still standing. It must count from the
        // corrected level: 1 becomes 2 and pays 300, whereas counting from -7 would store -6.
        l.Menus.winGame();
        Assert.Equal(2, l.Engine.Preferences.GetInt("level", 1));
        Assert.Equal(300f, l.Ledger.getCoin());
    }

    [Fact]
    public void Winning_at_the_largest_level_number_stays_there_instead_of_wrapping_round()
    {
        // Adding one to int.MaxValue in unchecked arithmetic gives int.MinValue, which would then
        // read back as level 1 and lose all progress.
        var l = Build(int.MaxValue);
        l.Menus.winGame();
        Assert.Equal(int.MaxValue, l.Engine.Preferences.GetInt("level", 1));
        Assert.Equal(int.MaxValue, l.Menus.level);
        // Only the sign is checked for the coins and points, which is enough to catch an overflow
        // into negative amounts.
        Assert.True(l.Menus.addcoin > 0);
        Assert.True(l.Ledger.getUpgrade() > 0);
        Assert.Equal("+" + int.MaxValue, l.UpTxt.Content);
    }

    [Theory]
    [InlineData(7, "LEVEL 7")]
    [InlineData(12, "LEVEL 12")]
    public void The_caption_names_the_stored_level(int stored, string caption)
    {
        // No menus or watcher exist here, so the caption has to take its number from the
        // preferences by itself.
        var engine = NewEngine();
        engine.Preferences.SetInt("level", stored);
        var text = Label(engine, "caption");
        Add<LevelCaption>(engine, "captionWriter", t => t.text = text);
        engine.Step();
        Assert.Equal(caption, text.Content);
    }

    [Fact]
    public void Pausing_at_double_speed_and_resuming_restores_double_speed()
    {
        var l = Build();
        // Starting at 2 separates restoring the remembered speed from simply setting it to 1. Had
        // the second pause remembered the current 0, resuming would leave the game stopped.
        l.Engine.Time.TimeScale = 2;
        l.Menus.pauseGame();
        Assert.True(l.PauseMenu.ActiveSelf);
        Assert.Equal(0f, l.Engine.Time.TimeScale);
        // a second pause while already stopped keeps the speed remembered first
        l.Menus.pauseGame();
        l.Menus.resumeGame();
        Assert.False(l.PauseMenu.ActiveSelf);
        Assert.Equal(2f, l.Engine.Time.TimeScale);
    }

    /// <summary>
    /// All three exits start from a paused game. Restart and next set the time scale back to 1 at
    /// once, while loadLevel leaves it at 0, so the load must progress even with time stopped.
    /// </summary>
    [Theory]
    [InlineData("restart", 1, 1f)]
    [InlineData("next", 1, 1f)]
    [InlineData("loadTitle", 0, 0f)]
    public void Leaving_through_the_loading_screen_raises_the_bar_and_swaps_the_scene(string how, int index, float scaleAfter)
    {
        var engine = NewEngine();
        // The scene builder assigns this each time scene 1 is built, so after a reload it refers
        // to the new level. The copy in first keeps hold of the old one.
        Level? l = null;
        engine.Scenes.Register(0, "title", e => e.Create("title-thing"));
        engine.Scenes.Register(1, "level", e => l = Populate(e, new Level { Engine = e }));
        engine.Scenes.LoadNow(1);
        engine.Step();
        var first = l!;
        first.Menus.pauseGame();
        switch (how)
        {
            case "restart": first.Menus.restartGame(); break;
            case "next": first.Menus.nextLevel(); break;
            default: first.Menus.loadLevel(index); break;
        }
        Assert.True(first.LoadingScreen.ActiveSelf);
        Assert.Equal(scaleAfter, engine.Time.TimeScale);

        var bar = new List<float>();
        // The bar disappears with the old scene, which ends the loop. The limit of 60 frames turns
        // a load that never finishes into a failed assertion instead of a hang.
        for (int i = 0; i < 60 && GameObject.Exists(first.Bar.GameObject); i++)
        {
            bar.Add(first.Bar.Value);
            engine.Step();
        }
        Assert.Equal(index, engine.Scenes.ActiveSceneIndex);
        // One load is the LoadNow above and the other is the exit under test, so a scene loaded
        // twice would show here.
        Assert.Equal(2, engine.Scenes.LoadCount);
        // Comparing the readings with their sorted copy proves that the bar never moves backwards.
        // The next check needs a value strictly between 0 and 1, so a jump from empty to full
        // fails.
        Assert.Equal(bar.OrderBy(v => v), bar);
        Assert.Contains(bar, v => v > 0 && v < 1);
        Assert.Contains("0", engine.Log.Recent);
        if (index == 1) Assert.NotSame(first, l);
    }

    /// <summary>
    /// Progress is divided by 0.9 and capped at 1: 0.45 gives 0.5, 0.9 gives 1, and 1 stays at 1
    /// instead of reaching 1.11.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.45f, 0.5f)]
    [InlineData(0.9f, 1f)]
    [InlineData(1f, 1f)]
    public void The_loading_bar_is_full_once_the_runtime_reports_nine_tenths(float progress, float bar)
        => Assert.Equal(bar, SceneLoader.barValue(progress), 5);

    /// <summary>
    /// Health is 100 + 20 × level, so level 5 gives 200. The interval is 60 - 5 × level but at
    /// least 1: level 11 gives 5, and level 12 would give 0 and is held at 1. Levels 4, 5 and 8 sit
    /// around the unlock thresholds.
    /// </summary>
    [Theory]
    [InlineData(1, 120f, false, false, 55f)]
    [InlineData(4, 180f, false, false, 40f)]
    [InlineData(5, 200f, true, false, 35f)]
    [InlineData(8, 260f, true, true, 20f)]
    [InlineData(11, 320f, true, true, 5f)]
    [InlineData(12, 340f, true, true, 1f)]
    [InlineData(30, 700f, true, true, 1f)]
    public void The_level_number_scales_the_enemy_base_and_the_unit_offer(int stored, float hp, bool archers, bool spears, float interval)
    {
        var engine = NewEngine();
        engine.Preferences.SetInt("level", stored);
        // Inactive, so that only the watcher writes into it.
        var enemyBase = engine.Create("enemyBase", active: false).AddComponent<EnemyBase>();
        GameObject Card(string n, bool on) => engine.Create(n, active: on);
        // Each card starts in the opposite of its expected state, so the watcher must switch all
        // four for the test to pass.
        var archer = Card("archer", !archers);
        var archer1 = Card("archer1", archers);
        var spear = Card("spear", !spears);
        var spear1 = Card("spear1", spears);
        Add<LevelWatcher>(engine, "watcher", w =>
        {
            w.enemyBase = enemyBase; w.waves = new EnemyWaves(Waves(health: 100, growth: 20, start: 60, perLevel: 5));
            // The archer threshold equals ArchersFromLevel in the waves, which lets one column of
            // the table cover both the cards and makesArchers.
            w.archerLevel = 5; w.spearLevel = 8;
            w.archer = archer; w.archer1 = archer1; w.spear = spear; w.spear1 = spear1;
            w.enemyHome = new GameObject?[] { engine.Create("e0"), engine.Create("e1") };
            w.playerHome = new GameObject?[] { engine.Create("p0"), engine.Create("p1") };
        });
        engine.Step();
        Assert.Equal(hp, enemyBase.health);
        Assert.Equal(archers, enemyBase.makesArchers);
        Assert.Equal(interval, enemyBase.wait);
        Assert.Equal(archers, archer.ActiveSelf);
        Assert.Equal(!archers, archer1.ActiveSelf);
        Assert.Equal(spears, spear.ActiveSelf);
        Assert.Equal(!spears, spear1.ActiveSelf);
    }

    /// <summary>The stock enemy with its hit points and release interval replaced, so the table's numbers are round.</summary>
    private static EnemyWavesDef Waves(float health, float growth, float start, float perLevel)
    {
        // Everything not under test is taken from the stock rules. Zero GrowthPerLevel keeps the
        // health growth linear, and Min supplies the floor of 1 for the interval.
        var stock = GameRules.Stock.Enemy;
        return new EnemyWavesDef
        {
            Count = stock.Count,
            ArchersFromLevel = 5,
            Melee = stock.Melee,
            Arrows = stock.Arrows,
            FirstAttack = stock.FirstAttack,
            Step = stock.Step,
            Buildings = stock.Buildings,
            Health = new EnemyHealthDef { Base = health, Growth = growth, GrowthPerLevel = 0 },
            ReleaseInterval = new ReleaseIntervalDef { Start = start, PerLevel = perLevel, Min = 1 },
        };
    }
}
