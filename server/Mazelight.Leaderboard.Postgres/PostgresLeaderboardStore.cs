using System.Data.Common;
using Npgsql;

namespace Mazelight.Leaderboard;

/// <summary>
/// The store over PostgreSQL, for when one machine is not enough. Connections come from Npgsql's pool
/// with statements prepared automatically. Score updates are committed in batches
/// (<see cref="ScoreBatcher"/>), each batch one upsert whose row locks keep concurrent updates
/// from losing the higher value.
/// </summary>
public sealed record PostgresStoreOptions
{
    public const int DefaultMaxPoolSize = 32;

    /// <summary>Connections in the pool; replaces the connection string's Max Pool Size.</summary>
    public int MaxPoolSize { get; init; } = DefaultMaxPoolSize;

    /// <summary>
    /// Set by hand: a pool larger than the database's connection limit then stops the start. The
    /// default pool shrinks to fit instead.
    /// </summary>
    public bool MaxPoolSizeGiven { get; init; }

    /// <summary>The server ends any statement that runs longer (statement_timeout).</summary>
    public TimeSpan StatementTimeout { get; init; } = TimeSpan.FromSeconds(10);
}

public sealed class PostgresLeaderboardStore : SqlLeaderboardStore
{
    private readonly NpgsqlConnectionStringBuilder settings;
    private readonly PostgresStoreOptions options;
    private readonly ScoreBatcher scores;
    private NpgsqlDataSource dataSource;

    public PostgresLeaderboardStore(string connectionString, PostgresStoreOptions? options = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(connectionString);
        this.options = options ?? new PostgresStoreOptions();
        ArgumentOutOfRangeException.ThrowIfLessThan(this.options.MaxPoolSize, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(this.options.StatementTimeout, TimeSpan.FromMilliseconds(1));
        settings = new NpgsqlConnectionStringBuilder(connectionString);
        if (settings.MaxAutoPrepare == 0)
        {
            settings.MaxAutoPrepare = 32;
        }

        // The store never changes session state, so a pooled connection needs no reset (which
        // would also drop the prepared statements).
        settings.NoResetOnClose = true;
        var timeout = (long)this.options.StatementTimeout.TotalMilliseconds;
        settings.Options = $"{settings.Options} -c statement_timeout={timeout}".Trim();
        // The database ends a long statement itself; the client waits a little longer for its answer.
        settings.CommandTimeout = (int)Math.Min(int.MaxValue, Math.Ceiling(this.options.StatementTimeout.TotalSeconds) + 5);

        dataSource = Create(this.options.MaxPoolSize);
        scores = new ScoreBatcher(CommitScoresAsync, maxInFlight: BatchesInFlight);
    }

    /// <summary>The pool size in use: the one asked for, or less when the database allows fewer connections.</summary>
    public int MaxPoolSize { get; private set; }

    private NpgsqlDataSource Create(int poolSize)
    {
        MaxPoolSize = poolSize;
        var builder = new NpgsqlConnectionStringBuilder(settings.ConnectionString)
        {
            MaxPoolSize = poolSize,
            MinPoolSize = Math.Min(settings.MinPoolSize, poolSize),
        };
        return NpgsqlDataSource.Create(builder);
    }

    // A pool larger than the connections the database lets this role open ends in "remaining
    // connection slots are reserved" under load, so it is checked against them before any traffic.
    private async Task<int?> FittedPoolSizeAsync(NpgsqlConnection connection, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, null, """
            SELECT current_setting('max_connections')::int,
                   current_setting('superuser_reserved_connections')::int + coalesce(current_setting('reserved_connections', true)::int, 0),
                   (SELECT rolconnlimit FROM pg_roles WHERE rolname = current_user),
                   (SELECT rolsuper FROM pg_roles WHERE rolname = current_user)
            """);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        await reader.ReadAsync(cancellationToken);
        var max = reader.GetInt32(0);
        var reserved = reader.GetBoolean(3) ? 0 : reader.GetInt32(1);
        var roleLimit = reader.GetInt32(2);
        var available = max - reserved;
        var why = $"max_connections {max} less {reserved} reserved";
        if (roleLimit >= 0 && roleLimit < available)
        {
            available = roleLimit;
            why = "the role's connection limit";
        }

        if (MaxPoolSize <= available)
        {
            return null;
        }

        if (options.MaxPoolSizeGiven || available < 1)
        {
            throw new PoolSizeException($"a pool of {MaxPoolSize} connections is more than the {available} the database allows ({why})");
        }

        // The default pool halves what is free so a restarted server, a second one or a console still get in.
        return Math.Max(1, available / 2);
    }

