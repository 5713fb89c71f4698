using System.Numerics;

namespace Palisade.Game.Scenes.Level;

/// <summary>The enemy's base: the object that releases the waves, and the two enemy templates it clones.</summary>
public static class EnemyBase
{
    /// <summary>
    /// The base alone. It must start before the player's spawners: their free start units then reach
    /// every enemy's target list instead of only the last one of them.
    /// </summary>
    public static spondenemy Build(Engine engine, Field field)
    {
        var baseObj = engine.Create("enemyBase", field.World);
        baseObj.LocalPosition = Layout.EnemyKeep;
        return baseObj.AddComponent<spondenemy>();
    }

    /// <summary>The melee and archer templates, and the base's numbers for this level.</summary>
    public static void BuildTemplates(spondenemy enemyBase, UnitFactory units, Field field, Slots slots, back army, int level, GameRules rules)
    {
        var waves = rules.Waves;
        float hp = waves.Health(level);
        var spawnAt = Layout.EnemyKeep + new Vector3(-3f, -1.2f, 0);

        GameObject Template(UnitKind kind, string name, bool archer)
        {
            var rig = units.Unit(kind, field.Templates, false, name, spawnAt, rules.Enemy.Step, hp, isEnemy: true);
            var e = rig.Root.AddComponent<enemy>();
            e.movement = rig.Root.GetComponent<movement>();
            e.animator = rig.Animator;
            e.positions = slots.Enemies;
            e.buildings = new[] { field.PlayerKeep, field.PlayerTower };
            e.back = army;
            e.isarcher = archer;
            e.meleeHit = waves.MeleeHit(level);
            if (archer)
            {
                e.arrow = units.Launcher(rig, rules.Units.ArrowStep);
                e.damage = waves.ArrowDamage(level);
            }
            return rig.Root;
        }

        var melee = Template(UnitKind.EnemyMelee, "enemy", archer: false);
        var archerTemplate = Template(UnitKind.EnemyArcher, "enemyArcher", archer: true);
        enemyBase.numOfEnemy = waves.MeleeCount(level);
        enemyBase.enemy = melee;
        enemyBase.enemyArcher = archerTemplate;
        enemyBase.parentTransform = field.Units;
        enemyBase.firstAttemt = rules.Enemy.FirstAttack;
        enemyBase.index = 0;
    }
}
