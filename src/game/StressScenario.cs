using Palisade.Runtime;

namespace Palisade.Game;

/// <summary>
/// A battle of a chosen size in the real level scene, for the benchmark and `sim --stress`: the enemy
/// base creates the enemies and the soldier spawners make the soldiers, through the same templates and
/// registration as in play; only the numbers differ.
/// </summary>
public static class StressScenario
{
    /// <summary>
    /// Prepares a freshly loaded level scene (before its first frame) for a battle of n soldiers a side:
    /// enemies are created with archers among them and all released in the first batch at 3 s.
    /// </summary>
    public static void Prepare(Engine engine, int n)
    {
        if (n <= 0) return;
        var baseEnemy = engine.FindSingle<spondenemy>();
        if (baseEnemy == null) throw new InvalidOperationException("the stress battle needs the level scene");
        // from level 5 the base makes an archer beside every melee enemy, and the first batch is the level number
        engine.Preferences.SetInt("level", Math.Max(5, n));
        baseEnemy.numOfEnemy = (n + 1) / 2;
    }

    /// <summary>After the scene's start: make n soldiers split over the three kinds, all attacking.</summary>
    public static void Fill(Engine engine, int n)
    {
        if (n <= 0) return;
        var spawners = new List<spond>();
        foreach (spond s in engine.AllOf<spond>())
            if (s.isFightter) spawners.Add(s);
        if (spawners.Count == 0) throw new InvalidOperationException("the stress battle needs the soldier spawners");
        for (int i = 0; i < n; i++)
        {
            var s = spawners[i % spawners.Count];
            s.numOfWorkers++;
            s.removeLast = false;
            s.Spondminer();
        }
        foreach (var s in spawners) s.fightAll();
    }
}
