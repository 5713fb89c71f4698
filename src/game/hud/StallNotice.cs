namespace Palisade.Game.Hud;

/// <summary>
/// Says so when a material has stopped coming in because no gatherer of it is left ("No miners: stone is
/// not coming in"): a player who lost the miners in a raid sees why the stone stands still, and what to buy.
/// A gatherer on its way out of the production line counts as one there.
/// </summary>
public sealed class StallNotice : Component
{
    public GameObject? plate;
    public Text? text;
    /// <summary>The spawners of the three gatherers, for the ones paid for and not yet out.</summary>
    public Spawner[] spawners = Array.Empty<Spawner>();
    private const float Every = 0.5f;
    private double lastLook = double.NegativeInfinity;
    private string shown = "";
    private int shownMissing;

    /// <summary>The line shown now, empty while every material has its gatherers.</summary>
    public string Showing => shown;

    // the eight lines, by which materials stall (bit 1 food, 2 wood, 4 stone), made once
    private readonly string[] lines = new string[8];

    protected override void Start()
    {
        for (int m = 0; m < lines.Length; m++) lines[m] = Line((m & 1) != 0 ? 0 : 1, (m & 2) != 0 ? 0 : 1, (m & 4) != 0 ? 0 : 1);
        plate?.SetActive(false);
    }

    protected override void Update()
    {
        if (Time.GameClock - lastLook < Every) return;
        lastLook = Time.GameClock;
        int farmers = 0, cutters = 0, miners = 0;
        var all = Engine.AllOf<Gatherer>();
        for (int i = 0; i < all.Count; i++)
        {
            var g = (Gatherer)all[i];
            if (!Exists(g) || !g.GameObject.ActiveInHierarchy) continue;
            if (g.GetComponent<Health>() is { } h && (h.isDead || h.healthAmount <= 0)) continue;
            switch (g) { case Farmer: farmers++; break; case TreeCutter: cutters++; break; default: miners++; break; }
        }
        foreach (var s in spawners)
        {
            if (!Exists(s) || s.kind?.Gathers is not { } what) continue;
            if (what == "food") farmers += s.numOfWorkers; else if (what == "wood") cutters += s.numOfWorkers; else miners += s.numOfWorkers;
        }
        // the line is made only when which materials stall changes: the counts move every second in a fight
        int missing = (farmers <= 0 ? 1 : 0) | (cutters <= 0 ? 2 : 0) | (miners <= 0 ? 4 : 0);
        if (missing == shownMissing) return;
        shownMissing = missing;
        string line = lines[missing];
        shown = line;
        if (text != null) text.Content = line;
        plate?.SetActive(line.Length > 0);
    }

    /// <summary>The notice for these counts of living gatherers: empty when none is missing.</summary>
    public static string Line(int farmers, int cutters, int miners)
    {
        var who = new List<string>(3);
        var what = new List<string>(3);
        if (farmers <= 0) { who.Add("farmers"); what.Add("food"); }
        if (cutters <= 0) { who.Add("tree cutters"); what.Add("wood"); }
        if (miners <= 0) { who.Add("miners"); what.Add("stone"); }
        if (who.Count == 0) return "";
        if (who.Count == 3) return "No gatherers left: nothing is coming in";
        static string Join(List<string> l, string last) => l.Count == 1 ? l[0] : string.Join(", ", l.Take(l.Count - 1)) + " " + last + " " + l[^1];
        return "No " + Join(who, "or") + ": " + Join(what, "and") + (what.Count == 1 ? " is" : " are") + " not coming in";
    }

    /// <summary>The notice's plate under the raid's banner.</summary>
    public static StallNotice Build(Engine engine, GameObject hudRoot, IEnumerable<Spawner> spawners)
    {
        var plate = HudStyle.Panel(engine, hudRoot, "stallNotice", 360, 188, 560, 40, fill: new Color4(150, 96, 36, 235));
        // the watch stays active while its plate comes and goes
        var notice = engine.Create("stallWatch").AddComponent<StallNotice>();
        notice.plate = plate;
        notice.text = HudStyle.Label(engine, plate, "text", "", 8, 0, 544, 40, 19, HudStyle.Cream);
        notice.spawners = spawners.Where(s => s.kind?.IsGatherer() == true).ToArray();
        return notice;
    }
}
