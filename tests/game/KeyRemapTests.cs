/*
 * Drives key rebinding on real title and level engines and checks what lands on the buttons, in
 * the settings and in the log. Most tests build a level over a UserSettings they keep hold of,
 * change keys through KeyBindings or by pressing the key settings panel's buttons, then read the
 * result back through KeyOf. Handing the same settings to a second engine plays the part of a
 * restart. Keys live in two forms: a button's KeyHint holds the key itself, while the settings
 * hold the badge, and the engine's KeyNames translates between them. KeyNames therefore has to be
 * set before the scene is loaded.
 */
namespace Palisade.Game.Tests;

/// <summary>
/// The player's own keys: each action's binding is kept in the settings file under its button's name,
/// named as the badge shows it, and every button of the action, its cancel cross, the hints and README
/// follow it; a key another action holds is refused with the holder's name.
/// </summary>
public class KeyRemapTests
{
    /// <summary>A keyboard that prints A on the US Q place and Z on the US W place (and the other way about).</summary>
    private sealed class SwappedKeyboard : IKeyNames
    {
        /// <summary>
        /// Each pair is listed in both directions, so Map undoes itself and can serve both Badge
        /// and Key.
        /// </summary>
        private static readonly Dictionary<string, string> Swap = new() { ["Q"] = "A", ["A"] = "Q", ["W"] = "Z", ["Z"] = "W" };
        public string Badge(string key) => Map(key);
        /// <summary>
        /// Blank text and anything containing "Bogus" give null, which stands for "no such key";
        /// the test of an unreadable binding relies on it.
        /// </summary>
        public string? Key(string badge) => badge.Trim().Length == 0 || badge.Contains("Bogus") ? null : Map(badge.Trim().ToUpperInvariant());
        private static string Map(string k)
        {
            // Only the part after the last plus is swapped: "Shift+W" splits into "Shift+" and "W"
            // and gives "Shift+Z". Without a plus the index is -1, so the whole text is the key.
            int plus = k.LastIndexOf('+');
            string mods = plus >= 0 ? k[..(plus + 1)] : "", last = k[(plus + 1)..];
            return mods + (Swap.TryGetValue(last, out var s) ? s : last);
        }
    }

    /// <summary>
    /// The caller keeps the settings object, so it can read what a binding stored or pass it to
    /// another level. Without a keyboard the plain key names are used.
    /// </summary>
    private static Engine Level(UserSettings settings, IKeyNames? keyboard = null)
    {
        var engine = new Engine(new EngineOptions { UserSettings = settings });
        engine.KeyNames = keyboard ?? PlainKeyNames.Instance;
        GameSetup.RegisterScenes(engine);
        engine.Scenes.LoadNow(GameSetup.LevelScene);
        engine.Step();
        return engine;
    }

    /// <summary>The button of that name, shown or not (the win menu's are hidden until a win).</summary>
    private static Button? Find(Engine engine, string name)
        => engine.AllOf<Button>().Cast<Button>().FirstOrDefault(b => Component.Exists(b) && b.Name == name);

    /// <summary>
    /// Gives the key, not the badge: a button showing Z on the swapped keyboard still answers W. A
    /// missing button throws here instead of returning null.
    /// </summary>
    private static string KeyOf(Engine engine, string button) => Find(engine, button)!.KeyHint;

    [Theory]
    [InlineData("title")]
    [InlineData("level")]
    public void With_no_bindings_every_action_s_buttons_carry_its_stock_key(string scene)
    {
        var engine = scene == "title" ? ExtrasFixture.Title() : ExtrasFixture.LevelEngine();
        var where = scene == "title" ? KeyScene.Title : KeyScene.Level;
        int checkedButtons = 0;
        // Scene is a set of flags, so an action that belongs to both scenes is checked in each.
        // Fixed actions are left out.
        foreach (var a in KeyBindings.Actions.Where(a => !a.Fixed && (a.Scene & where) != 0))
        {
            foreach (var name in a.Also.Prepend(a.Button))
            {
                var b = Find(engine, name);
                Assert.True(b != null, $"{a.Title}: no button {name} in the {scene}");
                Assert.Equal(a.DefaultKey, b!.KeyHint);
                checkedButtons++;
            }
            // A cancel cross is checked only where the scene has one, and it does not add to the
            // count below.
            if (a.CancelButton is { } cancel && Find(engine, cancel) is { } c) Assert.Equal("Shift+" + a.DefaultKey, c.KeyHint);
        }
        // Guards against a filter that matches next to nothing, which would let the loop pass
        // without checking anything.
        Assert.True(checkedButtons >= 5, $"only {checkedButtons} buttons checked");
    }

