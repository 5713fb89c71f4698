using System.Diagnostics;

namespace Palisade.Bench;

/// <summary>
/// The floor a battle frame is held against: the per-unit work of the stress battle written as a plain
/// loop over arrays of structs, with nothing of the engine in it. Every unit looks for the nearest live
/// enemy once a second (and when its target falls) through the enemies sorted by x, walks towards it,
/// and strikes on a cooldown when in reach; half of each side are archers whose arrows fly for a while
/// before they land. As in the game, every unit plays a clip whose time runs on every frame, and a blow
/// lands (or an arrow leaves) at its moment in the strike's clip, not at once; a unit standing to strike
/// turns to face its target; and every frame looks at each unit's health, for its fall and for how long
/// its bar stays up after a hit. What the game adds over this (objects, components, routines, the log)
/// is what the floor ratio shows.
/// </summary>
public static class Floor
{
    private struct Unit
    {
        public float X, Y, Hp, Cooldown, Scan, ClipTime, ClipLength, BarUntil;
        public int Target;
        public bool Archer, Enemy, Striking, FaceLeft, Dead, BarShown;
    }

    private struct Arrow
    {
        public float Left, Damage;
        public int Target;
    }

    private const float Speed = 1.6f, Reach = 1.1f, ArcherReach = 9f, Period = 1.0f, Damage = 9f, Flight = 0.9f;
    // the looping clips' length, the strike's, the moment in the strike the blow lands, and how long a hit's bar stays up
    private const float Loop = 0.6f, Strike = 0.4f, Lands = 0.25f, BarTime = 2f;

    public sealed class Battle
    {
        private readonly Unit[] units;
        private readonly int[][] byX = new int[2][];
        private readonly int[] alive = new int[2], listed = new int[2];
        private readonly Arrow[] arrows;
        private int arrowCount;
        private readonly float dt = 1f / 60;
        private float clock;

        public Battle(int perSide)
        {
            units = new Unit[perSide * 2];
            arrows = new Arrow[perSide * 2];
            for (int side = 0; side < 2; side++) byX[side] = new int[perSide];
            for (int i = 0; i < units.Length; i++)
            {
                bool enemy = i >= perSide;
                int k = enemy ? i - perSide : i;
                units[i] = new Unit
                {
                    // ranks of twenty, the two armies 40 units apart: they meet in the middle after a while
                    X = (enemy ? 20 : -20) + (enemy ? 1 : -1) * (k / 20) * 0.5f,
                    Y = -1.5f - (k % 20) * 0.1f,
                    Hp = 100,
                    Target = -1,
                    Archer = k % 2 == 1,
                    Enemy = enemy,
                    Scan = (k % 60) / 60f,
                    ClipLength = Loop,
                };
                byX[enemy ? 1 : 0][k] = i;
            }
            alive[0] = alive[1] = listed[0] = listed[1] = perSide;
        }

        public int Alive => alive[0] + alive[1];

