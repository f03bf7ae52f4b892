using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Mazelight.Leaderboard;

/// <summary>How hard SQLite works to keep the last commits through a power cut.</summary>
public enum SqliteDurability
{
    /// <summary>fsync on every commit. For the game's own file, where commits are rare.</summary>
    Full,

    /// <summary>
    /// WAL with synchronous=NORMAL: a crash of the process loses nothing and the file never breaks;
    /// only a power cut or OS crash may roll back the last few commits. Good for a busy server,
    /// where players resend their best score anyway.
    /// </summary>
    Normal,
}

/// <summary>
/// The store over one SQLite file in WAL mode. Reads run in parallel on pooled connections; writes go
/// one at a time through a lock in this process, because SQLite has one writer and its own busy
/// wait backs off in coarse steps that would wreck the latency of waiting requests.
/// </summary>
public sealed class SqliteLeaderboardStore : SqlLeaderboardStore
{
    private readonly string connectionString;
    private readonly string pragmas;
    private readonly SemaphoreSlim writeLock = new(1, 1);

    public SqliteLeaderboardStore(string path, SqliteDurability durability = SqliteDurability.Full)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
        // busy_timeout only matters when another process holds the file.
        pragmas = $"PRAGMA synchronous={(durability == SqliteDurability.Full ? "FULL" : "NORMAL")}; PRAGMA busy_timeout=5000; PRAGMA foreign_keys=ON;";
    }

    public override async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await ExecuteAsync(connection, null, "PRAGMA journal_mode=WAL;", cancellationToken);
        await ExecuteAsync(connection, null, """
            CREATE TABLE IF NOT EXISTS players (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                device_key BLOB UNIQUE,
                user_key TEXT UNIQUE,
                password_hash TEXT,
                display_name TEXT,
                created_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS sessions (
                token_hash BLOB PRIMARY KEY,
                player_id INTEGER NOT NULL REFERENCES players(id),
                expires_at INTEGER NOT NULL) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS sessions_player ON sessions (player_id, expires_at);
            CREATE INDEX IF NOT EXISTS sessions_expiry ON sessions (expires_at);
            CREATE TABLE IF NOT EXISTS statistics (
                level_id INTEGER NOT NULL,
                player_id INTEGER NOT NULL REFERENCES players(id),
                value INTEGER NOT NULL,
                seq INTEGER NOT NULL,
                PRIMARY KEY (level_id, player_id)) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS statistics_rank ON statistics (level_id, value DESC, seq);
            CREATE TABLE IF NOT EXISTS update_counter (id INTEGER PRIMARY KEY CHECK (id = 0), n INTEGER NOT NULL);
            INSERT OR IGNORE INTO update_counter (id, n) VALUES (0, 0);
            """, cancellationToken);
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            await connection.OpenAsync(cancellationToken);
            await using var command = connection.CreateCommand();
            command.CommandText = pragmas;
            await command.ExecuteNonQueryAsync(cancellationToken);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    protected override async Task<T> WriteAsync<T>(Func<DbConnection, Task<T>> write, CancellationToken cancellationToken)
    {
        await writeLock.WaitAsync(cancellationToken);
        try
        {
            await using var connection = await OpenAsync(cancellationToken);
            return await write(connection);
        }
        finally
        {
            writeLock.Release();
        }
    }

    protected override ValueTask<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken cancellationToken)
        => ValueTask.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: true));

    protected override async Task<int> UpsertScoreAsync(DbConnection connection, long playerId, int levelId, int value, CancellationToken cancellationToken)
    {
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        // The counter orders updates for the tie rule (earlier update ranks first).
        var seq = (long)(await ScalarAsync(connection, transaction,
            "UPDATE update_counter SET n = n + 1 WHERE id = 0 RETURNING n", cancellationToken))!;
        var stored = await ScalarAsync(connection, transaction,
            "INSERT INTO statistics (level_id, player_id, value, seq) VALUES (@level, @player, @value, @seq) "
            + "ON CONFLICT (level_id, player_id) DO UPDATE SET value = excluded.value, seq = excluded.seq "
            + "WHERE excluded.value > statistics.value RETURNING value",
            cancellationToken, ("level", levelId), ("player", playerId), ("value", value), ("seq", seq))
            ?? await ScalarAsync(connection, transaction,
                "SELECT value FROM statistics WHERE level_id = @level AND player_id = @player",
                cancellationToken, ("level", levelId), ("player", playerId));
        await transaction.CommitAsync(cancellationToken);
        return checked((int)(long)stored!);
    }

    public override ValueTask DisposeAsync()
    {
        writeLock.Dispose();
        // Pooled handles would keep the file (and its -wal) open after we are done with it.
        SqliteConnection.ClearPool(new SqliteConnection(connectionString));
        return ValueTask.CompletedTask;
    }
}
