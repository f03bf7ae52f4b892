namespace Mazelight.Engine;

/// <summary>A small fast pseudo-random generator (xoshiro128**), seeded through splitmix64; thread-safe.</summary>
public sealed class Xoshiro128
{
    uint s0, s1, s2, s3;
    readonly object gate = new();

    public Xoshiro128(ulong seed) => Seed(seed);

    public void Seed(ulong seed)
    {
        lock (gate)
        {
            // splitmix64 spreads one seed over the four words, never all zero.
            var x = unchecked(seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL);
            s0 = (uint)Next64(ref x);
            s1 = (uint)Next64(ref x);
            s2 = (uint)Next64(ref x);
            s3 = (uint)Next64(ref x);
            if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
        }
    }

    static ulong Next64(ref ulong x)
    {
        var z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    uint NextUInt()
    {
        lock (gate)
        {
            var result = BitRotate(s1 * 5, 7) * 9;
            var t = s1 << 9;
            s2 ^= s0;
            s3 ^= s1;
            s1 ^= s2;
            s0 ^= s3;
            s2 ^= t;
            s3 = BitRotate(s3, 11);
            return result;
        }
    }

    static uint BitRotate(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>A uniform integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        var span = (ulong)((long)maxExclusive - min);
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>A uniform real in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A uniform real in [0, 1).</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777216f);
}
