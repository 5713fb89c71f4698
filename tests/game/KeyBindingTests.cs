using System.Text.RegularExpressions;

namespace Palisade.Game.Tests;

/// <summary>
/// Every button of a scene can be pressed from the keyboard, and one key presses one button. A key
/// goes to the topmost button a player could press with it (nothing under an open menu's shade), so
/// menus never open together may share a key, and the same action has the same key in each.
/// </summary>
public class KeyBindingTests
{
    public static readonly TheoryData<string> Scenes = new() { "title", "level" };

    private static Engine Build(string scene) => scene == "title" ? ExtrasFixture.Title() : ExtrasFixture.LevelEngine();

    private static List<Button> Buttons(Engine engine)
    {
        var list = new List<Button>();
        foreach (Button b in engine.AllOf<Button>())
            if (Component.Exists(b)) list.Add(b);
        return list;
    }

    // What the desktop's key reader understands: modifiers, then a letter, a digit, F1 to F12 or a named key.
    private static readonly Regex Chord = new(
        @"^((Shift|Ctrl|Alt)\+)*([A-Z0-9]|F([1-9]|1[0-2])|Esc|Enter|Tab|Space|Backspace|Delete|Insert|Home|End|PageUp|PageDown|Up|Down|Left|Right)$",
        RegexOptions.CultureInvariant);

    /// <summary>One spelling per chord, so "shift+a" and "Shift+A" count as the same key.</summary>
    private static string Normal(string hint)
    {
        var parts = hint.Split('+');
        var mods = parts[..^1].Select(p => p.ToLowerInvariant()).Order();
        return string.Join("+", mods.Append(parts[^1].ToLowerInvariant()));
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_button_has_a_key_the_keyboard_can_press_and_a_tooltip(string scene)
    {
        var engine = Build(scene);
        var buttons = Buttons(engine);
        Assert.NotEmpty(buttons);
        foreach (var b in buttons)
        {
            Assert.False(string.IsNullOrWhiteSpace(b.KeyHint), $"{b.Name} has no key");
            Assert.Matches(Chord, b.KeyHint);
            Assert.False(string.IsNullOrWhiteSpace(b.Tooltip), $"{b.Name} has no tooltip");
        }
    }

    /// <summary>
    /// What a player sees at once, reached by pressing buttons as a player would, and the button Esc
    /// goes to there: the topmost open panel's close, else the pause or resume.
    /// </summary>
    private static readonly (string scene, string[] presses, string esc)[] States =
    {
        ("title", new string[0], "title.quit"),
        ("title", new[] { "title.quit" }, "quit.no"),
        ("title", new[] { "menu.open" }, "menu.close"),
        ("title", new[] { "settings.open" }, "settings.close"),
        ("level", new string[0], "menu.pause"),
        ("level", new[] { "menu.pause" }, "menu.resume"),
        ("level", new[] { "menu.pause", "settings.open" }, "settings.close"),
        ("level", new[] { "shop.open" }, "shop.close"),
        ("level", new[] { "shop.open", "shop.coins.50" }, "message.close"),
    };

    [Fact]
    public void No_key_presses_two_buttons_a_player_can_press_at_once_and_Esc_goes_to_the_topmost()
    {
        foreach (var (scene, presses, esc) in States)
        {
            var engine = Build(scene);
            foreach (var p in presses) ExtrasFixture.Press(engine, p);
            var where = $"{scene} after {string.Join(", ", presses)}";
            var reachable = UiReach.Reachable(engine);
            Assert.True(reachable.Count > 0, where);
            var owner = new Dictionary<string, string>();
            foreach (var b in reachable)
            {
                var key = Normal(b.KeyHint);
                // Esc is the back key of every panel: the topmost one takes it
                if (key == "esc") continue;
                Assert.True(owner.TryAdd(key, b.Name), $"{where}: {b.KeyHint} is bound to both {owner.GetValueOrDefault(key)} and {b.Name}");
            }
            Assert.Equal(esc, reachable.Last(b => b.KeyHint == KeyMap.Back).Name);
        }
    }

    [Fact]
    public void The_same_action_has_the_same_key_in_every_menu()
    {
        var level = Buttons(Build("level")).ToDictionary(b => b.Name, b => b.KeyHint);
        var title = Buttons(Build("title")).ToDictionary(b => b.Name, b => b.KeyHint);
        foreach (var quit in new[] { "menu.quit", "menu.quit.win", "menu.quit.defeat" }) Assert.Equal("X", level[quit]);
        foreach (var restart in new[] { "menu.restart", "menu.restart.defeat" }) Assert.Equal("R", level[restart]);
        foreach (var close in new[] { "settings.close", "shop.close", "message.close", "menu.resume", "menu.pause" }) Assert.Equal("Esc", level[close]);
        foreach (var close in new[] { "settings.close", "menu.close", "quit.no", "title.quit" }) Assert.Equal("Esc", title[close]);
        Assert.Equal(level["settings.open"], title["settings.open"]);
        // the badge on the fullscreen button names the window's own key
        Assert.Equal("F11", level["settings.fullscreen"]);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void No_button_takes_a_key_the_window_keeps_for_itself(string scene)
    {
        // F11 and Alt+Enter switch the window to full screen; the arrows pan the battlefield. The
        // fullscreen button may show F11: it does what the key does.
        var reserved = new[] { "f11", "alt+enter", "left", "right" };
        foreach (var b in Buttons(Build(scene)))
            if (b.Name != "settings.fullscreen") Assert.DoesNotContain(Normal(b.KeyHint), reserved);
    }

    [Fact]
    public void The_extras_bring_their_buttons_to_both_scenes()
    {
        var title = ExtrasFixture.Title().ButtonNames();
        Assert.Subset(title.ToHashSet(), new HashSet<string> { "settings.open", "settings.close", "settings.fullscreen", "settings.palette" });
        var level = ExtrasFixture.LevelEngine().ButtonNames();
        Assert.Subset(level.ToHashSet(), new HashSet<string>
        {
            "settings.open", "settings.close", "settings.fullscreen", "settings.palette", "counts.toggle", "minimap.jump",
        });
    }

    [Theory]
    [InlineData("title")]
    [InlineData("level")]
    public void The_settings_sliders_are_there_under_their_names(string scene)
    {
        var engine = Build(scene);
        foreach (var name in new[] { "settings.music", "settings.effects", "settings.uiScale" })
            Assert.True(ExtrasFixture.Slider(engine, name).Interactive, $"{name} cannot be dragged");
    }
}
