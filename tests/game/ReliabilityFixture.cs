using System.Text.Json;
using Palisade.Runtime;

namespace Palisade.Game.Tests;

/// <summary>
/// A player that needs no script: it grows the economy, raises whatever soldiers the level offers,
/// attacks once its line is thick enough, and goes through the real menus between levels (next level
/// after a win, try again after a defeat), pressing the same buttons a player does.
/// </summary>
internal sealed class SoakBot
{
    public sealed record Played(int Level, string Outcome, double GameSeconds, string Summary, long HeapAfter);

    private const int FramesPerDecision = 30;
    private readonly Engine engine;

    public SoakBot(Engine engine) { this.engine = engine; }

    public List<Played> Levels { get; } = new();

    /// <summary>Plays the loaded level to its outcome, then takes the menu the outcome offers. Null if the level never ended.</summary>
    public Played? PlayOne(double maxSeconds = 1800)
    {
        var watcher = engine.FindSingle<levelManage>() ?? throw new InvalidOperationException("no level is loaded");
        int level = engine.Preferences.GetInt("level", 1);
        double start = engine.Time.GameClockExact;
        bool attacking = false;
        long frames = (long)(maxSeconds * engine.Time.FramesPerSecond);
        for (long f = 0; f < frames && watcher.Outcome == null; f++)
        {
            if (f % FramesPerDecision == 0) attacking = Decide(level, attacking);
            engine.Step();
        }
        if (watcher.Outcome == null) return null;
        var summary = GameSummary.Json(engine, level, watcher.Outcome);
        var played = new Played(level, watcher.Outcome, engine.Time.GameClockExact - start, summary, 0);

        engine.Press(watcher.Outcome == "win" ? "menu.next" : "menu.restart.defeat");
        // the loader swaps the scene in over a few frames while the menu holds the game at scale 0
        bool swapped = engine.RunUntil(() => engine.FindSingle<levelManage>() is { } w && !ReferenceEquals(w, watcher), 600);
        if (!swapped) throw new InvalidOperationException($"level {level}: the {watcher.Outcome} menu did not load the next scene");
        engine.Step();
        played = played with { HeapAfter = Heap() };
        Levels.Add(played);
        return played;
    }

    public static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private static readonly string[] Gatherers = { "farmer", "treeCutter", "miner" };

    private bool Decide(int level, bool attacking)
    {
        var ledger = engine.FindSingle<colletion>();
        if (ledger == null) return attacking;
        var (farmer, cutter, miner, sword, spear, archer) = GameSummary.LivingUnits(engine);
        int soldiers = sword + spear + archer;
        int[] gathering = { farmer, cutter, miner };

        int wanted = 3 + Math.Min(3, level / 3);
        for (int i = 0; i < 3; i++)
        {
            if (gathering[i] < wanted && TrySpawn(ledger, Gatherers[i])) return attacking;
        }
        // spears hit hardest, archers stay back; swords are the cheap line
        if (!TrySpawn(ledger, "spear") && !(archer * 2 < sword && TrySpawn(ledger, "archer"))) TrySpawn(ledger, "sword");

        int line = Math.Min(30, 10 + level);
        if (!attacking && soldiers >= line) { engine.Press("command.attack"); return true; }
        if (attacking && soldiers < line / 3) { engine.Press("command.defence"); return false; }
        return attacking;
    }

    private bool TrySpawn(colletion ledger, string kind)
    {
        var spawner = Spawner(kind);
        if (spawner == null || engine.FindButton("spawn." + kind) == null) return false;
        if (spawner.numOfWorkers > 1) return false; // a short queue keeps resources for the other kinds
        if (ledger.getWorkers() >= colletion.WorkerCap || ledger.getFood() < spawner.food || ledger.getWood() < spawner.wood || ledger.getRock() < spawner.stone) return false;
        engine.Press("spawn." + kind);
        return true;
    }

    private spond? Spawner(string kind)
    {
        foreach (spond s in engine.AllOf<spond>())
        {
            if (!Component.Exists(s)) continue;
            bool match = kind switch
            {
                "farmer" => s.isFarmer,
                "treeCutter" => s.isTreecut,
                "miner" => s.isMiner,
                "sword" => s.isSword,
                "spear" => s.isSprea,
                "archer" => s.isArcher,
                _ => false,
            };
            if (match) return s;
        }
        return null;
    }

    public static int Pref(string summary, string key)
    {
        using var doc = JsonDocument.Parse(summary);
        return doc.RootElement.GetProperty("prefs").TryGetProperty(key, out var v) ? v.GetInt32() : 0;
    }
}
