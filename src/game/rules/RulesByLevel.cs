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
        sb.AppendLine($"- enemy hit points: {N(e.Health.Base)} + ({N(e.Health.Growth)} + {N(e.Health.GrowthPerLevel)}L) × L, a rise with L² (health);");
        sb.AppendLine($"- enemy blow and arrow: {N(e.Melee.Base)} + {N(e.Melee.PerEarnedPoint)} × P and {N(e.Arrows.Base)} + {N(e.Arrows.PerEarnedPoint)} × P, "
            + "where P = (L−1)(L+2)/2 is the upgrade points a player holds at level L (melee, arrows);");
        sb.AppendLine($"- release interval: {N(e.ReleaseInterval.Start)} − {N(e.ReleaseInterval.PerLevel)}L seconds, never below {N(e.ReleaseInterval.Min)} (releaseInterval);");
        sb.AppendLine($"- enemy keep and tower: {N(e.Buildings.Keep)} and {N(e.Buildings.Tower)} × (1 + {N(e.Buildings.SiegeLinear)}(L−1) + {N(e.Buildings.SiegeCubic)}(L−1)³), "
            + "a rise with the cube (buildings);");
        var reward = rules.Economy.WinReward;
        sb.AppendLine($"- a win of level L pays {reward.Coins} + {reward.CoinsPerLevel}(L+1) coins and L+1 upgrade points (`economy.json` winReward);");
        var locked = rules.Units.Kinds.Where(k => k.UnlockLevel > 1).Select(k => $"{k.Name} from level {k.UnlockLevel}");
        sb.AppendLine($"- the cards open by level: {string.Join(", ", locked)} (`units.json` unlockLevel).");
        sb.AppendLine();
        sb.AppendLine("| level | melee | all enemies | enemy hit points | blow / arrow | release interval (s) | enemy keep | enemy tower | points held | win pays coins | cards |");
        sb.AppendLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---|");
        int cards = 0;
        for (int l = 1; l <= levels; l++)
        {
            int open = rules.Units.Kinds.Count(k => k.UnlockLevel <= l);
            string opened = open != cards ? string.Join(", ", rules.Units.Kinds.Where(k => k.UnlockLevel <= l).Where(k => l == 1 || k.UnlockLevel == l).Select(k => k.Name)) : "";
            cards = open;
            sb.AppendLine($"| {l} | {w.MeleeCount(l)} | {w.TotalCount(l)} | {N(w.Health(l))} | {N(w.MeleeHit(l))} / {N(w.ArrowDamage(l))} | {N(w.ReleaseInterval(l))} "
                + $"| {Math.Round(w.KeepHealth(l)):#,0} | {Math.Round(w.TowerHealth(l)):#,0} | {EnemyWaves.EarnedPoints(l)} | {N(reward.Coins + (long)reward.CoinsPerLevel * (l + 1))} | {(opened.Length > 0 ? "+ " + opened : "")} |");
        }
        return sb.ToString();
    }
}
