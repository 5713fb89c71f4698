using Palisade.Game.Scenes;

namespace Palisade.Desktop.Cli;

/// <summary>How the reactive player of the balance run plays its army.</summary>
internal enum BotStyle
{
    /// <summary>Holds until its army is strong enough, then attacks; retreats when outnumbered at home.</summary>
    Attack,
    /// <summary>Never attacks and never retreats: the line holds the fields.</summary>
    Hold,
    /// <summary>Never attacks; falls back behind the walls when outnumbered at home, and holds again once the raid is beaten.</summary>
    RetreatHold,
}

/// <summary>
/// A player who watches the battlefield instead of a clock: it rebuys lost gatherers, answers raids on
/// its fields, falls back when outnumbered, buys the soldiers that answer the enemy's kinds and attacks
/// once its army is strong enough. It presses buttons by name through the same seam as a script, so what
/// it does is what a player's presses do, and a press a player could not make is refused to it as well.
/// Every few frames it looks and presses at most a handful of buttons; what it does is <see cref="Actions"/>,
/// a list to which a new button is one more entry.
/// </summary>
internal sealed class BalanceBot
{
    /// <summary>Frames between two looks: a quick player, not a machine.</summary>
    public const int LookEvery = 30;
    /// <summary>Gatherers of each kind the bot keeps working.</summary>
    public const int GatherersEach = 3;
    /// <summary>Soldiers in line before the first attack; the attack also waits for as many as the enemies on the field.</summary>
    public const int AttackSize = 10;
    /// <summary>Enemies on the player's side at which the retreat-then-hold player falls back.</summary>
    public const int RaidToFallBack = 3;
    /// <summary>Soldiers on order at most, beyond the one being made.</summary>
    public const int MaxQueued = 2;
    /// <summary>Wood held before the bot spends on arms.</summary>
    public const int ArmWithWood = 400;

    /// <summary>
    /// Which soldiers answer which enemy: for each enemy kind, the soldier kinds the bot buys against it, by
    /// share. The kinds a level has not unlocked are skipped and the rest share their part.
    /// </summary>
    public static readonly IReadOnlyDictionary<UnitKind, (string kind, double share)[]> Counters = new Dictionary<UnitKind, (string, double)[]>
    {
        [UnitKind.EnemyMelee] = new[] { ("spear", 0.5), ("archer", 0.3), ("sword", 0.2) },
        [UnitKind.EnemyArcher] = new[] { ("sword", 0.7), ("spear", 0.3) },
    };

    private readonly BotStyle style;
    private readonly double stopAt;
    private readonly List<BotAction> actions;
    private int frame;

    /// <param name="stopAt">Game clock after which the bot presses nothing more (a player who stopped deciding).</param>
    public BalanceBot(BotStyle style, double stopAt = double.PositiveInfinity)
    {
        this.style = style;
        this.stopAt = stopAt;
        actions = Actions(style);
    }

    /// <summary>Call before every frame: every <see cref="LookEvery"/> frames, looks and queues its presses.</summary>
    public void BeforeFrame(Engine engine)
    {
        if (frame++ % LookEvery != 0 || engine.Time.GameClockExact > stopAt) return;
        var look = BotView.Of(engine);
        if (look == null) return;
        foreach (var a in actions)
        {
            var press = a.Decide(look);
            if (press == null || engine.FindButton(press) == null) continue;
            engine.Press(press);
            look.Pressed(press);
        }
    }

    /// <summary>One thing the bot may do: looks at the field and names the button to press, or null.</summary>
    internal sealed record BotAction(string Name, Func<BotView, string?> Decide);

