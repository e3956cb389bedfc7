namespace Thunk.Platform;

/// <summary>The one global random generator (xorshift128+), seedable for deterministic runs.</summary>
public sealed class GameRandom
{
    private ulong s0;
    private ulong s1;

    public GameRandom(ulong seed = 0x9E3779B97F4A7C15UL) => Seed(seed);

    public void Seed(ulong seed)
    {
        // splitmix64 spreads any seed, zero included, over a non-zero state.
        s0 = SplitMix(ref seed);
        s1 = SplitMix(ref seed);
        if (s0 == 0 && s1 == 0)
            s1 = 1;
    }

    /// <summary>Sets the raw state, so tests can craft a draw.</summary>
    internal void SetState(ulong state0, ulong state1)
    {
        s0 = state0;
        s1 = state1;
    }

    public ulong NextUInt64()
    {
        ulong x = s0;
        ulong y = s1;
        s0 = y;
        x ^= x << 23;
        s1 = x ^ y ^ (x >> 17) ^ (y >> 26);
        return s1 + y;
    }

    /// <summary>A float from min to max, both ends included.</summary>
    public float Range(float min, float max)
    {
        const uint top = (1u << 24) - 1;
        float t = (uint)(NextUInt64() >> 40) / (float)top;
        if (t >= 1f)
            return max;
        // Rounding can carry min + (max - min) * t a hair past an end; keep it inside.
        float value = min + (max - min) * t;
        return min <= max ? Math.Clamp(value, min, max) : Math.Clamp(value, max, min);
    }

    /// <summary>An integer from min up to but not including max; min itself when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
            return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(NextUInt64() % span));
    }

    private static ulong SplitMix(ref ulong state)
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
