/*
 * Runs one soldier through two cooperating routines: checkDistance wakes once a second to start a
 * fight or switch its target, and fightEnemy works each frame on the shared enemy field, walking
 * the soldier into reach and triggering the attack animation. Damage is dealt apart from both, by
 * dechealth for a blow or by Shoot through the launcher, against whatever enemy holds at that
 * moment. Start needs a place to stand before it begins the watch. While fightAll is set,
 * setFighter replaces a lost target; otherwise losing the target ends the fight routine.
 */
using System.Numerics;

namespace Palisade.Game.Combat;

/// <summary>
/// A produced player soldier (sword, spear or archer): holds its formation slot, engages enemies that
/// come near on the player's side of the middle, and on the attack command goes from enemy to enemy
/// and then to the enemy buildings.
/// </summary>
public sealed class fighter : Component
{
    private static readonly Vector3 SlotOffset = new(-3, 1, 0);

    public float damage = 20;
    public bool archer;
    public arrow? arrow;
    public position[] positions = Array.Empty<position>();
    public GameObject? position;
    public movement? movement;
#pragma warning disable CS0414 // slot bookkeeping, not read in play
    private int index;
#pragma warning restore CS0414
    public Vector3 adj;
    public string state = "work";
    public float maxAmount = 200;
    public float amount;
    public colletion? colletion;
    public List<GameObject?> people = new();
    public GameObject? enemy;
    public Animator? animator;
    /// <summary>
    /// Kept after the routine stops or ends, so a non-null value says only that a fight was started
    /// at some time, not that one is running.
    /// </summary>
    private Routine? co;
    public spondenemy? spondenemy;
    public GameObject[] buildings = Array.Empty<GameObject>();
    private bool isfight;
    /// <summary>
    /// Set when the watch switches target and by setFighter; while it is set, dechealth drops the
    /// blow, so a swing begun at the old target does not hurt the new one.
    /// </summary>
    private bool newfighter;
    public bool fightAll;
    private bool stop;
    public float distanceEnemy = 1.5f;
    public float moveDistance = 2;
    public float enemyDistanceY = 0.1f;
    public float adjY;
    public GameObject? middle;
    public float checkdis = 10;
    public bool isSafe;

    private readonly Wait oneSecond = Wait.Seconds(1f);
    private readonly Wait meleeRecovery = Wait.Seconds(1.5f);
    private readonly Wait archerRecovery = Wait.Seconds(2f);

    public bool IsFighting => isfight;
    public bool NewFighter => newfighter;

    protected override void Start()
    {
        colletion = FindSingle<colletion>();
        for (int i = 0; i < positions.Length; i++)
        {
            var slot = positions[i];
            if (!Exists(slot) || !slot.avaliable) continue;
            slot.addWorkers(GameObject);
            position = slot.GameObject;
            // Read after addWorkers, so 1 means this soldier is alone in the slot and takes the
            // offset; later arrivals keep the adj they already have.
            if (slot.activeWorkers == 1)
            {
                index = 1;
                adj = SlotOffset;
            }
            break;
        }
        // With no open slot and no position set beforehand the watch is not started, so the
        // soldier fights only if fight() is called.
        if (!Exists(position)) return;

        if (!isSafe) movement?.setWorkPlace(position, adj);
        var found = FindSingle<spondenemy>();
        if (found != null) spondenemy = found;
        if (spondenemy != null) people = spondenemy.enemysList;
        StartRoutine(checkDistance());
    }

    private IEnumerator<Wait> checkDistance()
    {
        bool first = true;
        while (true)
        {
            if (!first) animator?.SetBool("run", isfight);
            first = false;

            if (isSafe)
            {
                isfight = false;
                StopFightRoutine();
            }
            else if (isfight)
            {
                // Nearest hands back enemy itself when no live unit is closer than checkdis, so a
                // distant target is kept: with checkdis 10, a target at 12 gives way to a unit at
                // 8 but not to one at exactly 10.
                var choice = Targets.Nearest(people, GameObject.Position, checkdis, enemy);
                if (choice != enemy)
                {
                    enemy = choice;
                    newfighter = true;
                }
            }
            else if (Exists(middle) && GameObject.Position.X < middle!.Position.X)
            {
                for (int i = 0; i < people.Count; i++)
                {
                    var p = people[i];
                    if (!Targets.IsLive(p)) continue;
                    if (Vector3.Distance(GameObject.Position, p!.Position) < checkdis)
                    {
                        Log(checkdis);
                        enemy = p;
                        fight();
                    }
                }
            }
            yield return oneSecond;
        }
    }

