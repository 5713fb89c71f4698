using System.Numerics;

namespace Palisade.Game.Enemy;

/// <summary>The enemy's base: the object that releases the waves, and the two enemy templates it clones.</summary>
public static class EnemyBaseBuilder
{
    /// <summary>
    /// The base alone. It must start before the player's spawners: their free start units then reach
    /// every enemy's target list instead of only the last one of them.
    /// </summary>
    public static EnemyBase Build(Engine engine, Field field)
    {
        var baseObj = engine.Create("enemyBase", field.World);
        baseObj.LocalPosition = Layout.EnemyKeep;
        return baseObj.AddComponent<EnemyBase>();
    }

    /// <summary>The melee and archer templates, and the base's numbers for this level.</summary>
    public static void BuildTemplates(EnemyBase enemyBase, UnitFactory units, Field field, Slots slots, ArmyCommand army, int level, GameRules rules)
    {
        var waves = rules.Waves;
        var strength = ArmyStrength.Of(rules.Units, field.World.Engine.Preferences, level);
        float hp = waves.Health(level, strength);
        var spawnAt = Layout.EnemyKeep + new Vector3(-3f, -1.2f, 0);

        GameObject Template(UnitKind kind, string name, bool archer)
        {
            var rig = units.Unit(kind, field.Templates, false, name, spawnAt, rules.Enemy.Step, hp, isEnemy: true);
            var e = rig.Root.AddComponent<EnemySoldier>();
            e.movement = rig.Root.GetComponent<Movement>();
            e.animator = rig.Animator;
            e.positions = slots.Enemies;
            e.buildings = new[] { field.PlayerKeep, field.PlayerTower };
            e.back = army;
            e.isarcher = archer;
            e.meleeHit = waves.MeleeHit(level, strength);
            if (archer)
            {
                e.arrow = units.Launcher(rig, rules.Units.ArrowStep);
                e.damage = waves.ArrowDamage(level, strength);
            }
            return rig.Root;
        }

        var melee = Template(UnitKind.EnemyMelee, "enemy", archer: false);
        var archerTemplate = Template(UnitKind.EnemyArcher, "enemyArcher", archer: true);
        enemyBase.numOfEnemy = waves.MeleeCount(level);
        enemyBase.enemy = melee;
        enemyBase.enemyArcher = archerTemplate;
        enemyBase.parentTransform = field.Units;
        enemyBase.firstAttempt = rules.Enemy.FirstAttack;
        enemyBase.index = 0;
        enemyBase.buildings = new GameObject?[] { field.EnemyKeep, field.EnemyTower };
        enemyBase.waves = waves;
        enemyBase.sortieRange = rules.Enemy.SortieRange;
        enemyBase.level = level;
    }
}
