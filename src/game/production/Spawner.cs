using System.Numerics;

namespace Palisade.Game.Production;

/// <summary>
/// The spawner of one unit kind: its template and parent, its price, the stats written into the
/// template, the units paid for and not yet made, the soldiers it has made and their formation.
/// </summary>
public sealed class Spawner : Component
{
    public GameObject? workers;
    public GameObject? button;
    private float countdown;

    /// <summary>
    /// What is left of the countdown of the unit being made, from 1 as it begins to 0 (the card's portrait
    /// shows it; the unit itself walks out on the production line's clock).
    /// </summary>
    public float Countdown
    {
        get => countdown;
        set
        {
            if (countdown == value) return;
            countdown = value;
            CountdownChanged?.Invoke(this);
        }
    }

    /// <summary>Told whenever the countdown moves (the card's portrait listens).</summary>
    public event Action<Spawner>? CountdownChanged;
    public Vector3 homeplace;
    public Ledger? ledger;
    public bool set;
    public GameObject? parentTransform;
    public int miners;
    public int numOfWorkers;
    public int stone;
    public int food;
    public int wood;
    public bool removeObj;
    /// <summary>The card face shown while this kind can be made; while it is hidden the kind is locked.</summary>
    public GameObject? unlocked;
    /// <summary>Told whenever the count of units paid for and not yet made changes (the card's number listens).</summary>
    public event Action<Spawner>? PendingChanged;
    /// <summary>Told when a paid-for unit walks out (the card's sound listens).</summary>
    public event Action<GameObject>? UnitMade;
    public float wait = 3;
    public bool removeLast;
    public EnemyBase? enemyBase;
    public bool makesStartUnit = true;
    public List<Fighter> fighter = new();
    public bool isFighter;
    /// <summary>The kind this spawner makes: its row of the rules gives the stats written into the template.</summary>
    public UnitKindDef? kind;
    public bool startFight;
    public bool isSafe;
    public GameObject? safePlace;
    public List<Vector3> adjX = new();
    public int index;

    protected override void Start()
    {
        writeStats();
        buildOffsets();
        enemyBase = FindSingle<EnemyBase>() ?? enemyBase;
        ledger = FindSingle<Ledger>() ?? ledger;
        if (ledger != null) miners = ledger.getWorkers();
        if (makesStartUnit) makeStartUnit();
    }

    // Stats are read once: an upgrade bought later reaches the units of the next load.
    private void writeStats()
    {
        if (workers == null) return;
        if (kind == null) return;
        var prefs = Engine.Preferences;
        if (kind.IsGatherer()) writeGatherer(workers.GetComponent<Gatherer>(), UnitStats.Health(kind, prefs), UnitStats.Rate(kind, prefs), UnitStats.Bag(kind, prefs));
        else writeSoldier(UnitStats.Health(kind, prefs), UnitStats.Damage(kind, prefs));
    }

    private void writeHealth(float hp)
    {
        var h = workers!.GetComponent<Health>();
        if (h != null) h.healthAmount = hp;
    }

    private void writeGatherer(Gatherer? role, float hp, float rate, float bag)
    {
        writeHealth(hp);
        if (role == null) return;
        role.rate = rate;
        role.maxAmount = bag;
    }

    private void writeSoldier(float hp, float damage)
    {
        writeHealth(hp);
        var f = workers!.GetComponent<Fighter>();
        if (f != null) f.damage = damage;
    }

    // Built by repeated single-precision sums on purpose: the rounding drops the last column, so the
    // formation is 30 columns (x 1.5 down to -1.4) of 7 ranks, 210 places.
    private void buildOffsets()
    {
        for (float x = 1.5f; x >= -1.5f; x += -0.1f)
            for (float y = -0.3f; y <= 0.3f; y += 0.1f)
                adjX.Add(new Vector3(x, y, 0));
    }

    private void makeStartUnit()
    {
        if (workers == null) return;
        var unit = Engine.Clone(workers, parentTransform);
        unit.AddComponent<StartUnit>();
        unit.SetActive(true);
        if (isFighter)
        {
            var f = unit.GetComponent<Fighter>();
            if (f != null)
            {
                fighter.Add(f);
                if (startFight) f.fight();
                f.isSafe = isSafe;
            }
        }
        else
        {
            setGathererSafe(unit);
        }
        if (isSafe) unit.GetComponent<Movement>()?.setWorkPlace(safePlace, Vector3.Zero);
        enemyBase?.addPeople(unit);
    }

