using Mazelight.Engine;

namespace Mazelight.Platform.Ads;

/// <summary>
/// Runs the network's callbacks on the thread pool, one after another in the order posted, so a
/// handler never sees a close before the reward it follows. A throwing handler is logged and the rest go on.
/// </summary>
sealed class AdEventQueue
{
    readonly Queue<Action> queue = new();
    readonly object gate = new();
    bool draining;

    public void Post(Action callback)
    {
        lock (gate)
        {
            queue.Enqueue(callback);
            if (draining)
                return;
            draining = true;
        }
        ThreadPool.QueueUserWorkItem(static q => q.Drain(), this, preferLocal: false);
    }

    void Drain()
    {
        while (true)
        {
            Action next;
            lock (gate)
            {
                if (queue.Count == 0)
                {
                    draining = false;
                    return;
                }
                next = queue.Dequeue();
            }
            try
            {
                next();
            }
#pragma warning disable CA1031 // a handler's fault must not take the thread pool (and the game) down
            catch (Exception e)
            {
                Log.Error("Ad network: an event handler failed", e);
            }
#pragma warning restore CA1031
        }
    }
}

/// <summary>The network's own draws for load failures (splitmix64), seedable so tests replay them.</summary>
sealed class AdDraws
{
    readonly object gate = new();
    ulong state;

    public AdDraws(long seed) => state = unchecked((ulong)seed);

    /// <summary>A uniform real in [0, 1).</summary>
    public double Next()
    {
        ulong z;
        lock (gate)
            z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (z >> 11) * (1.0 / (1UL << 53));
    }
}