    public override async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        int? fitted;
        await using (var check = await dataSource.OpenConnectionAsync(cancellationToken))
        {
            fitted = await FittedPoolSizeAsync(check, cancellationToken);
        }

        if (fitted is { } size)
        {
            await dataSource.DisposeAsync();
            dataSource = Create(size);
        }

        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        // Another server may be creating the tables; waiting for its lock is not a slow statement.
        await ExecuteAsync(connection, transaction, "SET LOCAL statement_timeout = '5min'", cancellationToken);
        // Two servers starting at once would otherwise race on CREATE ... IF NOT EXISTS.
        await ExecuteAsync(connection, transaction, "SELECT pg_advisory_xact_lock(7314001)", cancellationToken);
        await ExecuteAsync(connection, transaction, """
            CREATE TABLE IF NOT EXISTS players (
                id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                device_key BYTEA UNIQUE,
                user_key TEXT UNIQUE,
                password_hash TEXT,
                display_name TEXT,
                created_at BIGINT NOT NULL);
            CREATE TABLE IF NOT EXISTS sessions (
                token_hash BYTEA PRIMARY KEY,
                player_id BIGINT NOT NULL REFERENCES players(id),
                expires_at BIGINT NOT NULL);
            CREATE INDEX IF NOT EXISTS sessions_player ON sessions (player_id, expires_at);
            CREATE INDEX IF NOT EXISTS sessions_expiry ON sessions (expires_at);
            CREATE SEQUENCE IF NOT EXISTS statistics_seq;
            CREATE TABLE IF NOT EXISTS statistics (
                level_id INTEGER NOT NULL,
                player_id BIGINT NOT NULL REFERENCES players(id),
                value BIGINT NOT NULL,
                seq BIGINT NOT NULL,
                PRIMARY KEY (level_id, player_id));
            CREATE INDEX IF NOT EXISTS statistics_rank ON statistics (level_id, value DESC, seq);
            CREATE TABLE IF NOT EXISTS journals (
                player_id BIGINT NOT NULL REFERENCES players(id),
                hash BYTEA NOT NULL,
                accepted_at BIGINT NOT NULL,
                PRIMARY KEY (player_id, hash));
            """, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken)
        => await dataSource.OpenConnectionAsync(cancellationToken);

    public override Task<int> SubmitScoreAsync(long playerId, int levelId, int value, CancellationToken cancellationToken = default)
        => scores.SubmitAsync(playerId, levelId, value, cancellationToken);

    // One statement for the whole batch. The conflicting row is locked and re-read, so the higher
    // value always wins; an update that does not raise the value keeps the row (and its seq, which
    // decides ties). Rows take their seq in the order the updates arrived, but are written in key
    // order: batches commit side by side, and two that lock the same rows in the same order wait
    // for each other instead of deadlocking.
    private const string UpsertSql = """
        WITH arrived AS MATERIALIZED (
            SELECT level_id, player_id, value, nextval('statistics_seq') AS seq
            FROM (SELECT * FROM unnest(@levels, @players, @values) WITH ORDINALITY AS t(level_id, player_id, value, n) ORDER BY n) t)
        INSERT INTO statistics (level_id, player_id, value, seq)
        SELECT level_id, player_id, value, seq FROM arrived
        ORDER BY level_id, player_id
        ON CONFLICT (level_id, player_id) DO UPDATE SET
            seq = CASE WHEN EXCLUDED.value > statistics.value THEN EXCLUDED.seq ELSE statistics.seq END,
            value = greatest(statistics.value, EXCLUDED.value)
        RETURNING level_id, player_id, value
        """;

    /// <summary>Batches committing at once, each on a connection of its own.</summary>
    private const int BatchesInFlight = 4;