    private void setGathererSafe(GameObject unit)
    {
        var role = unit.GetComponent<Gatherer>();
        if (role != null) role.isSafe = isSafe;
    }

    public bool tryRequest() => request().Accepted;

    /// <summary>Takes the order for one more unit if it can be had, and says what became of it.</summary>
    public SpawnAnswer request()
    {
        if (ledger == null || (unlocked != null && !unlocked.ActiveInHierarchy)) return SpawnAnswer.Locked;
        int count = ledger.getWorkers();
        miners = count;
        if (count >= Ledger.WorkerCap) return new SpawnAnswer(SpawnResult.AtCap, Cap: Ledger.WorkerCap);
        int f = Short(ledger.getFood(), food), w = Short(ledger.getWood(), wood), st = Short(ledger.getRock(), stone);
        if (st > 0) return new SpawnAnswer(SpawnResult.ShortOfStone, f, w, st);
        if (f > 0) return new SpawnAnswer(SpawnResult.ShortOfFood, f, w, st);
        if (w > 0) return new SpawnAnswer(SpawnResult.ShortOfWood, f, w, st);
        miners = count + 1;
        ledger.removeFood(food);
        ledger.removeRock(stone);
        ledger.removeWood(wood);
        ledger.addWorkers(1);
        numOfWorkers++;
        PendingChanged?.Invoke(this);
        button?.SetActive(true);
        return SpawnAnswer.Yes;
    }

    private static int Short(float have, int price) => have >= price ? 0 : (int)Math.Ceiling(price - have);

    public void spawn()
    {
        Log(numOfWorkers);
        Log(removeLast);
        if (removeLast) return;
        if (workers == null) return;
        var unit = Engine.Clone(workers, parentTransform);
        UnitMade?.Invoke(unit);
        unit.SetActive(true);
        if (isFighter)
        {
            var f = unit.GetComponent<Fighter>();
            if (f != null)
            {
                int c = fighter.Count;
                if (c + index >= adjX.Count) index -= adjX.Count;
                int n = c + index;
                if (n >= 0 && n < adjX.Count)
                {
                    var e = adjX[n];
                    f.adjY = e.Y;
                    if (!f.archer) f.distanceEnemy = e.X;
                }
                fighter.Add(f);
                if (startFight)
                {
                    f.fightAll = true;
                    f.fight();
                }
                f.isSafe = isSafe;
            }
        }
        else
        {
            setGathererSafe(unit);
        }
        if (isSafe) unit.GetComponent<Movement>()?.setWorkPlace(safePlace, Vector3.Zero);
        enemyBase?.addPeople(unit);
        numOfWorkers--;
        PendingChanged?.Invoke(this);
        if (numOfWorkers <= 0) button?.SetActive(false);
    }

    public void remove()
    {
        if (ledger != null) miners = ledger.getWorkers();
        if (numOfWorkers >= 2)
        {
            numOfWorkers--;
        }
        else if (numOfWorkers == 1)
        {
            removeLast = true;
            removeObj = true;
            numOfWorkers = 0;
            Countdown = 0;
        }
        else
        {
            return;
        }
        if (ledger != null)
        {
            ledger.addFood(food);
            ledger.addRock(stone);
            ledger.addWood(wood);
            ledger.removeWorkers(1);
        }
        PendingChanged?.Invoke(this);
        button?.SetActive(numOfWorkers > 0);
    }

    protected override void Update()
    {
        if (!set) return;
        if (countdown > 0)
        {
            // A zero-length countdown has nothing to show; dividing by it would leave the picture at NaN.
            Countdown = wait > 0 ? countdown - Time.DeltaTime / wait : 0;
        }
        if (countdown <= 0)
        {
            Countdown = 0;
            set = false;
        }
    }

    public void fightAll()
    {
        if (startFight) return;
        startFight = true;
        for (int i = 0; i < fighter.Count; i++)
        {
            fighter[i].fightAll = true;
            fighter[i].fight();
        }
    }

    public void stopFightAll()
    {
        if (!startFight) return;
        startFight = false;
        for (int i = 0; i < fighter.Count; i++)
        {
            fighter[i].fightAll = false;
            fighter[i].stopFight();
        }
    }
}
