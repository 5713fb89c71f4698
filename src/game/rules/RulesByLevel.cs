/*
 * Renders loaded rules as one Markdown section: the formulas with their numbers filled in, the
 * additions that these rules switch on, then a table with a row per level. The formulas print raw
 * coefficients from the definitions, while the table's enemy columns call the methods of
 * rules.Waves. The wording of a formula is therefore fixed text that must be changed by hand along
 * with the calculation it describes. Markdown and Additions append to one StringBuilder, so the
 * order of the calls is the order of the page.
 */
using System.Globalization;
using System.Text;

namespace Palisade.Game.Rules;

/// <summary>Every rule that scales with the level, tabulated level by level, for docs/balance.md.</summary>
public static class RulesByLevel
{
    /// <summary>
    /// Returns the text and writes no file. With levels at 0 or below, the table keeps its header
    /// and has no rows.
    /// </summary>
    public static string Markdown(GameRules rules, int levels)
    {
        var w = rules.Waves;
        var e = rules.Enemy;
        var sb = new StringBuilder();
        // Groups thousands and keeps at most two decimals: 1234.5 prints as "1,234.5" and 2 as
        // "2". Invariant culture keeps separators the same on every machine.
        string N(double v) => v.ToString("#,0.##", CultureInfo.InvariantCulture);
        sb.AppendLine("## The rules by level");
        sb.AppendLine();
        sb.AppendLine("What the rules (`rules/*.json`) make of each level L, before any play. The formulas, in the files' own terms:");
        sb.AppendLine();
        // The cap is doubled because archers come in the same number as melee enemies: a max of 10
        // prints "up to 20".
        sb.AppendLine($"- melee enemies: clamp({e.Count.Base} + {e.Count.PerLevel}L, {e.Count.Min}, {e.Count.Max}); from level {e.ArchersFromLevel} as many archers again, "
            + $"so {w.TotalCount(1)} at level 1 up to {e.Count.Max * 2} (`enemy.json` count, archersFromLevel);");
        // Growth here multiplies L, not L−1, so level 1 already carries one step. With base 10,
        // growth 2 and growthPerLevel 1, level 3 gives 10 + (2 + 3) × 3 = 25. An army exponent of
        // 0 makes the D factor 1 whatever was bought.
        sb.AppendLine($"- enemy hit points: ({N(e.Health.Base)} + ({N(e.Health.Growth)} + {N(e.Health.GrowthPerLevel)}L) × L) × D^{N(e.Health.Army)}, "
            + "where D is how far the player has raised the damage of the soldiers the level opens (bought ÷ stock, 1 at stock stats; health);");
        // P is the sum of the L+1 points paid by each earlier win: at level 3 the wins of levels 1
        // and 2 have paid 2 + 3 = 5, and (3−1)(3+2)/2 = 5.
        sb.AppendLine($"- enemy blow and arrow: ({N(e.Melee.Base)} + {N(e.Melee.PerLevel)}(L−1) + {N(e.Melee.PerEarnedPoint)} × P) × H^{N(e.Melee.Army)} "
            + $"and ({N(e.Arrows.Base)} + {N(e.Arrows.PerLevel)}(L−1) + {N(e.Arrows.PerEarnedPoint)} × P) × H^{N(e.Arrows.Army)}, "
            + "where H is the soldiers' hit points raised as D is and P = (L−1)(L+2)/2 the upgrade points a player holds at level L (melee, arrows);");
        sb.AppendLine($"- release interval: {N(e.ReleaseInterval.Start)} − {N(e.ReleaseInterval.PerLevel)}L seconds, never below {N(e.ReleaseInterval.Min)} (releaseInterval);");
        // Both siege terms vanish at level 1. At level 3 the linear coefficient counts twice and
        // the cubic one eight times, so the cubic term dominates late levels.
        sb.AppendLine($"- enemy keep and tower: {N(e.Buildings.Keep)} and {N(e.Buildings.Tower)} × (1 + {N(e.Buildings.SiegeLinear)}(L−1) + {N(e.Buildings.SiegeCubic)}(L−1)³) × D^{N(e.Buildings.Army)} (buildings);");
        if (e.Reinforcements is { } r)
            sb.AppendLine($"- groups while a building stands: one every {N(r.Every)} s from the first blow on a wall, the last release or {N(r.After)} s into the level, "
                + $"of {N(r.Base)} + {N(r.PerLevel)}L enemies, {N(r.Growth)} more for every interval the walls went untouched, at most {r.Max} (reinforcements);");
        var home = rules.Units.Buildings;
        var guard = rules.Units.Defenders;
        sb.AppendLine($"- your keep and tower: {N(home.Keep)} and {N(home.Tower)} × (1 + {N(home.PerLevel)}(L−1)); the defending archers' hit points and damage: "
            + $"{N(guard.Health)} and {N(guard.Damage)} × (1 + {N(guard.PerLevel)}(L−1)) (`units.json` buildings, defenders);");
        var reward = rules.Economy.WinReward;
        sb.AppendLine($"- a win of level L pays {reward.Coins} + {reward.CoinsPerLevel}(L+1) coins and L+1 upgrade points (`economy.json` winReward);");
        // Kinds open from level 1 are left out here; the table's first row names them.
        var locked = rules.Units.Kinds.Where(k => k.UnlockLevel > 1).Select(k => $"{k.Name} from level {k.UnlockLevel}");
        sb.AppendLine($"- the cards open by level: {string.Join(", ", locked)} (`units.json` unlockLevel).");
        sb.AppendLine();
        // Must come after the list and before the table; it ends with a blank line, which
        // separates its bullets from the paragraph that follows.
        Additions(sb, rules);
        sb.AppendLine("The enemy's columns are at stock stats (D = H = 1).");
        sb.AppendLine();
        sb.AppendLine("| level | melee | all enemies | enemy hit points | blow / arrow | release interval (s) | enemy keep | enemy tower | first group | your keep | your tower | defender hit points / damage | points held | win pays coins | cards |");
        // The header, this alignment row and the level rows must keep the same number of cells in
        // the same order, so a new column means a change in all three.
        sb.AppendLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---|");
        // The number of kinds open at the previous level; starting from 0 makes level 1 count as a
        // change.
        int cards = 0;
        for (int l = 1; l <= levels; l++)
        {
            int open = rules.Units.Kinds.Count(k => k.UnlockLevel <= l);
            // Level 1 names every open kind, later levels only those that open there. With unlock
            // levels 1, 1 and 3, row 1 names two kinds, row 2 none and row 3 the third.
            string opened = open != cards ? string.Join(", ", rules.Units.Kinds.Where(k => k.UnlockLevel <= l).Where(k => l == 1 || k.UnlockLevel == l).Select(k => k.Name)) : "";
            cards = open;
            // The group size is taken with 0 untouched intervals, hence "first group". The cast to
            // long keeps the coins from overflowing int when coinsPerLevel and the level are
            // large.
            sb.AppendLine($"| {l} | {w.MeleeCount(l)} | {w.TotalCount(l)} | {N(w.Health(l))} | {N(w.MeleeHit(l))} / {N(w.ArrowDamage(l))} | {N(w.ReleaseInterval(l))} "
                + $"| {Math.Round(w.KeepHealth(l)):#,0} | {Math.Round(w.TowerHealth(l)):#,0} | {w.ReinforcementSize(l, 0)} "
                + $"| {Math.Round(home.KeepAt(l)):#,0} | {Math.Round(home.TowerAt(l)):#,0} | {N(guard.AtLevel(guard.Health, l))} / {N(guard.AtLevel(guard.Damage, l))} | {EnemyWaves.EarnedPoints(l)} | {N(reward.Coins + (long)reward.CoinsPerLevel * (l + 1))} | {(opened.Length > 0 ? "+ " + opened : "")} |");
        }
        return sb.ToString();
    }

