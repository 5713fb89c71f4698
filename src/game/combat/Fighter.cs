/*
 * Runs a produced soldier, melee or archer by the archer flag, through two routines sharing enemy,
 * isfight and newfighter. checkDistance looks once a second for enemies to engage or a nearer one
 * to switch to, and fightEnemy walks to the chosen enemy and triggers the attack animation. A
 * melee blow takes effect only when dechealth is called. When a target is gone, setFighter decides
 * by fightAll whether the soldier goes on to the next enemy or building or ends the fight.
 */
using System.Numerics;

namespace Palisade.Game.Combat;

/// <summary>
/// A produced player soldier (sword, spear or archer): holds its formation slot, engages enemies that
/// come near on the player's side of the middle, and on the attack command goes from enemy to enemy
/// and then to the enemy buildings.
/// </summary>
public sealed class Fighter : PlayerSoldier
{
    /// <summary>
    /// Half the 40 an Archer passes to the same base constructor.
    /// </summary>
    public Fighter() : base(damage: 20f) { }

    private readonly Wait meleeRecovery = Wait.Seconds(1.5f);
    private readonly Wait archerRecovery = Wait.Seconds(2f);

    private protected override IEnumerator<Wait> checkDistance()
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
                var choice = Targets.Nearest(Engine, people, GameObject.Position, engageDistance, enemy);
                if (choice != enemy)
                {
                    enemy = choice;
                    newfighter = true;
                }
            }
            else if (Exists(middle) && GameObject.Position.X < middle!.Position.X)
            {
                // every enemy in range gets its own fight call, in list order; a fight call takes a
                // first step at once, so each next one is found from where the soldier stands then
                for (int i = Targets.NextWithin(Engine, people, -1, GameObject.Position, engageDistance); i >= 0;
                     i = Targets.NextWithin(Engine, people, i, GameObject.Position, engageDistance))
                {
                    Log(engageDistance);
                    enemy = people[i];
                    fight();
                }
            }
            yield return oneSecond;
        }
    }

    public void stopFight()
    {
        if (movement != null) movement.step = 1;
        // Cleared along with isfight so that a later setFighter stops the fight instead of
        // choosing another target.
        fightAll = false;
        isfight = false;
        if (!GameObject.ActiveInHierarchy) return;
        StopFightRoutine();
        movement?.setWorkPlace(position, adj);
    }

    public override void setFighter()
    {
        if (!fightAll)
        {
            StopFightRoutine();
            return;
        }
        // Marks the change before the search, so dechealth deals nothing until fightEnemy has
        // finished a pass, even if the same enemy is picked again.
        newfighter = true;
        enemy = Targets.LastLive(people, enemy);
        if (!Targets.IsLive(enemy))
        {
            Log(people.Count);
            enemy = Targets.LastLive(buildings, enemy);
            // With no unit or building left the work place is not touched.
            if (!Exists(enemy)) return;
        }
        movement?.setWorkPlace(enemy, new Vector3(-distanceEnemy, adjY, 0));
    }

    private protected override IEnumerator<Wait> fightEnemy()
    {
        while (true)
        {
            if (stop) yield break;

            if (!Exists(enemy))
            {
                // Without the attack order a fight covers one target: stop ends the loop at its
                // next pass, while under fightAll it stays false and the search goes on.
                stop = !fightAll;
                setFighter();
                // The continue below skips the wait at the loop's end, so this one is needed: with
                // fightAll set and no target left, the loop would otherwise spin for ever inside
                // one frame.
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

                if (!archer)
                {
                    if (distance > moveDistance)
                    {
                        movement?.setWorkPlace(enemy, new Vector3(-distanceEnemy, adjY, 0));
                    }
                    else if ((adx <= distanceEnemy && ady <= enemyDistanceY) || movement == null || !movement.isMoving())
                    {
                        movement?.setWorkPlace(GameObject, Vector3.Zero);
                        int r = Engine.Random.Range(0, 10);
                        // A roll of 6 or more plays "fight", a lower one "fight2": 7 gives the
                        // first, 5 the second.
                        animator?.SetTrigger(r >= 6 ? "fight" : "fight2");
                        yield return meleeRecovery;
                    }
                }
                else
                {
                    if (distance > moveDistance || ady > enemyDistanceY)
                    {
                        // Aims 0.1 closer than the limit tested below: with distanceEnemy 9 the
                        // offset is -8.9, so an archer in place passes adx <= 9.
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
            newfighter = false;
        }
    }

    public void dechealth()
    {
        if (newfighter || !Exists(enemy)) return;
        enemy!.GetComponent<Health>()?.removeHealth(DamageOn(enemy));
    }

}
