using Palisade.Game.Scenes;

namespace Palisade.Desktop.Cli;

/// <summary>
/// Watches one game the way a player feels it: which presses the game took (a press that changed what the
/// player holds or orders, not one the rules turned down), when the first blow fell on an enemy wall, and
/// which units died. The headless run's timeline and the balance report both read it.
/// </summary>
internal sealed class GameMeter
{
    private readonly Engine engine;
    private readonly List<(double time, string button)> taken = new();
    private readonly HashSet<Health> fallen = new();
    private Fingerprint before;
    private LevelWatcher? watcher;
    private float[] enemyHp = Array.Empty<float>();
    private int takenSeen;

    public GameMeter(Engine engine)
    {
        this.engine = engine;
        engine.Pressed += _ => before = Fingerprint.Of(engine);
        engine.Clicked += b =>
        {
            if (!Fingerprint.Of(engine).Equals(before)) taken.Add((engine.Time.GameClockExact, b.Name));
        };
    }

    /// <summary>Every press the game took, with the game clock it was taken at, oldest first.</summary>
    public IReadOnlyList<(double time, string button)> Taken => taken;

    /// <summary>Game clock of the first hit on an enemy building, null while none has been hit.</summary>
    public double? FirstWallBlow { get; private set; }

    /// <summary>Call after every frame: notes the first wall blow.</summary>
    public void AfterFrame()
    {
        if (FirstWallBlow != null) return;
        watcher ??= engine.FindSingle<LevelWatcher>();
        if (watcher == null) return;
        var homes = watcher.enemyHome;
        if (enemyHp.Length != homes.Length)
        {
            // the first reading is what the level gave the buildings at its start
            enemyHp = new float[homes.Length];
            for (int i = 0; i < homes.Length; i++) enemyHp[i] = Hp(homes[i]);
            return;
        }
        for (int i = 0; i < homes.Length; i++)
        {
            float hp = Hp(homes[i]);
            if (hp < enemyHp[i]) { FirstWallBlow = engine.Time.GameClockExact; return; }
            enemyHp[i] = hp;
        }
    }

    private static float Hp(GameObject? home)
    {
        if (!GameObject.Exists(home)) return 0;
        if (!home!.ActiveInHierarchy) return 0;
        return home.GetComponent<Health>()?.healthAmount ?? 0;
    }

    /// <summary>The presses taken since the last call, oldest first.</summary>
    public IEnumerable<string> TakenSinceLast()
    {
        for (; takenSeen < taken.Count; takenSeen++) yield return taken[takenSeen].button;
    }

    /// <summary>Units of each side that fell since the last call (a building is no unit).</summary>
    public (int player, int enemy) DeathsSinceLast()
    {
        int player = 0, enemy = 0;
        var all = engine.AllOf<Health>();
        for (int i = 0; i < all.Count; i++)
        {
            var h = (Health)all[i];
            if (!h.isDead || fallen.Contains(h)) continue;
            fallen.Add(h);
            if (UnitCensus.KindOf(h.GameObject) is not { } kind) continue;
            if (UnitCensus.IsEnemy(kind)) enemy++;
            else player++;
        }
        return (player, enemy);
    }

    /// <summary>
    /// What a press can change that a player would call a decision: the ledger, the units ordered and not
    /// yet made, the army's order and flag, the soldiers' attack mode, the defenders' fire, the hit points
    /// of the buildings and the game's speed. Two readings that differ mean the press was taken.
    /// </summary>
    private readonly record struct Fingerprint(double Materials, double Currencies, int Workers, int Pending, int Attacking, bool Back, string? Order, float Flag, int Defenders, double Buildings, float Speed)
    {
        public static Fingerprint Of(Engine engine)
        {
            var ledger = engine.FindSingle<Ledger>();
            double materials = 0, currencies = 0;
            int workers = 0;
            if (ledger != null)
            {
                // weighted so that a trade of one material for another still reads as a change
                materials = ledger.getFood() + 1e3 * ledger.getWood() + 1e6 * ledger.getRock();
                currencies = ledger.getCoin() + 1e6 * ledger.getGems() + 1e9 * ledger.getUpgrade();
                workers = ledger.getWorkers();
            }
            int pending = 0, attacking = 0;
            if (engine.FindSingle<ProductionLine>() is { } line)
                foreach (var s in line.spawners)
                {
                    pending = pending * 31 + s.numOfWorkers;
                    attacking = attacking * 2 + (s.startFight ? 1 : 0);
                }
            var army = engine.FindSingle<ArmyCommand>();
            int defenders = 0;
            if (army != null)
                foreach (var a in army.fighters)
                    if (a != null) defenders = defenders * 2 + (a.fightAll ? 1 : 0);
            double buildings = 0;
            if (engine.FindSingle<LevelWatcher>() is { } w)
            {
                foreach (var h in w.playerHome) buildings = buildings * 7 + Hp(h);
                foreach (var h in w.enemyHome) buildings = buildings * 7 + Hp(h);
            }
            float flag = engine.FindSingle<HoldLine>()?.flag?.LocalPosition.X ?? 0;
            return new Fingerprint(materials, currencies, workers, pending, attacking, army?.isBack ?? false,
                engine.FindSingle<CommandHighlight>()?.current, flag, defenders, buildings, engine.Time.TimeScale);
        }
    }
}
