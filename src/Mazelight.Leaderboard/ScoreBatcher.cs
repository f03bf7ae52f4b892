using System.Threading.Channels;

namespace Mazelight.Leaderboard;

/// <summary>One queued score update; <see cref="Done"/> completes with the stored value after its commit.</summary>
internal sealed record ScoreWrite(long PlayerId, int LevelId, int Value)
{
    public TaskCompletionSource<int> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
}

/// <summary>
/// Group commit for score updates, the bulk of the traffic: one writer takes every update that queued
/// up while the previous batch was committing and commits them together, so a thousand updates cost
/// a handful of commits instead of a thousand. Each caller is answered only after its batch is
/// committed. A batch that fails on the database's side (a full pool, a killed connection) is tried
/// once more and then fails whole; any other failed batch is retried one update at a time, so one
/// bad row fails alone. With <paramref name="maxInFlight"/> above 1 (a database with many writers),
/// the next batch starts while earlier ones are still committing, each on a connection of its own.
/// </summary>
internal sealed class ScoreBatcher(Func<IReadOnlyList<ScoreWrite>, Task<int[]>> commit, int maxBatch = 512, int maxInFlight = 1)
{
    private readonly Channel<ScoreWrite> queue = Channel.CreateUnbounded<ScoreWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Lock startLock = new();
    // The free commit slots, as tokens: a channel needs no disposing, unlike a semaphore.
    private readonly Channel<bool> slots = FreeSlots(maxInFlight);
    private Task? loop;

    public Task<int> SubmitAsync(long playerId, int levelId, int value, CancellationToken cancellationToken)
    {
        if (loop is null)
        {
            lock (startLock)
            {
                loop ??= Task.Run(RunAsync, CancellationToken.None);
            }
        }

        var write = new ScoreWrite(playerId, levelId, value);
        if (!queue.Writer.TryWrite(write))
        {
            throw new ObjectDisposedException(nameof(ScoreBatcher), "the store is closed");
        }

        // A cancelled caller stops waiting; the update itself may still land, as a sent request would.
        return write.Done.Task.WaitAsync(cancellationToken);
    }

    /// <summary>Stops taking updates and waits for the queued ones to be committed.</summary>
    public async Task CloseAsync(TimeSpan wait)
    {
        queue.Writer.TryComplete();
        if (loop is not null)
        {
            await loop.WaitAsync(wait).ConfigureAwait(false);
        }
    }

    private async Task RunAsync()
    {
        var reader = queue.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            // Whatever queues up while every slot is busy joins the next batch.
            await slots.Reader.ReadAsync().ConfigureAwait(false);
            var batch = new List<ScoreWrite>(Math.Min(maxBatch, 32));
            while (batch.Count < maxBatch && reader.TryRead(out var write))
            {
                batch.Add(write);
            }

            // Runs on to its first wait: one slot (SQLite's single writer) commits right here, as before.
            _ = CommitAndAnswerAsync(batch);
        }

        // Closed: the batches still committing finish first.
        for (var i = 0; i < maxInFlight; i++)
        {
            await slots.Reader.ReadAsync().ConfigureAwait(false);
        }
    }

    private static Channel<bool> FreeSlots(int count)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        var slots = Channel.CreateBounded<bool>(count);
        for (var i = 0; i < count; i++)
        {
            slots.Writer.TryWrite(true);
        }

        return slots;
    }

    private async Task CommitAndAnswerAsync(List<ScoreWrite> batch)
    {
        try
        {
            if (batch.Count > 0)
            {
                await CommitAndAnswerCoreAsync(batch).ConfigureAwait(false);
            }
        }
        finally
        {
            slots.Writer.TryWrite(true);
        }
    }

    private async Task CommitAndAnswerCoreAsync(List<ScoreWrite> batch)
    {
        try
        {
            Complete(batch, await CommitAsync(batch).ConfigureAwait(false));
        }
        catch (Exception e) when (StoreFailures.IsTransient(e))
        {
            // The database, not a row, failed (a full pool, a killed connection): one by one would
            // only wait for it as many times over.
            foreach (var write in batch)
            {
                write.Done.TrySetException(e);
            }
        }
        catch (Exception) when (batch.Count > 1)
        {
            foreach (var write in batch)
            {
                try
                {
                    Complete([write], await commit([write]).ConfigureAwait(false));
                }
                catch (Exception e)
                {
                    write.Done.TrySetException(e);
                }
            }
        }
        catch (Exception e)
        {
            batch[0].Done.TrySetException(e);
        }
    }

    // A killed connection fails the first try at once; the upsert keeps the higher value, so a second try is safe.
    private async Task<int[]> CommitAsync(List<ScoreWrite> batch)
    {
        try
        {
            return await commit(batch).ConfigureAwait(false);
        }
        catch (Exception e) when (StoreFailures.IsTransient(e))
        {
            return await commit(batch).ConfigureAwait(false);
        }
    }

    private static void Complete(List<ScoreWrite> batch, int[] stored)
    {
        for (var i = 0; i < batch.Count; i++)
        {
            batch[i].Done.TrySetResult(stored[i]);
        }
    }
}
