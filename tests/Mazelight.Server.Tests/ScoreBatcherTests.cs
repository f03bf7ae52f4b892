using Mazelight.Leaderboard;

namespace Mazelight.Server.Tests;

public sealed class ScoreBatcherTests
{
    [Fact]
    public async Task With_room_for_two_batches_the_next_commits_while_the_first_waits_and_closing_waits_for_both()
    {
        var firstHeld = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var batches = 0;
        var batcher = new ScoreBatcher(async batch =>
        {
            // Two commits may overlap here, so the count is atomic; only the first batch waits.
            if (Interlocked.Increment(ref batches) == 1)
            {
                firstHeld.SetResult();
                await release.Task;
            }

            return [.. batch.Select(w => w.Value)];
        }, maxInFlight: 2);

        var first = batcher.SubmitAsync(1, 1, 10, CancellationToken.None);
        // Once this returns, the first score is already inside its commit, so the second must
        // travel in a batch of its own.
        await firstHeld.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(20, await batcher.SubmitAsync(2, 1, 20, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.False(first.IsCompleted);

        // Nothing is answered before its own commit, and closing lets the held batch land.
        var closing = batcher.CloseAsync(TimeSpan.FromSeconds(10));
        Assert.False(closing.IsCompleted);
        release.SetResult();
        await closing;
        Assert.Equal(10, await first);
    }
}
