using Palisade.Game.Scenes;

namespace Palisade.Desktop.Cli;

/// <summary>
/// How the upgrade points a player earned were spent: not at all (stock stats), evenly over the soldiers
/// and the gatherers' speed, all on soldiers, or all on gathering.
/// </summary>
internal enum Spread { Stock, Even, Soldier, Gather }

/// <summary>
/// One way of playing a level in the balance run: a script of timed presses (a file of the plans folder,
/// or a jittered copy of one), or the reactive bot. Either may stop deciding at a given game time.
/// </summary>
internal sealed record BalancePlan(string Name, IReadOnlyList<ScriptLine>? Script, BotStyle? Bot = null, double StopAt = double.PositiveInfinity)
{
    /// <summary>The same plan with no press from <paramref name="seconds"/> on.</summary>
    public BalancePlan StoppedAt(double seconds, string name)
        => new(name, Script?.Where(l => l.Time < seconds).ToList(), Bot, Math.Min(StopAt, seconds));

    /// <summary>Most a jittered press is moved later, in seconds.</summary>
    public const double MaxJitter = 20;

    /// <summary>
    /// A copy of a script with each press moved later by 0 to <see cref="MaxJitter"/> seconds, drawn from
    /// the seed, the plan's name and the copy's number, so the same seed gives the same copy on any machine.
    /// Presses keep their order where their new times tie.
    /// </summary>
    public static List<ScriptLine> Jitter(IReadOnlyList<ScriptLine> script, long seed, string plan, int copy)
    {
        var rng = new SplitMix(seed ^ (long)Fnv(plan) ^ ((long)copy * unchecked((long)0x9E3779B97F4A7C15)));
        return script.Select((l, i) => (line: l with { Time = l.Time + rng.NextDouble() * MaxJitter }, i))
            .OrderBy(p => p.line.Time).ThenBy(p => p.i).Select(p => p.line).ToList();
    }

    // String.GetHashCode differs from run to run; the copies must not.
    private static ulong Fnv(string s)
    {
        ulong h = 14695981039346656037;
        foreach (char c in s) { h ^= c; h *= 1099511628211; }
        return h;
    }

    /// <summary>A small generator of our own, so the copies do not change with the runtime's Random.</summary>
    private struct SplitMix
    {
        private ulong state;

        public SplitMix(long seed) { state = (ulong)seed; }

        public double NextDouble()
        {
            ulong z = state += 0x9E3779B97F4A7C15;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
            z ^= z >> 31;
            // 53 random bits: [0, 1)
            return (z >> 11) * (1.0 / (1UL << 53));
        }
    }
}
