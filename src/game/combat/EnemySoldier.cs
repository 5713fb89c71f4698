/*
 * Drives an enemy soldier from its slot into battle. Start claims a slot and starts checkDistance,
 * which looks once a second and either engages units in range, retargets a running fight, or turns
 * to a building once the player has retreated. fight starts fightEnemy, which closes in on the
 * shared fighter field and triggers the attack animation, while dechealth and Shoot deal the
 * actual damage. Since the routines read fighter anew on each pass, a target changed by one is
 * followed by the others. newfighter marks such a change until fightEnemy finishes a pass.
 */
using System.Numerics;

namespace Palisade.Game.Combat;

/// <summary>
/// An enemy soldier: waits at a slot, engages player units that come near or when the base orders
/// the attack, then hunts the nearest living unit and falls back on the player's buildings.
/// </summary>
public sealed class EnemySoldier : Component
{
    private const float EngageRange = 10f;
    /// <summary>
    /// Far wider than EngageRange: once fighting, the soldier hunts across the field instead of
    /// reacting only to units within 10.
    /// </summary>
    private const float RetargetRange = 100000f;
    private const float MeleeReach = 2f;
    private const float MeleeBoxX = 1.5f;
    private const float MeleeBoxY = 0.1f;
    private const float ArcherRange = 10f;
    private const float ArcherBoxY = 1f;
    /// <summary>
    /// 9.9 lies just inside ArcherRange, so an archer that reaches this offset passes the distance
    /// test of 10 and shoots instead of walking on.
    /// </summary>
    private static readonly Vector3 ArcherStandOff = new(-9.9f, 0, 0);
    /// <summary>
    /// Boxed once here, so logging it for each engaged unit makes no new object.
    /// </summary>
    private static readonly object EngageLine = 10;

    public Arrow? arrow;
#pragma warning disable CS0414 // kept as the slot bookkeeping of the scene data, not read in play
    private int index;
#pragma warning restore CS0414
    public Slot[] positions = Array.Empty<Slot>();
    private GameObject? position;
    public Movement? movement;
    public Vector3 adj;
    public List<GameObject?> people = new();
    public GameObject? fighter;
    public Animator? animator;
    /// <summary>
    /// Set by fight and cleared nowhere in this class, so EngageNearby is called only until the
    /// first fight; after that checkDistance retargets.
    /// </summary>
    private bool isfight;
    public GameObject[] buildings = Array.Empty<GameObject>();
    private bool newfighter;
#pragma warning disable CS0169
    private bool fightAll;
#pragma warning restore CS0169
    public bool isPeopleSafe;
    public ArmyCommand? back;
    private bool issafe;
    public float adjY;
    /// <summary>
    /// Negative puts the soldier to the left of a unit; setFighter negates it for buildings, which
    /// are approached from the right.
    /// </summary>
    public float adjX = -1.5f;
    public bool isarcher;
    public float damage = 25;
    /// <summary>What one melee blow takes off its target (scene data: the level sets it).</summary>
    public float meleeHit = 20f;

    private readonly Wait oneSecond = Wait.Seconds(1f);
    private readonly Wait meleeRecovery = Wait.Seconds(1.5f);
    private readonly Wait archerRecovery = Wait.Seconds(2f);

    public bool IsFighting => isfight;
    public bool NewFighter => newfighter;
    public GameObject? Slot => position;

    protected override void Start()
    {
        var claimed = Targets.ClaimSlot(positions, GameObject, out bool first);
        if (claimed != null) position = claimed;
        if (first)
        {
            index = 1;
            adj = new Vector3(-1.5f, 1, 0);
        }
        // Without a slot the soldier gets no checkDistance routine, so it looks for no targets
        // itself and fights only if fight is called from outside.
        if (!Exists(position)) return;

        movement?.setWorkPlace(position, adj);
        StartRoutine(checkDistance());
    }

    private bool PlayerRetreated => back != null && back.isBack;

    private static bool IsLive(GameObject? obj) => Targets.IsLive(obj);

    private IEnumerator<Wait> checkDistance()
    {
        bool first = true;
        while (true)
        {
            // Skipped on the first pass; later it shows the isfight left by the pass before, so
            // the run animation can lag a new fight by up to a second.
            if (!first) animator?.SetBool("run", isfight);
            first = false;

            bool retreated = PlayerRetreated;
            isPeopleSafe = retreated;
            if (retreated)
            {
                // issafe lets the building be chosen once per retreat, not every second. The loop
                // has no break, so the last living building in the array wins. If the player comes
                // back out, issafe is cleared and the next retreat chooses again.
                if (!issafe)
                {
                    Log(people.Count);
                    for (int b = 0; b < buildings.Length; b++)
                        if (IsLive(buildings[b])) fighter = buildings[b];
                }
                issafe = true;
            }
            else
            {
                issafe = false;
                if (isfight) RetargetNearest();
                else EngageNearby();
            }
            yield return oneSecond;
        }
    }

