using System.Text;
using Palisade.Game.Economy;
using Palisade.Game.Enemy;
using Palisade.Game.Gathering;
using Palisade.Game.Level;
using Palisade.Game.Production;
using Palisade.Game.Scenes;
using Palisade.Game.Units;

namespace Palisade.Game.Hud;

/// <summary>Where an action's button is: the level, the title or both.</summary>
[Flags]
public enum KeyScene { Level = 1, Title = 2, Both = Level | Title }

/// <summary>
/// One action a player presses by key: the button it presses (the name its binding is stored under,
/// <c>keys.BUTTON</c>), what the key settings and README call it, its stock key (by its place on a US
/// keyboard), where it is, and the other buttons the same action has in other menus. A fixed row is
/// listed for the player but keeps its key.
/// </summary>
public sealed record KeyAction(string Button, string Title, string DefaultKey, KeyScene Scene, bool Fixed = false, params string[] Also)
{
    /// <summary>A card's cancel cross goes with its card: Shift and the card's key.</summary>
    public string? CancelButton => Button.StartsWith("spawn.", StringComparison.Ordinal) ? "cancel." + Button["spawn.".Length..] : null;
}

/// <summary>
/// The player's keys: every action's stock key, the bindings the player chose in the settings file
/// (<c>keys.command.back=Z</c>, named as the badge shows the key), and the rules for a new binding.
/// The buttons' badges, the hints and README's key table all read this map.
/// </summary>
public static class KeyBindings
{
    public const string Prefix = "keys.";

    /// <summary>Every action of the stock rules, in the order the key settings and README list them.</summary>
    public static readonly IReadOnlyList<KeyAction> Actions = ActionsFor(UnitKinds.All);

    /// <summary>
    /// The actions of a game played with these kinds (a mod's rules may add a kind, whose card is an
    /// action too). A scene builder installs them (<see cref="Install"/>); the key settings and the rules
    /// for a binding read the installed ones.
    /// </summary>
    public static IReadOnlyList<KeyAction> ActionsFor(IReadOnlyList<UnitKindInfo> kinds)
    {
        var list = new List<KeyAction>();
        // a card that opens later has a locked face, which answers the card's key and so shows the key the card has
        foreach (var k in kinds)
            list.Add(new KeyAction("spawn." + k.Name, Produce(k.Title), k.Key, KeyScene.Level, Also: k.UnlockLevel > 1 ? new[] { "locked." + k.Name } : Array.Empty<string>()));
        list.AddRange(new KeyAction[]
        {
            new("command.back", "Retreat", "Q", KeyScene.Level),
            new("command.defence", "Hold", "W", KeyScene.Level),
            new("command.attack", "Attack", "E", KeyScene.Level),
            new("hold.back", "Move the army's flag back", HoldFlag.BackKey, KeyScene.Level),
            new("hold.forward", "Move the army's flag forward", HoldFlag.ForwardKey, KeyScene.Level),
            new("works.repair", "Repair your walls with stone", WorksBar.RepairKey, KeyScene.Level),
            new("works.arm", "Arm your archers with wood", WorksBar.ArmKey, KeyScene.Level),
            new("shop.open", "Shop", "B", KeyScene.Level),
            new("counts.toggle", "Counts", Extras.CountsKey, KeyScene.Level),
            new("camera.home", "Look at your base", Hud.Feedback.FeedbackBuilder.HomeKey, KeyScene.Level),
            new("camera.front", "Look at the front", Hud.Feedback.FeedbackBuilder.FrontKey, KeyScene.Level),
            new("alert.look", "Look at a raid", "J", KeyScene.Level),
            new("menu.restart", "Restart the level", KeyMap.Restart, KeyScene.Level, Also: new[] { "menu.restart.defeat" }),
            new("menu.quit", "Quit to the title", KeyMap.QuitToTitle, KeyScene.Level, Also: new[] { "menu.quit.win", "menu.quit.defeat" }),
            new("menu.next", "Next level", "N", KeyScene.Level),
            new("menu.howto", "How to play", LevelMenus.HowToKey, KeyScene.Level),
            new("settings.open", "Settings", Extras.OpenKey, KeyScene.Both),
            new("title.play", "Play", "Enter", KeyScene.Title),
            new("upgrade.buy", "Buy the chosen upgrade", "U", KeyScene.Title),
            new("music.toggle", "Music on or off", "M", KeyScene.Title),
            new("menu.open", "Links menu", "Tab", KeyScene.Title),
            new("menu.pause", "Close the open panel, pause", KeyMap.Back, KeyScene.Both, Fixed: true),
            new("menu.resume", "Pause and resume", KeyMap.Pause, KeyScene.Level, Fixed: true),
            new("pan", "Pan", "Left", KeyScene.Level, Fixed: true),
            new("fullscreen", "Fullscreen", KeyMap.Fullscreen, KeyScene.Both, Fixed: true),
        });
        return list.ToArray();
    }

    /// <summary>Makes these kinds' actions the scene's (first thing a scene builder does).</summary>
    public static void Install(Engine engine, IReadOnlyList<UnitKindInfo> kinds)
        => engine.Create("keyActions").AddComponent<KeyActions>().actions = ActionsFor(kinds);

    /// <summary>The loaded scene's actions, else the stock ones.</summary>
    public static IReadOnlyList<KeyAction> Of(Engine engine) => engine.FindSingle<KeyActions>()?.actions ?? Actions;

    private static string Produce(string title)
    {
        var t = title.ToLowerInvariant();
        return ("aeiou".Contains(t[0]) ? "Produce an " : "Produce a ") + t;
    }

