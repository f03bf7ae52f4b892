namespace Mazelight.Engine;

/// <summary>
/// The shared pseudo-random generator (xoshiro128**) of the rules. A run of play (a match) starts its own
/// sequence with <see cref="Reseed"/> and keeps the seed, so the run can be played again draw for draw;
/// tests seed it to replay one.
/// </summary>
public static class GameRandom
{
    static uint s0, s1, s2, s3;
    static ulong? given;
    // Held by one draw at a time: a big board's build draws tens of thousands of times on one thread, where a
    // monitor costs more than the draw itself; another thread's draw (rare) waits its turn. Not re-entrant.
    static int held;

    static void Enter()
    {
        if (Interlocked.Exchange(ref held, 1) == 0) return;
        var spin = new SpinWait();
        while (Interlocked.Exchange(ref held, 1) != 0) spin.SpinOnce();
    }

    static void Exit() => Volatile.Write(ref held, 0);

    static GameRandom()
    {
        Seed(unchecked((int)(DateTime.UtcNow.Ticks ^ Environment.TickCount64 ^ Environment.ProcessId)));
        // Not a seed anyone gave: the first run of play draws one of its own.
        given = null;
    }

    public static void Seed(int seed) => Seed(unchecked((ulong)(long)seed));

    /// <summary>
    /// Starts a fresh sequence for a run of play: from the seed given to <see cref="Seed(ulong)"/> since the last
    /// reseed, or else a new one from the system's entropy. Returns the seed, which plays the same sequence again.
    /// </summary>
    public static ulong Reseed()
    {
        Enter();
        try
        {
            // A match's seed is written into its journal and replayed by whoever checks it: it needs to be
            // unforeseeable, not secret, and the system's crypto library would cost 5 MB for it.
            var seed = given ?? unchecked((ulong)Random.Shared.NextInt64(long.MinValue, long.MaxValue));
            Set(seed);
            given = null;
            return seed;
        }
        finally
        {
            Exit();
        }
    }

    public static void Seed(ulong seed)
    {
        Enter();
        try
        {
            Set(seed);
        }
        finally
        {
            Exit();
        }
    }

    // With the generator held.
    static void Set(ulong seed)
    {
        given = seed;
        // splitmix64 spreads one seed over the four words, never all zero.
        var x = unchecked(seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL);
        s0 = (uint)Next64(ref x);
        s1 = (uint)Next64(ref x);
        s2 = (uint)Next64(ref x);
        s3 = (uint)Next64(ref x);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    static ulong Next64(ref ulong x)
    {
        var z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    static uint NextUInt()
    {
        Enter();
        var result = BitRotate(s1 * 5, 7) * 9;
        var t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitRotate(s3, 11);
        Exit();
        return result;
    }

    static uint BitRotate(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>A uniform integer in [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        var span = (ulong)((long)maxExclusive - min);
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>A uniform real in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A uniform real in [0, 1).</summary>
    public static float Value => (NextUInt() >> 8) * (1f / 16777216f);
}
