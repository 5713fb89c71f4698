using System.Numerics;

namespace Palisade.Game.Production;

/// <summary>The production line and its spawners, one per card, in card order.</summary>
public sealed record ProductionParts(ProductionLine Queue, IReadOnlyList<Spawner> Spawners)
{
    /// <summary>The spawners of soldiers, whom the attack and hold orders reach.</summary>
    public IEnumerable<Spawner> Soldiers => Spawners.Where(s => s.isFighter);
}

/// <summary>The inactive unit templates, the spawners that clone them, and the line that queues them.</summary>
public static class Spawners
{
    // Where a made unit first stands, before it walks to its place.
    private static readonly Vector3 SpawnPoint = new(-43f, -2.6f, 0);

    public static ProductionParts Build(Engine engine, UnitFactory units, Field field, Sites sites, Slots slots,
        EnemyBase enemyBase, ArmyCommand army, Ledger ledger, IReadOnlyList<Card> cards, GameRules rules)
    {
        // All templates first, then the spawners: the spawners' order is the cards' order.
        var templates = cards.Select(c => Template(engine, units, field, sites, slots, enemyBase, c.Kind, rules.Units.ArrowStep)).ToArray();

        var line = engine.Create("production");
        var spawners = new Spawner[cards.Count];
        for (int i = 0; i < cards.Count; i++) spawners[i] = Spawner(engine, line, field, cards[i], templates[i], rules.Economy.SpawnWait);

        var queue = line.AddComponent<ProductionLine>();
        for (int i = 0; i < cards.Count; i++) Attach(queue, cards[i].Kind, spawners[i]);
        queue.back = army;
        queue.ledger = ledger;

        foreach (var card in cards)
        {
            var code = card.Kind.Code;
            var fx = card.Feedback;
            card.Spawn.OnClick = () => fx.press(queue, code);
            // the locked face asks too: the spawner answers that the kind is locked, and the card says how it opens
            if (card.LockedFace is { } face) face.OnClick = () => fx.press(queue, code, face);
            card.Cancel.OnClick = () => queue.removeWorkers(code);
        }
        return new ProductionParts(queue, spawners);
    }

    /// <summary>The line names the spawners of its six first kinds; any further kind it finds by its code.</summary>
    private static void Attach(ProductionLine queue, UnitKindInfo k, Spawner s)
    {
        queue.spawners.Add(s);
        switch (k.Code)
        {
            case "f": queue.farmerSpawner = s; break;
            case "t": queue.treeCutterSpawner = s; break;
            case "m": queue.minerSpawner = s; break;
            case "s": queue.swordSpawner = s; break;
            case "sp": queue.spearSpawner = s; break;
            case "a": queue.archerSpawner = s; break;
            default: queue.otherKinds[k.Code] = s; break;
        }
    }

    private static GameObject Template(Engine engine, UnitFactory units, Field field, Sites sites, Slots slots, EnemyBase enemyBase, UnitKindInfo k, float arrowStep)
    {
        var def = k.Def;
        float hp = UnitStats.Health(def, engine.Preferences);
        if (k.Role == UnitRole.Gatherer)
        {
            var rig = units.Unit(k.Art, field.Templates, false, k.Name, SpawnPoint, def.Step, hp, isEnemy: false);
            var mv = rig.Root.GetComponent<Movement>()!;
            // what a gatherer gathers says which sites it works, which walk it takes and which sound it makes
            mv.isFarmer = def.Gathers == "food";
            var sm = rig.Root.AddComponent<EffectsSlider>();
            sm.isTree = def.Gathers == "wood";
            switch (def.Gathers)
            {
                case "food":
                    var f = rig.Root.AddComponent<Farmer>(); f.paddies = sites.Paddies.ToArray(); f.movement = mv; break;
                case "wood":
                    var t = rig.Root.AddComponent<TreeCutter>(); t.trees = sites.Trees.ToArray(); t.movement = mv; break;
                default:
                    var r = rig.Root.AddComponent<Miner>(); r.rocks = sites.Rocks.ToArray(); r.movement = mv; break;
            }
            return rig.Root;
        }

        var soldier = units.Unit(k.Art, field.Templates, false, k.Name, SpawnPoint, def.Step, hp, isEnemy: false);
        var fi = soldier.Root.AddComponent<Fighter>();
        fi.movement = soldier.Root.GetComponent<Movement>();
        fi.animator = soldier.Animator;
        fi.positions = slots.Soldiers[k];
        fi.buildings = new[] { field.EnemyKeep, field.EnemyTower };
        fi.middle = field.Middle;
        fi.enemyBase = enemyBase;
        if (k.Role == UnitRole.RangedSoldier && def.Range is { } range)
        {
            fi.archer = true;
            fi.arrow = units.Launcher(soldier, arrowStep);
            fi.distanceEnemy = range.Reach;
            fi.moveDistance = range.Approach;
            fi.enemyDistanceY = range.RowTolerance;
        }
        fi.siegeDamage = def.SiegeDamage ?? 1;
        return soldier.Root;
    }

    private static Spawner Spawner(Engine engine, GameObject line, Field field, Card card, GameObject template, float wait)
    {
        var k = card.Kind;
        var s = engine.Create("spawner." + k.Name, line).AddComponent<Spawner>();
        s.workers = template;
        s.parentTransform = field.Units;
        s.food = k.Price.food; s.wood = k.Price.wood; s.stone = k.Price.stone;
        s.wait = wait;
        s.makesStartUnit = k.StartsFree;
        s.safePlace = field.SafePlace;
        s.homeplace = Layout.HomePlace;
        s.button = card.Cancel.GameObject;
        s.unlocked = card.Available;
        SpawnerView.Attach(card.Feedback.GameObject, s, card.Count, card.Countdown);
        card.Feedback.spawner = s;
        s.kind = k.Def;
        s.isFighter = k.IsSoldier;
        return s;
    }
}
