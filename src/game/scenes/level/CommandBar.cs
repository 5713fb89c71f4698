namespace Palisade.Game.Scenes.Level;

/// <summary>The army's three orders: retreat, hold and attack.</summary>
public static class CommandBar
{
    public static void Build(Engine engine, GameObject hud, back army, ProductionLine line)
    {
        var bar = Hud.Panel(engine, hud, "commandBar", 844, 570, 428, 142, fill: Hud.BarFill);
        Hud.Label(engine, bar, "title", "ARMY", 0, 4, 428, 26, 20, Hud.Muted);
        var h = bar.AddComponent<highlitebutton>();
        Image[] frames = Array.Empty<Image>();
        // The faded icon alone reads as "disabled"; a gold frame says which order stands.
        void Current(int k)
        {
            for (int j = 0; j < frames.Length; j++) frames[j].Outline = j == k ? Hud.Gold : Color4.Clear;
        }
        void StopAll() { foreach (var s in line.Soldiers) s.stopFightAll(); }
        void FightAll() { foreach (var s in line.Soldiers) s.fightAll(); }

        var retreat = Hud.Button(engine, bar, "command.back", "Retreat", 10, 34, 130, 98, "Q",
            "Everyone to the safe place behind the walls; the defending archers open fire.",
            () => { army.backPeople(); h.highlite("back"); Current(0); }, Hud.ButtonBlue, "icon.retreat", 19, clickSound: false);
        var hold = Hud.Button(engine, bar, "command.defence", "Hold", 149, 34, 130, 98, "W",
            "Back to work; soldiers hold their formation and fight what comes near.",
            () => { army.normalPeople(); StopAll(); h.highlite("defence"); Current(1); }, Hud.ButtonGreen, "icon.hold", 19, clickSound: false);
        var attack = Hud.Button(engine, bar, "command.attack", "Attack", 288, 34, 130, 98, "E",
            "Soldiers go from enemy to enemy, then at the enemy buildings.",
            () => { army.normalPeople(); FightAll(); h.highlite("attack"); Current(2); }, Hud.ButtonRed, "icon.attack", 19, clickSound: false);
        // The highlight paints its image white with an alpha: give it the icons, so the buttons keep
        // their colours and the current command's icon shows faded, as if pressed in.
        h.back = retreat.GameObject.Find("icon")!.GetComponent<Image>();
        h.defeance = hold.GameObject.Find("icon")!.GetComponent<Image>();
        h.attack = attack.GameObject.Find("icon")!.GetComponent<Image>();
        frames = new[] { retreat.GetComponent<Image>()!, hold.GetComponent<Image>()!, attack.GetComponent<Image>()! };
        Current(1); // hold is the standing order when a level begins
    }
}
