using System.Data.Common;
using Npgsql;

namespace Mazelight.Leaderboard;

/// <summary>
/// The store over PostgreSQL, for when one machine is not enough. Connections come from Npgsql's pool
/// with statements prepared automatically; a score update is one upsert, so the row lock alone keeps
/// concurrent updates from losing the higher value.
/// </summary>
public sealed class PostgresLeaderboardStore : SqlLeaderboardStore
{
    private readonly NpgsqlDataSource dataSource;

    public PostgresLeaderboardStore(string connectionString)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(connectionString);
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (builder.MaxAutoPrepare == 0)
        {
            builder.MaxAutoPrepare = 32;
        }

        dataSource = NpgsqlDataSource.Create(builder);
    }

    public override async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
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
            """, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken)
        => await dataSource.OpenConnectionAsync(cancellationToken);

    protected override async Task<int> UpsertScoreAsync(DbConnection connection, long playerId, int levelId, int value, CancellationToken cancellationToken)
    {
        // ON CONFLICT re-checks the WHERE against the latest row under its lock: the higher value always wins.
        var stored = await ScalarAsync(connection, null,
            "INSERT INTO statistics (level_id, player_id, value, seq) VALUES (@level, @player, @value, nextval('statistics_seq')) "
            + "ON CONFLICT (level_id, player_id) DO UPDATE SET value = EXCLUDED.value, seq = EXCLUDED.seq "
            + "WHERE EXCLUDED.value > statistics.value RETURNING value",
            cancellationToken, ("level", levelId), ("player", playerId), ("value", (long)value))
            ?? await ScalarAsync(connection, null,
                "SELECT value FROM statistics WHERE level_id = @level AND player_id = @player",
                cancellationToken, ("level", levelId), ("player", playerId));
        return checked((int)(long)stored!);
    }

    public override ValueTask DisposeAsync() => dataSource.DisposeAsync();
}
