namespace Palisade.Game.Production;

/// <summary>The army's three orders: retreat, hold and attack.</summary>
public static class CommandBar
{
    public static CommandHighlight Build(Engine engine, GameObject hud, ArmyCommand army, ProductionParts line, HoldLine flag)
    {
        var bar = HudStyle.Panel(engine, hud, "commandBar", 844, 570, 428, 142, fill: HudStyle.BarFill);
        HudStyle.Label(engine, bar, "title", "ARMY", 0, 4, 428, 26, 20, HudStyle.Muted);
        var h = bar.AddComponent<CommandHighlight>();
        Image[] frames = Array.Empty<Image>();
        Text[] marks = Array.Empty<Text>();
        // A faded button reads as "disabled": the order that stands wears a gold frame and says so.
        void Current(int k)
        {
            for (int j = 0; j < frames.Length; j++) frames[j].Outline = j == k ? HudStyle.Gold : Color4.Clear;
            for (int j = 0; j < marks.Length; j++) marks[j].Enabled = j == k;
        }
        void StopAll() { foreach (var s in line.Soldiers) s.stopFightAll(); }
        void FightAll() { foreach (var s in line.Soldiers) s.fightAll(); }

        var retreat = HudStyle.Button(engine, bar, "command.back", "Retreat", 10, 34, 130, 98, "Q",
            "Everyone to the safe place behind the walls; the defending archers open fire.",
            () => { army.backPeople(); h.highlight("back"); Current(0); }, HudStyle.ButtonBlue, "icon.retreat", 19, clickSound: false);
        var hold = HudStyle.Button(engine, bar, "command.defence", "Hold", 149, 34, 130, 98, "W",
            "Back to work; soldiers hold their formation and fight what comes near.",
            () => { army.normalPeople(); StopAll(); h.highlight("defence"); Current(1); }, HudStyle.ButtonGreen, "icon.hold", 19, clickSound: false);
        var attack = HudStyle.Button(engine, bar, "command.attack", "Attack", 288, 34, 130, 98, "E",
            "Soldiers go from enemy to enemy, then at the enemy buildings.",
            () => { army.normalPeople(); FightAll(); h.highlight("attack"); Current(2); }, HudStyle.ButtonRed, "icon.attack", 19, clickSound: false);
        // The highlight paints its image white with an alpha, which on the icon read as greyed out: it
        // gets a picture of no size on each button instead, and the gold frame and the word show the order.
        h.back = Marker(engine, retreat);
        h.hold = Marker(engine, hold);
        h.attack = Marker(engine, attack);
        frames = new[] { retreat.GetComponent<Image>()!, hold.GetComponent<Image>()!, attack.GetComponent<Image>()! };
        marks = new[] { Mark(engine, retreat), Mark(engine, hold), Mark(engine, attack) };
        Current(1); // hold is the standing order when a level begins

        // The flag on the ground steps back and forward from the bar's title row; a drag moves it too.
        flag.orders = h;
        HudStyle.Button(engine, bar, "hold.back", "◀ Flag", 8, 3, 104, 28, HoldFlag.BackKey,
            "Move the army's flag back towards your base; on Hold the soldiers follow it. Or drag the flag.", flag.back, HudStyle.ButtonWood, fontSize: 16);
        HudStyle.Button(engine, bar, "hold.forward", "Flag ▶", 316, 3, 104, 28, HoldFlag.ForwardKey,
            "Move the army's flag forward towards the enemy; on Hold the soldiers follow it. Or drag the flag.", flag.forward, HudStyle.ButtonWood, fontSize: 16);
        return h;
    }

    private static Image Marker(Engine engine, Button b)
    {
        var img = HudStyle.Rect(engine, b.GameObject, "highlight", 0, 0, 0, 0).AddComponent<Image>();
        img.Color = Color4.Clear;
        return img;
    }

    private static Text Mark(Engine engine, Button b) => HudStyle.Label(engine, b.GameObject, "current", "ORDERED", 0, 2, 130, 16, 13, HudStyle.Gold);
}