    [Fact]
    public void A_binding_moves_every_button_of_the_action_its_cancel_and_the_hints_and_is_stored_as_its_badge()
    {
        var settings = new UserSettings();
        var engine = Level(settings, new SwappedKeyboard());
        var quit = KeyBindings.Find("menu.quit")!;
        var sword = KeyBindings.Find("spawn.sword")!;
        var retreat = KeyBindings.Find("command.back")!;
        // Bind returns null when it accepts the key and the holder's title when it refuses.
        Assert.Null(KeyBindings.Bind(engine, quit, "K"));
        Assert.Null(KeyBindings.Bind(engine, sword, "9"));
        // W is the stock key of Hold, so Hold has to move to G first; otherwise the retreat's
        // binding below would be refused.
        Assert.Null(KeyBindings.Bind(engine, KeyBindings.Find("command.defence")!, "G"));
        // the place a US keyboard calls W shows Z here: the file says Z, as the badge does
        Assert.Null(KeyBindings.Bind(engine, retreat, "W"));
        Assert.Equal("Z", settings.GetString("keys.command.back", ""));
        Assert.Equal("W", KeyOf(engine, "command.back"));
        foreach (var b in new[] { "menu.quit", "menu.quit.win", "menu.quit.defeat" }) Assert.Equal("K", KeyOf(engine, b));
        Assert.Equal("9", KeyOf(engine, "spawn.sword"));
        Assert.Equal("Shift+9", KeyOf(engine, "cancel.sword"));
        // Fill writes badges, so the retreat's W appears as Z, while 9 is not swapped and stays 9.
        Assert.Equal("Retreat (Z), card 9", KeyBindings.Fill(engine, "Retreat ({key:command.back}), card {key:spawn.sword}"));

        // the next game reads them back
        var again = Level(settings, new SwappedKeyboard());
        // The stored Z is turned back into W by the same keyboard on load.
        Assert.Equal("W", KeyOf(again, "command.back"));
        Assert.Equal("Shift+9", KeyOf(again, "cancel.sword"));
    }

    /// <summary>
    /// Each row runs on a fresh level with empty settings, so the holder is always found among the
    /// stock keys. The lower-case "d" shows that case does not matter.
    /// </summary>
    public static TheoryData<string, string, string> Taken => new()
    {
        // action, key, what holds it
        { "command.back", "W", "Hold" },
        { "command.back", "4", "Produce a sword" },
        { "spawn.farmer", "Esc", "Back and pause" },
        { "spawn.farmer", "d", "Pan" },
        { "command.attack", "Shift+7", "Shift, Ctrl and Alt with a key (a card's cancel is Shift and its key)" },
        { "settings.open", "U", "Buy the chosen upgrade" },
    };

    [Theory]
    [MemberData(nameof(Taken))]
    public void A_key_another_action_holds_is_refused_naming_the_holder_and_nothing_changes(string button, string key, string holder)
    {
        var settings = new UserSettings();
        var engine = Level(settings);
        var before = KeyOf(engine, button);
        Assert.Equal(holder, KeyBindings.Bind(engine, KeyBindings.Find(button)!, key));
        Assert.Equal(before, KeyOf(engine, button));
        // A refusal must leave nothing stored, or the next load would pick the refused key up.
        Assert.Empty(settings.KeysStartingWith(KeyBindings.Prefix));
    }

    [Fact]
    public void Actions_of_scenes_never_shown_together_may_share_a_key()
    {
        var engine = Level(new UserSettings());
        // the title's music toggle is M; the level has no M
        Assert.Null(KeyBindings.Bind(engine, KeyBindings.Find("shop.open")!, "M"));
        Assert.Equal("M", KeyOf(engine, "shop.open"));
    }

    [Fact]
    public void Reset_to_defaults_brings_back_every_stock_key()
    {
        var settings = new UserSettings();
        var engine = Level(settings);
        KeyBindings.Bind(engine, KeyBindings.Find("command.attack")!, "G");
        KeyBindings.Bind(engine, KeyBindings.Find("spawn.farmer")!, "9");
        KeyBindings.Reset(engine);
        // Reset removes the stored lines instead of writing the stock keys into them.
        Assert.Empty(settings.KeysStartingWith(KeyBindings.Prefix));
        Assert.Equal("E", KeyOf(engine, "command.attack"));
        Assert.Equal("Shift+1", KeyOf(engine, "cancel.farmer"));
    }