    // What the level holds beyond the game's first rules, each a component of its own, with its numbers from the rules.
    private static void Additions(StringBuilder sb, GameRules rules)
    {
        // Repeats the format used in Markdown; change both together or the bullets and the table
        // will show numbers differently.
        string N(double v) => v.ToString("#,0.##", CultureInfo.InvariantCulture);
        sb.AppendLine("Additions to the level, each a component of its own with its numbers in `rules/`:");
        sb.AppendLine();
        sb.AppendLine(rules.Economy.StoreCap is { } cap
            ? $"- the store holds at most {N(cap)} of each material (`economy.json` storeCap): gatherers wait at home when it is full;"
            : "- whole-load deposits: the store has no limit, so a pack, a bag or a rate upgrade always brings in material the player can use (`economy.json` has no storeCap);");
        if (rules.Economy.Works is { } works)
        {
            // Shares are fractions, so 0.25 prints as 25 %. The price of Arm rises by a fixed
            // step: wood 50 and woodPerRank 25 give 50, 75 and 100 for three ranks. A repair
            // without a wood price drops that phrase.
            sb.AppendLine($"- `Works` (the Repair and Arm buttons, keys F and T): Repair mends the most damaged of your buildings by {N(works.Repair.Share * 100)} % of its hit points "
                + $"for {works.Repair.Stone} stone{(works.Repair.Wood > 0 ? $" and {works.Repair.Wood} wood" : "")}, never past full; Arm gives every archer of yours, the tower's "
                + $"and those made later, {N(works.Arm.Share * 100)} % more damage a rank, {works.Arm.Ranks} ranks, the first for {works.Arm.Wood} wood and each later one "
                + $"{works.Arm.WoodPerRank} dearer; a refused press says why (`economy.json` works);");
        }
        if (rules.Enemy.Reinforcements != null)
            sb.AppendLine("- the enemy base's groups (`EnemyBase`): while a building of its stands it sends a group every interval, first when a wall takes a blow; "
                + "groups grow while the walls go untouched, so a stalled level ends (`enemy.json` reinforcements);");
        // A range of 0, which the field's rule allows, means no sortie and prints no bullet.
        if (rules.Enemy.SortieRange > 0)
            sb.AppendLine($"- the sortie (`EnemyBase`): a soldier of yours within {N(rules.Enemy.SortieRange)} of the enemy's walls brings out every enemy the base still holds (`enemy.json` sortieRange);");
        // The pattern is false for null as well as for 1 or less, which is why reading Value below
        // cannot fail.
        foreach (var k in rules.Units.Kinds.Where(k => k.SiegeDamage is > 1))
            sb.AppendLine($"- the {k.Name}'s blows or arrows do {N(k.SiegeDamage!.Value)} times their damage to a building (`units.json` siegeDamage);");
        sb.AppendLine("- `ArmyStrength`: the enemy's hit points, blows and walls answer the soldier stats bought (D and H below), not the points earned;");
        sb.AppendLine("- your keep, tower and defending archers grow with the level (`units.json` buildings.perLevel, defenders.perLevel);");
        sb.AppendLine("- `StallNotice`: a material whose gatherers are all gone is told on screen (\"No miners: stone is not coming in\").");
        sb.AppendLine();
    }
}
