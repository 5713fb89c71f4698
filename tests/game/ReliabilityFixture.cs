using System.Text.Json;

namespace Palisade.Game.Tests;

/// <summary>
/// A player that needs no script: it grows the economy, raises whatever soldiers the level offers,
/// attacks once its line is thick enough, and goes through the real menus between levels (next level
/// after a win, try again after a defeat), pressing the same buttons a player does.
/// </summary>
internal sealed class SoakBot
{
    /// <summary>
    /// One level played. <paramref name="LeftReachable"/>: how many of the level's objects were still
    /// reachable after a full collection with the next scene in, and a few of their names.
    /// </summary>
    public sealed record Played(int Level, string Outcome, double GameSeconds, string Summary, long HeapAfter, int PointsSpentBefore, int LeftReachable = 0, string LeftNames = "");

    private const int FramesPerDecision = 30;
    private readonly Engine engine;

    /// <param name="measureHeap">
    /// Whether each level's heap is taken (full collections until the figure settles). The figures only
    /// mean something when the soak runs alone; inside the whole suite each of those collections stops
    /// every other test of the process, so there only the one collection the reachability check needs runs.
    /// </param>
    public SoakBot(Engine engine, bool measureHeap = true) { this.engine = engine; this.measureHeap = measureHeap; }

    private readonly bool measureHeap;

    public List<Played> Levels { get; } = new();