    /// <summary>What the bot does, in the order it looks at it each time: the first things first.</summary>
    public static List<BotAction> Actions(BotStyle style)
    {
        var list = new List<BotAction>
        {
            new("rebuy gatherers", v => v.MissingGatherer() is { } k && v.CanPay(k) ? "spawn." + k : null),
        };
        if (style != BotStyle.Hold)
        {
            // the retreat-then-hold player falls back before every raid and lets the walls and their archers take it
            Func<BotView, bool> fallBack = style == BotStyle.RetreatHold ? v => v.RaidSize >= RaidToFallBack : v => v.Outnumbered;
            list.Add(new("retreat when outnumbered", v => !v.Retreated && fallBack(v) ? "command.back" : null));
            list.Add(new("hold again when the raid is beaten", v => v.Retreated && (style == BotStyle.RetreatHold ? v.RaidSize == 0 : !v.Outnumbered && v.RaidSize <= v.Soldiers) ? "command.defence" : null));
        }
        if (style == BotStyle.Attack)
        {
            list.Add(new("answer a raid", v => !v.Retreated && !v.Attacking && v.RaidSize > 0 && v.Soldiers >= v.RaidSize + 2 ? "command.attack" : null));
            list.Add(new("attack when strong", v => !v.Retreated && !v.Attacking && v.Soldiers >= Math.Max(AttackSize, v.EnemiesOnField) ? "command.attack" : null));
            list.Add(new("regroup when the attack fails", v => v.Attacking && v.RaidSize == 0 && v.Soldiers < AttackSize / 2 && v.EnemiesOnField > v.Soldiers ? "command.defence" : null));
        }
        // repairs and arms, where the level offers them: worth it once a wall is hurt, or the archers wait idle
        list.Add(new("repair a hurt wall", v => v.HomeHurt ? "works.repair" : null));
        // arms make every archer of the player's hit harder, the walls' own among them: worth it with a few
        // archers in line or behind the walls, and only with wood to spare for the soldiers still to buy
        list.Add(new("arm the archers", v => (v.Has("archer") >= 3 || v.Retreated) && v.Wood >= ArmWithWood ? "works.arm" : null));
        // one unit is made at a time: a long queue of soldiers would only hold back the next gatherer
        list.Add(new("buy a counter", v => v.Pending < MaxQueued && v.Counter() is { } k && v.CanPay(k) && !v.SavingForGatherer ? "spawn." + k : null));
        return list;
    }
}

/// <summary>What the bot sees at one look: its units, its purse, the enemies near and far.</summary>
internal sealed class BotView
{
    private readonly Engine engine;
    private readonly Ledger ledger;
    private readonly Dictionary<string, Spawner> spawners = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> have = new(StringComparer.Ordinal);
    private readonly Dictionary<UnitKind, int> enemyKinds = new();
    private float food, wood, stone;

    private BotView(Engine engine, Ledger ledger)
    {
        this.engine = engine;
        this.ledger = ledger;
        food = ledger.getFood();
        wood = ledger.getWood();
        stone = ledger.getRock();
    }

    public static BotView? Of(Engine engine)
    {
        var ledger = engine.FindSingle<Ledger>();
        var line = engine.FindSingle<ProductionLine>();
        if (ledger == null || line == null) return null;
        var v = new BotView(engine, ledger);
        var u = GameSummary.LivingUnits(engine);
        var living = new Dictionary<string, int>(StringComparer.Ordinal)
        {
            ["farmer"] = u.farmer,
            ["treeCutter"] = u.treeCutter,
            ["miner"] = u.miner,
        };
        foreach (var s in line.spawners)
        {
            var name = GameSummary.KindName(s);
            v.spawners[name] = s;
            int alive = s.isFighter ? s.fighter.Count(f => Component.Exists(f) && f.GameObject.ActiveInHierarchy) : living.GetValueOrDefault(name);
            v.have[name] = alive + s.numOfWorkers;
            v.Pending += s.numOfWorkers;
            if (s.isFighter) v.Soldiers += alive;
        }
        if (engine.FindSingle<EnemyBase>() is { } enemies)
            foreach (var e in enemies.enemies)
            {
                if (!Component.Exists(e) || !e.GameObject.ActiveInHierarchy || e.GetComponent<Health>() is { isDead: true }) continue;
                v.EnemiesOnField++;
                var kind = e.isarcher ? UnitKind.EnemyArcher : UnitKind.EnemyMelee;
                v.enemyKinds[kind] = v.enemyKinds.GetValueOrDefault(kind) + 1;
                if (e.GameObject.Position.X < Layout.Middle.X) v.RaidSize++;
            }
        v.Retreated = engine.FindSingle<ArmyCommand>()?.isBack ?? false;
        v.Attacking = engine.FindSingle<CommandHighlight>()?.current == "attack";
        if (engine.FindSingle<LevelWatcher>() is { } w)
            foreach (var home in w.playerHome)
                if (GameObject.Exists(home) && home!.ActiveInHierarchy && home.GetComponent<Health>() is { } h && h.healthAmount < 0.6f * MaxOf(h)) v.HomeHurt = true;
        return v;
    }

