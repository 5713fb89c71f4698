/*
 * Presses the level's buttons as a player would and checks production, cancelling, winning, losing
 * and pausing. A request goes through Click or engine.Press, is handled in the next frame, and
 * then counts down on the game clock until the unit appears. Outcomes are forced by razing one
 * side's buildings or reached by playing a script, and are then read from HostHooks, the stored
 * preferences and the menus. Fund comes first where a unit is bought, so that its price can be
 * paid.
 */
using static Palisade.Game.Tests.AcceptanceFixture;
using static Palisade.Game.Tests.SceneFixture;

namespace Palisade.Game.Tests;

/// <summary>The production bar, the outcome and the menus of the real level scene.</summary>
[LongFirst(15)]
public class AcceptancePlayableTests
{
    private static int Farmers(Engine engine) => GameSummary.LivingUnits(engine).farmer;
    private static int Swords(Engine engine) => GameSummary.LivingUnits(engine).sword;

    /// <summary>
    /// The wait is three seconds of game clock, so the real time is 3 divided by the time scale:
    /// 1.5 s at double speed and 6 s at half speed.
    /// </summary>
    [Theory]
    [InlineData(1.0, 3.0)]
    [InlineData(2.0, 1.5)]
    [InlineData(0.5, 6.0)]
    public void A_farmer_asked_of_an_idle_queue_comes_three_seconds_of_game_clock_later(double timeScale, double frameSeconds)
    {
        var engine = OpenLevel();
        Fund(engine);
        engine.Time.TimeScale = (float)timeScale;
        var card = Single<ProductionLine>(engine).farmerSpawner!;
        int before = Farmers(engine);

        // the countdown as the card's portrait shows it
        var fill = engine.Objects.Single(o => o.Name == "spawn.farmer").Find("countdown")!.GetComponent<Image>()!;
        Click(engine, "spawn.farmer");
        // Click has already run one frame, so the fill is just below full: at double speed 1/30 s
        // of 3 s is gone, which leaves about 0.989.
        Assert.True(fill.FillAmount > 0.98f, $"countdown at {fill.FillAmount} right after the request");
        Assert.True(card.button!.ActiveSelf, "no cancel control while a farmer is pending");
        Assert.Equal("1", ProductionFixture.PendingText(card));

        // Half the wait in frames, since 30 is half of 60 frames a second: 1.5 s gives 45 of 90
        // frames.
        int half = (int)Math.Round(frameSeconds * 30);
        Frames(engine, half);
        Assert.InRange(fill.FillAmount, 0.45f, 0.55f);
        Assert.Equal(before, Farmers(engine));

        int frames = half + FramesUntil(engine, () => Farmers(engine) > before, 20 * 60);
        // The frame run by Click is not in the count, so the range reaches further below than
        // above. At double speed it accepts 88 to 91 frames.
        Assert.InRange(frames / 60.0, frameSeconds - 2.0 / 60, frameSeconds + 1.0 / 60);
        Assert.Equal(before + 1, Farmers(engine));
        Assert.False(card.button.ActiveSelf);
        Assert.Equal("0", ProductionFixture.PendingText(card));
    }

    [Fact]
    public void A_farmer_then_a_sword_are_made_at_three_and_six_seconds()
    {
        var engine = OpenLevel();
        Fund(engine);
        int farmers = Farmers(engine), swords = Swords(engine);
        // Both requests are pressed before a single step, so they reach the queue in the same
        // frame and in this order.
        engine.Press("spawn.farmer");
        engine.Press("spawn.sword");
        double asked = engine.Time.GameClockExact;
        engine.Step();

        FramesUntil(engine, () => Farmers(engine) > farmers, 20 * 60);
        Assert.InRange(engine.Time.GameClockExact - asked, 3.0 - 2.0 / 60, 3.0 + 1.0 / 60);
        Assert.Equal(swords, Swords(engine));
        // The sword's three seconds start only when the farmer is done, so it arrives six seconds
        // after the request, not three.
        FramesUntil(engine, () => Swords(engine) > swords, 20 * 60);
        Assert.InRange(engine.Time.GameClockExact - asked, 6.0 - 2.0 / 60, 6.0 + 1.0 / 60);
    }