    internal async Task<int[]> CommitScoresAsync(IReadOnlyList<ScoreWrite> batch)
    {
        // One statement may not change a row twice: fold a player's updates into the best one,
        // which keeps its place in the arrival order.
        var best = new Dictionary<(int Level, long Player), (int Value, int Arrival)>();
        for (var i = 0; i < batch.Count; i++)
        {
            var key = (batch[i].LevelId, batch[i].PlayerId);
            if (!best.TryGetValue(key, out var seen) || batch[i].Value > seen.Value)
            {
                best[key] = (batch[i].Value, i);
            }
        }

        var rows = best.OrderBy(r => r.Value.Arrival).ToArray();
        var stored = new Dictionary<(int, long), int>(rows.Length);
        await using (var connection = await dataSource.OpenConnectionAsync())
        await using (var command = Command(connection, null, UpsertSql,
            ("levels", rows.Select(r => r.Key.Level).ToArray()),
            ("players", rows.Select(r => r.Key.Player).ToArray()),
            ("values", rows.Select(r => (long)r.Value.Value).ToArray())))
        await using (var reader = await command.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                stored[(reader.GetInt32(0), reader.GetInt64(1))] = checked((int)reader.GetInt64(2));
            }
        }

        return batch.Select(w => stored[(w.LevelId, w.PlayerId)]).ToArray();
    }

    // One statement: one snapshot and one round trip. Counting the rows ahead walks the rank index
    // only up to the player (two ranges, as an OR would scan the whole level); MATERIALIZED keeps the
    // planner from re-running the counts inside the page; the page is a LATERAL so its OFFSET can use the computed window start,
    // and names are joined only to the rows it keeps.
    // Every row carries the board size, whether the player is ranked, the window start and the
    // player's name; the LEFT JOIN yields one row even when the page is empty.
    private const string ReadAroundSql = """
        WITH me AS MATERIALIZED (
            SELECT value, seq FROM statistics WHERE level_id = @level AND player_id = @player),
        info AS MATERIALIZED (
            SELECT (SELECT count(*) FROM statistics WHERE level_id = @level) AS total,
                   (SELECT count(*) FROM statistics s, me WHERE s.level_id = @level AND s.value > me.value)
                   + (SELECT count(*) FROM statistics s, me WHERE s.level_id = @level AND s.value = me.value AND s.seq < me.seq) AS ahead,
                   EXISTS (SELECT 1 FROM me) AS ranked,
                   (SELECT display_name FROM players WHERE id = @player) AS myname),
        win AS MATERIALIZED (
            SELECT total, ranked, myname,
                   greatest(0, least(CASE WHEN ranked THEN ahead ELSE total END - (@count - 1) / 2,
                                     CASE WHEN ranked THEN total ELSE total + 1 END - @count)) AS first
            FROM info)
        SELECT win.total, win.ranked, win.first, win.myname, page.player_id, p.display_name, page.value
        FROM win LEFT JOIN LATERAL (
            SELECT s.player_id, s.value, s.seq FROM statistics s
            WHERE s.level_id = @level
            ORDER BY s.value DESC, s.seq
            LIMIT @count OFFSET win.first) page ON true
        LEFT JOIN players p ON p.id = page.player_id
        ORDER BY page.value DESC, page.seq
        """;

    public override async Task<IReadOnlyList<StoredRow>> ReadAroundAsync(long playerId, int levelId, int maxResults, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxResults, 1);
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken);
        await using var command = Command(connection, null, ReadAroundSql, ("level", levelId), ("player", playerId), ("count", maxResults));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);

        var rows = new List<StoredRow>(maxResults);
        long total = 0, first = 0;
        var ranked = false;
        string? myName = null;
        while (await reader.ReadAsync(cancellationToken))
        {
            total = reader.GetInt64(0);
            ranked = reader.GetBoolean(1);
            first = reader.GetInt64(2);
            myName = reader.IsDBNull(3) ? null : reader.GetString(3);
            if (!reader.IsDBNull(4))
            {
                rows.Add(new StoredRow(checked((int)(first + rows.Count)), reader.GetInt64(4),
                    reader.IsDBNull(5) ? null : reader.GetString(5), checked((int)reader.GetInt64(6))));
            }
        }

        // A player with no value stands after everyone, with 0, when the window reaches the end.
        if (!ranked && rows.Count < maxResults && first + rows.Count == total)
        {
            rows.Add(new StoredRow(checked((int)total), playerId, myName, 0));
        }

        return rows;
    }

    public override async ValueTask DisposeAsync()
    {
        await scores.CloseAsync(TimeSpan.FromSeconds(10));
        await dataSource.DisposeAsync();
    }
}
