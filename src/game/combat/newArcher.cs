/*
 * Drives an archer that holds its slot until fight() is called, since its once-a-second watch
 * switches targets or stands it down but does not start a fight. fightEnemy then runs each frame,
 * using lineUp to move the archer up or down through position1 until it is level with enemy, and
 * triggers the shooting animation. Shoot sends an arrow at whatever enemy holds when it is called.
 * Both routines share enemy, isfight and newfighter, and setFighter refills enemy after a loss
 * only while fightAll is set.
 */
using System.Numerics;

namespace Palisade.Game.Combat;

/// <summary>
/// A defending archer placed in the scene: stays posted until the retreat, then rides up and down the
/// line through its aiming post to get level with its target and shoots while the army hides.
/// </summary>
public sealed class newArcher : Component
{
    private static readonly Vector3 SlotOffset = new(-3, 1, 0);

    public bool archer;
    public arrow? arrow;
    public position[] positions = Array.Empty<position>();
    public GameObject? position;
    public position[] positions1 = Array.Empty<position>();
    /// <summary>
    /// Fixes the x of the firing line; without it lineUp gives no order and the archer keeps its
    /// last one.
    /// </summary>
    public GameObject? position1;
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
    private Routine? co;
    public spondenemy? spondenemy;
    public GameObject[] buildings = Array.Empty<GameObject>();
    private bool isfight;
    private bool newfighter;
    public bool fightAll;
    /// <summary>
    /// Asks fightEnemy to end at the top of its next pass, so fight() has to clear it before
    /// starting a new routine.
    /// </summary>
    private bool stop;
    public float distanceEnemy = 1.5f;
    public float moveDistance = 2;
    public float enemyDistanceY = 0.1f;
    public GameObject? middle;
    public float checkdis = 10;
    public bool isSafe;
    public float adjY;
    public float damage = 40;

    private readonly Wait oneSecond = Wait.Seconds(1f);
    private readonly Wait shotRecovery = Wait.Seconds(1.7f);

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
            // The count already includes this archer, so only one who found the slot empty stands
            // at the offset.
            if (slot.activeWorkers == 1)
            {
                index = 1;
                adj = SlotOffset;
            }
            break;
        }
        // A position set beforehand serves when no slot is open; with neither, the watch does not
        // start and targets are no longer compared by distance.
        if (!Exists(position)) return;

        if (!isSafe) movement?.setWorkPlace(position, adj);
        var found = FindSingle<spondenemy>();
        if (found != null) spondenemy = found;
        if (spondenemy != null) people = spondenemy.enemysList;
        StartRoutine(checkDistance());
    }

    private IEnumerator<Wait> checkDistance()
    {
        while (true)
        {
            // Tested before isfight, so a fight() called while isSafe is set is cancelled at the
            // next tick of the watch.
            if (isSafe)
            {
                isfight = false;
                StopFightRoutine();
            }
            else if (isfight)
            {
                // This also draws the archer off a building once a live unit is closer than
                // checkdis; with none in range enemy comes back unchanged and newfighter is left
                // as it was.
                var choice = Targets.Nearest(people, GameObject.Position, checkdis, enemy);
                if (choice != enemy)
                {
                    enemy = choice;
                    newfighter = true;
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

    /// <summary>Walks along the line through the aiming post to the target's height.</summary>
    private void lineUp(GameObject target)
    {
        if (!Exists(position1)) return;
        // The offset is measured from the post, so the post's own height cancels out: post at 2,
        // target at 5 and adjY 0 give 3, which ends at height 5. The archer settles adjY away from
        // the target's height, so an adjY larger than enemyDistanceY would leave it out of line.
        float y = target.Position.Y - position1!.Position.Y + adjY;
        movement?.setWorkPlace(position1, new Vector3(0, y, 0));
    }

    public void fight()
    {
        if (movement != null) movement.step = 1;
        isfight = true;
        if (!GameObject.ActiveInHierarchy) return;
        if (people.Count == 0 && spondenemy != null) people = spondenemy.enemysList;
        if (!Exists(enemy)) setFighter();
        stop = false;
        co = StartRoutine(fightEnemy());
    }

    public void stopFight()
    {
        if (movement != null) movement.step = 1;
        // fightAll keeps its value here, so a later fight() follows the same rule for replacing
        // lost targets.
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
        // Takes the live unit nearest the end of the list, not the closest one; the watch may move
        // the archer to a closer unit at its next tick.
        enemy = Targets.LastLive(people, enemy);
        if (Targets.IsLive(enemy))
        {
            lineUp(enemy!);
            return;
        }
        Log(people.Count);
        enemy = Targets.LastLive(buildings, enemy);
        if (!Exists(enemy)) return;
        movement?.setWorkPlace(enemy, new Vector3(-distanceEnemy, 0, 0));
    }

    private IEnumerator<Wait> fightEnemy()
    {
        while (true)
        {
            if (stop) yield break;

            if (!Exists(enemy))
            {
                // Without fightAll, setFighter only stops the routine and picks nothing; with it,
                // the loop goes on and looks again each frame until a target exists.
                stop = !fightAll;
                setFighter();
                yield return Wait.EndOfFrame;
                Log(people.Count);
                continue;
            }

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

                // lineUp changes height only, so a gap in x closes only if the target comes nearer
                // the firing line. With the defaults, a level target 1.2 away is shot at, while
                // one 5 away keeps the archer lining up.
                if (distance > moveDistance || ady > enemyDistanceY)
                {
                    lineUp(enemy);
                }
                else if (adx <= distanceEnemy && ady <= enemyDistanceY)
                {
                    // Between the two ranges neither branch acts: a level target 1.8 away is
                    // inside moveDistance at 2 but outside distanceEnemy at 1.5, so there is no
                    // shot and the last walking order stands.
                    movement?.setWorkPlace(GameObject, Vector3.Zero);
                    animator?.SetTrigger("fight");
                    yield return shotRecovery;
                }
            }
            yield return Wait.EndOfFrame;
            // The continue above skips this, so the flag stays set while there is no target.
            newfighter = false;
        }
    }

    public void Shoot()
    {
        // newfighter is not consulted, so an arrow released just after a switch flies at the new
        // target.
        arrow?.shoot(enemy, damage);
    }

    public void addPeople(GameObject? obj) => people.Add(obj);

    public void removePeople(GameObject? obj) => people.Remove(obj);

    protected override void FixedUpdate() => Targets.Face(GameObject, enemy, movement);
}