    private void RetargetNearest()
    {
        var choice = Targets.Nearest(Engine, people, GameObject.Position, RetargetRange, fighter);
        if (choice != fighter)
        {
            fighter = choice;
            newfighter = true;
        }
    }

    private void EngageNearby()
    {
        // Every unit in range gets its own fight call, so the last one in the list ends up as the
        // target; a fight call may take a first step at once, so each next unit is found from where
        // the enemy stands then.
        for (int i = Targets.NextWithin(Engine, people, -1, GameObject.Position, EngageRange); i >= 0;
             i = Targets.NextWithin(Engine, people, i, GameObject.Position, EngageRange))
        {
            Log(EngageLine);
            fighter = people[i];
            fight();
        }
    }

    public void fight()
    {
        isfight = true;
        // A fighter set by the caller is kept; setFighter searches only when there is none.
        if (!Exists(fighter)) setFighter();
        if (GameObject.ActiveInHierarchy) StartRoutine(fightEnemy());
    }

    public void setFighter()
    {
        newfighter = true;
        // During a retreat the units are not searched: the current fighter stays if it is alive,
        // otherwise the buildings below are tried.
        if (!PlayerRetreated) fighter = Targets.LastLive(people, fighter);
        if (IsLive(fighter))
        {
            movement?.setWorkPlace(fighter, new Vector3(adjX, adjY, 0));
            return;
        }

        Log(people.Count);
        for (int b = 0; b < buildings.Length; b++)
            if (IsLive(buildings[b])) fighter = buildings[b];
        if (!Exists(fighter)) return;
        movement?.setWorkPlace(fighter, new Vector3(-adjX, adjY, 0));
    }

    private IEnumerator<Wait> fightEnemy()
    {
        while (true)
        {
            if (!IsLive(fighter))
            {
                setFighter();
            }
            else
            {
                var here = GameObject.Position;
                var there = fighter!.Position;
                float distance = Vector3.Distance(here, there);
                float adx = MathF.Abs(here.X - there.X);
                float ady = MathF.Abs(here.Y - there.Y);
                // Read before any new work place is set, so it tells whether the soldier was still
                // walking when this pass began.
                bool moving = movement != null && movement.isMoving();

                if (!isarcher)
                {
                    if (distance > MeleeReach)
                    {
                        movement?.setWorkPlace(fighter, new Vector3(adjX, adjY, 0));
                    }
                    else if ((adx <= MeleeBoxX && ady <= MeleeBoxY) || !moving)
                    {
                        movement?.setWorkPlace(GameObject, Vector3.Zero);
                        // Asked again after the halt above; if the soldier still moves, no blow is
                        // triggered and the next frame tries again.
                        if (movement == null || !movement.isMoving())
                        {
                            animator?.SetTrigger("fight");
                            yield return meleeRecovery;
                        }
                    }
                }
                else
                {
                    // Height counts separately from distance: at adx 9 and ady 1.5 the distance is
                    // about 9.1, inside the range, yet the archer moves to get level first.
                    if (distance > ArcherRange || ady > ArcherBoxY)
                    {
                        movement?.setWorkPlace(fighter, ArcherStandOff);
                    }
                    else
                    {
                        movement?.setWorkPlace(GameObject, Vector3.Zero);
                        animator?.SetTrigger("fight");
                        yield return archerRecovery;
                    }
                }
            }
            yield return Wait.EndOfFrame;
            newfighter = false;
        }
    }

    public void dechealth()
    {
        // A blow that lands just after a change of target is dropped, so a swing begun at one unit
        // does not hurt the next.
        if (newfighter) return;
        if (!Exists(fighter)) return;
        fighter!.GetComponent<Health>()?.removeHealth(meleeHit);
    }

    public void Shoot()
    {
        // Arrow.shoot ignores a missing target, so fighter needs no check here; the damage falls
        // when the arrow arrives.
        arrow?.shoot(fighter, damage);
    }

    /// <summary>
    /// Duplicates are not filtered, and removePeople takes out one entry per call, so a unit added
    /// twice must be removed twice.
    /// </summary>
    public void addPeople(GameObject? obj) => people.Add(obj);

    public void removePeople(GameObject? obj) => people.Remove(obj);

    protected override void FixedUpdate()
    {
        if (!Exists(fighter) || movement == null || movement.isMoving()) return;
        // Turns only while standing. An equal X counts as the target being on the left, and the
        // two tests exclude each other, so one step cannot flip twice.
        if (GameObject.LocalPosition.X - fighter!.LocalPosition.X >= 0 && !movement.faceLeft) movement.flip();
        if (GameObject.LocalPosition.X - fighter.LocalPosition.X < 0 && movement.faceLeft) movement.flip();
    }
}
