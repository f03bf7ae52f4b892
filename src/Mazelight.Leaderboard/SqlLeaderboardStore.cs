using System.Data;
using System.Data.Common;

namespace Mazelight.Leaderboard;

/// <summary>
/// The SQL both stores share. Every value reaches the database as a parameter. Times are Unix seconds.
/// A subclass supplies the schema, the connection and the one statement that differs: the score upsert.
/// </summary>
public abstract class SqlLeaderboardStore : ILeaderboardStore
{
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken);

    /// <summary>Runs a write; SQLite serializes them here, PostgreSQL lets the rows lock.</summary>
    protected virtual async Task<T> WriteAsync<T>(Func<DbConnection, Task<T>> write, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        return await write(connection);
    }

    public abstract Task InitializeAsync(CancellationToken cancellationToken = default);

    protected abstract Task<int> UpsertScoreAsync(DbConnection connection, long playerId, int levelId, int value, CancellationToken cancellationToken);

    public abstract ValueTask DisposeAsync();

    public async Task<PlayerAccount> FindOrCreateDevicePlayerAsync(byte[] deviceKey, DateTimeOffset now, CancellationToken cancellationToken = default)
    {
        const string find = "SELECT id, display_name FROM players WHERE device_key = @key";
        await using (var connection = await OpenAsync(cancellationToken))
        {
            var found = await ReadAccountAsync(connection, find, cancellationToken, ("key", deviceKey));
            if (found is not null)
            {
                return found;
            }
        }

        return await WriteAsync(async connection =>
        {
            var created = await ReadAccountAsync(connection,
                "INSERT INTO players (device_key, created_at) VALUES (@key, @now) ON CONFLICT (device_key) DO NOTHING RETURNING id, display_name",
                cancellationToken, ("key", deviceKey), ("now", now.ToUnixTimeSeconds()));
            if (created is not null)
            {
                return created with { Created = true };
            }

            // Another login of the same device won the race.
            return await ReadAccountAsync(connection, find, cancellationToken, ("key", deviceKey))
                ?? throw new InvalidOperationException("device account vanished after a conflicting insert");
        }, cancellationToken);
    }

    public async Task<PlayerAccount?> FindUserPlayerAsync(string userKey, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        return await ReadAccountAsync(connection, "SELECT id, display_name, password_hash FROM players WHERE user_key = @key",
            cancellationToken, ("key", userKey));
    }

    public Task<PlayerAccount> CreateUserPlayerAsync(string userKey, string passwordHash, string displayName, DateTimeOffset now, CancellationToken cancellationToken = default)
        => WriteAsync(async connection =>
        {
            var created = await ReadAccountAsync(connection,
                "INSERT INTO players (user_key, password_hash, display_name, created_at) VALUES (@key, @hash, @name, @now) "
                + "ON CONFLICT (user_key) DO NOTHING RETURNING id, display_name, password_hash",
                cancellationToken, ("key", userKey), ("hash", passwordHash), ("name", displayName), ("now", now.ToUnixTimeSeconds()));
            if (created is not null)
            {
                return created with { Created = true };
            }

            return await ReadAccountAsync(connection, "SELECT id, display_name, password_hash FROM players WHERE user_key = @key",
                cancellationToken, ("key", userKey))
                ?? throw new InvalidOperationException("user account vanished after a conflicting insert");
        }, cancellationToken);

    public Task AddSessionAsync(byte[] tokenHash, long playerId, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken cancellationToken = default)
        => WriteAsync(async connection =>
        {
            await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
            await ExecuteAsync(connection, transaction, "DELETE FROM sessions WHERE player_id = @player AND expires_at <= @now",
                cancellationToken, ("player", playerId), ("now", now.ToUnixTimeSeconds()));
            await ExecuteAsync(connection, transaction, "INSERT INTO sessions (token_hash, player_id, expires_at) VALUES (@hash, @player, @expires)",
                cancellationToken, ("hash", tokenHash), ("player", playerId), ("expires", expiresAt.ToUnixTimeSeconds()));
            await transaction.CommitAsync(cancellationToken);
            return 0;
        }, cancellationToken);

    public Task<int> DeleteExpiredSessionsAsync(DateTimeOffset now, CancellationToken cancellationToken = default)
        => WriteAsync(connection => ExecuteAsync(connection, null, "DELETE FROM sessions WHERE expires_at <= @now",
            cancellationToken, ("now", now.ToUnixTimeSeconds())), cancellationToken);

    public async Task<StoredSession?> FindSessionAsync(byte[] tokenHash, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, null, "SELECT player_id, expires_at FROM sessions WHERE token_hash = @hash", ("hash", tokenHash));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
        {
            return null;
        }

        return new StoredSession(reader.GetInt64(0), DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(1)));
    }

    public Task SetDisplayNameAsync(long playerId, string displayName, CancellationToken cancellationToken = default)
        => WriteAsync(async connection =>
        {
            var changed = await ExecuteAsync(connection, null, "UPDATE players SET display_name = @name WHERE id = @player",
                cancellationToken, ("name", displayName), ("player", playerId));
            return changed == 1 ? 0 : throw new InvalidOperationException($"player {playerId} does not exist");
        }, cancellationToken);

    public Task<int> SubmitScoreAsync(long playerId, int levelId, int value, CancellationToken cancellationToken = default)
        => WriteAsync(connection => UpsertScoreAsync(connection, playerId, levelId, value, cancellationToken), cancellationToken);

    public async Task<IReadOnlyList<StoredRow>> ReadAroundAsync(long playerId, int levelId, int maxResults, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxResults, 1);
        await using var connection = await OpenAsync(cancellationToken);
        // One snapshot for the counts and the page, so positions agree with the rows.
        await using var transaction = await BeginReadAsync(connection, cancellationToken);

        string? myName;
        long myValue = 0, mySeq = 0;
        bool ranked;
        await using (var me = Command(connection, transaction,
            "SELECT p.display_name, s.value, s.seq FROM players p "
            + "LEFT JOIN statistics s ON s.player_id = p.id AND s.level_id = @level WHERE p.id = @player",
            ("level", levelId), ("player", playerId)))
        await using (var reader = await me.ExecuteReaderAsync(cancellationToken))
        {
            if (!await reader.ReadAsync(cancellationToken))
            {
                return [];
            }

            myName = reader.IsDBNull(0) ? null : reader.GetString(0);
            ranked = !reader.IsDBNull(1);
            if (ranked)
            {
                myValue = reader.GetInt64(1);
                mySeq = reader.GetInt64(2);
            }
        }

        long total, position;
        await using (var counts = Command(connection, transaction,
            "SELECT count(*), coalesce(sum(CASE WHEN value > @value OR (value = @value AND seq < @seq) THEN 1 ELSE 0 END), 0) "
            + "FROM statistics WHERE level_id = @level",
            ("level", levelId), ("value", myValue), ("seq", mySeq)))
        await using (var reader = await counts.ExecuteReaderAsync(cancellationToken))
        {
            await reader.ReadAsync(cancellationToken);
            total = reader.GetInt64(0);
            position = ranked ? reader.GetInt64(1) : total;
        }

        var boardSize = ranked ? total : total + 1;
        var start = WindowStart(position, boardSize, maxResults);
        var rows = new List<StoredRow>(maxResults);
        await using (var page = Command(connection, transaction,
            "SELECT s.player_id, p.display_name, s.value FROM statistics s JOIN players p ON p.id = s.player_id "
            + "WHERE s.level_id = @level ORDER BY s.value DESC, s.seq ASC LIMIT @count OFFSET @start",
            ("level", levelId), ("count", (long)maxResults), ("start", start)))
        await using (var reader = await page.ExecuteReaderAsync(cancellationToken))
        {
            while (await reader.ReadAsync(cancellationToken))
            {
                rows.Add(new StoredRow((int)(start + rows.Count), reader.GetInt64(0),
                    reader.IsDBNull(1) ? null : reader.GetString(1), checked((int)reader.GetInt64(2))));
            }
        }

        if (!ranked && rows.Count < maxResults && start + rows.Count == total)
        {
            rows.Add(new StoredRow((int)total, playerId, myName, 0));
        }

        await transaction.CommitAsync(cancellationToken);
        return rows;
    }

    /// <summary>First position of a window of <paramref name="size"/> rows that holds <paramref name="position"/>, centred where the board allows.</summary>
    public static long WindowStart(long position, long boardSize, int size)
    {
        var start = position - (size - 1) / 2;
        return Math.Max(0, Math.Min(start, boardSize - size));
    }

    protected virtual ValueTask<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken cancellationToken)
        => connection.BeginTransactionAsync(IsolationLevel.RepeatableRead, cancellationToken);

    protected static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }

        return command;
    }

    protected static async Task<int> ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql,
        CancellationToken cancellationToken, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteNonQueryAsync(cancellationToken);
    }

    protected static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? transaction, string sql,
        CancellationToken cancellationToken, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        var result = await command.ExecuteScalarAsync(cancellationToken);
        return result is DBNull ? null : result;
    }

    private static async Task<PlayerAccount?> ReadAccountAsync(DbConnection connection, string sql,
        CancellationToken cancellationToken, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(connection, null, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
        {
            return null;
        }

        return new PlayerAccount(reader.GetInt64(0), reader.IsDBNull(1) ? null : reader.GetString(1),
            reader.FieldCount > 2 && !reader.IsDBNull(2) ? reader.GetString(2) : null, Created: false);
    }
}