    // the bar is sized to the building's hit points at its first hit; before it, what it has is whole
    private static float MaxOf(Health h) => h.slider != null && h.slider.MaxValue > 0 ? h.slider.MaxValue : h.healthAmount;

    public int Soldiers { get; private set; }
    public float Wood => wood;

    /// <summary>Units of a kind alive or on order.</summary>
    public int Has(string kind) => have.GetValueOrDefault(kind);
    /// <summary>Units paid for and not yet made, of every kind.</summary>
    public int Pending { get; private set; }
    public int EnemiesOnField { get; private set; }
    /// <summary>Enemies on the player's side of the middle.</summary>
    public int RaidSize { get; private set; }
    public bool Retreated { get; private set; }
    public bool Attacking { get; private set; }
    public bool HomeHurt { get; private set; }
    /// <summary>Too many enemies at home for the soldiers there, even with the walls' archers.</summary>
    public bool Outnumbered => RaidSize >= 4 && RaidSize > 1.5 * Soldiers;

    /// <summary>A gatherer kind below its number (counting those on order), or null.</summary>
    public string? MissingGatherer()
    {
        foreach (var (name, s) in spawners)
            if (!s.isFighter && have.GetValueOrDefault(name) < BalanceBot.GatherersEach) return name;
        return null;
    }

    /// <summary>A gatherer is missing: soldiers wait until it is paid for.</summary>
    public bool SavingForGatherer => MissingGatherer() != null;

    public bool CanPay(string kind)
        => spawners.TryGetValue(kind, out var s) && ledger.getWorkers() < Ledger.WorkerCap && food >= s.food && wood >= s.wood && stone >= s.stone
           && engine.FindButton("spawn." + kind) != null;

    /// <summary>The soldier kind furthest below its share of the answer to the enemies now on the field.</summary>
    public string? Counter()
    {
        var want = new Dictionary<string, double>(StringComparer.Ordinal);
        int total = Math.Max(1, enemyKinds.Values.Sum());
        // with nobody on the field yet, the answer to the enemy's melee
        var mix = enemyKinds.Count > 0 ? enemyKinds : new Dictionary<UnitKind, int> { [UnitKind.EnemyMelee] = 1 };
        foreach (var (enemy, n) in mix)
        {
            if (!BalanceBot.Counters.TryGetValue(enemy, out var answers)) continue;
            var open = answers.Where(a => spawners.TryGetValue(a.kind, out _) && engine.FindButton("spawn." + a.kind) != null).ToList();
            double sum = open.Sum(a => a.share);
            foreach (var (kind, share) in open) want[kind] = want.GetValueOrDefault(kind) + share / sum * n / total;
        }
        if (want.Count == 0)
            foreach (var (name, s) in spawners)
                if (s.isFighter && engine.FindButton("spawn." + name) != null) want[name] = 1;
        int soldiers = Math.Max(1, want.Keys.Sum(k => have.GetValueOrDefault(k)));
        return want.OrderBy(kv => have.GetValueOrDefault(kv.Key) / (double)soldiers - kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key).FirstOrDefault();
    }

    /// <summary>What a press just queued will take, so that the next action of the same look does not count on it.</summary>
    public void Pressed(string button)
    {
        if (!button.StartsWith("spawn.", StringComparison.Ordinal) || !spawners.TryGetValue(button[6..], out var s)) return;
        food -= s.food;
        wood -= s.wood;
        stone -= s.stone;
        have[button[6..]] = have.GetValueOrDefault(button[6..]) + 1;
        Pending++;
    }
}
