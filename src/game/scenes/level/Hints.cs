namespace Palisade.Game.Scenes.Level;

/// <summary>
/// The first-play hints: one plate that each hint moves next to what it speaks of, above the cards,
/// above the army's orders or under the minimap, always over open ground so it covers no button.
/// The plate is itself the button that hides it, so it takes clicks on itself and nowhere else.
/// </summary>
public static class Hints
{
    public const float PlateWidth = 412, PlateHeight = 100;
    // The bottom plates stand above the production and command bars (which start at y 570), leaving
    // the lane just over the cards to the line that says why a card did nothing.
    private const float AboveBars = 570 - 2 - notice.Height - 6 - PlateHeight;

    public static firstHints Build(Engine engine, GameObject hud, ProductionLine line, spondenemy enemyBase, IReadOnlyList<UnitKindInfo> kinds)
    {
        var hints = engine.Create("hints").AddComponent<firstHints>();
        var plate = Hud.Panel(engine, hud, "hintPlate", 0, AboveBars, PlateWidth, PlateHeight, active: false, fill: new Color4(34, 28, 22, 242));
        plate.GetComponent<Image>()!.Outline = Hud.Gold;
        var button = plate.AddComponent<Button>();
        button.Name = "hint.dismiss";
        button.KeyHint = firstHints.DismissKey;
        button.Tooltip = "Hide this hint; it does not come back.";
        button.OnClick = hints.dismiss;
        Hud.Label(engine, plate, "title", "HINT", 14, 6, 120, 20, 15, Hud.Gold, TextAlign.Left);
        // the key badge sits on the top right corner; the word for the mouse goes just left of it
        Hud.Label(engine, plate, "how", "click to hide", 120, 6, PlateWidth - 200, 20, 15, Hud.Muted, TextAlign.Right);
        hints.text = Hud.Label(engine, plate, "message", "", 14, 26, PlateWidth - 28, PlateHeight - 32, 19, Hud.Cream, TextAlign.Left);
        hints.plate = plate;
        hints.plateRect = plate.GetComponent<UiRect>();
        hints.dismissButton = button;
        hints.keyText = message => KeyBindings.Fill(engine, message);

        // the first hand-to-hand soldier on the bar is the one a new player can afford first
        var sword = kinds.FirstOrDefault(k => k.Role == UnitRole.Soldier);
        var gatherers = kinds.Where(k => k.Role == UnitRole.Gatherer).ToList();
        string cards = gatherers.Count > 0 ? $" Cards {{key:spawn.{gatherers[0].Name}}}–{{key:spawn.{gatherers[^1].Name}}} make more of them." : "";
        hints.hints[firstHints.Gather] = ($"Your farmers, tree cutters and miners gather food, wood and stone on their own.{cards}", 14, AboveBars);
        if (sword != null)
        {
            var p = sword.Price;
            hints.hints[firstHints.Sword] = ($"Swords guard your fields. Produce one with card {{key:spawn.{sword.Name}}} once you have {p.food} food, {p.wood} wood and {p.stone} stone.",
                300, AboveBars);
        }
        hints.hints[firstHints.Army] = ("Hold ({key:command.defence}) keeps your soldiers in formation by your fields. Attack ({key:command.attack}) sends them at the enemy, then at its buildings.",
            852, AboveBars);
        hints.hints[firstHints.Warning] = ("The enemy's first attack is on its way from the right. Keep your swords on Hold, or Retreat ({key:command.back}) behind the walls.",
            852, 126);

        var spawners = line.Spawners;
        hints.gathererSpawners = spawners.Where(s => s.kind?.IsGatherer() == true).ToArray();
        hints.swordSpawner = spawners.FirstOrDefault(s => s.kind == sword?.Def);
        hints.commands = new[] { "command.back", "command.defence", "command.attack" }
            .Select(n => hud.Find("commandBar/" + n)?.GetComponent<Button>()).OfType<Button>().ToArray();
        hints.spondenemy = enemyBase;
        return hints;
    }
}
