using System.Reflection;

namespace Palisade.Game.Tests;

/// <summary>
/// Finds the references a scene builder forgot. Every public field of a game component that points at
/// an object or a component (or holds an array of them) must be set once the scene has run its first
/// frame, unless the table below says when and why it may stay empty. A new field is therefore
/// checked from the day it is added; leaving it empty on purpose takes a line here with the reason.
/// </summary>
internal static class SceneWiring
{
    private sealed record Allowance(Func<Component, int, bool> When, string Why);

    private static Allowance Always(string why) => new((_, _) => true, why);

    // Found by the component itself when it starts: an inactive object (a template, a closed menu) has not started yet.
    private static Allowance UntilStarted(string why) => new((c, _) => !c.GameObject.ActiveInHierarchy, why);

    private static Allowance InTitle(string why) => new((_, scene) => scene == GameSetup.TitleScene, why);

    private static Allowance When<T>(Func<T, bool> when, string why) where T : Component => new((c, _) => when((T)c), why);

    private static readonly Dictionary<(Type type, string field), Allowance> MayStayEmpty = new()
    {
        [(typeof(AdsManager), nameof(AdsManager.mainMenu))] = InTitle("the title has no menus; the level's is found when it loads"),
        [(typeof(AdsManager), nameof(AdsManager.x2coin))] = Always("the double-coin button registers itself when the win menu opens"),
        [(typeof(Arrow), nameof(Arrow.arrowClone))] = Always("the arrow in flight, none before the first shot"),
        [(typeof(LedgerLabels), nameof(LedgerLabels.food))] = InTitle("the title shows no materials"),
        [(typeof(LedgerLabels), nameof(LedgerLabels.wood))] = InTitle("the title shows no materials"),
        [(typeof(LedgerLabels), nameof(LedgerLabels.rock))] = InTitle("the title shows no materials"),
        [(typeof(LedgerLabels), nameof(LedgerLabels.workers))] = InTitle("the title shows no population"),
        [(typeof(EnemySoldier), nameof(EnemySoldier.arrow))] = When<EnemySoldier>(e => !e.isarcher, "only an enemy archer shoots"),
        [(typeof(EnemySoldier), nameof(EnemySoldier.fighter))] = Always("the soldier it is fighting, if any"),
        [(typeof(Fighter), nameof(Fighter.arrow))] = When<Fighter>(f => !f.archer, "only an archer shoots"),
        [(typeof(Fighter), nameof(Fighter.ledger))] = UntilStarted("found at start"),
        [(typeof(Fighter), nameof(Fighter.enemy))] = Always("the enemy it is fighting, if any"),
        [(typeof(Fighter), nameof(Fighter.position))] = Always("the slot it holds, once it has one"),
        [(typeof(Archer), nameof(Archer.enemy))] = Always("the enemy it is shooting at, if any"),
        [(typeof(Archer), nameof(Archer.positions1))] = Always("a second block of posts the level does not use"),
        [(typeof(Farmer), nameof(Farmer.ledger))] = UntilStarted("found at start"),
        [(typeof(TreeCutter), nameof(TreeCutter.ledger))] = UntilStarted("found at start"),
        [(typeof(Miner), nameof(Miner.ledger))] = UntilStarted("found at start"),
        [(typeof(Health), nameof(Health.animator))] = Always("a building has no animation; its own animator is found at start"),
        [(typeof(Health), nameof(Health.ledger))] = UntilStarted("found at start"),
        [(typeof(Paddy), nameof(Paddy.obje))] = Always("the gatherer working it, if any"),
        [(typeof(Paddy), nameof(Paddy.obje1))] = Always("the second gatherer working it, if any"),
        [(typeof(Tree), nameof(Tree.obje))] = Always("the gatherer working it, if any"),
        [(typeof(Tree), nameof(Tree.obje1))] = Always("the second gatherer working it, if any"),
        [(typeof(Rock), nameof(Rock.obje))] = Always("the gatherer working it, if any"),
        [(typeof(Rock), nameof(Rock.obje1))] = Always("the second gatherer working it, if any"),
        [(typeof(Slot), nameof(Slot.obje))] = Always("the unit holding the slot, if any"),
        [(typeof(Spawner), nameof(Spawner.unlocked))] = Always("a kind open from the first level has no locked face"),
        [(typeof(SortingOrder), nameof(SortingOrder.sprite))] = UntilStarted("found at start"),
        [(typeof(EffectsSlider), nameof(EffectsSlider.audioManager))] = UntilStarted("found at start"),
        [(typeof(DoubleCoinButton), nameof(DoubleCoinButton.ads))] = UntilStarted("found at start, when the win menu opens"),
    };

    /// <summary>Table entries that name no field: a renamed field would otherwise keep its exemption unnoticed.</summary>
    public static IEnumerable<string> StaleAllowances()
        => MayStayEmpty.Keys.Where(k => k.type.GetField(k.field, BindingFlags.Instance | BindingFlags.Public) == null)
            .Select(k => $"{k.type.Name}.{k.field}");

    private static bool IsReference(Type t)
        => t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t) || (t.IsArray && IsReference(t.GetElementType()!));

    /// <summary>One line per reference left empty: the object's path, the component and the field.</summary>
    public static List<string> Missing(Engine engine, int scene)
    {
        var problems = new List<string>();
        var gameAssembly = typeof(GameSetup).Assembly;
        foreach (var go in engine.Objects)
        {
            if (go.IsDestroying) continue;
            foreach (var c in go.Components)
            {
                var type = c.GetType();
                if (type.Assembly != gameAssembly) continue;
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
                {
                    if (!IsReference(f.FieldType)) continue;
                    string? fault = Fault(f.GetValue(c));
                    if (fault == null) continue;
                    if (MayStayEmpty.TryGetValue((type, f.Name), out var allowed) && allowed.When(c, scene)) continue;
                    problems.Add($"{PathOf(go)}: {type.Name}.{f.Name} {fault}");
                }
            }
        }
        return problems;
    }

    private static string? Fault(object? value) => value switch
    {
        null => "is not wired",
        GameObject g when g.IsDestroyed => "points at a destroyed object",
        Array { Length: 0 } => "is an empty list",
        Array a when a.Cast<object?>().Any(x => x == null) => "has an empty entry",
        _ => null,
    };

    public static string PathOf(GameObject go) => go.Parent == null ? go.Name : PathOf(go.Parent) + "/" + go.Name;
}
