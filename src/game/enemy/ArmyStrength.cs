namespace Palisade.Game.Enemy;

/// <summary>
/// How far the player has raised the soldiers the level lets them field: the mean, over the soldier kinds
/// open at the level, of bought damage ÷ the row's damage and bought hit points ÷ the row's. 1 and 1 at
/// stock stats. The enemy grows with these, so points put into gathering make no enemy stronger.
/// </summary>
public readonly record struct ArmyStrength(float Damage, float Health)
{
    public static readonly ArmyStrength Stock = new(1, 1);

    public static ArmyStrength Of(UnitsDef units, Preferences prefs, int level)
    {
        float damage = 0, health = 0;
        int n = 0;
        foreach (var k in units.Kinds)
        {
            if (k.IsGatherer() || k.UnlockLevel > Math.Max(1, level)) continue;
            float rowDamage = k.Damage ?? 0;
            damage += rowDamage > 0 ? UnitStats.Damage(k, prefs) / rowDamage : 1;
            health += UnitStats.Health(k, prefs) / k.Health;
            n++;
        }
        // a level whose rules open no soldier has nothing to measure: the enemy stays as the level makes it
        return n == 0 ? Stock : new ArmyStrength(Math.Max(1, damage / n), Math.Max(1, health / n));
    }
}