    /// <summary>Plays the loaded level to its outcome, then takes the menu the outcome offers. Null if the level never ended.</summary>
    public Played? PlayOne(double maxSeconds = 1800)
    {
        var (played, left) = PlayAndLeave(maxSeconds);
        if (played == null) return null;
        // Taken here, once the frame that played the level has returned: its locals (the old level's
        // watcher above all) would otherwise keep the level just left reachable and in the figure.
        if (measureHeap) played = played with { HeapAfter = Heap() };
        else Collect();
        var alive = left.Where(w => w.weak.IsAlive).Select(w => w.name).ToList();
        played = played with { LeftReachable = alive.Count, LeftNames = string.Join(", ", alive.Take(8)) };
        // the list keeps no summary: the soak's own bookkeeping must not weigh in its memory figures
        Levels.Add(played with { Summary = "" });
        return played;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private (Played?, List<(string name, WeakReference weak)>) PlayAndLeave(double maxSeconds)
    {
        var watcher = engine.FindSingle<LevelWatcher>() ?? throw new InvalidOperationException("no level is loaded");
        int level = engine.Preferences.GetInt("level", 1);
        double start = engine.Time.GameClockExact;
        bool attacking = false;
        long frames = (long)(maxSeconds * engine.Time.FramesPerSecond);
        for (long f = 0; f < frames && watcher.Outcome == null; f++)
        {
            if (f % FramesPerDecision == 0) attacking = Decide(level, attacking);
            engine.Step();
        }
        if (watcher.Outcome == null) return (null, new());
        var left = WatchScene(engine);
        var summary = GameSummary.Json(engine, level, watcher.Outcome);
        var played = new Played(level, watcher.Outcome, engine.Time.GameClockExact - start, summary, 0, PointsSpent);

        if (watcher.Outcome == "win") engine.Press("menu.next");
        else if (++defeatsHere % 2 == 1) engine.Press("menu.restart.defeat");
        else
        {
            // every second defeat in a row: off to the title to spend the upgrade points, then play again
            engine.Press("menu.quit.defeat");
            if (!engine.RunUntil(() => engine.FindButton("title.play") != null, 600)) throw new InvalidOperationException("quit did not reach the title");
            SpendUpgradePoints();
            engine.Press("title.play");
        }
        if (watcher.Outcome == "win") defeatsHere = 0;
        // the loader swaps the scene in over a few frames while the menu holds the game at scale 0
        bool swapped = engine.RunUntil(() => engine.FindSingle<LevelWatcher>() is { } w && !ReferenceEquals(w, watcher), 600);
        if (!swapped) throw new InvalidOperationException($"level {level}: the {watcher.Outcome} menu did not load the next scene");
        engine.Step();
        return (played, left);
    }

    private int defeatsHere;
    private static readonly string[] UpgradeOrder = { "spreaHealth", "spreaDamage", "swordHealth", "swordDamage", "archerDamage", "archerHealth" };

    public int PointsSpent { get; private set; }

    /// <summary>Points spent in the title shop before this level's summary was taken.</summary>
    public int PointsSpentBefore(Played p) => p.PointsSpentBefore;

    private void SpendUpgradePoints()
    {
        engine.Step();
        var ledger = engine.FindSingle<Ledger>();
        for (int i = 0; ledger != null && ledger.getUpgrade() > 0 && i < 1000; i++)
        {
            int before = ledger.getUpgrade();
            engine.Press("upgrade.select." + UpgradeOrder[i % UpgradeOrder.Length]);
            engine.Step();
            engine.Press("upgrade.buy");
            engine.Step();
            if (ledger.getUpgrade() == before) throw new InvalidOperationException("the upgrade shop took no point");
            PointsSpent++;
        }
    }

    /// <summary>
    /// Weak references to every object of the loaded scene (all but those kept across loads), to tell
    /// after the next load whether anything still holds the scene left. Made in a frame of its own, so
    /// that no local of the caller's keeps one of them.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public static List<(string name, WeakReference weak)> WatchScene(Engine engine)
    {
        var list = new List<(string name, WeakReference weak)>();
        foreach (var o in engine.Objects)
        {
            var root = o;
            while (root.Parent != null) root = root.Parent;
            if (!root.KeepAcrossLoads) list.Add((o.Name, new WeakReference(o)));
        }
        return list;
    }

    public static long Heap()
    {
        Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>A full collection, with what finalizers let go collected too: what a weak reference still holds after it is reachable.</summary>
    public static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>
    /// What a new game needs with the given level just loaded, one frame run, measured as the soak
    /// measures: the heap with the new game alive less the heap before it was made.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public static long FreshLevelHeap(int level)
    {
        long before = Heap();
        var engine = new Engine(new EngineOptions { Preferences = new Preferences(new MemoryPreferenceFile()) });
        engine.Preferences.SetInt("level", level);
        GameSetup.RegisterScenes(engine);
        engine.Scenes.LoadNow(GameSetup.LevelScene);
        engine.Step();
        long after = Heap();
        GC.KeepAlive(engine);
        return after - before;
    }

    private static readonly string[] Gatherers = { "farmer", "treeCutter", "miner" };

    private bool Decide(int level, bool attacking)
    {
        var ledger = engine.FindSingle<Ledger>();
        if (ledger == null) return attacking;
        var (farmer, cutter, miner, sword, spear, archer) = GameSummary.LivingUnits(engine);
        int soldiers = sword + spear + archer;
        int[] gathering = { farmer, cutter, miner };

        int wanted = 4 + Math.Min(4, level / 2);
        for (int i = 0; i < 3; i++)
        {
            if (gathering[i] < wanted && TrySpawn(ledger, Gatherers[i])) return attacking;
        }
        // spears hit hardest, archers stay back; swords are the cheap line
        if (!TrySpawn(ledger, "spear") && !(archer * 2 < sword && TrySpawn(ledger, "archer"))) TrySpawn(ledger, "sword");

        int line = Math.Min(40, 8 + 2 * level);
        // a full population cannot grow the line any more: go with what there is
        if (!attacking && (soldiers >= line || ledger.getWorkers() >= Ledger.WorkerCap - 1)) { engine.Press("command.attack"); return true; }
        if (attacking && soldiers < line / 3) { engine.Press("command.defence"); return false; }
        return attacking;
    }

    private bool TrySpawn(Ledger ledger, string kind)
    {
        var spawner = Spawner(kind);
        if (spawner == null || engine.FindButton("spawn." + kind) == null) return false;
        if (spawner.numOfWorkers > 1) return false; // a short queue keeps resources for the other kinds
        if (ledger.getWorkers() >= Ledger.WorkerCap || ledger.getFood() < spawner.food || ledger.getWood() < spawner.wood || ledger.getRock() < spawner.stone) return false;
        engine.Press("spawn." + kind);
        return true;
    }

    private Spawner? Spawner(string kind)
    {
        foreach (Spawner s in engine.AllOf<Spawner>())
        {
            if (!Component.Exists(s)) continue;
            if (s.kind?.Name == kind) return s;
        }
        return null;
    }

    public static int Pref(string summary, string key)
    {
        using var doc = JsonDocument.Parse(summary);
        return doc.RootElement.GetProperty("prefs").TryGetProperty(key, out var v) ? v.GetInt32() : 0;
    }
}
