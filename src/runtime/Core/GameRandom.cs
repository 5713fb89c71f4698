namespace Palisade.Runtime.Core;

/// <summary>Seedable random source of an engine (xorshift*), the same sequence on every machine.</summary>
public sealed class GameRandom
{
    private ulong state;

    public GameRandom(long seed) { Reseed(seed); }

    public void Reseed(long seed)
    {
        state = (ulong)seed * 0x9E3779B97F4A7C15UL + 0x2545F4914F6CDD1DUL;
        if (state == 0) state = 1;
    }

    private ulong Next()
    {
        state ^= state >> 12; state ^= state << 25; state ^= state >> 27;
        return state * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>An integer from min (inclusive) to max (exclusive), each equally likely.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(Next() % span));
    }

    /// <summary>A float in [min, max).</summary>
    public float Range(float min, float max) => min + (float)((Next() >> 11) * (1.0 / (1UL << 53))) * (max - min);
}
