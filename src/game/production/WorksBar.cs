/*
 * Puts two buttons on the HUD and ties them to a Works component created here. A press calls
 * repair or arm on Works, which pays or refuses and then raises Answered. One handler takes both
 * answers, rewriting the arm caption and showing a notice for a refusal.
 */
namespace Palisade.Game.Production;

/// <summary>
/// The two works over the army's orders: mend the walls with stone, arm the archers with wood. Each
/// button names its price, and a refused press says why beside it.
/// </summary>
public static class WorksBar
{
    public const string RepairKey = "F", ArmKey = "T";
    public const float X = 844, Y = 508, Width = 428, Height = 56;

    public static GameObject? Build(Engine engine, GameObject hud, Ledger ledger, WorksDef? def, GameObject?[] playerBuildings)
    {
        if (def == null) return null;
        var works = engine.Create("works").AddComponent<Works>();
        works.ledger = ledger;
        works.def = def;
        // Must be set before Works.Start runs, since Start records each building's full hit points
        // from this list.
        works.buildings = playerBuildings;

        var bar = HudStyle.Panel(engine, hud, "worksBar", X, Y, Width, Height, fill: HudStyle.BarFill);
        var repair = HudStyle.Button(engine, bar, "works.repair", RepairCaption(def.Repair), 8, 6, 202, 44, RepairKey,
            $"Stone mends the most damaged of your buildings by {Percent(def.Repair.Share)} of its hit points, never past full.",
            () => works.repair(), HudStyle.ButtonWood, "icon.stone", 17);
        var arm = HudStyle.Button(engine, bar, "works.arm", ArmCaption(works), 218, 6, 202, 44, ArmKey,
            $"Wood arms every archer of yours, on the tower and in the field, with heavier arrows: {Percent(def.Arm.Share)} more damage a rank, {def.Arm.Ranks} ranks.",
            () => works.arm(), HudStyle.ButtonWood, "icon.wood", 17);
        var armCaption = arm.GameObject.Find("caption")?.GetComponent<Text>();
        // Works raises the rank before Answered, so the caption rebuilt here already shows the
        // next rank and its cost.
        works.Answered += (what, answer) =>
        {
            if (what == "arm" && armCaption != null) armCaption.Content = ArmCaption(works);
            if (answer.Why() is { } why) Notice.Of(engine)?.show(why, what == "arm" ? arm : repair);
        };
        return bar;
    }

    private static string RepairCaption(RepairDef r) => "Repair  " + Price(r.Wood, r.Stone);

    /// <summary>
    /// With armRank 1 of 3 ranks this reads "Arm 2/3" and the price; at 3 it reads "Armed 3/3".
    /// </summary>
    private static string ArmCaption(Works w) => w.def == null ? "Arm" : w.armRank >= w.def.Arm.Ranks
        ? $"Armed {w.armRank}/{w.def.Arm.Ranks}"
        : $"Arm {w.armRank + 1}/{w.def.Arm.Ranks}  {w.ArmCost} wood";

    /// <summary>
    /// A zero price is left out, except that two zeros give "0 stone".
    /// </summary>
    private static string Price(int wood, int stone) => (wood, stone) switch
    {
        ( > 0, > 0) => $"{stone} stone, {wood} wood",
        ( > 0, _) => $"{wood} wood",
        _ => $"{stone} stone",
    };

    /// <summary>
    /// Halves round to the even number: 0.125 gives "12 %".
    /// </summary>
    private static string Percent(float share) => $"{MathF.Round(share * 100)} %";
}