    /// <summary>Keys that do one thing everywhere and are no action's to take: each with what it does.</summary>
    public static readonly IReadOnlyDictionary<string, string> Reserved = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        [KeyMap.Back] = "Back and pause",
        [KeyMap.Pause] = "Pause",
        [KeyMap.Fullscreen] = "Fullscreen",
        ["Left"] = "Pan",
        ["Right"] = "Pan",
        ["A"] = "Pan",
        ["D"] = "Pan",
        ["Space"] = "Hide the hint",
    };

    public static KeyAction? Find(string button) => Actions.FirstOrDefault(a => a.Button == button);

    public static KeyAction? Find(Engine engine, string button) => Of(engine).FirstOrDefault(a => a.Button == button);

    /// <summary>The key the action has now: the player's binding if it names a key, else its stock key.</summary>
    public static string KeyOf(Engine engine, KeyAction action)
    {
        if (action.Fixed) return action.DefaultKey;
        var stored = engine.UserSettings.GetString(Prefix + action.Button, "");
        return stored.Length > 0 && engine.KeyNames.Key(stored) is { } key ? key : action.DefaultKey;
    }

    /// <summary>The action's key as the player's keyboard prints it.</summary>
    public static string BadgeOf(Engine engine, KeyAction action) => engine.KeyNames.Badge(KeyOf(engine, action));

    /// <summary>
    /// Gives every button of the loaded scenes its action's key. A binding that names no key is said in
    /// the log and left in the file; the stock key stands.
    /// </summary>
    public static void Apply(Engine engine, bool report = false)
    {
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var a in Of(engine))
        {
            if (a.Fixed) continue;
            if (report && engine.UserSettings.GetString(Prefix + a.Button, "") is { Length: > 0 } stored && engine.KeyNames.Key(stored) == null)
                engine.Log.Write($"settings: {Prefix}{a.Button}={stored} is not a key; {a.Title} keeps {engine.KeyNames.Badge(a.DefaultKey)}");
            var key = KeyOf(engine, a);
            keys[a.Button] = key;
            foreach (var also in a.Also) keys[also] = key;
            if (a.CancelButton is { } cancel) keys[cancel] = "Shift+" + key;
        }
        var all = engine.AllOf<Button>();
        for (int i = 0; i < all.Count; i++)
        {
            var b = (Button)all[i];
            if (Component.Exists(b) && keys.TryGetValue(b.Name, out var key)) b.KeyHint = key;
        }
    }

    /// <summary>Why this key cannot be the action's: the action (or the game's own use) that holds it, or null when it is free.</summary>
    public static string? HolderOf(Engine engine, KeyAction action, string key)
    {
        if (Reserved.TryGetValue(key, out var reserved)) return reserved;
        if (key.Contains('+')) return "Shift, Ctrl and Alt with a key (a card's cancel is Shift and its key)";
        foreach (var other in Of(engine))
        {
            if (other == action || (other.Scene & action.Scene) == 0 || other.Fixed) continue;
            if (string.Equals(KeyOf(engine, other), key, StringComparison.OrdinalIgnoreCase)) return other.Title;
        }
        return null;
    }

    /// <summary>Binds the key (a US-place name) to the action, unless another holds it.</summary>
    /// <returns>Null when bound, else what holds the key.</returns>
    public static string? Bind(Engine engine, KeyAction action, string key)
    {
        if (action.Fixed) return action.Title;
        if (HolderOf(engine, action, key) is { } holder) return holder;
        // stored as the badge shows it, so the file reads as the player's keyboard does
        engine.UserSettings.Set(Prefix + action.Button, engine.KeyNames.Badge(key));
        Apply(engine);
        return null;
    }

    /// <summary>Every action back to its stock key.</summary>
    public static void Reset(Engine engine)
    {
        engine.UserSettings.RemoveStartingWith(Prefix);
        Apply(engine);
    }

    /// <summary>
    /// A text with the keys of actions in it: each <c>{key:BUTTON}</c> is that action's key as the
    /// player's keyboard prints it (a hint that says "Retreat (Q)" says "Retreat (A)" on a French one).
    /// </summary>
    public static string Fill(Engine engine, string text)
    {
        int at = text.IndexOf("{key:", StringComparison.Ordinal);
        if (at < 0) return text;
        var sb = new StringBuilder();
        int from = 0;
        while (at >= 0)
        {
            int end = text.IndexOf('}', at);
            if (end < 0) break;
            sb.Append(text, from, at - from);
            var name = text[(at + 5)..end];
            sb.Append(Find(engine, name) is { } a ? BadgeOf(engine, a) : name);
            from = end + 1;
            at = text.IndexOf("{key:", from, StringComparison.Ordinal);
        }
        sb.Append(text, from, text.Length - from);
        return sb.ToString();
    }

    /// <summary>README's key table: one row per action with its stock key.</summary>
    public static string Markdown()
    {
        var sb = new StringBuilder("| Key | Action | Where |\n|---|---|---|\n");
        foreach (var a in Actions)
        {
            string key = a.Button == "pan" ? "`Left` `Right` `A` `D`" : $"`{a.DefaultKey}`";
            if (a.CancelButton != null) key += $", `Shift+{a.DefaultKey}` cancels one";
            string where = a.Scene switch { KeyScene.Level => "level", KeyScene.Title => "title", _ => "both" };
            sb.Append($"| {key} | {a.Title}{(a.Fixed ? " (fixed)" : "")} | {where} |\n");
        }
        return sb.ToString();
    }
}

/// <summary>The actions of the scene's game (its rules' kinds among them), for the key settings and the bindings.</summary>
public sealed class KeyActions : Component
{
    public IReadOnlyList<KeyAction> actions = KeyBindings.Actions;
}
