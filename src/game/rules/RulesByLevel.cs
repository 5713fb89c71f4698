using System.Globalization;
using System.Text;

namespace Palisade.Game.Rules;

/// <summary>Every rule that scales with the level, tabulated level by level, for docs/balance.md.</summary>
public static class RulesByLevel
{
    public static string Markdown(GameRules rules, int levels)
    {
        var w = rules.Waves;
        var e = rules.Enemy;
        var sb = new StringBuilder();
        string N(double v) => v.ToString("#,0.##", CultureInfo.InvariantCulture);
        sb.AppendLine("## The rules by level");
        sb.AppendLine();
        sb.AppendLine("What the rules (`rules/*.json`) make of each level L, before any play. The formulas, in the files' own terms:");
        sb.AppendLine();
        sb.AppendLine($"- melee enemies: clamp({e.Count.Base} + {e.Count.PerLevel}L, {e.Count.Min}, {e.Count.Max}); from level {e.ArchersFromLevel} as many archers again, "
            + $"so {w.TotalCount(1)} at level 1 up to {e.Count.Max * 2} (`enemy.json` count, archersFromLevel);");
        sb.AppendLine($"- enemy hit points: ({N(e.Health.Base)} + ({N(e.Health.Growth)} + {N(e.Health.GrowthPerLevel)}L) × L) × D^{N(e.Health.Army)}, "
            + "where D is how far the player has raised the damage of the soldiers the level opens (bought ÷ stock, 1 at stock stats; health);");
        sb.AppendLine($"- enemy blow and arrow: ({N(e.Melee.Base)} + {N(e.Melee.PerLevel)}(L−1) + {N(e.Melee.PerEarnedPoint)} × P) × H^{N(e.Melee.Army)} "
            + $"and ({N(e.Arrows.Base)} + {N(e.Arrows.PerLevel)}(L−1) + {N(e.Arrows.PerEarnedPoint)} × P) × H^{N(e.Arrows.Army)}, "
            + "where H is the soldiers' hit points raised as D is and P = (L−1)(L+2)/2 the upgrade points a player holds at level L (melee, arrows);");
        sb.AppendLine($"- release interval: {N(e.ReleaseInterval.Start)} − {N(e.ReleaseInterval.PerLevel)}L seconds, never below {N(e.ReleaseInterval.Min)} (releaseInterval);");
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
        var locked = rules.Units.Kinds.Where(k => k.UnlockLevel > 1).Select(k => $"{k.Name} from level {k.UnlockLevel}");
        sb.AppendLine($"- the cards open by level: {string.Join(", ", locked)} (`units.json` unlockLevel).");
        sb.AppendLine();
        sb.AppendLine("The enemy's columns are at stock stats (D = H = 1).");
        sb.AppendLine();
        sb.AppendLine("| level | melee | all enemies | enemy hit points | blow / arrow | release interval (s) | enemy keep | enemy tower | first group | your keep | your tower | defender hit points / damage | points held | win pays coins | cards |");
        sb.AppendLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---|");
        int cards = 0;
        for (int l = 1; l <= levels; l++)
        {
            int open = rules.Units.Kinds.Count(k => k.UnlockLevel <= l);
            string opened = open != cards ? string.Join(", ", rules.Units.Kinds.Where(k => k.UnlockLevel <= l).Where(k => l == 1 || k.UnlockLevel == l).Select(k => k.Name)) : "";
            cards = open;
            sb.AppendLine($"| {l} | {w.MeleeCount(l)} | {w.TotalCount(l)} | {N(w.Health(l))} | {N(w.MeleeHit(l))} / {N(w.ArrowDamage(l))} | {N(w.ReleaseInterval(l))} "
                + $"| {Math.Round(w.KeepHealth(l)):#,0} | {Math.Round(w.TowerHealth(l)):#,0} | {w.ReinforcementSize(l, 0)} "
                + $"| {Math.Round(home.KeepAt(l)):#,0} | {Math.Round(home.TowerAt(l)):#,0} | {N(guard.AtLevel(guard.Health, l))} / {N(guard.AtLevel(guard.Damage, l))} | {EnemyWaves.EarnedPoints(l)} | {N(reward.Coins + (long)reward.CoinsPerLevel * (l + 1))} | {(opened.Length > 0 ? "+ " + opened : "")} |");
        }
        return sb.ToString();
    }
}
