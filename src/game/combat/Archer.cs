/*
 * Runs a posted archer as two routines that share enemy, isfight and newfighter. checkDistance
 * looks once a second: it ends the fight when isSafe is set, or switches enemy to the nearest one
 * while fighting. fightEnemy reads enemy on every pass and chooses between riding and shooting.
 * When the target is gone it calls setFighter, which picks the next one under fightAll and
 * otherwise stops the fight.
 */
using System.Numerics;

namespace Palisade.Game.Combat;

/// <summary>
/// A defending archer placed in the scene: stays posted until the retreat, then rides up and down the
/// line through its aiming post to get level with its target and shoots while the army hides.
/// </summary>
public sealed class Archer : PlayerSoldier
{
    // The aiming posts: the vertical line the archer rides to get level with its target.
    public Slot[] positions1 = Array.Empty<Slot>();
    /// <summary>
    /// While this post is missing, lineUp returns early and the archer keeps the work place it had.
    /// </summary>
    public GameObject? position1;

    public Archer() : base(damage: 40f) { }

    private readonly Wait shotRecovery = Wait.Seconds(1.7f);

    private protected override IEnumerator<Wait> checkDistance()
    {
        while (true)
        {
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
            yield return oneSecond;
        }
    }

    /// <summary>Walks along the line through the aiming post to the target's height.</summary>
    private void lineUp(GameObject target)
    {
        if (!Exists(position1)) return;
        // The offset is counted from the post, not from the archer: a target at Y 5, a post at Y 2
        // and adjY 0.5 give 3.5.
        float y = target.Position.Y - position1!.Position.Y + adjY;
        movement?.setWorkPlace(position1, new Vector3(0, y, 0));
    }

    public void stopFight()
    {
        if (movement != null) movement.step = 1;
        isfight = false;
        // step and isfight are reset before this check, so a hidden archer leaves the fight state
        // too; only an active one is sent back to its slot.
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
        newfighter = true;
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

    private protected override IEnumerator<Wait> fightEnemy()
    {
        while (true)
        {
            if (stop) yield break;

            if (!Exists(enemy))
            {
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

                if (distance > moveDistance || ady > enemyDistanceY)
                {
                    lineUp(enemy);
                }
                else if (adx <= distanceEnemy && ady <= enemyDistanceY)
                {
                    movement?.setWorkPlace(GameObject, Vector3.Zero);
                    animator?.SetTrigger("fight");
                    yield return shotRecovery;
                }
            }
            yield return Wait.EndOfFrame;
            newfighter = false;
        }
    }

}