        public void Step()
        {
            clock += dt;
            for (int side = 0; side < 2; side++) Sort(side);
            for (int i = 0; i < units.Length; i++)
            {
                ref var u = ref units[i];
                // the health's look at its unit: the fall, and the bar up for a while after a hit
                if (u.Hp <= 0)
                {
                    u.Dead = true;
                    continue;
                }
                u.BarShown = clock < u.BarUntil;
                // the clip's time runs: a loop wraps, a strike lands its blow at its moment and then ends
                float before = u.ClipTime;
                u.ClipTime += dt;
                if (u.Striking)
                {
                    if (before < Lands && u.ClipTime >= Lands && u.Target >= 0)
                    {
                        if (u.Archer) arrows[arrowCount++ % arrows.Length] = new Arrow { Left = Flight, Damage = Damage, Target = u.Target };
                        else Hit(u.Target, Damage);
                    }
                    if (u.ClipTime >= u.ClipLength) { u.Striking = false; u.ClipTime = 0; u.ClipLength = Loop; }
                }
                else if (u.ClipTime >= u.ClipLength) u.ClipTime -= u.ClipLength;
                u.Scan -= dt;
                if (u.Target < 0 || units[u.Target].Hp <= 0 || u.Scan <= 0)
                {
                    if (u.Scan <= 0) u.Scan += 1;
                    u.Target = Nearest(u.Enemy ? 0 : 1, u.X, u.Y);
                    if (u.Target < 0) continue;
                }
                ref var t = ref units[u.Target];
                float dx = t.X - u.X, dy = t.Y - u.Y;
                float dist = MathF.Sqrt(dx * dx + dy * dy);
                float reach = u.Archer ? ArcherReach : Reach;
                u.Cooldown -= dt;
                if (dist > reach)
                {
                    float step = Speed * dt / MathF.Max(dist, 1e-4f);
                    u.X += dx * step;
                    u.Y += dy * step;
                    u.FaceLeft = dx < 0;
                    continue;
                }
                // standing: it faces its target
                u.FaceLeft = dx < 0;
                if (u.Cooldown > 0 || u.Striking) continue;
                u.Cooldown = Period;
                u.Striking = true;
                u.ClipTime = 0;
                u.ClipLength = Strike;
            }
            int n = Math.Min(arrowCount, arrows.Length), kept = 0;
            for (int a = 0; a < n; a++)
            {
                ref var arrow = ref arrows[a];
                arrow.Left -= dt;
                if (arrow.Left > 0) { arrows[kept++] = arrow; continue; }
                Hit(arrow.Target, arrow.Damage);
            }
            arrowCount = kept;
        }

        private void Hit(int target, float damage)
        {
            ref var t = ref units[target];
            if (t.Hp <= 0) return;
            t.Hp -= damage;
            t.BarUntil = clock + BarTime;
            if (t.Hp <= 0) alive[t.Enemy ? 1 : 0]--;
        }

        // the live units of a side by x: almost sorted from the frame before, so an insertion sort is a pass
        private void Sort(int side)
        {
            var list = byX[side];
            int live = 0;
            for (int i = 0; i < listed[side]; i++)
                if (units[list[i]].Hp > 0) list[live++] = list[i];
            listed[side] = live;
            for (int i = 1; i < live; i++)
            {
                int at = list[i];
                float x = units[at].X;
                int j = i - 1;
                while (j >= 0 && units[list[j]].X > x) { list[j + 1] = list[j]; j--; }
                list[j + 1] = at;
            }
        }

        private int Nearest(int side, float x, float y)
        {
            var list = byX[side];
            int live = listed[side];
            if (live == 0) return -1;
            int lo = 0, hi = live;
            while (lo < hi)
            {
                int mid = (lo + hi) / 2;
                if (units[list[mid]].X < x) lo = mid + 1; else hi = mid;
            }
            int best = -1;
            float bestD = float.MaxValue;
            for (int i = lo; i < live; i++)
            {
                ref var u = ref units[list[i]];
                float dx = u.X - x;
                if (dx * dx >= bestD) break;
                float d = dx * dx + (u.Y - y) * (u.Y - y);
                if (d < bestD) { bestD = d; best = list[i]; }
            }
            for (int i = lo - 1; i >= 0; i--)
            {
                ref var u = ref units[list[i]];
                float dx = x - u.X;
                if (dx * dx >= bestD) break;
                float d = dx * dx + (u.Y - y) * (u.Y - y);
                if (d < bestD) { bestD = d; best = list[i]; }
            }
            return best;
        }
    }

    /// <summary>
    /// The floor's median frame at N a side, timed like the game's battle: played until the first unit
    /// falls and 3 s more, then the given frames timed one by one; the best median of a few runs.
    /// </summary>
    public static double MedianMs(int perSide, int frames, int runs)
    {
        double best = double.MaxValue;
        var times = new double[frames];
        for (int r = 0; r < runs; r++)
        {
            var battle = new Battle(perSide);
            int steps = 0;
            while (battle.Alive == perSide * 2 && steps < 90 * 60) { battle.Step(); steps++; }
            for (int i = 0; i < 180; i++) battle.Step();
            for (int i = 0; i < frames; i++)
            {
                long a = Stopwatch.GetTimestamp();
                battle.Step();
                times[i] = Stopwatch.GetElapsedTime(a).TotalMilliseconds;
            }
            Array.Sort(times);
            best = Math.Min(best, times[frames / 2]);
        }
        return Math.Round(best, 4);
    }
}