    [Theory]
    [InlineData("farmer", 0.5)]
    [InlineData("farmer", 2.9)]
    [InlineData("sword", 1.5)]
    public void A_cancel_during_the_countdown_refunds_the_full_price_and_makes_nothing(string kind, double after)
    {
        var engine = OpenLevel();
        Fund(engine);
        var ledger = Single<Ledger>(engine);
        var before = (ledger.getFood(), ledger.getWood(), ledger.getRock(), ledger.getWorkers());
        var units = GameSummary.LivingUnits(engine);

        Click(engine, "spawn." + kind);
        // The price is taken when the unit is asked for, not when it is made; without this check
        // the refund below would prove nothing.
        Assert.NotEqual(before, (ledger.getFood(), ledger.getWood(), ledger.getRock(), ledger.getWorkers()));
        // The longest case, 2.9 s, is 174 frames plus the one from Click, still short of the 180
        // at which the unit would appear.
        Frames(engine, (int)(after * 60));
        Click(engine, "cancel." + kind);
        Assert.Equal(before, (ledger.getFood(), ledger.getWood(), ledger.getRock(), ledger.getWorkers()));

        // Runs far past the countdown, so a unit that was refunded but still made would show up in
        // the counts.
        Frames(engine, 10 * 60);
        Assert.Equal(units, GameSummary.LivingUnits(engine));
        Assert.Equal(before, (ledger.getFood(), ledger.getWood(), ledger.getRock(), ledger.getWorkers()));
    }

    [Theory]
    [InlineData(1, 300, 2)]
    [InlineData(4, 375, 5)]
    public void Winning_stores_the_next_level_and_pays_coins_and_upgrade_points(int level, int coins, int points)
    {
        var engine = OpenLevel(("level", level));
        var manager = Single<LevelWatcher>(engine);
        Raze(engine, manager.enemyHome);
        // Razing only removes the health; the outcome is noticed by the running game, so frames
        // must pass before it can be read.
        FramesUntil(engine, () => HostHooks.Outcome(engine) != null, 10 * 60);
        Assert.Equal("win", HostHooks.Outcome(engine));

        var summary = Summary(engine);
        Assert.Equal(level + 1, Prefs(summary, "level"));
        Assert.Equal(coins, Prefs(summary, "coin"));
        Assert.Equal(points, Prefs(summary, "upgrade"));
        var menu = manager.mainMenu!;
        Assert.True(menu.winMenu!.ActiveInHierarchy);
        Assert.Equal(coins.ToString(), menu.coinTxt!.Content);
        Assert.Equal("+" + points, menu.upTxt!.Content);
        // The win stops the game clock, so anything that happens behind the menu has to run
        // without it.
        Assert.Equal(0f, engine.Time.TimeScale);
    }

    [Fact]
    public void Winning_the_last_level_there_is_keeps_it_and_pays_no_negative_reward()
    {
        // One more than int.MaxValue would wrap to a negative level. The preset passes through a
        // double, which holds every int exactly.
        var engine = OpenLevel(("level", int.MaxValue));
        Raze(engine, Single<LevelWatcher>(engine).enemyHome);
        FramesUntil(engine, () => HostHooks.Outcome(engine) != null, 10 * 60);
        Assert.Equal("win", HostHooks.Outcome(engine));
        Assert.Equal(int.MaxValue, engine.Preferences.GetInt("level", 1));
        Assert.True(engine.Preferences.GetInt("coin", 0) > 0);
        Assert.True(engine.Preferences.GetInt("upgrade", 0) > 0);
        Assert.Empty(engine.Faults);
    }

