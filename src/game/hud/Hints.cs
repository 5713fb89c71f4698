namespace Palisade.Game.Hud;

/// <summary>
/// The first-play hints: one plate docked in the sky at the top right, under the buildings' bars, off
/// the ground where the army and the gatherers work and clear of every button; an arrow over the card
/// or order the hint names points the way. The plate is itself the button that hides it, so it takes
/// clicks on itself and nowhere else.
/// </summary>
public static class Hints
{
    public const float PlateWidth = 412, PlateHeight = 100;
    /// <summary>Where every hint docks: under the buildings' bars at the top right, over the sky.</summary>
    public const float DockX = 1272 - PlateWidth, DockY = 122;
    public const float ArrowWidth = 40, ArrowHeight = 48;

    public static FirstHints Build(Engine engine, GameObject hud, ProductionParts line, EnemyBase enemyBase, IReadOnlyList<UnitKindInfo> kinds,
        Menus menus, GameObject? shop)
    {
        var hints = engine.Create("hints").AddComponent<FirstHints>();
        var plate = HudStyle.Panel(engine, hud, "hintPlate", DockX, DockY, PlateWidth, PlateHeight, active: false, fill: new Color4(34, 28, 22, 242));
        plate.GetComponent<Image>()!.Outline = HudStyle.Gold;
        var button = plate.AddComponent<Button>();
        button.Name = "hint.dismiss";
        button.KeyHint = FirstHints.DismissKey;
        button.Tooltip = "Hide this hint; it does not come back.";
        button.OnClick = hints.dismiss;
        HudStyle.Label(engine, plate, "title", "HINT", 14, 6, 120, 20, 15, HudStyle.Gold, TextAlign.Left);
        // the key badge sits on the top right corner; the word for the mouse goes just left of it
        HudStyle.Label(engine, plate, "how", "click to hide", 120, 6, PlateWidth - 200, 20, 15, HudStyle.Muted, TextAlign.Right);
        hints.text = HudStyle.Label(engine, plate, "message", "", 14, 26, PlateWidth - 28, PlateHeight - 32, 19, HudStyle.Cream, TextAlign.Left);
        hints.plate = plate;
        hints.plateRect = plate.GetComponent<UiRect>();
        hints.dismissButton = button;
        hints.keyText = message => KeyBindings.Fill(engine, message);

        // the first hand-to-hand soldier on the bar is the one a new player can afford first
        var sword = kinds.FirstOrDefault(k => k.Role == UnitRole.Soldier);
        var gatherers = kinds.Where(k => k.Role == UnitRole.Gatherer).ToList();
        string cards = gatherers.Count > 0 ? $" Cards {{key:spawn.{gatherers[0].Name}}}–{{key:spawn.{gatherers[^1].Name}}} make more of them." : "";
        hints.hints[FirstHints.Gather] = ($"Your farmers, tree cutters and miners gather food, wood and stone on their own.{cards}", DockX, DockY);
        if (sword != null)
        {
            var p = sword.Price;
            hints.hints[FirstHints.Sword] = ($"Swords guard your fields. Produce one with card {{key:spawn.{sword.Name}}} once you have {p.food} food, {p.wood} wood and {p.stone} stone.",
                DockX, DockY);
        }
        hints.hints[FirstHints.Army] = ("Hold ({key:command.defence}) keeps your soldiers at the flag; drag it or move it with {key:hold.back} and {key:hold.forward}. Attack ({key:command.attack}) sends them at the enemy.",
            DockX, DockY);
        hints.hints[FirstHints.Warning] = ("The enemy's first attack is on its way from the right. Keep your swords on Hold, or Retreat ({key:command.back}) behind the walls.",
            DockX, DockY);

        var buttons = new List<Button>();
        hud.GetComponentsInChildren(buttons);
        Button? Named(string name) => buttons.FirstOrDefault(b => b.Name == name);
        hints.targets[FirstHints.Gather] = gatherers.Count > 0 ? Named("spawn." + gatherers[0].Name) : null;
        hints.targets[FirstHints.Sword] = sword != null ? Named("spawn." + sword.Name) : null;
        hints.targets[FirstHints.Army] = Named("command.defence");
        hints.targets[FirstHints.Warning] = Named("command.back");
        var arrow = HudStyle.Icon(engine, hud, "hintArrow", "hint.arrow", 0, 0, ArrowWidth, ArrowHeight);
        arrow.PassesClicks = true;
        arrow.GameObject.SetActive(false);
        hints.arrow = arrow.GameObject;
        hints.arrowRect = arrow.GetComponent<UiRect>();
        hints.covers = new[] { menus.Pause, menus.Win, menus.Defeat, shop };

        var spawners = line.Spawners;
        hints.gathererSpawners = spawners.Where(s => s.kind?.IsGatherer() == true).ToArray();
        hints.swordSpawner = spawners.FirstOrDefault(s => s.kind == sword?.Def);
        hints.commands = new[] { "command.back", "command.defence", "command.attack" }
            .Select(n => hud.Find("commandBar/" + n)?.GetComponent<Button>()).OfType<Button>().ToArray();
        hints.enemyBase = enemyBase;
        return hints;
    }
}