    [Fact]
    public void A_binding_that_names_no_key_is_logged_and_the_stock_key_stays()
    {
        var settings = new UserSettings();
        settings.Parse("keys.command.attack=Bogus\nkeys.command.back=Z\n");
        var lines = new List<string>();
        // Built by hand because the log sink must be in place before LoadNow, which is where the
        // stored bindings are read and the bad one is reported.
        var engine = new Engine(new EngineOptions { UserSettings = settings });
        engine.KeyNames = new SwappedKeyboard();
        engine.Log.Sink = lines.Add;
        GameSetup.RegisterScenes(engine);
        engine.Scenes.LoadNow(GameSetup.LevelScene);
        Assert.Equal("E", KeyOf(engine, "command.attack"));
        Assert.Equal("W", KeyOf(engine, "command.back"));
        Assert.Contains("settings: keys.command.attack=Bogus is not a key; Attack keeps E", lines);
        // the line stays in the file as the player wrote it
        Assert.Equal("Bogus", settings.GetString("keys.command.attack", ""));
    }

    [Fact]
    public void The_key_settings_wait_for_a_key_bind_it_and_say_who_holds_a_taken_one()
    {
        var settings = new UserSettings();
        var engine = Level(settings);
        ExtrasFixture.Press(engine, "menu.pause");
        ExtrasFixture.Press(engine, "settings.open");
        ExtrasFixture.Press(engine, "settings.keys");
        ExtrasFixture.Press(engine, "keys.bind.command.attack");
        var panel = ExtrasFixture.Only<KeysPanel>(engine);
        Assert.Equal("Press a key for Attack (Esc keeps E).", panel.status!.Content);
        // Calling the capture directly stands in for the key press; it is set only while the panel
        // waits.
        engine.KeyCapture!("Q");
        Assert.Equal("Q is taken by Retreat: Attack keeps E.", panel.status.Content);
        // A refused key ends the wait too, so the bind button has to be pressed again before the
        // next try.
        Assert.Null(engine.KeyCapture);
        ExtrasFixture.Press(engine, "keys.bind.command.attack");
        engine.KeyCapture!("G");
        Assert.Equal("Attack is now G.", panel.status.Content);
        Assert.Equal("G", settings.GetString("keys.command.attack", ""));
        Assert.Contains(panel.rows, r => r.action.Button == "command.attack" && r.key.Content == "G");
        ExtrasFixture.Press(engine, "keys.bind.spawn.farmer");
        // Esc cancels the wait, so the farmer keeps its stock key 1 instead of being told that Esc
        // is taken.
        engine.KeyCapture!("Esc");
        Assert.Equal("Produce a farmer keeps 1.", panel.status.Content);
        ExtrasFixture.Press(engine, "keys.reset");
        Assert.Equal("E", KeyOf(engine, "command.attack"));
        // closing while it waits leaves no key waiting
        ExtrasFixture.Press(engine, "keys.bind.spawn.farmer");
        ExtrasFixture.Press(engine, "keys.close");
        Assert.Null(engine.KeyCapture);
    }

    [Fact]
    public void A_kind_a_mods_rules_add_is_an_action_with_its_card_in_the_key_settings_and_its_key_taken()
    {
        var settings = new UserSettings();
        var engine = new Engine(new EngineOptions { UserSettings = settings });
        // The added kind comes in through the rules given at registration, so its action is looked
        // up through this engine.
        GameSetup.RegisterScenes(engine, RulesFixture.Rules(RulesFixture.AddKind(RulesFixture.Knight())));
        engine.Scenes.LoadNow(GameSetup.LevelScene);
        engine.Step();
        var knight = KeyBindings.Find(engine, "spawn.knight");
        Assert.NotNull(knight);
        // HolderOf only asks who has the key and binds nothing; 7 is the knight's stock key.
        Assert.Equal("Produce a knight", KeyBindings.HolderOf(engine, KeyBindings.Find(engine, "command.back")!, "7"));
        Assert.Null(KeyBindings.Bind(engine, knight!, "K"));
        Assert.Equal("Shift+K", KeyOf(engine, "cancel.knight"));
        Assert.Contains(ExtrasFixture.Only<KeysPanel>(engine).rows, r => r.action.Button == "spawn.knight");
    }

    [Fact]
    public void The_readme_key_table_is_the_one_the_key_map_writes()
    {
        var readme = File.ReadAllText(SceneFixture.RepoFile("README.md"));
        const string start = "<!-- the key table: written by KeyBindings.Markdown(), a test holds the two the same -->";
        const string end = "<!-- end of the key table -->";
        int a = readme.IndexOf(start, StringComparison.Ordinal), b = readme.IndexOf(end, StringComparison.Ordinal);
        Assert.True(a >= 0 && b > a, "README has no key table between its markers");
        // Lines are trimmed and blank ones dropped, so indentation and line endings do not count,
        // but the wording and order of the rows do. A change to the key map needs the README table
        // replaced with the output of Markdown().
        var table = string.Join("\n", readme[(a + start.Length)..b].Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0));
        Assert.Equal(KeyBindings.Markdown().TrimEnd('\n'), table);
    }
}