    private void StopFightRoutine()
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
        if (people.Count == 0 && spondenemy != null) people = spondenemy.enemysList;
        if (!Exists(enemy)) setFighter();
        // Cleared before the routine starts, because fightEnemy tests it first and an earlier
        // fight may have left it true.
        stop = false;
        co = StartRoutine(fightEnemy());
    }

    public void stopFight()
    {
        if (movement != null) movement.step = 1;
        // Ends the attack command as well as this fight; the watch can still start a new one when
        // an enemy comes within checkdis on this side of the middle.
        fightAll = false;
        isfight = false;
        if (!GameObject.ActiveInHierarchy) return;
        StopFightRoutine();
        movement?.setWorkPlace(position, adj);
    }

    public void setFighter()
    {
        if (!fightAll)
        {
            StopFightRoutine();
            return;
        }
        newfighter = true;
        // LastLive returns the old enemy when no unit is live, so the check below tells whether
        // one was found; buildings are tried only if not.
        enemy = Targets.LastLive(people, enemy);
        if (!Targets.IsLive(enemy))
        {
            Log(people.Count);
            enemy = Targets.LastLive(buildings, enemy);
            if (!Exists(enemy)) return;
        }
        movement?.setWorkPlace(enemy, new Vector3(-distanceEnemy, adjY, 0));
    }

    private IEnumerator<Wait> fightEnemy()
    {
        while (true)
        {
            if (stop) yield break;

            if (!Exists(enemy))
            {
                stop = !fightAll;
                setFighter();
                // With fightAll set and nothing left to attack, enemy stays missing; without this
                // wait the loop would spin inside one frame for ever.
                yield return Wait.EndOfFrame;
                Log(people.Count);
                continue;
            }

            // health.deadBody deactivates a body without destroying it, so a fallen target can
            // still exist and needs this second test.
            if (!enemy!.ActiveInHierarchy)
            {
                stop = !fightAll;
                setFighter();
            }
            else
            {
                var here = GameObject.Position;
                var there = enemy.Position;
                float distance = Vector3.Distance(here, there);
                float adx = MathF.Abs(here.X - there.X);
                float ady = MathF.Abs(here.Y - there.Y);

                if (!archer)
                {
                    // The walk aims distanceEnemy to the left of the target, so moveDistance must
                    // not be shorter than that offset or the soldier would never leave this
                    // branch. With the defaults, stopping 1.5 away lies inside 2 and the strike
                    // can follow.
                    if (distance > moveDistance)
                    {
                        movement?.setWorkPlace(enemy, new Vector3(-distanceEnemy, adjY, 0));
                    }
                    else if ((adx <= distanceEnemy && ady <= enemyDistanceY) || movement == null || !movement.getIsmove())
                    {
                        // A soldier that has stopped moving strikes even when out of line, so one
                        // that halted a little off does not stand idle. Naming itself as the
                        // destination holds it in place for the swing.
                        movement?.setWorkPlace(GameObject, Vector3.Zero);
                        int r = Engine.Random.Range(0, 10);
                        animator?.SetTrigger(r >= 6 ? "fight" : "fight2");
                        yield return meleeRecovery;
                    }
                }
                else
                {
                    // An archer must also be level with the target, and standing still earns it no
                    // exception. Its aim point is 0.1 inside distanceEnemy: with 1.5 it stops 1.4
                    // away, so a small shortfall still passes the adx test.
                    if (distance > moveDistance || ady > enemyDistanceY)
                    {
                        movement?.setWorkPlace(enemy, new Vector3(0.1f - distanceEnemy, 0, 0));
                    }
                    else if (adx <= distanceEnemy && ady <= enemyDistanceY)
                    {
                        movement?.setWorkPlace(GameObject, Vector3.Zero);
                        animator?.SetTrigger("fight");
                        yield return archerRecovery;
                    }
                }
            }
            yield return Wait.EndOfFrame;
            // Reached only after any recovery and one more frame, so a target switched in
            // mid-swing stays covered until that swing is over.
            newfighter = false;
        }
    }

    public void dechealth()
    {
        if (newfighter || !Exists(enemy)) return;
        enemy!.GetComponent<health>()?.removeHealth(damage);
    }

    public void Shoot()
    {
        // The launcher ignores a target that no longer exists, and each arrow keeps the damage
        // passed here, so changing damage later does not alter arrows in flight.
        arrow?.shoot(enemy, damage);
    }

    /// <summary>
    /// The list accepts duplicates: a unit added twice must be removed twice.
    /// </summary>
    public void addPeople(GameObject? obj) => people.Add(obj);

    public void removePeople(GameObject? obj) => people.Remove(obj);

    protected override void FixedUpdate() => Targets.Face(GameObject, enemy, movement);
}
