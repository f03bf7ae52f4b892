using System.Threading.Channels;

namespace Mazelight.Leaderboard;

/// <summary>Plays a journal with the game's rules, headless and at full speed.</summary>
public interface IMatchReplayer
{
    /// <summary>How the rules end the match the journal describes.</summary>
    /// <exception cref="JournalException">An action the rules do not accept at that point, or actions after the match ended.</exception>
    JournalEnd Replay(MatchJournal journal, CancellationToken cancellationToken);
}

/// <summary>The level cards the verifier holds journals to, by level id.</summary>
public interface ILevelCards
{
    /// <summary>The card's values by their settings-file names, or null for a level with no card.</summary>
    IReadOnlyDictionary<string, int>? CardOf(int levelId);
}

public sealed record ScoreVerifierOptions
{
    public JournalLimits Limits { get; init; } = new(MaxBytes: 64 * 1024, MaxActions: 5_000);

    /// <summary>Journals waiting for the replay worker; one more is answered "busy".</summary>
    public int QueueCapacity { get; init; } = 64;
}

/// <summary>
/// Checks that a score is what its journal gives: the journal must be of the statistic's level, match
/// that level's card, end in a win with the score sent, and give that score again when the rules replay
/// it. Replays run on one worker of their own in a bounded queue, never on a request thread, and one at
/// a time, because the rules keep their state in one place per process.
/// </summary>
public sealed class ScoreVerifier : IAsyncDisposable
{
    readonly IMatchReplayer replayer;
    readonly ILevelCards cards;
    readonly Channel<Replay> queue;
    readonly Task worker;
    readonly CancellationTokenSource stopping = new();

    sealed record Replay(MatchJournal Journal, CancellationToken Cancellation)
    {
        public TaskCompletionSource<JournalEnd> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public ScoreVerifier(IMatchReplayer replayer, ILevelCards cards, ScoreVerifierOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(replayer);
        ArgumentNullException.ThrowIfNull(cards);
        Options = options ?? new ScoreVerifierOptions();
        ArgumentOutOfRangeException.ThrowIfLessThan(Options.QueueCapacity, 1);
        this.replayer = replayer;
        this.cards = cards;
        queue = Channel.CreateBounded<Replay>(new BoundedChannelOptions(Options.QueueCapacity) { SingleReader = true });
        worker = Task.Factory.StartNew(Work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    public ScoreVerifierOptions Options { get; }

    /// <summary>Journals queued behind the one being replayed.</summary>
    public int Waiting => queue.Reader.Count;

    /// <summary>Reads a journal sent with a score, applying the caps (a cap is <see cref="LeaderboardErrorCode.PayloadTooLarge"/>).</summary>
    public MatchJournal Read(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            throw LeaderboardException.Invalid("journal is missing: a score is accepted with the journal of its match");
        }

        try
        {
            return MatchJournal.Parse(text, Options.Limits);
        }
        catch (JournalException e) when (e.TooLarge)
        {
            throw new LeaderboardException(LeaderboardErrorCode.PayloadTooLarge, "journal: " + e.Message);
        }
        catch (JournalException e)
        {
            throw LeaderboardException.Invalid("journal: " + e.Message);
        }
    }

    /// <summary>The score the journal's replay gives, when it is the score sent for this level; otherwise a refusal naming why.</summary>
    public async Task<int> VerifyAsync(MatchJournal journal, int levelId, long value, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(journal);
        CheckClaim(journal, levelId, value);

        var replay = new Replay(journal, cancellationToken);
        if (!queue.Writer.TryWrite(replay))
        {
            throw new LeaderboardException(LeaderboardErrorCode.Unavailable, "too many journals are waiting for their replay; try again shortly")
            {
                RetryAfter = TimeSpan.FromSeconds(1),
            };
        }

        JournalEnd replayed;
        try
        {
            replayed = await replay.Done.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (JournalException e)
        {
            throw LeaderboardException.Invalid("journal: the replay stopped: " + e.Message);
        }

        if (replayed.Outcome != JournalOutcome.Won)
        {
            throw LeaderboardException.Invalid($"journal: the replay does not end in a win but {Describe(replayed)}");
        }

        if (replayed.Score != value)
        {
            throw LeaderboardException.Invalid($"journal: the replay gives the score {replayed.Score}, not {value}");
        }

        return replayed.Score;
    }

    /// <summary>What can be refused before the replay: the level, the card, the outcome and the score the journal states.</summary>
    void CheckClaim(MatchJournal journal, int levelId, long value)
    {
        var start = journal.Start;
        if (start.LevelId != levelId)
        {
            throw LeaderboardException.Invalid($"journal: a match of level {start.LevelId}, not of level {levelId}");
        }

        var card = cards.CardOf(levelId)
            ?? throw LeaderboardException.Invalid($"journal: level {levelId} has no card to replay it with");
        foreach (var (name, expected) in card)
        {
            if (!start.Card.TryGetValue(name, out var sent))
            {
                throw LeaderboardException.Invalid($"journal: the card of level {levelId} has {name}={expected}, the journal's card has no {name}");
            }

            if (sent != expected)
            {
                throw LeaderboardException.Invalid($"journal: the card of level {levelId} has {name}={expected}, the journal's card {name}={sent}");
            }
        }

        if (start.Card.Keys.FirstOrDefault(name => !card.ContainsKey(name)) is { } extra)
        {
            throw LeaderboardException.Invalid($"journal: the card of level {levelId} has no {extra}");
        }

        if (journal.End is not { Outcome: JournalOutcome.Won } end)
        {
            throw LeaderboardException.Invalid($"journal: does not end in a win but {(journal.End is { } other ? Describe(other) : "unfinished")}");
        }

        if (end.Score != value)
        {
            throw LeaderboardException.Invalid($"journal: ends with the score {end.Score}, not {value}");
        }
    }

    static string Describe(JournalEnd end) => end.Outcome switch
    {
        JournalOutcome.Won => $"won with {end.Score}",
        JournalOutcome.Lost => $"lost with {end.Score}",
        _ => "left",
    };

    void Work()
    {
        var reader = queue.Reader;
        while (true)
        {
            Replay? replay;
            try
            {
                if (!reader.WaitToReadAsync(stopping.Token).AsTask().GetAwaiter().GetResult())
                {
                    return;
                }
            }
            catch (OperationCanceledException)
            {
                return;
            }

            while (reader.TryRead(out replay))
            {
                if (replay.Cancellation.IsCancellationRequested)
                {
                    replay.Done.TrySetCanceled(replay.Cancellation);
                    continue;
                }

                try
                {
                    replay.Done.TrySetResult(replayer.Replay(replay.Journal, replay.Cancellation));
                }
                catch (Exception e)
                {
                    replay.Done.TrySetException(e);
                }
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await stopping.CancelAsync().ConfigureAwait(false);
        await worker.ConfigureAwait(false);
        while (queue.Reader.TryRead(out var left))
        {
            left.Done.TrySetException(new LeaderboardException(LeaderboardErrorCode.Unavailable, "the server is stopping"));
        }

        stopping.Dispose();
    }
}
