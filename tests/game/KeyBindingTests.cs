using System.Text.RegularExpressions;

namespace Palisade.Game.Tests;

/// <summary>
/// Every button of a scene can be pressed from the keyboard, and one key presses one button.
/// The rule is strict: no key twice in a scene, even between menus that are never open together.
/// The desktop hands a key to the topmost visible button with that key, and the HUD stays visible
/// and pressable under every menu, so two menus sharing a key would be safe only as long as nobody
/// ever adds a HUD button with it; one key per scene keeps that from ever being a question.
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

    [Theory]
    [MemberData(nameof(Scenes))]
    public void No_key_presses_two_buttons_of_one_scene(string scene)
    {
        var engine = Build(scene);
        var owner = new Dictionary<string, string>();
        foreach (var b in Buttons(engine))
        {
            var key = Normal(b.KeyHint);
            Assert.True(owner.TryAdd(key, b.Name), $"{b.KeyHint} is bound to both {owner.GetValueOrDefault(key)} and {b.Name}");
        }
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void No_button_takes_a_key_the_window_keeps_for_itself(string scene)
    {
        // F11 and Alt+Enter switch the window to full screen; the arrows pan the battlefield.
        var reserved = new[] { "f11", "alt+enter", "left", "right" };
        foreach (var b in Buttons(Build(scene)))
            Assert.DoesNotContain(Normal(b.KeyHint), reserved);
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
