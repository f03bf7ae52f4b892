namespace Mazelight.Engine;

/// <summary>
/// The shared pseudo-random generator of the rules. A run of play (a match) starts its own sequence with
/// <see cref="Reseed"/> and keeps the seed, so the run can be played again draw for draw; tests seed it to
/// replay one. What only looks or sounds draws from <see cref="ViewRandom"/> instead.
/// </summary>
public static class GameRandom
{
    static readonly Xoshiro128 Rules = new(unchecked((ulong)(DateTime.UtcNow.Ticks ^ Environment.TickCount64 ^ Environment.ProcessId)));
    static ulong? given;
    static readonly object Gate = new();

    public static void Seed(int seed) => Seed(unchecked((ulong)(long)seed));

    /// <summary>
    /// Starts a fresh sequence for a run of play: from the seed given to <see cref="Seed(ulong)"/> since the last
    /// reseed, or else a new one from the system's entropy. Returns the seed, which plays the same sequence again.
    /// </summary>
    public static ulong Reseed()
    {
        lock (Gate)
        {
            var seed = given ?? BitConverter.ToUInt64(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
            Seed(seed);
            given = null;
            return seed;
        }
    }

    public static void Seed(ulong seed)
    {
        lock (Gate)
        {
            given = seed;
            Rules.Seed(seed);
        }
    }

    /// <summary>A uniform integer in [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => Rules.Range(min, maxExclusive);

    /// <summary>A uniform real in [min, max].</summary>
    public static float Range(float min, float max) => Rules.Range(min, max);

    /// <summary>A uniform real in [0, 1).</summary>
    public static float Value => Rules.Value;
}

/// <summary>
/// The generator of what only looks or sounds (a cell's decoration, a picture's variant): never the rules', so a
/// match draws the same from <see cref="GameRandom"/> whatever its views do.
/// </summary>
public static class ViewRandom
{
    static readonly Xoshiro128 Views = new(unchecked((ulong)Environment.TickCount64 * 31 + (ulong)Environment.ProcessId));

    /// <inheritdoc cref="GameRandom.Range(int, int)"/>
    public static int Range(int min, int maxExclusive) => Views.Range(min, maxExclusive);

    /// <inheritdoc cref="GameRandom.Range(float, float)"/>
    public static float Range(float min, float max) => Views.Range(min, max);
}
