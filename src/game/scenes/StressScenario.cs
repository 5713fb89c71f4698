
namespace Palisade.Game.Scenes;

/// <summary>
/// A battle of a chosen size in the real level scene, for the benchmark and `sim --stress`: the enemy
/// base creates the enemies and the soldier spawners make the soldiers, through the same templates and
/// registration as in play; only the numbers differ.
/// </summary>
public static class StressScenario
{
    /// <summary>Hit points of every enemy of the battle: a sword needs five blows, as it always has here.</summary>
    public const float StressHitPoints = 100f;

    /// <summary>
    /// Prepares a freshly loaded level scene (before its first frame) for a battle of n soldiers a side:
    /// enemies are created with archers among them and all released in the first batch at 3 s.
    /// </summary>
    public static void Prepare(Engine engine, int n)
    {
        if (n <= 0) return;
        var baseEnemy = engine.FindSingle<EnemyBase>();
        if (baseEnemy == null) throw new InvalidOperationException("the stress battle needs the level scene");
        // from level 5 the base makes an archer beside every melee enemy, and the first batch is the level number
        Keys.Level.Write(engine.Preferences, Math.Max(5, n));
        baseEnemy.numOfEnemy = (n + 1) / 2;
        // n a side and no more: the groups a standing base sends in play would grow the battle it measures
        baseEnemy.waves = null;
        // and no notice of the gatherers it kills, and no wall that falls under the soldiers it sends at
        // the enemy: the battle is the whole of the scenario
        if (engine.FindSingle<StallNotice>() is { } stall) stall.Enabled = false;
        foreach (var b in baseEnemy.buildings)
            if (b?.GetComponent<Health>() is { } h) h.healthAmount = float.MaxValue / 4;
    }

    /// <summary>The top bar's caption of a stress battle.</summary>
    public static string Caption(int n) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"STRESS {n} v {n}");

    /// <summary>
    /// After the scene's start: make n soldiers split over the three kinds, all attacking, and have the
    /// enemies attack as soon as they are out.
    /// </summary>
    /// <summary>
    /// For a host, once the battle is filled and before its first frame of play: the thousands of units
    /// made at once (tens of MB at 2,000 a side) are collected into the oldest generation now, as a
    /// level built over minutes would have them, instead of by a full collection inside the frame that
    /// releases the enemies (a 20-40 ms frame in a fresh process).
    /// </summary>
    public static void Settle() => GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);

    public static void Fill(Engine engine, int n)
    {
        if (n <= 0) return;
        var spawners = new List<Spawner>();
        foreach (Spawner s in engine.AllOf<Spawner>())
            if (s.isFighter) spawners.Add(s);
        if (spawners.Count == 0) throw new InvalidOperationException("the stress battle needs the soldier spawners");

        // The first batch is as big as the level number, so the level is in the hundreds; its enemy
        // hit points would be too (3050 at 300) and nobody would fall inside a measured window.
        var baseEnemy = engine.FindSingle<EnemyBase>();
        var watcher = engine.FindSingle<LevelWatcher>();
        if (baseEnemy != null && watcher != null)
            baseEnemy.health = StressHitPoints;

        // the bar says what is being fought, not the level number the battle borrows
        foreach (LevelCaption caption in engine.AllOf<LevelCaption>())
            if (caption.text != null)
            {
                caption.text.Content = Caption(n);
                caption.text.FontSize = MathF.Min(caption.text.FontSize, 22);
            }

        for (int i = 0; i < n; i++)
        {
            var s = spawners[i % spawners.Count];
            s.numOfWorkers++;
            s.removeLast = false;
            s.spawn();
        }
        foreach (var s in spawners) s.fightAll();

        // The wave routine only orders enemies beyond the first batch to attack, and here every enemy
        // is in the first batch: give the order it gives, once they are all out.
        if (baseEnemy != null) engine.Create("stress.orders").AddComponent<StressOrders>().source = baseEnemy;
    }

    /// <summary>Living player soldiers and enemies.</summary>
    public static (int soldiers, int enemies) CountAlive(Engine engine)
    {
        int s = 0, e = 0;
        var fighters = engine.AllOf<Fighter>();
        for (int i = 0; i < fighters.Count; i++) if (IsAlive(fighters[i])) s++;
        var enemies = engine.AllOf<EnemySoldier>();
        for (int i = 0; i < enemies.Count; i++) if (IsAlive(enemies[i])) e++;
        return (s, e);
    }

    private static bool IsAlive(Component c)
    {
        // templates are inactive and have no parent in the units layer; the dead are deactivated
        var go = c.GameObject;
        return go.ActiveInHierarchy && !(c.GetComponent<Health>()?.isDead ?? false);
    }
}

/// <summary>Orders every enemy of the stress battle to attack once the enemy base has released them all.</summary>
public sealed class StressOrders : Component
{
    public EnemyBase? source;

    protected override void Start() => StartRoutine(order());

    private IEnumerator<Wait> order()
    {
        while (source != null && (source.enemyObjects.Count == 0 || source.Released < source.enemyObjects.Count))
            yield return Wait.NextFrame;
        if (source == null) yield break;
        for (int i = 0; i < source.enemies.Count; i++) source.enemies[i].fight();
    }
}
