using System.Numerics;

namespace Palisade.Game.Level;

/// <summary>The objects of the battlefield that the rest of the level points at.</summary>
public sealed record Field(
    GameObject World, GameObject Camera, GameObject Units, GameObject Templates, GameObject Arrows,
    GameObject Home, GameObject SafePlace, GameObject Middle,
    GameObject PlayerKeep, GameObject PlayerTower, GameObject EnemyKeep, GameObject EnemyTower);

/// <summary>The waiting slots: one block per soldier kind, the enemies' block and the defenders' posts.</summary>
/// <param name="Line">The parent of the soldiers' slots, which the army's flag moves.</param>
public sealed record Slots(IReadOnlyDictionary<UnitKindInfo, Slot[]> Soldiers, Slot[] Enemies, Slot[] Defenders, GameObject Line);

/// <summary>The ground, the camera, the markers everyone walks to, the four buildings and the slots.</summary>
public static class Battlefield
{
    public static Field Build(Engine engine, int level, Palette palette, GameRules rules)
    {
        var army = ArmyStrength.Of(rules.Units, engine.Preferences, level);
        var world = engine.Create("world");
        var camera = engine.Create("camera");
        camera.LocalPosition = Layout.CameraStart;
        camera.AddComponent<Camera2D>();
        engine.Create("cameraDrag").AddComponent<CameraPan>().Camera = camera;

        SceneryArt.BuildBackdrop(engine, world, Layout.BattlefieldMinX, Layout.BattlefieldMaxX);

        var units = engine.Create("units", world);
        // Templates sit inactive; clones take their local placement under "units".
        var templates = engine.Create("templates", world);
        var arrows = engine.Create("arrows", world);
        // The launcher's clones get local scale (45.6, 53, 64.4): under this parent that is an arrow about one unit long.
        arrows.LocalScale = new Vector3(0.02f, 0.02f, 1f);

        var home = Marker(world, "homePlace", Layout.HomePlace);
        var safePlace = Marker(world, "safePlace", Layout.SafePlace);
        var middle = Marker(world, "middle", Layout.Middle);

        GameObject Building(BuildingKind kind, string name, Vector3 at, float hp)
        {
            var rig = BuildingArt.Build(engine, kind, world, palette);
            rig.Root.Name = name;
            rig.Root.LocalPosition = at;
            var sort = rig.Body.GameObject.AddComponent<SortingOrder>();
            sort.groundHit = rig.Root;
            var h = rig.Root.AddComponent<Health>();
            h.healthAmount = hp;
            // A building is not a worker: its fall must never touch the population count, on either side.
            h.isEnemy = true;
            h.barAlways = true;
            // over a tall building the bar would stand behind the HUD's top rows: it comes down the roof
            var anchor = rig.BarAnchor.LocalPosition;
            var scale = rig.Root.LossyScale;
            float top = (Layout.BuildingBarTop - at.Y) / (MathF.Abs(scale.Y) > 1e-6f ? scale.Y : 1);
            if (anchor.Y > top) rig.BarAnchor.LocalPosition = anchor with { Y = top };
            AttachBar(h, rig.BarAnchor, hp, new Vector2(3f, 0.25f));
            return rig.Root;
        }

        var playerKeep = Building(BuildingKind.PlayerKeep, "playerKeep", Layout.PlayerKeep, rules.Units.Buildings.KeepAt(level));
        var playerTower = Building(BuildingKind.PlayerTower, "playerTower", Layout.PlayerTower, rules.Units.Buildings.TowerAt(level));
        var enemyKeep = Building(BuildingKind.EnemyKeep, "enemyKeep", Layout.EnemyKeep, rules.Waves.KeepHealth(level, army));
        var enemyTower = Building(BuildingKind.EnemyTower, "enemyTower", Layout.EnemyTower, rules.Waves.TowerHealth(level, army));
        return new Field(world, camera, units, templates, arrows, home, safePlace, middle, playerKeep, playerTower, enemyKeep, enemyTower);
    }

    /// <summary>
    /// One block of slots per soldier kind, front block first, then one slot for every enemy that may
    /// be alive at once, then the defenders' slots.
    /// </summary>
    public static Slots BuildSlots(Field field, int level, IReadOnlyList<UnitKindInfo> kinds, EnemyWaves waves)
    {
        var soldiers = new Dictionary<UnitKindInfo, Slot[]>();
        // at the world's origin until the flag moves: a slot's place is then exactly the one laid out
        var line = Marker(field.World, "holdLine", Vector3.Zero);
        foreach (var k in kinds.Where(k => k.IsSoldier).OrderByDescending(k => k.SlotX))
            soldiers[k] = Block(line, k.Name + "Slot", k.SlotX, -Layout.SlotSpacingX, Layout.SlotsPerKind, Layout.SoldierSlotRowsY);
        // Every enemy of the level may be alive at once: one waiting slot each, archers included.
        int enemies = waves.TotalCount(level);
        var enemySlots = Block(field.World, "enemySlot", Layout.EnemySlotX, Layout.EnemySlotSpacingX, enemies, Layout.SlotRowsY);
        var defenderSlots = new Slot[Layout.DefenderSlots.Length];
        for (int i = 0; i < defenderSlots.Length; i++)
            defenderSlots[i] = Marker(field.World, "defenderSlot" + i, Layout.DefenderSlots[i]).AddComponent<Slot>();
        return new Slots(soldiers, enemySlots, defenderSlots, line);
    }

    /// <summary>A block of slots, rows across the walking band, columns stepping away from x0.</summary>
    private static Slot[] Block(GameObject world, string name, float x0, float dx, int count, float[] rows)
    {
        var result = new Slot[count];
        for (int i = 0; i < count; i++)
        {
            int col = i / rows.Length, row = i % rows.Length;
            // Alternate rows are staggered so a full block reads as a crowd, not a grid.
            float x = x0 + dx * col + (row % 2 == 1 ? dx * 0.45f : 0);
            result[i] = Marker(world, $"{name}{i}", new Vector3(x, rows[row], 0)).AddComponent<Slot>();
        }
        return result;
    }

    /// <summary>An empty object at a place of the battlefield.</summary>
    public static GameObject Marker(GameObject world, string name, Vector3 at)
    {
        var go = world.Engine.Create(name, world);
        go.LocalPosition = at;
        return go;
    }

    /// <summary>A health bar over a unit or a building, wired to its health.</summary>
    public static void AttachBar(Health h, GameObject anchor, float hp, Vector2 size)
    {
        var barObj = anchor.Engine.Create("healthBar", anchor);
        var s = barObj.AddComponent<Slider>();
        s.MinValue = 0; s.MaxValue = hp; s.Value = hp;
        s.WorldSize = size;
        s.FillColor = new Color4(96, 210, 96);
        s.BackColor = new Color4(40, 20, 20, 210);
        h.slider = s;
        h.sliderObj = barObj;
    }
}
