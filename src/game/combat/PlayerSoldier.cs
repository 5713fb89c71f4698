using System.Numerics;

namespace Palisade.Game.Combat;

/// <summary>
/// What the player's produced soldiers and the defending archers do alike: take the first free slot at
/// start and walk to it, enter a fight with a routine of their own, shoot through their launcher and
/// face their target while they stand. How they choose targets and how they fight is their own.
/// </summary>
public abstract class PlayerSoldier : Component
{
    private static readonly Vector3 SlotOffset = new(-3, 1, 0);

    public bool archer;
    public Arrow? arrow;
    public Slot[] positions = Array.Empty<Slot>();
    public GameObject? position;
    public Movement? movement;
#pragma warning disable CS0414 // slot bookkeeping, not read in play
    private int index;
#pragma warning restore CS0414
    public Vector3 adj;
    public string state = "work";
    public float maxAmount = 200;
    public float amount;
    public Ledger? ledger;
    public List<GameObject?> people = new();
    public GameObject? enemy;
    public Animator? animator;
    private protected Routine? co;
    public EnemyBase? enemyBase;
    public GameObject[] buildings = Array.Empty<GameObject>();
    private protected bool isfight;
    private protected bool newfighter;
    public bool fightAll;
    private protected bool stop;
    public float distanceEnemy = 1.5f;
    public float moveDistance = 2;
    public float enemyDistanceY = 0.1f;
    public float adjY;
    public GameObject? middle;
    public float engageDistance = 10;
    public bool isSafe;
    public float damage;
    /// <summary>A blow or an arrow on a building does this many times the damage (fire arrows on a wooden wall).</summary>
    public float siegeDamage = 1;

    private protected readonly Wait oneSecond = Wait.Seconds(1f);

    public bool IsFighting => isfight;
    public bool NewFighter => newfighter;

    protected PlayerSoldier(float damage) { this.damage = damage; }

    protected override void Start()
    {
        ledger = FindSingle<Ledger>();
        var claimed = Targets.ClaimSlot(positions, GameObject, out bool first);
        if (claimed != null) position = claimed;
        if (first)
        {
            index = 1;
            adj = SlotOffset;
        }
        if (!Exists(position)) return;

        if (!isSafe) movement?.setWorkPlace(position, adj);
        var found = FindSingle<EnemyBase>();
        if (found != null) enemyBase = found;
        if (enemyBase != null) people = enemyBase.enemyObjects;
        StartRoutine(checkDistance());
    }

    /// <summary>The once-a-second watch: who to fight, and whether to fight at all.</summary>
    private protected abstract IEnumerator<Wait> checkDistance();

    /// <summary>One pass a frame against the current target.</summary>
    private protected abstract IEnumerator<Wait> fightEnemy();

    /// <summary>The next target once the current one is gone.</summary>
    public abstract void setFighter();

    private protected void StopFightRoutine()
    {
        if (co == null) return;
        StopRoutine(co);
        Log(co);
    }

    public void fight()
    {
        if (movement != null) movement.step = 1;
        isfight = true;
        if (!GameObject.ActiveInHierarchy) return;
        if (people.Count == 0 && enemyBase != null) people = enemyBase.enemyObjects;
        if (!Exists(enemy)) setFighter();
        stop = false;
        co = StartRoutine(fightEnemy());
    }

    public void Shoot()
    {
        arrow?.shoot(enemy, DamageOn(enemy));
    }

    /// <summary>The damage a blow or an arrow does to a target: more on a building, by the kind's row.</summary>
    public float DamageOn(GameObject? target) => siegeDamage != 1 && Exists(target) && target!.GetComponent<EnemySoldier>() == null ? damage * siegeDamage : damage;

    public void addPeople(GameObject? obj) => people.Add(obj);

    public void removePeople(GameObject? obj) => people.Remove(obj);

    protected override void FixedUpdate() => Targets.Face(GameObject, enemy, movement);
}
