/*
 * Starts the real game on preference stores held in memory and checks what the player ends up
 * with: values outside their rules, a win at the top level number, and stores that cannot be read
 * or written. Most value checks go through PlaysOn, which builds a store with a valid checksum,
 * loads the level on it, compares the one key under test with the running game, and then plays for
 * a while. The notice checks follow the SaveNotice strip and its lasting mark through scene loads
 * and failing saves. Each check builds its own engine and store, so none depends on another having
 * run.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

using static Palisade.Game.Tests.SceneFixture;

namespace Palisade.Game.Tests;

/// <summary>Progress files holding values no real game produces, played in the real level scene.</summary>
[LongFirst(9)]
public sealed class ReliabilityValueTests
{
    /// <summary>Store text as the game writes it, checksum included, with any entries at all.</summary>
    internal static string WholeStore(params string[] entries)
    {
        // The checksum covers the header and each entry with its line end, so a store built here
        // is whole and only the entries' values are under test. WholeStore("int coin 5") gives
        // three lines: the header, the entry and the sha256 line in lowercase hex.
        var body = "palisade-preferences 1\n" + string.Concat(entries.Select(e => e + "\n"));
        return body + "sha256 " + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(body))).ToLowerInvariant() + "\n";
    }

    /// <summary>
    /// The rules are installed before the scene is loaded, so whatever the level reads while
    /// loading already goes through them. No frame has run on return: callers step the engine
    /// themselves before looking at the game.
    /// </summary>
    internal static Engine LevelFrom(IPreferenceFile file, RuntimeLog? log = null)
    {
        var prefs = new Preferences(file, log);
        ProgressRules.Install(prefs);
        var engine = new Engine(new EngineOptions { Preferences = prefs });
        GameSetup.RegisterScenes(engine);
        engine.Scenes.LoadNow(GameSetup.LevelScene);
        return engine;
    }

    /// <summary>
    /// Returns the first existing spawner the condition accepts. Existence is tested first, so the
    /// condition is not run on a spawner that is gone, and finding none throws instead of handing
    /// the caller a null.
    /// </summary>
    private static Spawner Spawner(Engine engine, Func<Spawner, bool> kind)
    {
        foreach (Spawner s in engine.AllOf<Spawner>())
            if (Component.Exists(s) && kind(s)) return s;
        throw new InvalidOperationException("no such spawner");
    }

    /// <summary>What the running game made of the stored key.</summary>
    private static double Reading(Engine engine, string key)
    {
        var ledger = Single<Ledger>(engine);
        // Unit stats are read from the object in the spawner's workers field, so no unit has to be
        // trained first. The case labels must match the stored keys letter for letter,
        // "spreaHealth" included, although the kind it belongs to is named "spear". A row with a
        // key that has no case here fails with the exception below.
        switch (key)
        {
            case "coin": return ledger.getCoin();
            case "gems": return ledger.getGems();
            case "upgrade": return ledger.getUpgrade();
            case "level": return Single<LevelWatcher>(engine).level;
            case "swordHealth": return Spawner(engine, s => s.kind?.Name == "sword").workers!.GetComponent<Health>()!.healthAmount;
            case "swordDamage": return Spawner(engine, s => s.kind?.Name == "sword").workers!.GetComponent<Fighter>()!.damage;
            case "spreaHealth": return Spawner(engine, s => s.kind?.Name == "spear").workers!.GetComponent<Health>()!.healthAmount;
            case "archerDamage": return Spawner(engine, s => s.kind?.Name == "archer").workers!.GetComponent<Fighter>()!.damage;
            case "farmerMine": return Spawner(engine, s => s.kind?.Name == "farmer").workers!.GetComponent<Farmer>()!.rate;
            case "farmerBag": return Spawner(engine, s => s.kind?.Name == "farmer").workers!.GetComponent<Farmer>()!.maxAmount;
            case "minerHealth": return Spawner(engine, s => s.kind?.Name == "miner").workers!.GetComponent<Health>()!.healthAmount;
            default: throw new ArgumentException(key);
        }
    }

    /// <summary>
    /// The negative amounts must read as 0 and be logged. The 5000 row is the counterpart: an
    /// ordinary amount that must come through unchanged and unlogged.
    /// </summary>
    [Theory]
    [InlineData("int coin -500", "coin", 0)]
    [InlineData("int gems -3", "gems", 0)]
    [InlineData("int upgrade -1", "upgrade", 0)]
    [InlineData("int coin 5000", "coin", 5000)]
    public void A_stored_value_no_game_could_produce_reads_by_its_rule_is_logged_once_and_the_level_plays_on(string entry, string key, double expected)
        => PlaysOn(entry, key, expected);

    /// <summary>
    /// The stored value reads by its rule, only a value no game could produce is logged (once), and the
    /// real level then plays on with it: the rows of every kind of key share this check.
    /// </summary>
    internal static void PlaysOn(string entry, string key, double expected)
    {
        // The second entry is a key the game has no use for. It rides along in each row to show at
        // the end that saving does not drop it.
        var file = new MemoryPreferenceFile { Text = WholeStore(entry, "int someFutureKey 9") };
        var log = new RuntimeLog();
        var engine = LevelFrom(file, log);
        engine.Step();

        // Compared after rounding to four decimals, so the step from float to double does not
        // decide the result.
        Assert.Equal(expected, Reading(engine, key), 4);
        Assert.Null(engine.Preferences.LoadProblem);
        // Rows that expect no log line are told apart by how the entry ends: "float swordHealth
        // 120" expects none, "float farmerBag 50" expects one. The leading space makes the whole
        // number match, so 3120 would not pass for 120. A new row with an acceptable value needs
        // its ending added here, or the next check waits for a line that is not logged.
        bool sound = entry.EndsWith(" 120", StringComparison.Ordinal) || entry.EndsWith(" 5000", StringComparison.Ordinal) || entry.EndsWith(" 2147483647", StringComparison.Ordinal);
        // The space after the key keeps a longer key with the same beginning out of the count.
        // Exactly one line is required, so logging again on a repeated read would fail too.
        Assert.Equal(sound ? 0 : 1, log.Recent.Count(l => l.StartsWith("preference " + key + " ", StringComparison.Ordinal)));

        engine.Press("spawn.farmer");
        engine.RunSeconds(90);
        Assert.Empty(engine.Faults);
        Assert.True(Single<Ledger>(engine).getFood() > 0, "the gatherers gather");

        // the game's own writes keep what it does not know
        Single<Ledger>(engine).addGems(1);
        // Read through a new Preferences, so the answer comes from the text in the store and not
        // from what the running game has in memory.
        Assert.Equal(9, new Preferences(file).GetInt("someFutureKey"));
    }

    /// <summary>
    /// A win normally stores the level plus one, and at int.MaxValue that sum does not fit an int.
    /// The level must therefore stay where it is, and the reward, which also grows with the level,
    /// must not turn negative: coins start at 100 and have to rise, upgrade points start with no
    /// entry and have to end above 0.
    /// </summary>
    [Fact]
    public void Winning_at_the_largest_level_number_keeps_it_and_pays_a_positive_reward()
    {
        var file = new MemoryPreferenceFile { Text = WholeStore("int level 2147483647", "int coin 100") };
        var engine = LevelFrom(file);
        engine.Step();
        Single<MainMenu>(engine).winGame();

        var stored = new Preferences(file);
        Assert.Equal(int.MaxValue, stored.GetInt("level", 1));
        Assert.True(stored.GetInt("coin") > 100);
        Assert.True(stored.GetInt("upgrade") > 0);
    }

    /// <summary>
    /// ProgressRules.Install is not called here, unlike in LevelFrom. Registering the scenes alone
    /// must make -3 read as level 1 and -9 as no coins, with no scene loaded.
    /// </summary>
    [Fact]
    public void The_hosts_get_the_progress_rules_with_the_scenes()
    {
        var prefs = new Preferences(new MemoryPreferenceFile { Text = WholeStore("int level -3", "int coin -9") });
        GameSetup.RegisterScenes(new Engine(new EngineOptions { Preferences = prefs }));
        Assert.Equal(1, prefs.GetInt("level", 1));
        Assert.Equal(0, prefs.GetInt("coin"));
    }
}

/// <summary>
/// The stored level out of any game's reach. The rows of each kind of key are a class of their own, so
/// that their levels play beside each other rather than one after another.
/// </summary>
[LongFirst(14)]
public sealed class ReliabilityValueLevelTests
{
    /// <summary>
    /// Numbers below 1 read as level 1. The float row shows that the stored type counts as well: 5
    /// would be a fine level, but as a float it is not taken. The largest int is accepted as it
    /// stands and not logged.
    /// </summary>
    [Theory]
    [InlineData("int level 0", "level", 1)]
    [InlineData("int level -7", "level", 1)]
    [InlineData("int level 2147483647", "level", int.MaxValue)]
    [InlineData("float level 5", "level", 1)]
    public void A_stored_value_no_game_could_produce_reads_by_its_rule_is_logged_once_and_the_level_plays_on(string entry, string key, double expected)
        => ReliabilityValueTests.PlaysOn(entry, key, expected);
}

/// <summary>The sword's stored health out of any game's reach.</summary>
[LongFirst(10)]
public sealed class ReliabilityValueSwordHealthTests
{
    /// <summary>
    /// Zero and negative health fall back to 100, while a value that is too large is held at 100100
    /// instead. 3E+38 still fits a float, so it tests the upper limit and not the handling of
    /// infinity. 120 is the acceptable row.
    /// </summary>
    [Theory]
    [InlineData("float swordHealth 0", "swordHealth", 100)]
    [InlineData("float swordHealth -40", "swordHealth", 100)]
    [InlineData("float swordHealth 3E+38", "swordHealth", 100100)]
    [InlineData("float swordHealth 120", "swordHealth", 120)]
    public void A_stored_value_no_game_could_produce_reads_by_its_rule_is_logged_once_and_the_level_plays_on(string entry, string key, double expected)
        => ReliabilityValueTests.PlaysOn(entry, key, expected);
}

/// <summary>The sword's stored damage out of any game's reach.</summary>
[LongFirst(6)]
public sealed class ReliabilityValueSwordDamageTests
{
    /// <summary>
    /// 1E-30 is above zero, so a test for positive numbers alone would let it through and leave a
    /// sword that does next to no damage. The int row holds a reasonable 30 under the wrong type
    /// and still reads 20.
    /// </summary>
    [Theory]
    [InlineData("float swordDamage -5", "swordDamage", 20)]
    [InlineData("int swordDamage 30", "swordDamage", 20)]
    [InlineData("float swordDamage 1E-30", "swordDamage", 20)]
    public void A_stored_value_no_game_could_produce_reads_by_its_rule_is_logged_once_and_the_level_plays_on(string entry, string key, double expected)
        => ReliabilityValueTests.PlaysOn(entry, key, expected);
}

/// <summary>The spear's, the archer's and the miner's stored stats out of any game's reach.</summary>
[LongFirst(7)]
public sealed class ReliabilityValueKindTests
{
    /// <summary>
    /// NaN compares false with any limit, so range checks alone do not catch it. The two archer
    /// rows differ on purpose: Infinity is no number to work with and reads 25, whereas the finite
    /// 3E+38 is cut to 50025.
    /// </summary>
    [Theory]
    [InlineData("float spreaHealth NaN", "spreaHealth", 200)]
    [InlineData("float archerDamage Infinity", "archerDamage", 25)]
    [InlineData("float minerHealth -Infinity", "minerHealth", 100)]
    [InlineData("float archerDamage 3E+38", "archerDamage", 50025)]
    public void A_stored_value_no_game_could_produce_reads_by_its_rule_is_logged_once_and_the_level_plays_on(string entry, string key, double expected)
        => ReliabilityValueTests.PlaysOn(entry, key, expected);
}

/// <summary>The farmer's stored stats out of any game's reach.</summary>
[LongFirst(11)]
public sealed class ReliabilityValueFarmerTests
{
    /// <summary>
    /// A bag of 50 is positive and finite and still reads 200, so being above zero is not enough
    /// for this key. The rate falls back to 0.25 when zero or vanishingly small and is held at
    /// 830.25 when huge.
    /// </summary>
    [Theory]
    [InlineData("float farmerMine 0", "farmerMine", 0.25)]
    [InlineData("float farmerBag -200", "farmerBag", 200)]
    [InlineData("float farmerMine 1E-30", "farmerMine", 0.25)]
    [InlineData("float farmerBag 50", "farmerBag", 200)]
    [InlineData("float farmerMine 3E+38", "farmerMine", 830.25)]
    public void A_stored_value_no_game_could_produce_reads_by_its_rule_is_logged_once_and_the_level_plays_on(string entry, string key, double expected)
        => ReliabilityValueTests.PlaysOn(entry, key, expected);
}

/// <summary>The one-line strip that tells the player their progress was not read or not saved.</summary>
public sealed class ReliabilityNoticeTests
{
    /// <summary>
    /// A store in memory whose writes can be made to fail and work again in mid-game. Stored starts
    /// as null, which is what Read returns until a first write succeeds.
    /// </summary>
    private sealed class RefusingFile : IPreferenceFile
    {
        public string? Stored;
        public bool Refuse;
        public string? Read() => Stored;
        public void Write(string text)
        {
            // Thrown before Stored is touched, so a refused write leaves the last good text in
            // place. The message matters: a check below looks for it in the strip's text.
            if (Refuse) throw new IOException("No space left on device");
            Stored = text;
        }
        public string? MoveAside() => null;
    }

    /// <summary>The scene's own strip, or one put in for the test while a scene lacks it.</summary>
    private static SaveNotice NoticeIn(Engine engine)
    {
        // Call this after the scene is loaded, since the search covers the scene that is in at
        // that moment.
        if (engine.FindSingle<SaveNotice>() is { } own) return own;
        var canvas = HudStyle.Canvas(engine, "test.overlay", 30);
        return SaveNotice.Build(engine, canvas);
    }

    /// <summary>
    /// Looks for the scene's own strip and not through NoticeIn, which would add a missing one and
    /// hide the very gap this checks for.
    /// </summary>
    [Theory]
    [InlineData(GameSetup.TitleScene)]
    [InlineData(GameSetup.LevelScene)]
    public void Both_scenes_carry_the_notice_so_a_problem_reaches_the_player_wherever_the_game_starts(int scene)
    {
        var engine = new Engine(new EngineOptions { Preferences = new Preferences(new MemoryPreferenceFile { Text = "garbage" }) });
        GameSetup.RegisterScenes(engine);
        engine.Scenes.LoadNow(scene);
        engine.Step();
        var notice = engine.FindSingle<SaveNotice>();
        Assert.True(notice != null, "the scene has no saveNotice: add saveNotice.Build(engine, <its top canvas>) to its builder");
        Assert.True(notice.Showing);
    }

    /// <summary>
    /// The store has a header and an entry but no checksum line, which is enough to count as
    /// damaged. The same engine and Preferences go on into the level scene, so the problem is still
    /// on record there and the strip has to know it was already shown.
    /// </summary>
    [Fact]
    public void A_damaged_store_is_shown_once_on_the_first_screen_and_never_again_after_a_load()
    {
        var file = new MemoryPreferenceFile { Text = "palisade-preferences 1\nint coin 4" };
        var engine = new Engine(new EngineOptions { Preferences = new Preferences(file) });
        GameSetup.RegisterScenes(engine);
        engine.Scenes.LoadNow(GameSetup.TitleScene);
        var notice = NoticeIn(engine);
        engine.Step();

        Assert.True(notice.Showing);
        Assert.True(notice.panel!.ActiveSelf);
        Assert.StartsWith("Preferences file was damaged", notice.text!.Content);
        engine.RunSeconds(notice.seconds + 1);
        Assert.False(notice.panel.ActiveSelf);

        engine.Scenes.LoadNow(GameSetup.LevelScene);
        var again = NoticeIn(engine);
        engine.RunSeconds(2);
        Assert.False(again.Showing);
        Assert.False(again.panel!.ActiveSelf);
    }

    /// <summary>
    /// The order matters: a quiet second with working saves, the failing win, the strip timing out,
    /// then one more failed save that must not bring it back.
    /// </summary>
    [Fact]
    public void A_save_that_fails_during_a_level_is_shown_once_even_while_the_win_menu_holds_the_game()
    {
        var file = new RefusingFile();
        var engine = ReliabilityValueTests.LevelFrom(file);
        var notice = NoticeIn(engine);
        engine.RunSeconds(1);
        Assert.False(notice.Showing);

        file.Refuse = true;
        Single<MainMenu>(engine).winGame(); // three saves in a row fail: level, upgrade points, coins
        engine.Step();
        Assert.Equal(0f, engine.Time.TimeScale);
        Assert.True(notice.Showing);
        Assert.Contains("could not be saved", notice.text!.Content);
        Assert.Contains("No space left on device", notice.text.Content);

        // the strip goes away on real time although the game clock stands still
        engine.RunSeconds(notice.seconds + 1);
        Assert.False(notice.panel!.ActiveSelf);
        Single<Ledger>(engine).addCoin(5);
        engine.RunSeconds(1);
        Assert.False(notice.Showing);

        // the game still holds the win, and saves it whole once the disk has room again
        file.Refuse = false;
        Single<Ledger>(engine).addGems(1);
        var stored = new Preferences(file);
        Assert.Equal(2, stored.GetInt("level", 1));
        // 300 for winning level 1 (250 + 25 * 2) plus the 5 added while saves were failing, so
        // nothing earned in that time is lost.
        Assert.Equal(305, stored.GetInt("coin"));
    }
    /// <summary>
    /// Unlike the strip, which times out, the mark follows the state of saving: it is off while
    /// saves work, stays on after a failed one and goes off after the next that succeeds.
    /// </summary>
    [Fact]
    public void While_saves_keep_failing_a_mark_stays_up_after_the_strip_is_gone()
    {
        var file = new RefusingFile();
        var engine = ReliabilityValueTests.LevelFrom(file);
        var notice = NoticeIn(engine);
        engine.RunSeconds(1);
        Assert.False(notice.notSaved!.ActiveSelf);

        file.Refuse = true;
        Single<Ledger>(engine).addCoin(5);
        engine.RunSeconds(notice.seconds + 1);
        Assert.False(notice.panel!.ActiveSelf);
        Assert.True(notice.notSaved.ActiveSelf, "nothing tells the player their progress is not saved");

        file.Refuse = false;
        Single<Ledger>(engine).addCoin(5);
        // One frame has to run before the mark is looked at again, as the successful save alone is
        // not expected to have hidden it yet.
        engine.Step();
        Assert.False(notice.notSaved.ActiveSelf);
    }

    [Fact]
    public void The_titles_notice_is_clear_of_the_caption_and_drawn_above_the_titles_panels()
    {
        var engine = new Engine(new EngineOptions { Preferences = new Preferences(new MemoryPreferenceFile { Text = "garbage" }) });
        GameSetup.RegisterScenes(engine);
        engine.Scenes.LoadNow(GameSetup.TitleScene);
        engine.Step();
        var notice = engine.FindSingle<SaveNotice>()!;
        Assert.True(notice.Showing);

        // The nearest canvas going up from the object, itself included; its sort order decides
        // what is drawn over what.
        static Canvas CanvasOf(GameObject o)
        {
            for (var p = o; p != null; p = p.Parent) if (p.GetComponent<Canvas>() is { } c) return c;
            throw new InvalidOperationException(o.Name + " is on no canvas");
        }
        static bool Within(GameObject o, GameObject holder)
        {
            for (var p = o; p != null; p = p.Parent) if (p == holder) return true;
            return false;
        }
        var strip = notice.panel!.GetComponent<UiRect>()!.ScreenRect;
        int above = CanvasOf(notice.panel).SortOrder;
        foreach (Text label in engine.AllOf<Text>())
        {
            // Hidden labels cannot clash with the strip, and its own text lies on it by design, so
            // both are left out.
            if (!label.GameObject.ActiveInHierarchy || Within(label.GameObject, notice.GameObject)) continue;
            var r = label.GetComponent<UiRect>()!.ScreenRect;
            // The rectangles must overlap on both axes. The comparisons are strict, so merely
            // touching does not count: a label ending at x 100 and a strip starting at 100 are
            // clear of each other.
            bool overlaps = r.x < strip.x + strip.w && strip.x < r.x + r.w && r.y < strip.y + strip.h && strip.y < r.y + r.h;
            if (label.GameObject.Name == "caption") Assert.False(overlaps, "the notice lies over the caption");
            // what it does cover (the subtitle) sits on a canvas drawn before the notice's
            if (overlaps) Assert.True(above > CanvasOf(label.GameObject).SortOrder, $"{label.GameObject.Name} is drawn over the notice");
        }
    }
}
