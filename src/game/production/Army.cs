/*
 * Sets up the object that carries the army's orders and the archers posted on the walls.
 * BuildCommand comes first, because BuildDefenders takes its result and hands it the finished
 * archers. The Garrison made at the end holds the same array together with the player's tower, so
 * both work on the same archers.
 */
using System.Numerics;

namespace Palisade.Game.Production;

/// <summary>The army's standing orders and the archers that defend the walls.</summary>
public static class Army
{
    /// <summary>The object the retreat and hold orders go through.</summary>
    public static ArmyCommand BuildCommand(Engine engine, Field field)
    {
        var army = engine.Create("army").AddComponent<ArmyCommand>();
        army.safePlace = field.SafePlace;
        return army;
    }

    /// <summary>One defending archer per defender slot, each with its post on the wall.</summary>
    public static void BuildDefenders(ArmyCommand army, UnitFactory units, Field field, Slots slots, EnemyBase enemyBase, UnitsDef rules, int level = 1)
    {
        var list = new Archer[Layout.DefenderSlots.Length];
        for (int i = 0; i < list.Length; i++)
        {
            // Slots and posts are paired by index, so Layout.DefenderPosts needs at least as many
            // entries as Layout.DefenderSlots.
            var post = Battlefield.Marker(field.World, "defenderPost" + i, Layout.DefenderPosts[i]);
            // A slot at (10, 0, 5) puts its archer at (7, 1, 5).
            var at = Layout.DefenderSlots[i] + new Vector3(-3f, 1f, 0);
            var rig = units.Unit(UnitKind.DefendingArcher, field.Units, true, "defender" + i, at, rules.Defenders.Step, rules.Defenders.AtLevel(rules.Defenders.Health, level), isEnemy: true);
            var d = rig.Root.AddComponent<Archer>();
            d.movement = rig.Root.GetComponent<Movement>();
            d.animator = rig.Animator;
            d.arrow = units.Launcher(rig, rules.ArrowStep);
            d.positions = slots.Defenders;
            d.position1 = post;
            d.buildings = new[] { field.EnemyKeep, field.EnemyTower };
            d.middle = field.Middle;
            d.enemyBase = enemyBase;
            d.distanceEnemy = rules.Defenders.Range.Reach;
            d.moveDistance = rules.Defenders.Range.Approach;
            d.enemyDistanceY = rules.Defenders.Range.RowTolerance;
            // Damage is scaled by level here, as health was in the Unit call above.
            d.damage = rules.Defenders.AtLevel(rules.Defenders.Damage, level);
            list[i] = d;
        }
        army.fighters = list;
        var fall = field.World.Engine.Create("garrison").AddComponent<Garrison>();
        fall.tower = field.PlayerTower;
        fall.defenders = list;
    }
}