    [Fact]
    public void Every_control_a_script_needs_has_its_stable_name()
    {
        // Read straight after loading, so the cancel and menu controls must be listed before
        // anything is queued or any menu is opened.
        var names = OpenLevel().ButtonNames();
        foreach (var kind in new[] { "farmer", "treeCutter", "miner", "sword", "spear", "archer" })
        {
            Assert.Contains("spawn." + kind, names);
            Assert.Contains("cancel." + kind, names);
        }
        foreach (var name in new[] { "command.back", "command.defence", "command.attack", "menu.pause", "menu.resume", "menu.restart", "menu.next", "menu.quit" })
            Assert.Contains(name, names);
    }

    [Fact]
    public void Losing_both_buildings_shows_the_defeat_menu_and_keeps_the_level()
    {
        var engine = OpenLevel();
        var manager = Single<LevelWatcher>(engine);
        Raze(engine, manager.playerHome);
        FramesUntil(engine, () => HostHooks.Outcome(engine) != null, 10 * 60);
        Assert.Equal("defeat", HostHooks.Outcome(engine));
        Assert.True(manager.mainMenu!.defeatMenu!.ActiveInHierarchy);
        Assert.Equal(1, engine.Preferences.GetInt("level", 1));
    }

    [Fact]
    public void Pausing_at_double_speed_and_resuming_restores_double_speed()
    {
        var engine = OpenLevel();
        engine.Time.TimeScale = 2;
        Click(engine, "menu.pause");
        Assert.Equal(0f, engine.Time.TimeScale);
        double clock = engine.Time.GameClockExact;
        Frames(engine, 120);
        // Exact equality holds because a frame at time scale zero adds nothing to the clock.
        Assert.Equal(clock, engine.Time.GameClockExact);
        Click(engine, "menu.resume");
        Assert.Equal(2f, engine.Time.TimeScale);
    }

    [Fact]
    public void A_sword_made_after_upgrades_starts_with_the_stored_damage_and_health()
    {
        // The stats are written before the scene loads, as stored upgrades would be, so the
        // spawner finds them when it makes the sword.
        var engine = OpenLevel(("swordDamage", 30), ("swordHealth", 120));
        Fund(engine);
        var swords = Single<ProductionLine>(engine).swordSpawner!;
        int before = swords.fighter.Count;
        Click(engine, "spawn.sword");
        FramesUntil(engine, () => swords.fighter.Count > before, 10 * 60);
        // A new sword is appended, so the last entry is the one just asked for.
        var made = swords.fighter[^1];
        Assert.Equal(30f, made.damage);
        Assert.Equal(120f, made.GetComponent<Health>()!.healthAmount);
    }

    [Fact]
    public void The_plain_build_order_script_wins_level_one()
    {
        var engine = OpenLevel();
        // Stops at the outcome; 1800 seconds is only the upper limit. The level and coins below
        // match the level one reward.
        var outcome = Play(engine, "scripts/win-level1.txt", 1800, untilOutcome: true);
        Assert.Equal("win", outcome);
        var summary = Summary(engine);
        Assert.Equal(2, Prefs(summary, "level"));
        Assert.Equal(300, Prefs(summary, "coin"));
        Assert.Empty(engine.Faults);
    }
}

/// <summary>The idle script's lost level, a class of its own so it plays beside the won one rather than after it.</summary>
[LongFirst(6)]
public class AcceptancePlayableLossTests
{
    [Fact]
    public void The_idle_script_loses_level_one()
    {
        var script = GameSetup.ParseScript(File.ReadAllText(RepoFile("scripts/lose-level1.txt")));
        // The script must hold no commands, so the defeat comes from doing nothing.
        Assert.Empty(script);
        var engine = OpenLevel();
        Assert.Equal("defeat", GameSetup.Run(engine, script, 1800, untilOutcome: true));
        Assert.Equal(1, engine.Preferences.GetInt("level", 1));
        // Asks for the key itself, because reading it with a default of zero would not tell a
        // missing reward from a stored zero.
        Assert.False(engine.Preferences.HasKey("coin"));
    }
}
